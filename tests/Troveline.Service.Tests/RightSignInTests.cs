using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>A right password is no failed sign-in: it takes nothing from the allowance of the address it came from,
/// which still counts every wrong one.</summary>
public class RightSignInTests : IClassFixture<RightSignInTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o)
        {
            o.Limits.LoginFailuresPerAddress = 3;
            o.Limits.LoginSlowdownStep = TimeSpan.Zero;
        }
    }

    private readonly Host _f;

    public RightSignInTests(Host f) => _f = f;

    private Task<Reply> SignIn(Api who, string password) =>
        _f.Anonymous.Post("/api/auth/login", new { username = who.Username, password });

    [Fact]
    public async Task Right_sign_ins_use_up_no_allowance_and_wrong_ones_still_do()
    {
        var a = await _f.User("right");
        var b = await _f.User("right");
        (await SignIn(a, "wrong1")).Fails(401, "invalid_credentials");
        (await SignIn(b, "wrong2")).Fails(401, "invalid_credentials");
        // Two of three failures from this address are used; any number of right sign-ins goes through.
        for (var i = 0; i < 6; i++) (await SignIn(i % 2 == 0 ? a : b, "password1")).Ok();

        (await SignIn(a, "wrong3")).Fails(401, "invalid_credentials");
        (await SignIn(b, "password1")).Fails(429, "throttled");
        _f.Clock.Advance(TimeSpan.FromMinutes(16));
        (await SignIn(b, "password1")).Ok();
    }
}
