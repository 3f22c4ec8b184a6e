/*
 * Measures the simulated GPS, compass, visual positioning and AR tracking against the true pose
 * that the tests themselves set or walk. Helpers build a fresh SimDevice per seed, step it by hand
 * in simulated time and return samples; the tests then pool or compare these and assert ranges,
 * not exact values. Several tests repeat the same seeds with one error source switched off, to
 * show that this source causes the effect. The measured figures are written to the test output,
 * which helps when a range has to be retuned.
 */
using Troveline.Platform.Ar;
using Troveline.Platform.Sensors;
using Troveline.Platform.Sim;
using Xunit.Abstractions;

namespace Troveline.Platform.Tests.Sim;

/// <summary>The simulator's error models measured over seeded runs against the figures published for phones.</summary>
public sealed class SimErrorModelTests(ITestOutputHelper output)
{
    /// <summary>
    /// A fixed instant, so that no run depends on the day it is executed.
    /// </summary>
    private static readonly DateTime Start = new(2026, 6, 1, 9, 0, 0, DateTimeKind.Utc);
    /// <summary>
    /// Changing this list shifts the pooled quantiles, and the compass range must hold for each
    /// seed by itself.
    /// </summary>
    private static readonly long[] Seeds = [1, 2, 3, 4, 5, 6];

    /// <summary>Around the block east of the park, on the pavement along the facades.</summary>
    private static SimWalk Town => SimWalk.Rectangle(64.5, -51.5, 63, 103);
    /// <summary>
    /// The loop runs from -25 to 25 and from -20 to 20, centred on the origin, where the
    /// positioning test also places its open park.
    /// </summary>
    private static SimWalk Open => SimWalk.Rectangle(-25, -20, 50, 40);

    private readonly record struct FixSample(double ErrorM, double AccuracyM, double StepM, double MultipathM);

    /// <summary>
    /// Returns one sample per new GPS fix; a null walk leaves the phone standing. The setup runs
    /// before the first step, so a switch it flips holds for the whole run.
    /// </summary>
    private static List<FixSample> Fixes(long seed, SimWalk? walk, double seconds, Action<SimDevice>? setup = null)
    {
        using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
        d.Gps.OutageChance = 0;
        setup?.Invoke(d);
        if (walk != null) d.Walk = walk;
        var list = new List<FixSample>();
        Location? last = null;
        (double E, double N) lastPos = default;
        for (double t = 0; t < seconds; t += 0.1)
        {
            d.Step(0.1);
            // The device is stepped more often than fixes arrive. The same Location object seen
            // again means no new fix, so this keeps one fix from being counted several times.
            if (d.LastGpsReport is not { } l || ReferenceEquals(l, last)) continue;
            d.Geodesy.ToEastNorth(l.Latitude, l.Longitude, out var e, out var n);
            // The error is taken against the true position after this step, so during a walk any
            // lag in the fix counts as error too.
            double err = Math.Sqrt((e - d.Truth.East) * (e - d.Truth.East) + (n - d.Truth.North) * (n - d.Truth.North));
            double step = last == null ? 0 : Math.Sqrt((e - lastPos.E) * (e - lastPos.E) + (n - lastPos.N) * (n - lastPos.N));
            // The first 30 seconds are left out as settling time, but the previous fix is still
            // remembered below, so the first kept step is measured from its real predecessor.
            if (t > 30) list.Add(new FixSample(err, l.Accuracy, step, d.Gps.LastError.MultipathM));
            last = l;
            lastPos = (e, n);
        }
        return list;
    }

    /// <summary>
    /// Nearest rank without interpolation. Math.Round takes halves to the even number, so the
    /// median of six values has index 0.5 * 5 = 2.5, rounded to 2: the third smallest. An empty
    /// sequence throws on the index.
    /// </summary>
    private static double Quantile(IEnumerable<double> values, double q)
    {
        var s = values.OrderBy(v => v).ToArray();
        return s[(int)Math.Round(q * (s.Length - 1))];
    }

