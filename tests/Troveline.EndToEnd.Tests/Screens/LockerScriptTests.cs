/*
 * Runs the locker script in the desktop program as a child process and judges it by its exit code,
 * its output and the pictures it saves. Prepare must finish first: it starts the service inside
 * the test on the data folder of the profile, creates the account, workspace and locker through
 * the HTTP API, and stores the sign-in in the same profile. DesktopScript.Run then opens that
 * profile, because both build its path from _home. The test ends by checking that the screenshots
 * were written and that some of them are colourful enough.
 */
using System.Net.Http.Headers;
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using SkiaSharp;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;
using Troveline.Service;
using Troveline.EndToEnd.Tests.Script;

namespace Troveline.EndToEnd.Tests.Screens;

/// <summary>The locker script in the real window: the demo's photo, note and video, then adding a note and a photo
/// picked in the in-app chooser. The profile is prepared beforehand on the embedded service's own data: a signed-in
/// member of a workspace with a locker of their own at the start point, and a picture in the home folder.</summary>
public sealed class LockerScriptTests : IDisposable
{
    private readonly string _home = Directory.CreateTempSubdirectory("tl-locker-run-").FullName;

    /// <summary>
    /// Runs after a failed test too, so the screenshots are lost unless TL_KEEP_SHOTS had them
    /// copied out.
    /// </summary>
    public void Dispose() => Directory.Delete(_home, recursive: true);

    // Where DesktopScript.Run keeps the profile.
    private string Profile => Path.Combine(_home, "profile");

