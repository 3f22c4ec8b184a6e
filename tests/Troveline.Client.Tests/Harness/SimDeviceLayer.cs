using Troveline.Platform;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Harness;

/// <summary>Steps the simulated phone with each frame of the headless host, then waits until its callbacks
/// have reached the app, so a test's frames and the phone stay in lockstep.</summary>
internal sealed class SimDeviceLayer(SimDevice device) : IEngineLayer
{
    public void Tick(double time, double dt)
    {
        device.Step(dt);
        device.Flush();
    }
}
