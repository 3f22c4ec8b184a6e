/*
 * Runs operator commands in the test process against the data folder of a service that is already
 * running, then looks for their effect in that service's stores and HTTP replies. Admin passes the
 * arguments to AdminCli and returns the exit code with both captured outputs. The tests expect 0
 * for a command that was carried out, 1 for a target that is unknown or not in a state the command
 * applies to, and 2 for arguments that make no sense. The host is shared by the tests of the
 * class, so each seeds accounts with random names.
 */
using System.Net;
using Troveline.Service.Admin;
using Troveline.Service.Storage;
using Troveline.Service.Tests.Support;

namespace Troveline.Service.Tests.Content;

public sealed class AdminCliTests(SharedContentHost fixture) : IClassFixture<SharedContentHost>
{
    private readonly ContentHost _h = fixture.Host;

    private (int Code, string Out, string Err) Admin(params string[] args)
    {
        var o = new StringWriter();
        var e = new StringWriter();
        // Uses the host's folder and its hand-moved clock, so the command works on the same data
        // and at the same time as the service.
        var code = AdminCli.Run(args, ContentHost.Options(_h.DataDir, _h.Clock), o, e).GetAwaiter().GetResult();
        return (code, o.ToString(), e.ToString());
    }

    [Fact]
    public void Workspace_settings_change_on_the_running_service()
    {
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var ws = _h.Workspace(owner);
        // Switched off first, so that the "on" below has something to change.
        _h.Get<IWorkspaceStore>().SetPublicAllowed(ws, false);

        Assert.Equal(0, Admin("allow-public", ws, "on").Code);
        Assert.True(_h.Get<IWorkspaceStore>().Get(ws)!.PublicAllowed);
        Assert.Equal(0, Admin("set-quota", ws, "1.5 GB").Code);
        // Units are binary: 1.5 × 1024 × 1024 × 1024 = 1610612736.
        Assert.Equal(1610612736, _h.Get<IWorkspaceStore>().Get(ws)!.QuotaBytes);
        Assert.Contains(ws, Admin("workspaces").Out);
        Assert.Equal(0, Admin("raw-html", "off").Code);
        Assert.Equal("off", _h.Get<ISettingsStore>().Get("raw_html"));
        // This setting belongs to no single workspace, so it is turned back on for the other tests
        // on the shared host.
        Assert.Equal(0, Admin("raw-html", "on").Code);

        Assert.Equal(1, Admin("allow-public", "nosuchworkspace", "on").Code);
        Assert.Equal(2, Admin("set-quota", ws, "lots").Code);
        Assert.Equal(2, Admin("allow-public", ws, "maybe").Code);
        Assert.Equal(2, Admin("frobnicate").Code);
        Assert.Equal(2, Admin().Code);
    }