    [Fact]
    public void Gps_in_the_open_has_a_phones_error_and_small_fix_to_fix_jitter_from_its_smoothing()
    {
        // Standing still, so a step from one fix to the next is the chip's own jitter.
        var smooth = Seeds.SelectMany(s => Fixes(s, null, 600)).ToList();
        var raw = Seeds.SelectMany(s => Fixes(s, null, 600, d => d.Gps.Smoothing = false)).ToList();
        double r95 = Quantile(smooth.Select(f => f.ErrorM), 0.95), median = Quantile(smooth.Select(f => f.ErrorM), 0.5);
        double stepSmooth = Quantile(smooth.Select(f => f.StepM), 0.5), stepRaw = Quantile(raw.Select(f => f.StepM), 0.5);
        output.WriteLine($"open: median {median:0.00} m, 95 % {r95:0.00} m, step {stepSmooth:0.00} m smooth, {stepRaw:0.00} m raw");
        Assert.InRange(r95, 3.5, 6);
        // Steps are judged relative to the median error of the smoothed run. With a median of 2 m,
        // a smoothed step may be at most 0.7 m, while a raw one must lie between 1 and 4 m.
        Assert.InRange(stepSmooth / median, 0, 0.35);
        Assert.InRange(stepRaw / median, 0.5, 2);
    }

    [Fact]
    public void Gps_in_town_is_worse_with_multipath_excursions_and_an_accuracy_that_is_sometimes_optimistic()
    {
        var town = Seeds.SelectMany(s => Fixes(s, Town, 900)).ToList();
        var open = Seeds.SelectMany(s => Fixes(s, Open, 900)).ToList();
        // Same seeds and same walk with only multipath off, so the drop in the largest error can
        // be put down to it.
        var noMultipath = Seeds.SelectMany(s => Fixes(s, Town, 900, d => d.Gps.Multipath = false)).ToList();
        double townMedian = Quantile(town.Select(f => f.ErrorM), 0.5), townMax = town.Max(f => f.ErrorM);
        double townFar = town.Count(f => f.ErrorM > 15) / (double)town.Count;
        // Share of fixes whose true error lies within the radius they reported. The cast matters:
        // integer division would give 0 for any share below one.
        double inside(List<FixSample> l) => l.Count(f => f.ErrorM <= f.AccuracyM) / (double)l.Count;
        output.WriteLine($"town: median {townMedian:0.0} m, max {townMax:0.0} m, >15 m {townFar:P0}, inside accuracy {inside(town):P0}; open inside {inside(open):P0}; town without multipath max {noMultipath.Max(f => f.ErrorM):0.0} m");

        Assert.InRange(townMedian, 5, 11);
        Assert.InRange(townMax, 15, 45);
        // The lower bound demands a real tail of bad fixes, not one outlier; the upper bound keeps
        // them the exception.
        Assert.InRange(townFar, 0.02, 0.25);
        Assert.True(noMultipath.Max(f => f.ErrorM) < townMax - 5, "multipath makes the excursions");
        Assert.All(open, f => Assert.Equal(0, f.MultipathM));
        // A 68 % radius: honest in the open, optimistic where multipath pulls the fix away.
        Assert.InRange(inside(open), 0.58, 0.8);
        // The upper bound moves with the open result: if 68 % are inside in the open, at most 63 %
        // may be in town.
        Assert.InRange(inside(town), 0.35, inside(open) - 0.05);
        var excursions = town.Where(f => f.MultipathM > 10).ToList();
        Assert.NotEmpty(excursions);
        // Integer division makes this strict for odd counts: of 7 excursions at most 2 may be
        // inside.
        Assert.True(excursions.Count(f => f.ErrorM <= f.AccuracyM) < excursions.Count / 2, "during an excursion the accuracy mostly misses it");
    }

    /// <summary>
    /// Returns the true heading and the compass error at each step of a turning phone.
    /// </summary>
    private static List<(double Heading, double Error)> CompassSweep(long seed, Action<SimDevice>? setup = null)
    {
        using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
        // The deviation alone: no worn calibration and no gross fault in the way.
        d.Compass.Degrades = false;
        d.Compass.FaultEverySeconds = 0;
        setup?.Invoke(d);
        var r = new Recorder();
        // The recorder discards its events and only keeps the rotation vector sensor in use; the
        // figures come from LastErrorDeg.
        d.SensorManager.RegisterListener(r, d.SensorManager.GetDefaultSensor(SensorType.RotationVector)!, SensorDelay.Game);
        var list = new List<(double, double)>();
        // A slow full turn every 36 s in the open park, for five turns.
        for (double t = 0; t < 180; t += 0.05)
        {
            // Multiplied first, then wrapped: at t = 40 the heading is 400 % 360 = 40. Staying
            // below 360 keeps each sample within the eight sectors counted later.
            d.Truth = d.Truth with { YawDeg = t * 10 % 360 };
            d.Step(0.05);
            list.Add((d.Truth.YawDeg, d.Compass.LastErrorDeg));
        }
        d.Flush();
        return list;
    }

