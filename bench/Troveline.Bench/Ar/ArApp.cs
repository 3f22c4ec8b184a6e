/*
 * Boots the app against a throwaway profile folder, a simulated device and a stubbed HTTP handler.
 * The constructor seeds the preferences file first, then boots and keeps the static instance.
 * Callers build objects with Things and assign them to Stub.Things themselves; Dispose undoes it
 * all.
 */
using Troveline.Client;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;

namespace Troveline.Bench.Ar;

/// <summary>The real app on a simulated phone, signed in, its service replaced by <see cref="NearbyStub"/>, with the
/// precise-positioning consent answered beforehand. One at a time per process.</summary>
internal sealed class ArApp : IDisposable
{
    private readonly string _profile = Directory.CreateTempSubdirectory("tl-bench-ar-").FullName;

    public ArApp(Engine engine, SimDevice device, bool precise, IDeviceWindow? window)
    {
        Device = device;
        var paths = DevicePaths.Profile(_profile);
        var prefs = new Preferences(paths.PreferencesFile);
        prefs.SetString("tl.token", "bench");
        prefs.SetString("tl.username", "bench");
        prefs.SetInt(Geospatial.ConsentKey, precise ? 1 : 2);
        // Must reach the file before Boot, since the app is handed the paths and not this
        // Preferences object.
        prefs.Flush();
        Config.UseApiBase("http://127.0.0.1:9");
        App.Forget();
        App.Boot(new AppHost { Engine = engine, Paths = paths, Window = window, Sensors = device, Ar = device.Ar, Http = Stub });
        App = App.I;
    }

    public App App { get; }
    public SimDevice Device { get; }
    public NearbyStub Stub { get; } = new();

    /// <summary>Things standing at east/north metres from the phone's start, each in a cluster of its own.</summary>
    public List<NearbyObject> Things(IEnumerable<(double East, double North)> spots)
    {
        string[] shapes = ["locker", "cabinet", "chest", "safe", "postbox", "pod", "crate", "barrel"];
        var list = new List<NearbyObject>();
        int i = 0;
        foreach (var (e, n) in spots)
        {
            // Positions and distanceM are relative to the east/north origin, not to where the
            // phone is now: (3, 4) gives 5 m. The ninth thing (i = 8) wraps round to the first
            // shape.
            Device.Geodesy.ToLatLon(e, n, out var lat, out var lon);
            list.Add(new NearbyObject
            {
                id = "t" + i.ToString("000"), type = "locker", name = "Thing " + (i + 1), workspaceName = "Bench",
                lat = lat, lon = lon, distanceM = Math.Sqrt(e * e + n * n), cluster = i,
                appearance = new System.Text.Json.Nodes.JsonObject { ["shape"] = shapes[i % shapes.Length] },
            });
            i++;
        }
        return list;
    }

    public void Dispose()
    {
        App.Forget();
        // The device passed to the constructor is owned here; engine and window stay the caller's.
        Device.Dispose();
        // A folder that cannot be removed is only reported, so an IOException here does not fail
        // the run.
        try { Directory.Delete(_profile, true); }
        catch (IOException e) { Console.Error.WriteLine("bench: could not remove " + _profile + ": " + e.Message); }
    }
}
