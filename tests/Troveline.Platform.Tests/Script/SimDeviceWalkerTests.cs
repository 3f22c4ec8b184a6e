/*
 * Checks that SimDeviceWalker moves a simulated phone for a script. StartWalk takes an offset in
 * metres east and north from where the phone stands, and the tests then call Step on the device
 * until Arrived turns true. A walker whose device lookup returns null throws from StartWalk.
 */
using Troveline.Platform.Script;
using Troveline.Platform.Sim;

namespace Troveline.Platform.Tests.Script;

public class SimDeviceWalkerTests
{
    /// <summary>
    /// Returns the number of 0.1 s steps taken. The cap turns a walk that never arrives into a
    /// failed range check instead of a hang.
    /// </summary>
    private static int StepUntilArrived(SimDevice device, IScriptWalker walker)
    {
        int steps = 0;
        while (!walker.Arrived && steps < 10_000)
        {
            device.Step(0.1);
            steps++;
        }
        return steps;
    }

    [Theory]
    [InlineData(14, 0, 90)]
    [InlineData(-7, -7, 225)]
    public void The_phone_walks_from_where_it_stands_at_walking_pace_and_ends_facing_its_way(double east, double north, double heading)
    {
        using var device = new SimDevice(new SimOptions());
        device.Truth = SimPose.Start with { East = 5, North = 2, PitchDeg = -10 };
        var walker = new SimDeviceWalker(device);

        walker.StartWalk(east, north);
        int steps = StepUntilArrived(device, walker);

        double seconds = Math.Sqrt(east * east + north * north) / walker.SpeedMps;
        // At 1.4 m/s, for instance, 14 m would take 10 s, so 100 or 101 steps pass.
        Assert.InRange(steps, (int)Math.Floor(seconds / 0.1), (int)Math.Ceiling(seconds / 0.1) + 1);
        var t = device.Truth;
        Assert.Equal((5 + east, 2 + north), (Math.Round(t.East, 6), Math.Round(t.North, 6)));
        Assert.Equal(heading, t.YawDeg, 6);
        // The walk turns the yaw only; height and the pitch set above must survive it.
        Assert.Equal((1.5, -10.0), (t.Up, t.PitchDeg));
        Assert.Null(device.Walk);
    }

    [Fact]
    public void Halfway_the_phone_is_between_the_ends_and_a_zero_walk_arrives_at_once()
    {
        using var device = new SimDevice(new SimOptions());
        var walker = new SimDeviceWalker(device);

        walker.StartWalk(0, 28);
        for (int i = 0; i < 100; i++) device.Step(0.1);
        Assert.False(walker.Arrived);
        Assert.InRange(device.Truth.North, 13, 15);

        walker.StartWalk(0, 0);
        Assert.True(walker.Arrived);
    }

    [Fact]
    public void Without_a_device_a_walk_says_why()
    {
        var walker = new SimDeviceWalker(() => null);
        var e = Assert.Throws<InvalidOperationException>(() => walker.StartWalk(1, 1));
        Assert.Contains("no simulated device", e.Message);
    }
}
