using Troveline.Client;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;
using Troveline.Service;

namespace Troveline.Desktop;

/// <summary>Starts the app inside the engine once the window is up. Returns what must be stopped at exit
/// (the embedded service and the simulated device). Runs on the frame thread.</summary>
public static class ClientBoot
{
    public static IAsyncDisposable? Start(Engine engine, string[] args)
    {
        var sim = SimOptions.Parse(args);
        var options = EmbeddedOptions.Parse(sim.Rest);
        var paths = options.Profile != null ? DevicePaths.Profile(options.Profile) : DevicePaths.Xdg("troveline");
        var configured = options.Api ?? NonEmpty(Environment.GetEnvironmentVariable(Config.ApiEnvironmentVariable));
        if (configured != null) Config.CheckApiBase(configured);
        Log.AttachFile(Path.Combine(paths.StateDir, "troveline.log"));

        RunningService? service = null;
        if (configured != null)
            Config.UseApiBase(configured);
        else
        {
            // Started off the frame thread: the frame's context is not pumped while we wait here.
            service = Task.Run(() => ServiceHost.StartAsync(new ServiceOptions
            {
                DataDirectory = paths.DataDir,
                SeedDemo = !options.NoDemo,
                DemoLatitude = sim.Lat,
                DemoLongitude = sim.Lon,
            })).GetAwaiter().GetResult();
            Config.UseApiBase(service.BaseAddress.GetLeftPart(UriPartial.Authority));
            Log.Info("embedded service at " + Config.ApiBase + ", data in " + paths.DataDir);
        }

        var device = new SimDevice(sim);
        var run = new EmbeddedRun(service, device);
        try
        {
            SensorDevices.Default = device;
            engine.AddLayer(new EmbeddedDeviceLayer(device, engine));
            App.Boot(new AppHost { Engine = engine, Paths = paths, Sensors = device });
        }
        catch
        {
            Task.Run(async () => await run.DisposeAsync()).GetAwaiter().GetResult();
            throw;
        }
        return run;
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