    [Fact]
    public async Task Disabled_accounts_are_signed_out_and_reports_are_listed()
    {
        var badName = "b" + Guid.NewGuid().ToString("N")[..8];
        // Registering and signing in send the same body, so the path alone decides which is done.
        Task<HttpResponseMessage> SignIn(string path) => _h.Http.PostAsync(path, new StringContent(
            System.Text.Json.JsonSerializer.Serialize(new { username = badName, password = "password1" }), System.Text.Encoding.UTF8, "application/json"));
        User bad;
        // Registers over HTTP because _h.User takes no password, and this account has to sign in
        // again later.
        using (var r = await SignIn("/api/auth/register"))
        {
            var body = await ContentHost.JsonAsync(r);
            bad = new User(body.GetProperty("account").GetProperty("id").GetString()!, badName, body.GetProperty("token").GetString()!);
        }
        var ws = _h.Workspace(bad);
        var locker = _h.Thing(ws, bad, name: "Spam box");
        var reporter = _h.User("r" + Guid.NewGuid().ToString("N")[..8]);
        // The note holds a line break, which the listing must turn into a space to keep the note
        // on one line.
        var id = _h.Get<IReportStore>().Add(new ReportRow(0, locker, reporter.Id, "spam", "ads\nagain", _h.Clock.GetUtcNow().ToUnixTimeMilliseconds()));

        var (code, list, _) = Admin("reports", "1000");
        Assert.Equal(0, code);
        // The space after the number keeps #1 from matching #12.
        Assert.Contains($"#{id} ", list);
        Assert.Contains("\"Spam box\"", list);
        Assert.Contains("note: \"ads again\"", list);
        Assert.Equal(0, Admin("resolve-report", id.ToString()).Code);
        Assert.DoesNotContain($"#{id} ", Admin("reports", "1000").Out);
        Assert.Equal(1, Admin("resolve-report", id.ToString()).Code);

        // The upper-case name shows that accounts are found whatever the case.
        Assert.Equal(0, Admin("disable-account", bad.Name.ToUpperInvariant()).Code);
        // Disabling revokes the existing token, so a request with it gets 401, while a fresh
        // sign-in gets 403 with the reason.
        using (var r = await _h.SendAsync(HttpMethod.Get, $"/api/workspaces/{ws}/usage", bad))
            await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
        using (var r = await SignIn("/api/auth/login"))
            await ContentHost.ExpectErrorAsync(r, 403, "account_disabled");
        Assert.Equal(0, Admin("enable-account", bad.Name).Code);
        // Enabling lets the person sign in again; it does not bring the revoked token back.
        using (var r = await _h.SendAsync(HttpMethod.Get, $"/api/workspaces/{ws}/usage", bad))
            await ContentHost.ExpectErrorAsync(r, 401, "unauthorized");
        using (var r = await SignIn("/api/auth/login"))
            Assert.Equal(HttpStatusCode.OK, r.StatusCode);
        Assert.Equal(1, Admin("disable-account", "nobody-by-that-name").Code);
    }

    [Fact]
    public async Task Operator_removal_is_logged_and_can_be_undone_within_the_retention_time()
    {
        var owner = _h.User("o" + Guid.NewGuid().ToString("N")[..8]);
        var ws = _h.Workspace(owner);
        var locker = _h.Thing(ws, owner);
        var s = _h.Session(locker, owner);
        var keep = await _h.AddAsync(locker, owner, s, new() { ["text"] = "keep" });
        var early = await _h.AddAsync(locker, owner, s, new() { ["text"] = "removed before" });

        Assert.Equal(0, Admin("remove", early).Code);
        Assert.Contains(_h.Log(locker), e => e.Action == "remove" && e.ItemId == early && e.Reason == "by_operator");
        // Gives the two removals different times. Restoring the locker later brings back keep,
        // which went with it, but not early, which was removed before.
        _h.Clock.Advance(TimeSpan.FromSeconds(1));
        Assert.Equal(0, Admin("remove", locker).Code);
        // A null ItemId marks the entry as being about the whole locker.
        Assert.Contains(_h.Log(locker), e => e.Action == "remove" && e.ItemId is null && e.Reason == "by_operator");
        Assert.Equal(1, Admin("remove", locker).Code);
        using (var r = await _h.SendAsync(HttpMethod.Delete, $"/api/items/{keep}", owner)) await ContentHost.ExpectErrorAsync(r, 404, "not_found");
        Assert.Equal(1, Admin("restore", early).Code); // its thing is still removed

        Assert.Equal(0, Admin("restore", locker).Code);
        Assert.Equal([keep], _h.Get<IItemStore>().Live(locker).Select(i => i.Id));
        Assert.Equal(0, Admin("restore", early).Code);
        Assert.Equal([keep, early], _h.Get<IItemStore>().Live(locker).Select(i => i.Id));
        // The item is already live, so there is nothing to restore.
        Assert.Equal(1, Admin("restore", keep).Code);
        Assert.Equal(1, Admin("remove", "nosuchid").Code);
        Assert.Equal(0, Admin("purge").Code);
    }
}
