/*
 * Uses the desktop program's own output as the clock for an outage. The test starts a
 * ServiceProcess, creates an account, a workspace, a locker and a billboard over HTTP, and writes
 * the sign-in to a profile. It then starts the program itself instead of through
 * DesktopScript.Run, which returns output only after the end, and kills or restarts the service as
 * certain lines appear. Once the program has ended, the restarted service is asked what it stored,
 * so it must be running again by then.
 */
using System.Diagnostics;
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Troveline.EndToEnd.Tests.ScaleOut;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;

namespace Troveline.EndToEnd.Tests.Script;

/// <summary>The outage script in the real window, against a service in a process of its own that this test stops and
/// starts again while the script waits: a note and a billboard text saved while it is down show the error and keep
/// their text; saved again once it is back, they are in the locker and on the billboard.</summary>
public sealed class OutageWindowTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-outage-run-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    /// <summary>
    /// Turns an offset from the simulator's default position into coordinates: At(-4, 6) is 4 west
    /// and 6 north of it.
    /// </summary>
    private static (double Lat, double Lon) At(double east, double north)
    {
        new SimGeodesy(SimOptions.DefaultLat, SimOptions.DefaultLon, 20).ToLatLon(east, north, out var lat, out var lon);
        return (lat, lon);
    }

    /// <summary>
    /// The path is resolved against the client's BaseAddress. An empty successful reply becomes an
    /// empty object, so callers get a node either way; a refused request fails the test with its
    /// status and body.
    /// </summary>
    private static async Task<JsonNode> Send(HttpClient http, HttpMethod method, string path, object? body = null)
    {
        using var request = new HttpRequestMessage(method, path);
        if (body != null) request.Content = JsonContent.Create(body);
        using var reply = await http.SendAsync(request);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{method} {path}: {(int)reply.StatusCode} {text}");
        return text.Length == 0 ? new JsonObject() : JsonNode.Parse(text)!;
    }

    [Fact]
    public async Task A_note_and_a_billboard_text_saved_while_the_service_is_down_are_kept_and_go_in_once_it_is_back()
    {
        // Declared before the program, so it is disposed after it, and both processes are gone
        // before Dispose deletes the folder.
        using var service = new ServiceProcess(Path.Combine(_home, "data"), "--no-demo");
        // The service takes a port of its own; once stopped it comes back on the same one.
        service.Start();
        // The program gets its --api address once and the client below keeps its BaseAddress, so a
        // restart on another port would be out of reach for both.
        int port = service.BaseAddress.Port;
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        var auth = await Send(http, HttpMethod.Post, "/api/auth/register", new { username = "outage.runner", password = "a long enough password" });
        http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", auth["token"]!.GetValue<string>());
        var ws = (await Send(http, HttpMethod.Post, "/api/workspaces", new { name = "Desk" }))["id"]!.GetValue<string>();
        // Kept for the end of the test, where the locker is opened from this same spot; the
        // billboard's position is reused likewise.
        var (lat, lon) = At(3, 3);
        var locker = (await Send(http, HttpMethod.Post, "/api/objects", new
        {
            lat, lon, accuracyM = 3, mock = false, workspaceId = ws, type = "locker", name = "Desk locker", heightM = 0.4, gpsAltM = 20.0,
            locationMode = "saved", visibility = "workspace",
            appearance = new { shape = "safe", size = "m", finish = "metal", color = "red", trim = "black", hinge = "left" },
            locker = new { code = "1234", othersCanAdd = false },
        }))["id"]!.GetValue<string>();
        var (bLat, bLon) = At(-4, 6);
        var board = (await Send(http, HttpMethod.Post, "/api/objects", new
        {
            lat = bLat, lon = bLon, accuracyM = 3, mock = false, workspaceId = ws, type = "billboard", name = "Desk board", heightM = 0.0, gpsAltM = 20.0,
            locationMode = "saved", visibility = "workspace", appearance = new { size = "l" }, billboard = new { submissionsOpen = false },
        }))["id"]!.GetValue<string>();
        var profile = Path.Combine(_home, "profile");
        var prefs = new Preferences(DevicePaths.Profile(profile).PreferencesFile);
        prefs.SetString("tl.token", auth["token"]!.GetValue<string>());
        prefs.SetString("tl.username", "outage.runner");
        prefs.SetString("tl.account", auth["account"]!["id"]!.GetValue<string>());
        // Must be on disk before the program starts, as it reads its sign-in from this file.
        prefs.Flush();

        // A folder named in TL_OUTAGE_SHOTS lies outside the temporary home and so can outlive the
        // test.
        var shots = Environment.GetEnvironmentVariable("TL_OUTAGE_SHOTS") ?? Path.Combine(_home, "shots");
        var start = new ProcessStartInfo("dotnet") { RedirectStandardOutput = true, RedirectStandardError = true, WorkingDirectory = _home };
        foreach (var a in (string[])[Path.Combine(AppContext.BaseDirectory, "troveline-desktop.dll"), "--api", service.BaseAddress.GetLeftPart(UriPartial.Authority),
                     "--profile", profile, "--script", DesktopScript.RepoFile("tests/scripts/outage.txt"), "--script-shots", shots, "--size", "540x1170", "--gps-sigma", "1"])
            start.ArgumentList.Add(a);
        start.Environment["HOME"] = _home;
        start.Environment.Remove("TROVELINE_API");
        if (string.IsNullOrEmpty(Environment.GetEnvironmentVariable("DISPLAY")))
            start.Environment["SDL_VIDEO_DRIVER"] = "offscreen";
        using var app = Process.Start(start)!;
        var lines = new List<string>();
        // Read alongside the loop below; an unread, full error pipe would block the program and
        // with it the lines the loop waits for.
        var stderr = app.StandardError.ReadToEndAsync();
        int stops = 0, starts = 0;
        // Ends when the program closes its output, normally by exiting, which is why the wait
        // after it can be short.
        while (await app.StandardOutput.ReadLineAsync() is { } line)
        {
            // Kill returns once the process is gone and leaves the data folder alone, so the
            // account, token and objects are there again after the restart.
            lines.Add(line);
            // The script's own waits say when: the service goes during "wait 4.25" and comes back during "wait 4.75".
            if (line.EndsWith(": wait 4.25", StringComparison.Ordinal)) { service.Kill(); stops++; }
            // Start returns only when the service reports that it listens, so reading goes on with
            // the service reachable.
            if (line.EndsWith(": wait 4.75", StringComparison.Ordinal)) { service.Start(port); starts++; }
        }
        if (!app.WaitForExit(TimeSpan.FromMinutes(1))) app.Kill(entireProcessTree: true);
        var output = string.Join("\n", lines) + "\n" + await stderr;
        Assert.True(app.ExitCode == 0, output);
        // Two outages, each with its return, must have happened. Without this count, a run in
        // which the service never went down could pass the checks below.
        Assert.Equal((2, 2), (stops, starts));

        // The note is in the locker, the text on the billboard, once each.
        var open = await Send(http, HttpMethod.Post, $"/api/lockers/{locker}/open", new { lat, lon, accuracyM = 3, mock = false, code = "1234" });
        // Exactly one item shows both that the repeated save arrived and that the failed one left
        // no second copy.
        var items = open["items"]!.AsArray();
        Assert.True(items.Count == 1 && (string?)items[0]!["name"] == "Plan" && (string?)items[0]!["kind"] == "text", items.ToJsonString());
        var view = await Send(http, HttpMethod.Post, $"/api/billboards/{board}/view", new { lat = bLat, lon = bLon, accuracyM = 3, mock = false });
        // The billboard text comes back as the item's name, and again a count of one rules out a
        // duplicate.
        var blocks = view["items"]!.AsArray();
        Assert.True(blocks.Count == 1 && (string?)blocks[0]!["name"] == "Market moved to Sunday.", blocks.ToJsonString());
    }
}
