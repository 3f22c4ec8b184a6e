/*
 * Checks the simulated phone's errors as statistics: seeded devices are stepped through simulated
 * time, their errors against the known truth are pooled over all seeds, and the totals must fall
 * inside ranges. Time passes only through Step, so hours of use run without waiting. Each test
 * writes its figures to the output before it asserts, so they can be read when a range fails. A
 * change to the seeds, step lengths or durations changes the samples and may move a figure out of
 * its range.
 */
using Troveline.Platform.Ar;
using Troveline.Platform.Sim;
using Xunit.Abstractions;

namespace Troveline.Platform.Tests.Sim;

/// <summary>The simulated phone is as hard as a real one: a compass about 10° off in town with rare gross faults and a
/// calibration that wears, visual positioning that is sometimes confidently wrong, and AR tracking whose space jumps.</summary>
public sealed class SimPhoneFaultsTests(ITestOutputHelper output)
{
    private static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Rare events are too few in one run to judge, so the ranges apply to all six runs together,
    /// not to each seed.
    /// </summary>
    private static readonly long[] Seeds = [1, 2, 3, 4, 5, 6];

    // The south pavement of the street north of the first block row, in its middle, between facades and parked cars.
    private static SimWalk Pavement => new([(-120, 127.5), (130, 127.5)], loop: true);

    [Fact]
    public void The_compass_in_town_is_about_ten_degrees_off_with_rare_gross_faults_and_a_calibration_that_wears()
    {
        var errors = new List<double>();
        int faultSeconds = 0, degraded = 0, recovered = 0;
        foreach (var seed in Seeds)
        {
            using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
            d.Walk = Pavement;
            // The listener ignores its events; it is there to subscribe to the rotation vector,
            // while the test reads the compass state directly.
            d.Sensors.RegisterListener(new NullListener(), d.Sensors.RotationVectorSensor, Troveline.Platform.Sensors.SensorDelay.Game);
            bool wasDegraded = false;
            // 18,000 steps of 0.1 s make 30 minutes per seed, three hours in all.
            for (int i = 0; i < 10 * 1800; i++)
            {
                d.Step(0.1);
                var c = d.Compass;
                // Steps in a fault are counted once a second and kept out of the rms, which
                // describes ordinary error only. A fault over steps 15 to 44 is counted at 20, 30
                // and 40, so 3 s. The continue also leaves wasDegraded as it was before the fault.
                if (c.InFault) { if (i % 10 == 0) faultSeconds++; continue; }
                if (i % 10 == 0) errors.Add(c.LastErrorDeg);
                bool now = c.Calibration < SimCalibration.High;
                // Only changes count, not time spent: high, medium, medium, high gives one
                // degraded and one recovered.
                if (now && !wasDegraded) degraded++;
                if (!now && wasDegraded) recovered++;
                wasDegraded = now;
            }
        }
        double rms = Math.Sqrt(errors.Average(e => e * e));
        output.WriteLine($"compass on the pavement: rms {rms:0.0}°, {faultSeconds} s of gross faults in {Seeds.Length * 30} min, degraded {degraded}×, recovered {recovered}×");
        Assert.InRange(rms, 7, 14);
        Assert.InRange(faultSeconds, 5, 200);
        Assert.True(degraded >= 2 && recovered >= 1, $"degraded {degraded}×, recovered {recovered}×");
    }

