using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Render;

namespace Troveline.Desktop;

/// <summary>An engine layer that draws nothing: once the embedded service has failed to start, the next frame
/// throws that failure, so the program stops with it as it would have had it waited for the service.</summary>
internal sealed class ServiceWatch(EmbeddedService service) : IEngineLayer
{
    public void Tick(double time, double dt) => service.ThrowIfFailed();

    public WindowChange? PlanFrame(GRRecordingContext? gpu) => WindowChange.None;
}
