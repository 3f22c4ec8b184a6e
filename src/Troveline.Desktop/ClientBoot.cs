using Troveline.Client;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;
using Troveline.Service;

namespace Troveline.Desktop;

/// <summary>Starts the app: <see cref="Begin"/> checks the options and starts the embedded service on the pool,
/// <see cref="PendingBoot.Start"/> builds the app into the engine meanwhile, without waiting for it. Returns what
/// must be stopped at exit (the embedded service and the simulated device).</summary>
public static class ClientBoot
{
    /// <summary>Begin and start at once, on the frame thread.</summary>
    /// <exception cref="DesktopOptionsException">An app option or TROVELINE_API the app cannot use; the message
    /// is one line saying which and why.</exception>
    public static IAsyncDisposable? Start(Engine engine, string[] args) => Begin(args).Start(engine);

    /// <summary>Checks the options, opens the log and starts the embedded service (unless an address is
    /// configured) without waiting for it, so it comes up while the app is built and draws its first frames.</summary>
    /// <exception cref="DesktopOptionsException">As <see cref="Start"/> would throw it.</exception>
    public static PendingBoot Begin(string[] args)
    {
        var (sim, options, configured) = ReadOptions(args);
        var paths = options.Profile != null ? DevicePaths.Profile(options.Profile) : DevicePaths.Xdg("troveline");
        Log.AttachFile(Path.Combine(paths.StateDir, "troveline.log"));
        // From the pool: the log's first line pays for setting up the console, the file and the redactor.
        if (options.Profile is { } profile) _ = Task.Run(() => Log.Info("[Troveline] profile: files under " + profile));
        EmbeddedService? service = null;
        if (configured != null)
            Config.UseApiBase(configured);
        else
            service = EmbeddedService.Start(() => new ServiceOptions
            {
                DataDirectory = paths.DataDir,
                SeedDemo = !options.NoDemo,
                DemoLatitude = sim.Lat,
                DemoLongitude = sim.Lon,
                TileRenderer = new SimTileRenderer(SimWorld.Town, new SimGeodesy(sim.Lat, sim.Lon, sim.AltitudeM)).Render,
                StartStep = StartTrace.Enabled ? StartTrace.Mark : null,
            });
        return new PendingBoot(sim, paths, service, options.Tiles);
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
