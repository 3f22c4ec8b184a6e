using Troveline.Platform;
using Troveline.Platform.Sim;

namespace Troveline.Desktop;

/// <summary>Steps the simulated phone once per frame with the frame's time step and the held keys, so its
/// fixes and sensor events follow the window's clock.</summary>
internal sealed class EmbeddedDeviceLayer(SimDevice device, Engine engine) : IEngineLayer
{
    public void Tick(double time, double dt) => device.Step(dt, engine.Keys);
}
