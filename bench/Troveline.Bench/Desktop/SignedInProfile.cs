/*
 * Prepares a profile by running the real service on its data folder and talking to it over HTTP.
 * Create registers an account, makes a workspace with the returned token, then saves token and ids
 * as preferences; Json checks and parses both replies.
 */
using System.Net.Http.Json;
using System.Text.Json;
using Troveline.Platform.Device;
using Troveline.Service;

namespace Troveline.Bench.Desktop;

/// <summary>A profile folder whose embedded service already knows an account with a workspace, and whose
/// preferences hold that account's session: the app starts signed in, on Nearby, among the demo things.</summary>
internal static class SignedInProfile
{
    public static async Task Create(string dir)
    {
        var paths = DevicePaths.Profile(dir);
        // Runs on the profile's own data folder, so the account and the saved token belong to the
        // same store. It is shut down when Create ends.
        await using var service = await ServiceHost.StartAsync(new ServiceOptions
        {
            DataDirectory = paths.DataDir,
            SeedDemo = true,
            DemoLatitude = Troveline.Platform.Sim.SimOptions.DefaultLat,
            DemoLongitude = Troveline.Platform.Sim.SimOptions.DefaultLon,
        });
        using var http = new HttpClient { BaseAddress = service.BaseAddress };
        var auth = await Json(await http.PostAsJsonAsync("/api/auth/register", new { username = "bench", password = "bench-password-1" }));
        var token = auth.GetProperty("token").GetString()!;
        // Registration goes without a token; the workspace request after it carries this one.
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var ws = await Json(await http.PostAsJsonAsync("/api/workspaces", new { name = "Bench crew" }));

        var prefs = new Preferences(paths.PreferencesFile);
        prefs.SetString("tl.token", token);
        prefs.SetString("tl.username", "bench");
        prefs.SetString("tl.account", auth.GetProperty("account").GetProperty("id").GetString());
        prefs.SetString("tl.ws", ws.GetProperty("id").GetString());
        prefs.Flush();
    }

    private static async Task<JsonElement> Json(HttpResponseMessage reply)
    {
        // Read before the status check so that a refusal can quote the service's answer.
        var text = await reply.Content.ReadAsStringAsync();
        if (!reply.IsSuccessStatusCode) throw new InvalidOperationException($"the service refused ({(int)reply.StatusCode}): {text}");
        // Clone gives an element that does not depend on its JsonDocument's lifetime.
        return JsonDocument.Parse(text).RootElement.Clone();
    }
}