    private async Task Prepare()
    {
        var paths = DevicePaths.Profile(Profile);
        // The service is stopped at the end of this block, before the desktop program opens the
        // same data folder from another process.
        await using (var service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataDirectory = paths.DataDir,
            SeedDemo = true,
            DemoLatitude = SimOptions.DefaultLat,
            DemoLongitude = SimOptions.DefaultLon,
        }))
        {
            using var http = new HttpClient { BaseAddress = service.BaseAddress };
            var auth = await Post(http, "/api/auth/register", new { username = "locker.runner", password = "a long enough password" });
            var token = auth["token"]!.GetValue<string>();
            // Set only after registering; the workspace and the locker are then created as this
            // member.
            http.DefaultRequestHeaders.Authorization = new AuthenticationHeaderValue("Bearer", token);
            var ws = (await Post(http, "/api/workspaces", new { name = "Field team" }))["id"]!.GetValue<string>();
            // The locker stands 4 east and 20 north of the simulator's default position, which is
            // also where the demo world is seeded.
            new SimGeodesy(SimOptions.DefaultLat, SimOptions.DefaultLon, 20).ToLatLon(4, 20, out var lat, out var lon);
            await Post(http, "/api/objects", new
            {
                lat, lon, accuracyM = 3, mock = false, workspaceId = ws, type = "locker", name = "My locker", heightM = 0.4, gpsAltM = 20.0,
                locationMode = "saved", visibility = "workspace",
                appearance = new { shape = "safe", size = "m", finish = "metal", color = "red", trim = "black", hinge = "left" },
                locker = new { code = "1234", othersCanAdd = false },
            });
            // The token is known only to the database in this profile's data folder, so
            // preferences and data have to stay together. Flush comes before the program, a
            // separate process, reads the file.
            var prefs = new Preferences(paths.PreferencesFile);
            prefs.SetString("tl.token", token);
            prefs.SetString("tl.username", "locker.runner");
            prefs.SetString("tl.account", auth["account"]!["id"]!.GetValue<string>());
            prefs.Flush();
        }
        // Closed SQLite connections stay open in the pool of this process; clearing it releases
        // the database files before the program uses them and before Dispose deletes them.
        Microsoft.Data.Sqlite.SqliteConnection.ClearAllPools();

        // DesktopScript.Run sets HOME to _home, which makes this the Pictures folder of the
        // program's user.
        var pictures = Directory.CreateDirectory(Path.Combine(_home, "Pictures")).FullName;
        using var bitmap = new SKBitmap(1600, 1200);
        // The canvas is disposed before the bitmap is encoded, so the drawing is complete by then.
        using (var canvas = new SKCanvas(bitmap))
        {
            using var sky = new SKPaint { Shader = SKShader.CreateLinearGradient(new SKPoint(0, 0), new SKPoint(0, 1200), [SKColors.SkyBlue, SKColors.SeaGreen], SKShaderTileMode.Clamp) };
            canvas.DrawRect(0, 0, 1600, 1200, sky);
            using var sun = new SKPaint { Color = SKColors.Gold, IsAntialias = true };
            canvas.DrawCircle(1200, 300, 160, sun);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Jpeg, 85);
        File.WriteAllBytes(Path.Combine(pictures, "harbour.jpg"), data.ToArray());
    }

    /// <summary>
    /// Returns the parsed reply. A refused request fails the test here with its path, status and
    /// body, before the program is started; a successful reply must carry JSON, since an empty text
    /// cannot be parsed.
    /// </summary>
    private static async Task<JsonNode> Post(HttpClient http, string path, object body)
    {
        using var reply = await http.PostAsJsonAsync(path, body);
        var text = await reply.Content.ReadAsStringAsync();
        Assert.True(reply.IsSuccessStatusCode, $"{path}: {(int)reply.StatusCode} {text}");
        return JsonNode.Parse(text)!;
    }

    [Fact]
    public async Task The_locker_script_views_each_kind_and_adds_a_note_and_a_photo()
    {
        await Prepare();
        var shots = Path.Combine(_home, "shots");
        var (code, stdout, stderr) = DesktopScript.Run(_home, DesktopScript.RepoFile("tests/scripts/locker.txt"), "--script-shots", shots);

        // Checked first, because a script that stopped early also leaves screenshots missing, and
        // its output tells more than a missing file.
        Assert.True(code == 0, $"exit {code}\n{stdout}\n{stderr}");
        // Copied before the picture checks, so the files can still be looked at when one of those
        // fails. The target folder must exist already; files of the same name are overwritten.
        if (Environment.GetEnvironmentVariable("TL_KEEP_SHOTS") is { Length: > 0 } keep)
            foreach (var f in Directory.GetFiles(shots)) File.Copy(f, Path.Combine(keep, Path.GetFileName(f)), true);
        foreach (var name in new[] { "locker-locked.png", "locker-open.png", "viewer-note.png", "viewer-photo.png", "viewer-photo-zoomed.png",
                     "viewer-video-poster.png", "viewer-video.png",
                     "chooser.png", "locker-added.png", "camera.png", "camera-taken.png", "settings.png" })
            Assert.Contains("script: wrote " + Path.Combine(shots, name), stdout);

        // The video's frame and the photo fill the stage with colour: not the dark empty stage.
        // The poster too: the first frame waits in the stage before Play.
        foreach (var name in new[] { "viewer-photo.png", "viewer-photo-zoomed.png", "viewer-video-poster.png", "viewer-video.png", "camera.png" })
        {
            using var png = SKBitmap.Decode(Path.Combine(shots, name));
            // Every fifth pixel in both directions is sampled, one in 25, so 500 samples stand for
            // about 12,500 pixels.
            int colourful = 0;
            for (int y = 0; y < png.Height; y += 5)
            for (int x = 0; x < png.Width; x += 5)
            {
                var c = png.GetPixel(x, y);
                // The gap between the strongest and weakest channel measures colour regardless of
                // brightness: grey (40, 40, 40) gives 0 and is not counted, sky blue (135, 206,
                // 235) gives 100 and is.
                if (Math.Max(c.Red, Math.Max(c.Green, c.Blue)) - Math.Min(c.Red, Math.Min(c.Green, c.Blue)) > 80) colourful++;
            }
            Assert.True(colourful > 500, $"{name}: only {colourful} colourful samples");
        }
    }
}
