/*
 * Checks that access handed out earlier stops working when an account is disabled, a member leaves
 * or is removed, or a workspace changes owner. Each test first collects tokens, sessions or
 * addresses while they are valid, then changes the rights, then replays exactly the same values.
 * ViewAsync obtains a billboard's page and media addresses, and StatusAsync requests them without
 * adding a sign-in token, so the address alone has to be refused. Collecting before the change is
 * essential, since fresh values would not show that old ones had ended.
 */
using System.Net;
using System.Text;
using System.Text.Json;
using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Content;

/// <summary>Rights that end must end everywhere at once: tokens, locker sessions and every page address.</summary>
public sealed class RevocationTests(SharedContentHost fixture) : IClassFixture<SharedContentHost>
{
    private readonly ContentHost _h = fixture.Host;

    private User NewUser(string prefix) => _h.User(prefix + Guid.NewGuid().ToString("N")[..8]);

    private static StringContent Fix() =>
        new(JsonSerializer.Serialize(new { lat = ContentHost.Lat, lon = ContentHost.Lon, accuracyM = 5, mock = false }), Encoding.UTF8, "application/json");

    /// <summary>The page and media addresses a viewer gets for a billboard with one photo.</summary>
    private async Task<(string Page, string Media)> ViewAsync(string board, User who)
    {
        using var r = await _h.SendAsync(HttpMethod.Post, $"/api/billboards/{board}/view", who, body: Fix());
        // The body is read before the status is checked so that a failure message can show what
        // the service answered.
        var view = await ContentHost.JsonAsync(r);
        Assert.True(r.IsSuccessStatusCode, view.ToString());
        var page = view.GetProperty("pageUrl").GetString()!;
        var html = await _h.Http.GetStringAsync(page);
        var at = html.IndexOf("/api/pages/media/", StringComparison.Ordinal);
        // Only the first media address is taken, up to its closing quote. Decoding is needed
        // because an address inside HTML is escaped, so that & may appear as &amp; and would break
        // the query if sent as it stands.
        return (page, WebUtility.HtmlDecode(html[at..html.IndexOf('"', at)]));
    }

    private async Task<HttpStatusCode> StatusAsync(string path)
    {
        using var r = await _h.Http.GetAsync(path);
        return r.StatusCode;
    }

    /// <summary>An account made through registration, so that it can sign in with its password later.</summary>
    private async Task<User> RegisteredAsync(string prefix)
    {
        var name = prefix + Guid.NewGuid().ToString("N")[..8];
        using var r = await SignInAsync("/api/auth/register", name);
        var body = await ContentHost.JsonAsync(r);
        Assert.True(r.IsSuccessStatusCode, body.ToString());
        return new User(body.GetProperty("account").GetProperty("id").GetString()!, name, body.GetProperty("token").GetString()!);
    }

    /// <summary>
    /// Registration and login take the same body with the same fixed password, which is what lets
    /// an account from RegisteredAsync sign in again later.
    /// </summary>
    private Task<HttpResponseMessage> SignInAsync(string path, string name) => _h.Http.PostAsync(path,
        new StringContent(JsonSerializer.Serialize(new { username = name, password = "password1" }), Encoding.UTF8, "application/json"));

