using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Render;

namespace Troveline.Desktop;

/// <summary>An engine layer that draws nothing: once the embedded service has failed to start, the next frame
/// throws that failure, so the program stops with it as it would have had it waited for the service. The failure
/// wakes a resting window.</summary>
internal sealed class ServiceWatch : IEngineLayer
{
    private readonly EmbeddedService _service;

    public ServiceWatch(EmbeddedService service, Engine engine)
    {
        _service = service;
        service.Starting.ContinueWith(_ => engine.Wake(), CancellationToken.None, TaskContinuationOptions.OnlyOnFaulted, TaskScheduler.Default);
    }

    public void Tick(double time, double dt) => _service.ThrowIfFailed();

    public WindowChange? PlanFrame(GRRecordingContext? gpu) => WindowChange.None;
}