    private sealed class Recorder : ISensorEventListener
    {
        public void OnSensorChanged(SensorEvent e) { }
        public void OnAccuracyChanged(Sensor sensor, int accuracy) { }
    }

    // Half the spread of the mean error over eight heading sectors.
    private static double DeviationAmplitude(List<(double Heading, double Error)> sweep)
    {
        // Sector k spans 45 degrees, so heading 100 falls in sector 2. Averaging damps noise that
        // doesn't depend on heading, and a constant offset cancels in the subtraction: means from
        // -3 to 5 give 4. An empty sector would make Average throw, so a sweep must cover the full
        // circle.
        var means = Enumerable.Range(0, 8).Select(k => sweep.Where(s => (int)(s.Heading / 45) == k).Average(s => s.Error)).ToArray();
        return (means.Max() - means.Min()) / 2;
    }

    [Fact]
    public void The_compass_deviation_follows_the_heading_and_anomalies_sit_beside_cars()
    {
        // One amplitude per seed, not pooled: seeds whose deviations point different ways would
        // partly cancel in a common mean.
        var amplitudes = Seeds.Select(s => DeviationAmplitude(CompassSweep(s))).ToArray();
        var without = Seeds.Select(s => DeviationAmplitude(CompassSweep(s, d => d.Compass.Deviation = false))).ToArray();
        var error = Seeds.SelectMany(s => CompassSweep(s)).Select(x => Math.Abs(x.Error)).ToList();
        output.WriteLine($"deviation amplitude {string.Join(", ", amplitudes.Select(a => a.ToString("0.0")))}°; off {without.Max():0.0}°; median error {Quantile(error, 0.5):0.0}°");
        Assert.All(amplitudes, a => Assert.InRange(a, 2, 9));
        Assert.All(without, a => Assert.InRange(a, 0, 1.5));
        Assert.InRange(Quantile(error, 0.5), 1.5, 6);

        var world = SimWorld.Town;
        var car = world.Props.First(p => p.Kind == SimPropKind.Car && Math.Abs(p.North) > 100);
        Assert.Equal(0, world.MagneticDeflectionDeg(0, 0));
        // The pull must grow towards the car: moderate at 1.8 m from its centre, strong at 0.6 m.
        // Only the size is checked, as the sign depends on the side.
        Assert.InRange(Math.Abs(world.MagneticDeflectionDeg(car.East + 1.8, car.North)), 8, 60);
        Assert.InRange(Math.Abs(world.MagneticDeflectionDeg(car.East + 0.6, car.North)), 60, 180);
    }

    /// <summary>
    /// Holds the phone at one pose and collects the reported accuracy, plus how often the true
    /// error was within it. Steps without tracking add nothing, so the first entry is the first
    /// usable reading, not the one at time zero.
    /// </summary>
    private static (List<double> Accuracy, int Inside, int Count) Vps(long seed, SimPose pose, double seconds)
    {
        using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
        d.Truth = pose;
        var ar = d.Ar;
        ar.InitializeLoader();
        ar.StartSubsystems();
        ar.StartSession(true);
        var acc = new List<double>();
        int inside = 0, count = 0;
        for (double t = 0; t < seconds; t += 0.1)
        {
            d.Step(0.1);
            if (ar.TrackingState != ArTrackingState.Tracking) continue;
            // Geospatial mode is requested only once the session tracks, and Earth tracking is
            // checked after that.
            ar.SetGeospatialMode(ArGeospatialMode.Enabled);
            if (ar.EarthTrackingState != ArTrackingState.Tracking) continue;
            var p = ar.CameraGeospatialPose;
            d.Geodesy.ToEastNorth(p.Latitude, p.Longitude, out var e, out var n);
            double err = Math.Sqrt((e - pose.East) * (e - pose.East) + (n - pose.North) * (n - pose.North));
            acc.Add(p.HorizontalAccuracy);
            count++;
            if (err <= p.HorizontalAccuracy) inside++;
        }
        return (acc, inside, count);
    }

