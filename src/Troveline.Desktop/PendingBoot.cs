using Troveline.Client;
using Troveline.Platform;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Media;
using Troveline.Platform.Render;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Desktop;

/// <summary>A boot whose options are checked and whose embedded service is starting: <see cref="Start"/> it once
/// the window is up, or dispose it when the window never came.</summary>
public sealed class PendingBoot : IAsyncDisposable
{
    private readonly SimOptions _sim;
    private readonly DevicePaths _paths;
    private readonly string? _tiles;
    private EmbeddedService? _service;

    internal PendingBoot(SimOptions sim, DevicePaths paths, EmbeddedService? service, string? tiles = null)
    {
        _sim = sim;
        _paths = paths;
        _service = service;
        _tiles = tiles;
    }

    /// <summary>Builds the simulated device and the app into the engine without waiting for the service: its
    /// address is known already, and the app's first requests wait for it in its socket's backlog. A service that
    /// fails to start stops the run at the next frame. Runs on the frame thread.</summary>
    public IAsyncDisposable Start(Engine engine)
    {
        var service = _service;
        _service = null;
        var device = new SimDevice(_sim);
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
            var chooser = new InAppFileChooser(UiLayer.Of(engine), recentFile: Path.Combine(_paths.ConfigDir, "recent-folders.txt"));
            // The phone's camera takes what the simulated camera sees from the phone's pose.
            var camera = new CameraCapture(engine, UiLayer.Of(engine), cameraImage.TakePhoto, _paths.CacheDir);
            // The embedded service draws the simulated town's streets: the map and the camera view show one place.
            var demoTiles = service != null ? service.Address + "/tiles/{z}/{x}/{y}.png" : null;
            App.Boot(new AppHost
            {
                Engine = engine, Paths = _paths, Sensors = device, FilePicker = chooser, Camera = camera, Ar = device.Ar,
                TileSource = _tiles, DemoTileSource = demoTiles,
            });
            // A dropped file goes to an open chooser first, else to the screen (an open locker adds it).
            engine.AddDropHandler(path => App.I.FileDropped(path));
            engine.AddDropHandler(chooser.Drop);
            // Last, so the device panel (F2, and the location settings) lies over the app.
            engine.AddLayer(new SimDevicePanel(engine, device));
            if (service != null)
            {
                // Before the first frame, whose update sends the app's first requests.
                var address = Config.UseApiBase(service.Address);
                var dataDir = _paths.DataDir;
                service.Starting.ContinueWith(t => Log.Info("[Troveline] service: embedded at " + address + ", data in " + dataDir),
                    CancellationToken.None, TaskContinuationOptions.OnlyOnRanToCompletion, TaskScheduler.Default);
                engine.AddLayer(new ServiceWatch(service, engine));
            }
        }
        catch
        {
            Task.Run(async () => await new EmbeddedRun(service, device).DisposeAsync()).GetAwaiter().GetResult();
            throw;
        }
        return new EmbeddedRun(service, device);
    }

    /// <summary>Stops the service of a boot that never started.</summary>
    public async ValueTask DisposeAsync()
    {
        var service = _service;
        _service = null;
        if (service != null) await service.DisposeAsync();
        Log.DetachFile();
    }
}
