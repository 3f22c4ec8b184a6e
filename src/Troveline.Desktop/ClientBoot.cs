using Troveline.Client;
using Troveline.Platform;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Media;
using Troveline.Platform.Render;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;
using Troveline.Service;

namespace Troveline.Desktop;

/// <summary>Starts the app inside the engine once the window is up. Returns what must be stopped at exit
/// (the embedded service and the simulated device). Runs on the frame thread.</summary>
public static class ClientBoot
{
    /// <exception cref="DesktopOptionsException">An app option or TROVELINE_API the app cannot use; the message
    /// is one line saying which and why.</exception>
    public static IAsyncDisposable? Start(Engine engine, string[] args)
    {
        var (sim, options, configured) = ReadOptions(args);
        var paths = options.Profile != null ? DevicePaths.Profile(options.Profile) : DevicePaths.Xdg("troveline");
        Log.AttachFile(Path.Combine(paths.StateDir, "troveline.log"));
        if (options.Profile != null) Log.Info("[Troveline] profile: files under " + options.Profile);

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
            Log.Info("[Troveline] service: embedded at " + Config.ApiBase + ", data in " + paths.DataDir);
        }

        var device = new SimDevice(sim);
        var run = new EmbeddedRun(service, device);
        try
        {
            SensorDevices.Default = device;
            ArDevices.Default = device.Ar;
            var cameraImage = new SimCameraImage(device);
            device.Ar.ImageSource = cameraImage;
            engine.AddLayer(cameraImage);
            // The scene renderer goes in before anything else so the 3D pass (camera clears, previews, AR) lies under the UI.
            GlRenderer.Of(engine);
            // Right above the renderer and under any UI layer (a host may have made one already), so the phone
            // turns only with drags that no UI took.
            engine.InsertLayer(1, new SimControlLayer(engine, device));
            var chooser = new InAppFileChooser(UiLayer.Of(engine), recentFile: Path.Combine(paths.ConfigDir, "recent-folders.txt"));
            App.Boot(new AppHost { Engine = engine, Paths = paths, Sensors = device, FilePicker = chooser, Ar = device.Ar });
            // Last, so the device panel (F2, and the location settings) lies over the app.
            engine.AddLayer(new SimDevicePanel(engine, device));
        }
        catch
        {
            Task.Run(async () => await run.DisposeAsync()).GetAwaiter().GetResult();
            throw;
        }
        return run;
    }

    /// <summary>Checks the app's options and TROVELINE_API without starting anything, so the program can refuse them
    /// before its window opens.</summary>
    /// <exception cref="DesktopOptionsException">As <see cref="Start"/> would throw it.</exception>
    public static void CheckOptions(string[] args) => ReadOptions(args);

    // Everything the command line and the environment say, checked before anything starts.
    private static (SimOptions Sim, EmbeddedOptions Options, string? Api) ReadOptions(string[] args)
    {
        try
        {
            var sim = SimOptions.Parse(args);
            var options = EmbeddedOptions.Parse(sim.Rest);
            if (options.Api != null) return (sim, options, Config.CheckApiBase(options.Api));
            var fromEnvironment = NonEmpty(Environment.GetEnvironmentVariable(Config.ApiEnvironmentVariable));
            if (fromEnvironment == null) return (sim, options, null);
            try
            {
                return (sim, options, Config.CheckApiBase(fromEnvironment));
            }
            catch (ArgumentException e)
            {
                throw new ArgumentException(Config.ApiEnvironmentVariable + ": " + e.Message, e);
            }
        }
        catch (ArgumentException e)
        {
            throw new DesktopOptionsException(e.Message);
        }
    }

    private static string? NonEmpty(string? s) => string.IsNullOrWhiteSpace(s) ? null : s;
}