    [Fact]
    public void Visual_positioning_converges_facing_facades_honestly_and_not_in_the_open_park()
    {
        // On the pavement north of the park, looking at the facades across the street.
        var street = new SimPose(10, SimWorld.ParkHalfM + 1.5, 1.5, 20, 5, 0);
        var park = new SimPose(0, 0, 1.5, 0, 0, 0);
        // The scene is checked first, so a changed town map shows up here and not as a puzzling
        // accuracy failure below.
        Assert.True(SimWorld.Town.Coverage(street) > 0.4);
        Assert.Equal(0, SimWorld.Town.Coverage(park));
        int inside = 0, count = 0;
        foreach (var seed in Seeds)
        {
            var covered = Vps(seed, street, 60);
            Assert.InRange(covered.Accuracy[0], 9, 21);
            // 10 samples a second: down to about its metre within 20 s.
            Assert.InRange(covered.Accuracy[200], 0, 1.2);
            var open = Vps(seed, park, 60);
            // Even the best reading of the whole minute must stay poor, so a brief false
            // convergence fails as well.
            Assert.True(open.Accuracy.Min() > 9, "no coverage in the park");
            inside += covered.Inside + open.Inside;
            count += covered.Count + open.Count;
        }
        output.WriteLine($"true error inside the reported accuracy: {inside / (double)count:P0}");
        // Street and park samples are pooled by count. The lower bound catches accuracies that
        // promise too much, the upper one those that are needlessly wide.
        Assert.InRange(inside / (double)count, 0.55, 0.8);
    }

    [Fact]
    public void Ar_tracking_drifts_a_little_per_turn_and_per_metre_and_is_lost_only_on_fast_turns()
    {
        var perTurn = new List<double>();
        var perMetre = new List<double>();
        foreach (var seed in Seeds)
        {
            using var d = new SimDevice(new SimOptions { Seed = seed }, Start);
            d.Tracking.Start(d.Truth);
            // Taken as the baseline, so an initial offset isn't counted as drift from turning.
            double start = d.Tracking.YawDriftDeg;
            // Ten slow full turns on the spot, then 100 m straight north.
            for (double t = 0; t < 100; t += 0.05)
            {
                // 36 degrees a second for 100 seconds is 3600 degrees, the ten turns that the
                // drift is divided by.
                d.Truth = d.Truth with { YawDeg = t * 36 % 360 };
                d.Step(0.05);
            }
            perTurn.Add(Math.Abs(d.Tracking.YawDriftDeg - start) / 10);
            var before = d.Tracking.Position;
            var truth0 = d.Truth with { YawDeg = 0 };
            for (int i = 1; i <= 100; i++)
            {
                d.Truth = truth0 with { North = truth0.North + i };
                // One metre per 0.7 s is about 1.4 m/s, a walking pace.
                d.Step(0.7);
            }
            // Compares only the length of the tracked displacement, so the heading error left by
            // the turns doesn't matter. A length of 98.5 m gives 0.015.
            perMetre.Add(Math.Abs((d.Tracking.Position - before).Length() - 100) / 100);
        }
        output.WriteLine($"yaw drift per turn {string.Join(", ", perTurn.Select(v => v.ToString("0.00")))}°; scale {string.Join(", ", perMetre.Select(v => v.ToString("P1")))}");
        Assert.InRange(Quantile(perTurn, 0.5), 0.5, 2.5);
        Assert.InRange(Quantile(perMetre, 0.5), 0.002, 0.05);

        using var phone = new SimDevice(new SimOptions(), Start);
        var ar = phone.Ar;
        ar.InitializeLoader();
        ar.StartSubsystems();
        ar.StartSession(true);
        // 1.5 simulated seconds for the session to start tracking before the fast turn.
        for (int i = 0; i < 30; i++) phone.Step(0.05);
        Assert.Equal(ArTrackingState.Tracking, ar.TrackingState);
        // 300°/s: limited at once, lost after half a second, tracking again a moment after the turn stops.
        var seen = new List<ArTrackingState>();
        for (int i = 0; i < 20; i++)
        {
            // 15 degrees per 0.05 s step; the twenty steps last one second, long enough to go past
            // limited into lost.
            phone.Truth = phone.Truth with { YawDeg = (phone.Truth.YawDeg + 15) % 360 };
            phone.Step(0.05);
            seen.Add(ar.TrackingState);
        }
        Assert.Equal(ArTrackingState.Limited, seen[0]);
        Assert.Contains(ArTrackingState.None, seen);
        // The whole turn counts as a single loss, however many steps it stays lost.
        Assert.Equal(1, ar.TrackingLosses);
        for (int i = 0; i < 40; i++) phone.Step(0.05);
        Assert.Equal(ArTrackingState.Tracking, ar.TrackingState);
    }
}
