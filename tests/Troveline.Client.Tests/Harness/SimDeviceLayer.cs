using Troveline.Platform;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Harness;

/// <summary>Steps the simulated phone with each frame of the headless host, then waits until its callbacks
/// have reached the app, so a test's frames and the phone stay in lockstep. A resting host wakes for its next report,
/// as the window's device layer asks.</summary>
internal sealed class SimDeviceLayer(SimDevice device, FrameClock clock) : IEngineLayer
{
    public void Tick(double time, double dt)
    {
        device.Step(dt);
        device.Flush();
        clock.WakeAt(time + (device.NextDue - device.Time));
    }
}
