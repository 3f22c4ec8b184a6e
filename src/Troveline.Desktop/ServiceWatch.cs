using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Render;

namespace Troveline.Desktop;

/// <summary>An engine layer that draws nothing: it lets the embedded service come up once the first frame is drawn
/// (or a second after the first tick, for a window that cannot draw yet), and once the service has failed to start,
/// the next frame throws that failure, so the program stops with it as it would have had it waited for the service.
/// The failure wakes a resting window.</summary>
internal sealed class ServiceWatch : IEngineLayer
{
    private const double LatestStartSeconds = 1;
    private readonly EmbeddedService _service;
    private readonly Engine _engine;
    private double _firstTick = double.NaN;
    private bool _started;

    public ServiceWatch(EmbeddedService service, Engine engine)
    {
        _service = service;
        _engine = engine;
        service.Starting.ContinueWith(_ => engine.Wake(), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void Tick(double time, double dt)
    {
        _service.ThrowIfFailed();
        if (_started) return;
        if (double.IsNaN(_firstTick)) _firstTick = time;
        if (_engine.FramesDrawn > 0 || time >= _firstTick + LatestStartSeconds)
        {
            _started = true;
            _service.Go();
        }
        else _engine.Clock.WakeAt(_firstTick + LatestStartSeconds);
    }

    public WindowChange? PlanFrame(GRRecordingContext? gpu) => WindowChange.None;
}
