using System.Collections.Concurrent;
using System.Diagnostics;
using System.Globalization;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using System.Text.RegularExpressions;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;
using Troveline.Service;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>A keyboard user and a mouse user in a real managed window: by keys alone (xdotool's Tab, typing and
/// Return) from signing in to Nearby, a row, its locker, the code and an item; then, with the mouse, the access log's
/// scrollbar thumb dragged down to the end of a long log.</summary>
public sealed partial class KeyboardReachWindowTests : IDisposable
{
    private const string User = "keys.only", Password = "a long enough password";
    private const int Opens = 16; // entries enough for the log to run past the window
    private readonly string _home = Directory.CreateTempSubdirectory("tl-keys-").FullName;

    public void Dispose() => Directory.Delete(_home, recursive: true);

    private string Profile => Path.Combine(_home, "profile");

    // An account with a workspace and a locker of its own beside the demo's Welcome locker, opened often enough to
    // fill its log; nobody is signed in.
    private async Task Prepare()
    {
        var paths = DevicePaths.Profile(Profile);
        await using (var service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataDirectory = paths.DataDir,
            SeedDemo = true,
            DemoLatitude = SimOptions.DefaultLat,
            DemoLongitude = SimOptions.DefaultLon,
        }))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var auth = await Post(http, "/api/auth/register", new { username = User, password = Password });
            http.DefaultRequestHeaders.Authorization = new("Bearer", auth["token"]!.GetValue<string>());
            var ws = (await Post(http, "/api/workspaces", new { name = "Keyboard crew" }))["id"]!.GetValue<string>();
            new SimGeodesy(SimOptions.DefaultLat, SimOptions.DefaultLon, 20).ToLatLon(4, 20, out var lat, out var lon);
            var id = (await Post(http, "/api/objects", new
            {
                lat, lon, accuracyM = 3, mock = false, workspaceId = ws, type = "locker", name = "My locker", heightM = 0.4, gpsAltM = 20.0,
                locationMode = "saved", visibility = "workspace",
                appearance = new { shape = "safe", size = "m", finish = "metal", color = "red", trim = "black", hinge = "left" },
                locker = new { code = "1234", othersCanAdd = false },
            }))["id"]!.GetValue<string>();
            for (int i = 0; i < Opens; i++)
                await Post(http, $"/api/lockers/{id}/open", new { lat, lon, accuracyM = 3, mock = false, code = "1234" });
        }
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();
    }

    private static async Task<JsonNode> Post(HttpClient http, string path, object body)
    {
        using var reply = await http.PostAsJsonAsync(path, body);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    // Each script step, and the keys xdotool presses (or the drag it makes) as the step begins.
    private static readonly (string Step, string[] Keys)[] Steps =
    [
        ("expect \"Create an account\" 60", []),
        ("wait 1", []),
        // Sign in: Tab to the user name, type it, Tab to the password, type it, Return.
        ("expect \"Nearby\" 30", ["key Tab", "type " + User, "key Tab", "type " + Password, "key Return"]),
        ("expect \"Welcome locker\" 30", []),
        ("walk 0 19", []),
        ("expect \"HERE\" 20", []),
        ("wait 3", []),
        // The nearest row is the Welcome locker: past "Find it", the first row; Return opens it.
        ("expect \"Open locker\" 15", ["key Tab", "key Tab", "key Return"]),
        ("wait 1", []),
        // Back, "Find it (camera)", then the code field; Return opens the locker.
        ("expect \"OPEN - closes in 10 min\" 15", ["key Tab", "key Tab", "key Tab", "type 2580", "key Return"]),
        ("wait 1", []),
        // Back, "Find it (camera)", then the first item: the note.
        ("expect \"You found it!*\" 15", ["key Tab", "key Tab", "key Tab", "key Return"]),
        ("screenshot note.png", []),
        // The mouse: the log of one's own locker, its thumb dragged to the end.
        ("key Escape", []), ("key Escape", []),
        ("tap #safe-area/nav/tabs/tab-mine", []),
        ("expect \"My locker\" 20", []),
        ("tap \"My locker\"", []),
        ("expect \"Opened\" 20", []),
        ("wait 1", []),
        ("expect-not \"The log records what happened and when, never who.\"", []),
        ("screenshot log-top.png", []),
        ("expect \"The log records what happened and when, never who.\" 10", ["drag"]),
        ("wait 0.5", []),
        ("screenshot log-end.png", []),
        ("quit", []),
    ];

    [Fact]
    public async Task Keys_alone_reach_a_lockers_item_and_the_mouse_drags_the_logs_scrollbar()
    {
        await Prepare();
        using var screen = new OpenboxDisplay();
        var script = Path.Combine(_home, "keys.txt");
        File.WriteAllLines(script, Steps.Select(s => s.Step));
        var lines = new BlockingCollection<string>();
        using var app = StartApp(screen.Display, script, Path.Combine(_home, "shots"), lines);
        string? window = null;
        int w = 0, h = 0;
        var output = new List<string>();
        using var timeout = new CancellationTokenSource(TimeSpan.FromMinutes(4));
        foreach (var line in lines.GetConsumingEnumerable(timeout.Token))
        {
            output.Add(line);
            if (StepLine().Match(line) is not { Success: true } step) continue;
            if (window == null)
            {
                window = screen.VisibleWindow("Troveline") ?? throw new Xunit.Sdk.XunitException("no visible Troveline window");
                var size = Geometry().Match(screen.Xdotool("getwindowgeometry", window));
                w = int.Parse(size.Groups[1].Value, CultureInfo.InvariantCulture);
                h = int.Parse(size.Groups[2].Value, CultureInfo.InvariantCulture);
            }
            foreach (var keys in Steps[int.Parse(step.Groups[1].Value, CultureInfo.InvariantCulture) - 1].Keys)
            {
                if (keys == "drag") Drag(screen, window, w, h);
                else if (keys.StartsWith("type ", StringComparison.Ordinal)) screen.Xdotool("type", "--window", window, "--delay", "30", keys[5..]);
                else screen.Xdotool("key", "--window", window, "--delay", "60", keys[4..]);
                Thread.Sleep(250);
            }
        }
        Assert.True(app.WaitForExit(60_000), "the program did not end after its script");
        Assert.True(app.ExitCode == 0, "the script failed: " + string.Join("\n", output.TakeLast(12)));
        if (Environment.GetEnvironmentVariable("TL_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(Path.Combine(_home, "shots"))) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
    }

    // The thumb stands at the top of the track by the column's right edge, under the header: press on it, move the
    // mouse down most of the window, let go.
    private static void Drag(OpenboxDisplay screen, string window, int w, int h)
    {
        float unit = w / 1080f;
        int x = (int)MathF.Round(w - 13 * unit), y = (int)MathF.Round((168 + 6 + 24) * unit);
        screen.Xdotool("mousemove", "--window", window, $"{x}", $"{y}");
        Thread.Sleep(200);
        screen.Xdotool("mousedown", "1");
        for (int i = 1; i <= 12; i++)
        {
            screen.Xdotool("mousemove", "--window", window, $"{x}", $"{y + i * (h - y) / 12}");
            Thread.Sleep(40);
        }
        screen.Xdotool("mouseup", "1");
    }

    private Process StartApp(string display, string script, string shots, BlockingCollection<string> lines) =>
        WindowedApp.Start(_home, display, lines, "--profile", Profile, "--script", script, "--script-shots", shots);

    [GeneratedRegex(@"^script: line (\d+): ")]
    private static partial Regex StepLine();

    [GeneratedRegex(@"Geometry: (\d+)x(\d+)")]
    private static partial Regex Geometry();
}
