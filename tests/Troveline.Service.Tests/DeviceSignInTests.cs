using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>Sign-in no stranger can slow or lock: the device that signed in before shows its device token and is
/// spared the slowdown, the address's limit and the name's ceiling that wrong passwords from elsewhere cause; without
/// one, the slowdown doubles up to a second, and past a ceiling over all addresses the name needs its device. The
/// waits are those the service asks for (recorded here), not measured by a clock.</summary>
public class DeviceSignInTests : IClassFixture<DeviceSignInTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        private readonly List<TimeSpan> _pauses = [];

        protected override void Configure(ServiceOptions o)
        {
            o.TrustedProxies.Add("127.0.0.1");
            o.Limits.LoginSlowdownStep = TimeSpan.FromMilliseconds(250);
            o.SignInPause = (d, _) =>
            {
                lock (_pauses) _pauses.Add(d);
                return Task.CompletedTask;
            };
        }

        /// <summary>The waits asked for since the last call.</summary>
        public List<TimeSpan> TakePauses()
        {
            lock (_pauses)
            {
                var list = _pauses.ToList();
                _pauses.Clear();
                return list;
            }
        }
    }

    private readonly Host _f;
    private static int _net;

    public DeviceSignInTests(Host f) => _f = f;

    private Task<Reply> SignIn(string name, string password, string address, string? device = null) =>
        _f.Anonymous.Send(HttpMethod.Post, "/api/auth/login",
            device is null ? new { username = name, password } : new { username = name, password, device },
            new Dictionary<string, string> { ["X-Forwarded-For"] = address });

    /// <summary>A fresh block of addresses for one test, so their limits never meet another test's.</summary>
    private static Func<int, string> Addresses()
    {
        var net = Interlocked.Increment(ref _net);
        return i => $"10.{net}.{i / 250}.{i % 250 + 1}";
    }

    private static readonly int Ceiling = new ServiceLimits().LoginFailuresPerNameCeiling;

    /// <summary>Wrong passwords for the name, nine from each address (under the per-address limit of the pair); past
    /// the name's ceiling they are refused unchecked.</summary>
    private async Task Strangers(string name, int count, Func<int, string> address)
    {
        for (var i = 0; i < count; i++)
        {
            var r = await SignIn(name, "guess" + i, address(1000 + i / 9));
            if (i < Ceiling) r.Fails(401, "invalid_credentials");
            else r.Fails(429, "throttled");
        }
    }

    private async Task<(string Name, string Device)> Victim(string address)
    {
        var name = "owner" + Guid.NewGuid().ToString("N")[..8];
        var r = (await _f.Anonymous.Send(HttpMethod.Post, "/api/auth/register", new { username = name, password = "password1" },
            new Dictionary<string, string> { ["X-Forwarded-For"] = address })).Ok();
        return (name, r["device"].GetString()!);
    }

    [Theory]
    [InlineData(15)]
    [InlineData(200)]
    public async Task Wrong_passwords_from_elsewhere_leave_the_device_that_signed_in_before_unslowed(int failures)
    {
        var at = Addresses();
        var (name, device) = await Victim(at(0));
        await Strangers(name, failures, at);
        _f.TakePauses();

        // Its own device: no wait at all, well under half a second, and a new device token for the next time.
        var r = (await SignIn(name, "password1", at(0), device)).Ok();
        Assert.True(_f.TakePauses().Sum(p => p.TotalSeconds) < 0.5);
        Assert.Empty(_f.TakePauses());
        var next = r["device"].GetString();
        Assert.False(string.IsNullOrEmpty(next));
        Assert.NotEqual(device, next);
        (await SignIn(name, "password1", at(0), next)).Ok();
        Assert.Empty(_f.TakePauses());

        // A new device waits at most a second; past the ceiling over all addresses it is refused until the hour is over.
        var fresh = await SignIn(name, "password1", at(1));
        var waited = _f.TakePauses();
        if (failures < Ceiling)
        {
            fresh.Ok();
            Assert.Equal(TimeSpan.FromSeconds(1), Assert.Single(waited));
        }
        else
        {
            fresh.Fails(429, "throttled");
            Assert.Contains("device", fresh["message"].GetString());
            _f.Clock.Advance(TimeSpan.FromMinutes(61));
            (await SignIn(name, "password1", at(1))).Ok();
        }
    }

    [Fact]
    public async Task Without_a_device_token_the_wait_starts_past_the_names_allowance_and_doubles_up_to_a_second()
    {
        var at = Addresses();
        var (name, _) = await Victim(at(0));
        _f.TakePauses();
        for (var i = 0; i < 14; i++)
            (await SignIn(name, "guess" + i, at(1 + i / 5))).Fails(401, "invalid_credentials");
        Assert.Equal([250, 500, 1000, 1000], _f.TakePauses().Select(p => p.TotalMilliseconds));
        // The owner's right password from a new device waits as long, and a right one ends no stranger's run.
        (await SignIn(name, "password1", at(9))).Ok();
        Assert.Equal([1000], _f.TakePauses().Select(p => p.TotalMilliseconds));
    }

    [Fact]
    public async Task A_device_token_spares_the_owner_the_limit_of_an_address_shared_with_a_guesser()
    {
        var at = Addresses();
        var shared = at(0);
        var (name, device) = await Victim(shared);
        // Someone behind the same address guesses at other names until the address is refused.
        for (var i = 0; i < 30; i++)
            (await SignIn("other" + i, "guess", shared)).Fails(401, "invalid_credentials");
        (await SignIn(name, "password1", shared)).Fails(429, "throttled");
        (await SignIn(name, "password1", shared, device)).Ok();
    }

    [Fact]
    public async Task A_device_token_is_good_for_a_few_wrong_passwords_only_and_not_for_another_account()
    {
        var at = Addresses();
        var (name, device) = await Victim(at(0));
        var (other, _) = await Victim(at(0));
        // Another account's device token counts for nothing: these sign-ins are a new device's, held to the pair's limit.
        for (var i = 0; i < 10; i++) (await SignIn(other, "guess" + i, at(1), device)).Fails(401, "invalid_credentials");
        (await SignIn(other, "guess", at(1), device)).Fails(429, "throttled");
        _f.TakePauses();

        // Ten wrong passwords with its own token, then the token is revoked: the name's slowdown applies again.
        for (var i = 0; i < 10; i++) (await SignIn(name, "guess" + i, at(2 + i / 5), device)).Fails(401, "invalid_credentials");
        Assert.DoesNotContain(_f.TakePauses(), p => p > TimeSpan.Zero);
        for (var i = 0; i < 10; i++) (await SignIn(name, "guess" + i, at(5 + i / 5))).Fails(401, "invalid_credentials");
        _f.TakePauses();
        (await SignIn(name, "password1", at(9), device)).Ok();
        Assert.NotEmpty(_f.TakePauses());
    }

    [Fact]
    public async Task Disabling_an_account_revokes_its_device_tokens()
    {
        var at = Addresses();
        var (name, device) = await Victim(at(0));
        var accounts = (Troveline.Service.Storage.IAccountStore)_f.Service.Services.GetService(typeof(Troveline.Service.Storage.IAccountStore))!;
        var devices = (Troveline.Service.Storage.IDeviceTokenStore)_f.Service.Services.GetService(typeof(Troveline.Service.Storage.IDeviceTokenStore))!;
        var account = (await accounts.FindByNameAsync(name))!;
        await accounts.SetDisabledAsync(account.Id, true);
        await accounts.SetDisabledAsync(account.Id, false);
        Assert.Null(await devices.AccountOfAsync(Troveline.Service.Auth.Secrets.Hash(device), _f.Clock.GetUtcNow().ToUnixTimeMilliseconds()));
    }
}
