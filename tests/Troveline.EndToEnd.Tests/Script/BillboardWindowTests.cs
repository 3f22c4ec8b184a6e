using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Microsoft.Extensions.DependencyInjection;
using SkiaSharp;
using Troveline.Testing.Web;
using Troveline.Service;
using Troveline.Service.Auth;
using Troveline.Service.Storage;

namespace Troveline.EndToEnd.Tests.Script;

/// <summary>The desktop program against a service with the demo world: a member submits to the "Notice board" in
/// the real window while this test, standing in for the demo workspace's owner (who has no sign-in), approves it;
/// and the browser behind the page listens on no port and dies with the program even when it is killed outright.</summary>
public sealed class BillboardWindowTests : IAsyncLifetime
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-board-run-").FullName;
    private readonly HttpClient _http = new();
    private RunningService _service = null!;
    /// <summary>
    /// Empty until InitializeAsync has run. Owner sends this raw token, while the account store is
    /// given its hash.
    /// </summary>
    private string _ownerToken = "";

    public async Task InitializeAsync()
    {
        _service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataDirectory = Path.Combine(_home, "data"),
            SeedDemo = true,
            DemoLatitude = Troveline.Platform.Sim.SimOptions.DefaultLat,
            DemoLongitude = Troveline.Platform.Sim.SimOptions.DefaultLon,
            PasswordIterations = 1000,
            CodeIterations = 1000,
        });
        // The operator's hand: a sign-in for the demo account, which nobody else can have.
        var accounts = _service.Services.GetRequiredService<IAccountStore>();
        var demo = await accounts.FindByNameAsync("troveline-demo") ?? throw new InvalidOperationException("no demo account");
        _ownerToken = Secrets.NewToken();
        long now = DateTimeOffset.UtcNow.ToUnixTimeMilliseconds();
        await accounts.AddTokenAsync(Secrets.Hash(_ownerToken), demo.Id, now, now + 3_600_000);
    }

    public async Task DisposeAsync()
    {
        // The data directory lies inside the home, so the service is stopped before the folder is
        // deleted.
        _http.Dispose();
        await _service.DisposeAsync();
        Directory.Delete(_home, recursive: true);
    }

    /// <summary>
    /// Sends one request as the demo account and returns the parsed reply. A status outside 2xx
    /// fails the test here with the status and body, so callers go straight to the fields they
    /// need.
    /// </summary>
    private async Task<JsonNode> Owner(HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, new Uri(_service.BaseAddress, path));
        request.Headers.Authorization = new AuthenticationHeaderValue("Bearer", _ownerToken);
        if (body != null) request.Content = JsonContent.Create(body);
        using var reply = await _http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{method} {path}: {(int)reply.StatusCode} {text}");
        // JsonNode.Parse throws on empty text, so a reply without a body becomes an empty object.
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!;
    }

    /// <param name="profile">The app's profile folder (a new one signs in afresh); the first run's by default.</param>
    /// <param name="temp">The temporary folder the program (and so its browser profiles) uses; the machine's by default.</param>
    private Process Start(string script, string shots, string profile = "profile", string? temp = null)
    {
        var program = Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        foreach (var a in (string[])[program, "--api", _service.BaseAddress.GetLeftPart(UriPartial.Authority), "--profile", Path.Combine(_home, profile),
                     "--script", script, "--script-shots", shots, "--size", "540x1170"])
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _home;
        if (temp != null) start.Environment["TMPDIR"] = temp;
        start.Environment.Remove("TROVELINE_API");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        return Process.Start(start)!;
    }

    /// <summary>
    /// Walks up from the test output folder to the one holding Troveline.sln, so the result does
    /// not depend on the working directory. The returned path itself is not checked for existence.
    /// </summary>
    private static string RepoFile(string relative)
    {
        for (var dir = new DirectoryInfo(AppContext.BaseDirectory); dir != null; dir = dir.Parent)
            if (File.Exists(Path.Combine(dir.FullName, "Troveline.sln"))) return Path.Combine(dir.FullName, relative);
        throw new InvalidOperationException("the repository (Troveline.sln) is not above " + AppContext.BaseDirectory);
    }

    [Fact]
    public async Task A_member_submits_to_the_notice_board_and_sees_it_on_the_page_once_the_owner_approved_it()
    {
        var workspace = (await Owner(HttpMethod.Get, "/api/me"))["workspaces"]![0]!["id"]!.GetValue<string>();
        var code = (await Owner(HttpMethod.Post, $"/api/workspaces/{workspace}/invites", new { }))["code"]!.GetValue<string>();
        var script = Path.Combine(_home, "billboard.txt");
        // The repository's script is a template: the placeholder is replaced in a copy under the
        // home, and the checked-in file stays as it is.
        await File.WriteAllTextAsync(script, (await File.ReadAllTextAsync(RepoFile("tests/scripts/billboard.txt"))).Replace("INVITE-CODE", code));
        // The home is deleted after the test, so setting the variable to a folder elsewhere is how
        // to keep the screenshots.
        var shots = Environment.GetEnvironmentVariable("TL_BOARD_SHOTS") ?? Path.Combine(_home, "shots");

        using var app = Start(script, shots);
        var lines = new List<string>();
        // Lines are collected as they arrive because the loop below reacts to them while the
        // program runs. Reader and loop share the list, hence the lock on both sides.
        var stdout = Task.Run(async () =>
        {
            while (await app.StandardOutput.ReadLineAsync() is { } line) lock (lines) lines.Add(line);
        });
        var stderr = app.StandardError.ReadToEndAsync();
        // The owner approves once the script has seen its submission waiting and waits for the approval.
        bool Waiting() { lock (lines) return lines.Any(l => l.EndsWith(": wait 6", StringComparison.Ordinal)); }
        string? approved = null;
        var sw = Stopwatch.StartNew();
        // Ends on the approval, on the program's exit or after three minutes, so a script that
        // fails early does not hold the test up.
        while (approved == null && !app.HasExited && sw.Elapsed < TimeSpan.FromMinutes(3))
        {
            // Until the wait step is printed an empty array stands in for the queue, so the
            // approval cannot overtake the script.
            var queue = Waiting() ? (JsonArray)await Owner(HttpMethod.Get, "/api/review-queue") : [];
            if (queue.Count > 0)
            {
                approved = queue[0]!["id"]!.GetValue<string>();
                await Owner(HttpMethod.Post, $"/api/items/{approved}/approve", new { });
            }
            else await Task.Delay(200);
        }
        if (!app.WaitForExit(TimeSpan.FromMinutes(3))) app.Kill(entireProcessTree: true);
        // Once the reader has finished nothing else adds to the list, so it can be joined without
        // the lock.
        await stdout;
        var output = string.Join("\n", lines) + await stderr;

        // Checked before the approval, so that a failed script reports its own output and not just
        // a missing id.
        Assert.True(app.ExitCode == 0, output);
        Assert.NotNull(approved);
        foreach (var name in new[] { "page.png", "composing.png", "approved.png" })
        {
            using var png = SKBitmap.Decode(Path.Combine(shots, name));
            Assert.Equal((540, 1170), (png.Width, png.Height));
        }
    }

    /// <summary>The billboard script for a new member of this name, up to the page, then these steps.</summary>
    private async Task<string> UpToThePage(string member, string then)
    {
        var workspace = (await Owner(HttpMethod.Get, "/api/me"))["workspaces"]![0]!["id"]!.GetValue<string>();
        var code = (await Owner(HttpMethod.Post, $"/api/workspaces/{workspace}/invites", new { }))["code"]!.GetValue<string>();
        var script = Path.Combine(_home, member + ".txt");
        var full = (await File.ReadAllTextAsync(RepoFile("tests/scripts/billboard.txt"))).Replace("INVITE-CODE", code)
            .Replace("\"board.member\"", "\"" + member + "\"", StringComparison.Ordinal);
        await File.WriteAllTextAsync(script, full[..full.IndexOf("screenshot page.png", StringComparison.Ordinal)] + then);
        return script;
    }

    private static string[] BrowserProfiles(string temp) => Directory.GetDirectories(temp, "troveline-web-*");

    [Fact]
    public async Task The_pages_browser_listens_on_no_port_keeps_its_profile_private_dies_with_the_program_when_it_is_killed_and_the_next_run_removes_its_profile()
    {
        var temp = Directory.CreateDirectory(Path.Combine(_home, "tmp")).FullName;
        // Up to the page, then stay on it.
        var script = await UpToThePage("board.killed", "wait 120\nquit\n");

        using var app = Start(script, Path.Combine(_home, "shots"), temp: temp);
        _ = app.StandardOutput.ReadToEndAsync();
        _ = app.StandardError.ReadToEndAsync();
        var sw = Stopwatch.StartNew();
        List<int> browsers = [];
        // Until the browser runs with its helpers (renderer, zygotes, network service).
        while ((browsers.Count == 0 || Processes.Group(browsers[0]).Count < 3) && sw.Elapsed < TimeSpan.FromMinutes(2) && !app.HasExited)
        {
            await Task.Delay(200);
            browsers = Processes.Children(app.Id, "chromium");
        }
        Assert.NotEmpty(browsers);
        Assert.True(Processes.Group(browsers[0]).Count >= 3, "the browser runs with its helpers");
        // While the billboard is shown no other program of the machine can reach its browser: no DevTools port.
        Assert.Empty(Processes.ListeningTcp(Processes.Group(browsers[0])));
        var profile = Processes.Argument(browsers[0], "--user-data-dir")!;
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(profile));

        Process.Start("kill", ["-9", app.Id.ToString()])!.WaitForExit();
        app.WaitForExit();
        sw.Restart();
        while (Processes.Group(browsers[0]).Count > 0 && sw.Elapsed < TimeSpan.FromSeconds(20)) await Task.Delay(100);
        Assert.Empty(Processes.Group(browsers[0]));
        Assert.Equal(profile, Assert.Single(BrowserProfiles(temp)));

        // The next run's browser clears away what the killed one left, and its own profile goes with its page.
        using var next = Start(await UpToThePage("board.next", "quit\n"), Path.Combine(_home, "shots"), profile: "profile-next", temp: temp);
        var output = next.StandardOutput.ReadToEndAsync();
        var errors = next.StandardError.ReadToEndAsync();
        if (!next.WaitForExit(TimeSpan.FromMinutes(3))) next.Kill(entireProcessTree: true);
        Assert.True(next.ExitCode == 0, await output + await errors);
        Assert.False(Directory.Exists(profile), "the killed run's browser profile was never removed");
        Assert.Empty(BrowserProfiles(temp));
    }
}