    [Fact]
    public void Visual_positioning_is_about_a_metre_but_sometimes_confidently_wrong()
    {
        // Stands 1.5 m beyond the park's northern edge, facing 20° east of north and tilted up 5°.
        // Nothing moves the phone, so this pose stays the truth for the whole run.
        var pose = new SimPose(10, SimWorld.ParkHalfM + 1.5, 1.5, 20, 5, 0);
        var errors = new List<double>();
        int inside = 0, count = 0, wrong = 0;
        foreach (var seed in Seeds)
        {
            using var d = new SimDevice(new SimOptions { Seed = seed }, Start) { Truth = pose };
            var ar = d.Ar;
            ar.InitializeLoader();
            ar.StartSubsystems();
            ar.StartSession(true);
            for (double t = 0; t < 900; t += 0.1)
            {
                d.Step(0.1);
                if (ar.TrackingState != ArTrackingState.Tracking) continue;
                // Requested only while AR tracks, and again on each such step, so the mode is also
                // set after tracking has been lost and regained.
                ar.SetGeospatialMode(ArGeospatialMode.Enabled);
                // The first minute is left out of the figures, but the mode is already being
                // requested during it, so positioning has time to settle.
                if (ar.EarthTrackingState != ArTrackingState.Tracking || t < 60) continue;
                var p = ar.CameraGeospatialPose;
                // Back in metres east and north, the error is the plain horizontal distance to the
                // true pose.
                d.Geodesy.ToEastNorth(p.Latitude, p.Longitude, out var e, out var n);
                double err = Math.Sqrt((e - pose.East) * (e - pose.East) + (n - pose.North) * (n - pose.North));
                errors.Add(err);
                count++;
                // With a stated accuracy of 1.0 m, an error of 0.8 m is inside, 3.5 m is
                // confidently wrong, and 2 m counts as neither, so the two shares need not add up
                // to one.
                if (err <= p.HorizontalAccuracy) inside++;
                if (err > 3 * p.HorizontalAccuracy) wrong++;
                Assert.InRange(p.HorizontalAccuracy, 0.9, 1.3);
            }
        }
        errors.Sort();
        double median = errors[errors.Count / 2], honest = inside / (double)count, confidentlyWrong = wrong / (double)count;
        output.WriteLine($"visual positioning facing facades: median {median:0.00} m, inside its accuracy {honest:P0}, over 3× off {confidentlyWrong:P1}");
        Assert.InRange(median, 0.6, 1.3);
        Assert.InRange(honest, 0.6, 0.76);
        Assert.InRange(confidentlyWrong, 0.03, 0.2);
    }

    [Fact]
    public void Ar_tracking_yaw_drifts_with_signed_turning_and_its_space_jumps_now_and_then()
    {
        double oneWay = 0, sweeping = 0;
        var jumps = new List<double>();
        foreach (var seed in Seeds)
        {
            foreach (bool sweep in new[] { false, true })
            {
                using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
                var tracking = d.Tracking;
                // Timed jumps are off here so that the yaw drift measured comes from the turning;
                // the jumps are tested on a device of their own below.
                tracking.JumpEverySeconds = 0;
                tracking.Start(d.Truth);
                double start = tracking.YawDriftDeg;
                // Ten turns' worth of turning: one way round, or swept ±90° back and forth.
                for (double t = 0; t < 100; t += 0.05)
                {
                    // One way, 36° a second for 100 s adds up to 3600°. The sweep has a period of
                    // 40 s, so after two and a half periods it is back at yaw 0 and its signed
                    // turning cancels out.
                    double yaw = sweep ? 90 * Math.Sin(t * 36 * Math.PI / 180 / 4) : t * 36 % 360;
                    // Brings the sweep's negative half into 0–360: -90 becomes 270.
                    d.Truth = d.Truth with { YawDeg = (yaw + 360) % 360 };
                    d.Step(0.05);
                }
                // Absolute values are summed so that seeds drifting in opposite directions do not
                // cancel.
                if (sweep) sweeping += Math.Abs(tracking.YawDriftDeg - start);
                else oneWay += Math.Abs(tracking.YawDriftDeg - start);
            }
            using var j = new SimDevice(new SimOptions { Seed = seed }, Start);
            j.Tracking.Start(j.Truth);
            for (int i = 0; i < 200; i++)
            {
                var before = j.Tracking.Position;
                j.Tracking.Jump();
                j.Step(0.01);
                // The test leaves the phone still, so the distance between the two positions is
                // the jump. With 200 per seed, 1,200 samples stand behind the smallest, largest
                // and median.
                jumps.Add(System.Numerics.Vector3.Distance(before, j.Tracking.Position));
            }
        }
        output.WriteLine($"yaw drift after ten turns: {oneWay / Seeds.Length:0.0}° one way, {sweeping / Seeds.Length:0.0}° sweeping; jumps {jumps.Min():0.0}–{jumps.Max():0.0} m, median {jumps.Order().ElementAt(jumps.Count / 2):0.0} m");
        Assert.True(sweeping < oneWay / 3, $"sweeping drifted {sweeping / Seeds.Length:0.0}°, one way {oneWay / Seeds.Length:0.0}°");
        Assert.InRange(jumps.Min(), 1.9, 3);
        Assert.InRange(jumps.Max(), 30, 40.1);
        Assert.InRange(jumps.Order().ElementAt(jumps.Count / 2), 5, 12);
    }

    private sealed class NullListener : Troveline.Platform.Sensors.ISensorEventListener
    {
        public void OnSensorChanged(Troveline.Platform.Sensors.SensorEvent e) { }
        public void OnAccuracyChanged(Troveline.Platform.Sensors.Sensor sensor, int accuracy) { }
    }
}
