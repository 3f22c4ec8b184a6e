/*
 * Sends bursts of simultaneous requests to a running service and counts the replies by error code.
 * Burst holds the requests at a gate and releases them together, From gives a client its own
 * loopback source address so that counts per address stay apart, and Locker sets up a workspace
 * with a coded locker. The expected counts come from a fresh ServiceLimits, so the tests follow
 * its defaults. All tests share one Host, which is why they use new accounts and different
 * addresses.
 */
using System.Net;
using System.Net.Sockets;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>The attacks of a hostile user sending many requests at once over real HTTP: every counted limit
/// and every change of ownership must hold however the requests interleave.</summary>
public class AttackTests : IClassFixture<AttackTests.Host>
{
    /// <summary>The production guessing limits, and a code hash slow enough that requests overlap inside it.</summary>
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o)
        {
            o.CodeIterations = 20_000;
            o.PasswordIterations = 20_000;
            var production = new ServiceLimits();
            // The password test compares against the default of ServiceLimits, so the host has to
            // run with that same value.
            o.Limits.LoginFailuresPerAddress = production.LoginFailuresPerAddress;
            // Keeps the growing delay after failed logins tiny, so a burst of 60 finishes quickly.
            o.Limits.LoginSlowdownStep = TimeSpan.FromMilliseconds(1);
        }
    }

    private readonly Host _f;

    public AttackTests(Host f) => _f = f;

    /// <summary>Starts every request together once all are ready, the way a script fires a burst.</summary>
    private static async Task<Reply[]> Burst(int count, Func<int, Task<Reply>> send)
    {
        // Without this option SetResult would run the waiting continuations inline, one after
        // another, and the requests would start in a line instead of overlapping.
        var go = new TaskCompletionSource(TaskCreationOptions.RunContinuationsAsynchronously);
        // ToList matters: Select is lazy, and the list forces every task to start and wait at the
        // gate before it opens.
        var tasks = Enumerable.Range(0, count).Select(async i => { await go.Task; return await send(i); }).ToList();
        go.SetResult();
        // Replies come back in the order of the index, not of completion; the handover race relies
        // on this to tell its two replies apart.
        return await Task.WhenAll(tasks);
    }

    /// <summary>A client whose connections come from another loopback address (the service sees a different caller).</summary>
    private HttpClient From(string address) => new(new SocketsHttpHandler
    {
        ConnectCallback = async (ctx, ct) =>
        {
            var s = new Socket(AddressFamily.InterNetwork, SocketType.Stream, ProtocolType.Tcp) { NoDelay = true };
            // Binding before connecting fixes the source address the service sees; port 0 leaves
            // the port to the system.
            s.Bind(new IPEndPoint(IPAddress.Parse(address), 0));
            await s.ConnectAsync(ctx.DnsEndPoint, ct);
            // The stream owns the socket, so closing the connection also releases it.
            return new NetworkStream(s, ownsSocket: true);
        },
    }) { BaseAddress = _f.Service.BaseAddress };

    /// <summary>
    /// Makes a new owner, workspace and locker on each call, so wrong codes counted against one
    /// locker do not carry over to the next. The guesses used below, 1000 to 1039 and 2000 to 2159,
    /// never hit its code 7310.
    /// </summary>
    private async Task<(Api Owner, string Ws, string Locker, double Lat, double Lon)> Locker(params Api[] members)
    {
        var owner = await _f.User("owner");
        var ws = await World.Workspace(owner);
        await World.Join(owner, ws, members);
        var (lat, lon) = ServiceFixture.At(5, 45);
        return (owner, ws, await World.Place(owner, ws, lat, lon, code: "7310"), lat, lon);
    }

    [Fact]
    public async Task Parallel_wrong_codes_are_checked_at_most_as_often_as_the_limits_allow()
    {
        var limits = new ServiceLimits();
        var one = await _f.User("guesser");
        var (_, _, locker, lat, lon) = await Locker(one);
        var replies = await Burst(40, i => one.Post($"/api/lockers/{locker}/open", World.Open(lat, lon, (1000 + i).ToString())));
        // Equality checks both sides: one more would mean that parallel requests slipped past the
        // count, one fewer that a guess was refused too early.
        Assert.Equal(limits.WrongCodesPerPerson, replies.Count(r => r.Error == "wrong_code"));
        Assert.All(replies.Where(r => r.Error != "wrong_code"), r => r.Fails(429, "throttled"));

        var crowd = new List<Api>();
        for (var i = 0; i < 16; i++) crowd.Add(await _f.User("crowd"));
        var (_, _, shared, slat, slon) = await Locker(crowd.ToArray());
        // Ten guesses from each of 16 people; request 16 is the first person's second. Spreading
        // them lets the locker's own limit be reached, and a refusal may come from either the
        // person's limit or the locker's.
        var all = await Burst(160, i => crowd[i % 16].Post($"/api/lockers/{shared}/open", World.Open(slat, slon, (2000 + i).ToString())));
        Assert.Equal(limits.WrongCodesPerLocker, all.Count(r => r.Error == "wrong_code"));
        Assert.All(all.Where(r => r.Error != "wrong_code"), r => Assert.True(r.Error is "throttled" or "locker_cooldown", r.Text));
        // Now resting for everyone, the right code included.
        (await crowd[0].Post($"/api/lockers/{shared}/open", World.Open(slat, slon, "7310"))).Fails(429, "locker_cooldown");
    }

    [Fact]
    public async Task Parallel_wrong_passwords_are_checked_at_most_as_often_as_the_limits_allow()
    {
        var limits = new ServiceLimits();
        var victim = await _f.User("victim");
        using (var attacker = From("127.0.0.2"))
        {
            var api = new Api(attacker);
            // One name from one address, so the limit per name is the one that stops the burst.
            var replies = await Burst(60, i => api.Post("/api/auth/login", new { username = victim.Username, password = "guess" + i }));
            Assert.Equal(limits.LoginFailuresPerName, replies.Count(r => r.Error == "invalid_credentials"));
            Assert.All(replies.Where(r => r.Error != "invalid_credentials"), r => r.Fails(429, "throttled"));
        }
        using (var sprayer = From("127.0.0.3"))
        {
            var api = new Api(sprayer);
            // Each name is tried once, so no name reaches its own limit and only the count per
            // address can stop this. The new address starts without the failures of the previous
            // block.
            var replies = await Burst(60, i => api.Post("/api/auth/login", new { username = "name" + i, password = "guess" }));
            Assert.Equal(limits.LoginFailuresPerAddress, replies.Count(r => r.Error == "invalid_credentials"));
        }
        // The stranger's failures never lock the victim out of their own account.
        using var home = From("127.0.0.4");
        (await new Api(home).Post("/api/auth/login", new { username = victim.Username, password = "password1" })).Ok();
    }

    [Fact]
    public async Task Racing_handovers_leave_exactly_one_owner_and_a_race_with_leaving_answers_its_error()
    {
        // Which request wins depends on timing, so the race is repeated with new accounts to give
        // different orders a chance.
        for (var round = 0; round < 4; round++)
        {
            var owner = await _f.User("owner");
            var a = await _f.User("heir");
            var b = await _f.User("heir");
            var ws = await World.Workspace(owner);
            await World.Join(owner, ws, a, b);
            var heirs = new[] { a, b };
            // The owner hands over to both heirs at once. Whichever is applied first ends the
            // sender's ownership, so the other must answer owner_only.
            var replies = await Burst(2, i => owner.Post($"/api/workspaces/{ws}/transfer", new { accountId = heirs[i].AccountId }));
            Assert.Single(replies, r => r.Code == 204);
            Assert.Single(replies, r => r.Code == 403 && r.Error == "owner_only");
            var owners = new List<string>();
            // Used as a probe for ownership: of these three people, only the current owner may
            // read the member list.
            foreach (var who in new[] { owner, a, b })
                if ((await who.Get($"/api/workspaces/{ws}/members")).Code == 200) owners.Add(who.AccountId!);
            Assert.Single(owners);

            var current = heirs.Single(h => h.AccountId == owners[0]);
            var leaving = heirs.Single(h => h != current);
            // The new owner hands over to someone who is leaving at the same moment. If the
            // transfer comes first, the leaver has become owner and may not leave (403). If the
            // leave comes first, the transfer names someone who is no longer a member (400).
            var race = await Burst(2, i => i == 0
                ? current.Post($"/api/workspaces/{ws}/transfer", new { accountId = leaving.AccountId })
                : leaving.Post($"/api/workspaces/{ws}/leave"));
            Assert.All(race, r => Assert.True(r.Code < 500, r.Text));
            if (race[0].Code == 204) race[1].Fails(403, "owner_cannot_leave");
            else
            {
                race[0].Fails(400, "bad_request");
                Assert.Equal(204, race[1].Code);
            }
        }
    }
}
