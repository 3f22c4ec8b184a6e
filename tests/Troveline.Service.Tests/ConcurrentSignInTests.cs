using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

/// <summary>An office behind one address: sign-ins at the same moment are no failures until they fail.</summary>
public sealed class ConcurrentSignInTests : IClassFixture<ConcurrentSignInTests.Host>
{
    // A small address limit, so that sign-ins still in flight would fill it many times over.
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o) => o.Limits.LoginFailuresPerAddress = 5;
    }

    private readonly Host _f;

    public ConcurrentSignInTests(Host f) => _f = f;

    [Fact]
    public async Task Ninety_right_sign_ins_at_once_from_one_address_all_succeed_and_parallel_wrong_ones_still_stop_at_the_limit()
    {
        var people = new List<string>();
        for (var i = 0; i < 90; i++) people.Add((await _f.User("office")).Username!);

        var replies = await Task.WhenAll(people.Select(name => _f.Anonymous.Post("/api/auth/login", new { username = name, password = "password1" })));
        Assert.All(replies, r => r.Ok());

        var victim = (await _f.User("target")).Username;
        var guesses = await Task.WhenAll(Enumerable.Range(0, 20).Select(i =>
            _f.Anonymous.Post("/api/auth/login", new { username = victim, password = "guess" + i })));
        Assert.Equal(5, guesses.Count(g => g.Code == 401));
        Assert.Equal(15, guesses.Count(g => g.Code == 429));
    }
}