    [Fact]
    public async Task Disabling_an_account_ends_its_tokens_sessions_and_pages_at_once_and_enabling_brings_none_back()
    {
        var owner = NewUser("o");
        var member = await RegisteredAsync("m");
        var ws = _h.Workspace(owner, 0, member);
        var locker = _h.Thing(ws, owner);
        var photo = await _h.AddAsync(locker, owner, _h.Session(locker, owner), file: ContentHost.Png(), fileName: "p.png");
        var board = _h.Thing(ws, owner, "billboard");
        await _h.AddAsync(board, owner, null, file: ContentHost.Png(), fileName: "b.png");
        var session = _h.Session(locker, member);
        var content = $"/api/items/{photo}/content?s={session}&{ContentHost.FixQuery()}";
        var (page, media) = await ViewAsync(board, member);
        // Both addresses must work first, or the refusals below would prove nothing.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(content));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(media));

        // Everything the member held is refused while the account stays disabled, also what needs no sign-in token.
        async Task OldRightsRefused()
        {
            using (var r = await _h.SendAsync(HttpMethod.Get, "/api/me", member))
                await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
            using (var r = await _h.SendAsync(HttpMethod.Get, $"/api/objects/{locker}/items?{ContentHost.FixQuery()}", member, session))
                await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
            // This address carries the locker session and no token, so it fails as 403 no_session
            // where the signed-in calls above fail with 401.
            using (var r = await _h.Http.GetAsync(content))
                await ContentHost.ExpectErrorAsync(r, 403, "no_session");
            // A page that may no longer be seen answers 403, while its media answers 404.
            Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(page));
            Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(media));
        }

        // The flag is set directly in the account store of the running host, so nothing but this
        // call can have ended the member's rights.
        _h.Get<IAccountStore>().SetDisabled(member.Id, true);
        await OldRightsRefused();
        using (var r = await SignInAsync("/api/auth/login", member.Name))
            await ContentHost.ExpectErrorAsync(r, 403, "account_disabled");

        _h.Get<IAccountStore>().SetDisabled(member.Id, false);
        // Repeating the checks after enabling matters: if access were refused only while the
        // disabled flag is set, the first round would pass and this one would fail.
        await OldRightsRefused();
        // Enabled again, the member signs in afresh and gets in.
        using (var r = await SignInAsync("/api/auth/login", member.Name))
        {
            var signedIn = await ContentHost.JsonAsync(r);
            Assert.True(r.IsSuccessStatusCode, signedIn.ToString());
            // The copy changes only the token. The member variable keeps the old one.
            using var me = await _h.SendAsync(HttpMethod.Get, "/api/me", member with { Token = signedIn.GetProperty("token").GetString()! });
            Assert.Equal(HttpStatusCode.OK, me.StatusCode);
        }
        // The owner's own addresses were never the member's to lose.
        var (ownerPage, _) = await ViewAsync(board, owner);
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(ownerPage));
    }

    [Fact]
    public async Task Former_members_and_former_owners_lose_page_media_and_preview_addresses_at_once()
    {
        var owner = NewUser("o");
        var heir = NewUser("h");
        var leaver = NewUser("l");
        var removed = NewUser("r");
        var ws = _h.Workspace(owner, 0, heir, leaver, removed);
        var board = _h.Thing(ws, owner, "billboard", submissionsOpen: true);
        await _h.AddAsync(board, owner, null, file: ContentHost.Png(), fileName: "b.png");
        // With submissions open, the heir's photo waits for review instead of appearing at once.
        // It is the entry read from the owner's review queue below, and the owner is new, so no
        // other test adds to that queue.
        await _h.AddAsync(board, heir, null, file: ContentHost.Png(48), fileName: "waiting.png");
        var leaverView = await ViewAsync(board, leaver);
        var removedView = await ViewAsync(board, removed);
        var ownerView = await ViewAsync(board, owner);
        using var q = await _h.SendAsync(HttpMethod.Get, "/api/review-queue", owner);
        var queued = (await ContentHost.JsonAsync(q))[0];
        var preview = queued.GetProperty("previewUrl").GetString()!;
        var previewMedia = queued.GetProperty("contentUrl").GetString()!;
        // The preview addresses are shown to work while the owner still has the right to review.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(preview));
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(previewMedia));

        // Three ways of losing rights follow: leaving, being removed, and handing over ownership.
        // The removal is made by the owner and so comes before the transfer, after which that
        // account no longer owns the workspace.
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/workspaces/{ws}/leave", leaver)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/workspaces/{ws}/members/{removed.Id}", owner)) Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);
        using (var r = await _h.SendAsync(HttpMethod.Post, $"/api/workspaces/{ws}/transfer", owner,
                   body: new StringContent(JsonSerializer.Serialize(new { accountId = heir.Id }), Encoding.UTF8, "application/json")))
            Assert.Equal(HttpStatusCode.NoContent, r.StatusCode);

        // Leaving and being removed must have the same effect on addresses that were already
        // handed out.
        foreach (var (page, media) in new[] { leaverView, removedView })
        {
            Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(page));
            Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(media));
        }
        // The former owner is still a member: the billboard stays theirs to view, the review is not.
        Assert.Equal(HttpStatusCode.OK, await StatusAsync(ownerView.Page));
        // The right to review went to the heir with the ownership, so the preview pair now fails
        // just as a former member's page and media do.
        Assert.Equal(HttpStatusCode.Forbidden, await StatusAsync(preview));
        Assert.Equal(HttpStatusCode.NotFound, await StatusAsync(previewMedia));
    }
}
