/*
 * Covers the life of an account through the HTTP API: registering, signing in, using a token, its
 * expiry, disabling the account, and what is stored. The tests share one service and take new
 * accounts from the fixture, except the expiry test, which runs its own because it moves the
 * clock. Two tests reach past the API into the service's stores, to disable an account and to read
 * the saved hashes. A refused login and a refused token are both 401, so the error code is what
 * tells them apart.
 */
using System.Net.Http.Headers;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests;

public class AuthTests : IClassFixture<ServiceFixture>
{
    private readonly ServiceFixture _f;

    public AuthTests(ServiceFixture f) => _f = f;

    [Fact]
    public async Task Register_signs_in_and_login_ignores_case_and_a_stale_token()
    {
        // Eight spaces are a valid password: it must be neither trimmed nor treated as empty. The
        // name keeps its capitals in the reply although login ignores case.
        var r = (await _f.Anonymous.Post("/api/auth/register", new { username = "Mira.K", password = "        " })).Ok();
        Assert.False(string.IsNullOrEmpty(r["token"].GetString()));
        // The Z marks the time as UTC.
        Assert.EndsWith("Z", r["expiresAt"].GetString());
        var id = r["account"].GetProperty("id").GetString();
        Assert.Equal("Mira.K", r["account"].GetProperty("username").GetString());

        var me = (await new Api(_f.Http, r["token"].GetString()).Get("/api/me")).Ok();
        Assert.Equal(id, me["id"].GetString());
        Assert.Equal(0, me["workspaces"].GetArrayLength());

        // An old, unknown token on the auth calls must not answer "unauthorized".
        var stale = new Api(_f.Http, "no-such-token");
        var login = (await stale.Post("/api/auth/login", new { username = "mira.k", password = "        " })).Ok();
        Assert.Equal(id, login["account"].GetProperty("id").GetString());
        // Each sign-in issues a token of its own instead of handing back the earlier one.
        Assert.NotEqual(r["token"].GetString(), login["token"].GetString());
    }

    /// <summary>
    /// Each row breaks one rule, so the error code is unambiguous: a name of 2 characters, one of
    /// 34, a space, a slash, and a password of 5.
    /// </summary>
    [Theory]
    [InlineData("ab", "password1", "invalid_username")]
    [InlineData("this-name-is-far-too-long-for-us-x", "password1", "invalid_username")]
    [InlineData("bad name", "password1", "invalid_username")]
    [InlineData("slash/name", "password1", "invalid_username")]
    [InlineData("okname", "short", "weak_password")]
    public async Task Register_refuses_bad_names_and_passwords(string username, string password, string error) =>
        (await _f.Anonymous.Post("/api/auth/register", new { username, password })).Fails(400, error);

    [Fact]
    public async Task Register_refuses_a_taken_name_ignoring_case()
    {
        // Takes the name from the account returned and changes only its case, so a conflict can
        // only come from a comparison that ignores case.
        var u = await _f.User("taken");
        (await _f.Anonymous.Post("/api/auth/register", new { username = u.Username!.ToUpperInvariant(), password = "password1" }))
            .Fails(409, "username_taken");
    }

    [Fact]
    public async Task Wrong_password_and_unknown_name_are_invalid_credentials_not_unauthorized()
    {
        // Both cases must answer alike, so a reply does not reveal whether a name exists.
        var u = await _f.User("wrongpw");
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password2" })).Fails(401, "invalid_credentials");
        (await _f.Anonymous.Post("/api/auth/login", new { username = "nobody-here", password = "password1" })).Fails(401, "invalid_credentials");
    }

    /// <summary>
    /// No header at all, another scheme, and a well-formed bearer header with an unknown token.
    /// </summary>
    [Theory]
    [InlineData(null)]
    [InlineData("Basic abc")]
    [InlineData("Bearer not-a-token")]
    public async Task Bad_bearer_tokens_are_unauthorized(string? header)
    {
        using var req = new HttpRequestMessage(HttpMethod.Get, "/api/me");
        // Sent without the client's own header checks, so the value reaches the service as
        // written.
        if (header is not null) req.Headers.TryAddWithoutValidation("Authorization", header);
        using var res = await _f.Http.SendAsync(req);
        Assert.Equal(401, (int)res.StatusCode);
        Assert.Contains("\"unauthorized\"", await res.Content.ReadAsStringAsync());
    }

    [Fact]
    public async Task Tokens_expire_after_thirty_days()
    {
        // Own host: moving its clock a month would expire every other test's token.
        var f = new ServiceFixture();
        // xUnit starts and stops only fixtures it creates, so this one has to be initialised here
        // and disposed in the finally block.
        await f.InitializeAsync();
        try
        {
            var u = await f.User();
            f.Clock.Advance(TimeSpan.FromDays(29));
            (await u.Get("/api/me")).Ok();
            // 30.01 days after sign-in in total. The successful call on day 29 must not have
            // extended the token, or this one would still pass.
            f.Clock.Advance(TimeSpan.FromDays(1.01));
            (await u.Get("/api/me")).Fails(401, "unauthorized");
        }
        finally { await f.DisposeAsync(); }
    }

    [Fact]
    public async Task Disabled_account_cannot_sign_in_and_its_tokens_stop_working()
    {
        var u = await _f.User("disabled");
        // Disabled directly in the store while the user already holds a token, so the next call
        // shows that existing tokens are refused too.
        var accounts = (Storage.IAccountStore)_f.Service.Services.GetService(typeof(Storage.IAccountStore))!;
        accounts.SetDisabled(u.AccountId!, true);
        (await u.Get("/api/me")).Fails(401, "unauthorized");
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password1" })).Fails(403, "account_disabled");
        // A guesser learns nothing: a wrong password is still just wrong.
        (await _f.Anonymous.Post("/api/auth/login", new { username = u.Username, password = "password9" })).Fails(401, "invalid_credentials");
    }

    [LocalStoresFact]
    public async Task Passwords_and_tokens_are_stored_only_as_hashes()
    {
        var u = await _f.User("hashes");
        var db = (Storage.Database)_f.Service.Services.GetService(typeof(Storage.Database))!;
        using var c = db.Open();
        using var cmd = c.CreateCommand();
        // Joins this account's password hash and every token hash into one string. In SQL, joining
        // with NULL gives NULL, so if either were missing the cast below would throw instead of
        // letting the checks pass on nothing.
        cmd.CommandText = "SELECT (SELECT password_hash FROM accounts WHERE id = $id) || (SELECT group_concat(hash) FROM tokens)";
        cmd.Parameters.AddWithValue("$id", u.AccountId);
        var stored = (string)cmd.ExecuteScalar()!;
        // The password hash comes first in the joined string, so the prefix describes it and not
        // the tokens.
        Assert.StartsWith("pbkdf2-sha256$", stored);
        Assert.DoesNotContain("password1", stored);
        Assert.DoesNotContain(u.Token!, stored);
    }
}
