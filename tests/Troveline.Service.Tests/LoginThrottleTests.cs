/*
 * Checks over HTTP, on a host with lowered limits, that repeated wrong passwords block a user name
 * for a time and that join attempts count per account. Each test makes its own user, so one test's
 * failures do not use up the other's allowance.
 */
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class LoginThrottleTests : IClassFixture<LoginThrottleTests.Host>
{
    public sealed class Host : ServiceFixture
    {
        protected override void Configure(ServiceOptions o)
        {
            // With 3 allowed, guesses 0 to 2 are answered 401 and the fourth attempt is answered
            // 429.
            o.Limits.LoginFailuresPerName = 3;
            o.Limits.JoinsPerHour = 2;
        }
    }

    private readonly Host _f;

    public LoginThrottleTests(Host f) => _f = f;

    [Fact]
    public async Task Failed_logins_per_name_are_throttled_until_the_window_passes()
    {
        var u = await _f.User("victim");
        for (var i = 0; i < 3; i++)
            (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "guess" + i })).Fails(401, "invalid_credentials");
        // Even the right password waits now, so guessing gains nothing.
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Fails(429, "throttled");
        // Moves the fixture's clock rather than waiting; sixteen minutes is enough for the name to
        // be let in again.
        _f.Clock.Advance(TimeSpan.FromMinutes(16));
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Ok();
    }

    [Fact]
    public async Task Join_attempts_are_rate_limited_per_account()
    {
        var u = await _f.User("guesser");
        (await u.Post("/api/workspaces/join", new { code = "AAAAA-AAAAA" })).Fails(400, "invite_invalid");
        // Signing in again gives a new token but no new allowance.
        var token = (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Ok()["token"].GetString();
        // Same account, second token: one join went out under each token, so the third attempt
        // exceeds the limit of 2.
        var again = new Api(_f.Http, token, u.AccountId, u.Username);
        (await again.Post("/api/workspaces/join", new { code = "BBBBB-BBBBB" })).Fails(400, "invite_invalid");
        (await again.Post("/api/workspaces/join", new { code = "CCCCC-CCCCC" })).Fails(429, "throttled");
    }
}
