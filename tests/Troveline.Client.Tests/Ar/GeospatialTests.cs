/*
 * Tests the geospatial service through a simulated phone: consent, start-up, accuracy levels,
 * status text, ageing of poses and failures. Most tests build a phone with a stored consent
 * answer, start the AR rig's routine with Run, step simulated time, and then read the state and
 * pose from the rig's Geo object. The last test drives the consent notice instead and follows the
 * stored answer from unasked to refused to allowed.
 */
using System.Globalization;
using Troveline.Client.Ar;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Ar;

/// <summary>
/// Tests in one xUnit collection do not run in parallel. That matters here because the consent
/// answer and the log sinks are static and would leak between tests running side by side.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class GeospatialTests
{
    /// <summary>
    /// Consent is 0 for never asked, 1 for allowed and 2 for "Not now". The device callback adjusts
    /// the simulated phone for a test.
    /// </summary>
    private static AppHarness Phone(int consent, Action<SimDevice>? device = null) => AppHarness.ArPhone(consent, device);

    /// <summary>
    /// Starts the rig inside a frame, as app code would, then lets time pass. With 0 seconds the
    /// caller steps the frames itself. The returned object is the live one, so later steps change
    /// what it reports.
    /// </summary>
    private static Geospatial Run(AppHarness h, double seconds)
    {
        h.OnFrame(() => h.App.Ar.StartRoutine(h.App.Ar.Begin()));
        h.StepSeconds(seconds);
        return h.App.Ar.Geo;
    }

    /// <summary>
    /// Only the two accuracies vary; the rest stays fixed, so the quality levels are judged on
    /// these alone.
    /// </summary>
    private static GeoPose Pose(double horizontalM, double yawDeg) => new(0, 0, 0, 0, horizontalM, 1, yawDeg, false, 0);

    /// <summary>
    /// Both accuracies must pass for a level. Usable includes its limits of 15 m and 25°, so 15.1 m
    /// fails even with a good 10° yaw. Precise includes 15° of yaw and has its distance limit
    /// between 4.9 and 5.1 m.
    /// </summary>
    [Theory]
    [InlineData(14.9, 24, true, false)]
    [InlineData(4.9, 15, true, true)]
    [InlineData(5.1, 15, true, false)]
    [InlineData(5, 15.1, true, false)]
    [InlineData(15, 25, true, false)]
    [InlineData(15.1, 10, false, false)]
    [InlineData(10, 25.1, false, false)]
    public void Quality_levels_at_their_thresholds(double horizontalM, double yawDeg, bool usable, bool precise)
    {
        Assert.Equal((usable, precise), (Geospatial.IsUsable(Pose(horizontalM, yawDeg)), Geospatial.IsPrecise(Pose(horizontalM, yawDeg))));
    }

    /// <summary>
    /// Never asked and refused must behave alike: only an explicit yes may create the service's
    /// scene object.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(2)]
    public void Without_consent_nothing_of_the_service_is_attached(int consent)
    {
        using var h = Phone(consent);
        var geo = Run(h, 6);
        Assert.Equal((Geospatial.State.Off, ""), (geo.Current, geo.Describe()));
        Assert.Null(h.Engine.Scene.Find("Geospatial"));
        Assert.False(geo.TryGetPose(out _));
    }

    [Theory]
    [InlineData(SimGeospatialSupport.Unsupported, Geospatial.State.Unsupported, "Precise: not on this phone")]
    [InlineData(SimGeospatialSupport.NotAuthorized, Geospatial.State.NotAuthorized, "Precise: not set up yet")]
    [InlineData(SimGeospatialSupport.Error, Geospatial.State.Error, "Precise: unavailable (ErrorInternal)")]
    public void Service_failures_show_in_the_state_and_leave_the_session_running(SimGeospatialSupport support, Geospatial.State state, string text)
    {
        using var h = Phone(1, d => d.Ar.Geospatial = support);
        var geo = Run(h, 6);
        Assert.Equal((state, text), (geo.Current, geo.Describe()));
        Assert.False(geo.TryGetPose(out _));
        // The rig must keep running, since AR still works without the geospatial service.
        Assert.Equal(ArRig.Status.Running, h.App.Ar.State);
    }

    [Fact]
    public void The_mode_settles_for_3_seconds_before_the_first_pose()
    {
        using var h = Phone(1, d => d.Ar.Vps.Fixed = (2.0, 7.5));
        var geo = Run(h, 0);
        double? enabledAt = null, trackingAt = null;
        // The step limit makes a service that never tracks fail the assertions below instead of
        // looping forever.
        for (int i = 0; i < 600 && trackingAt == null; i++)
        {
            h.Step();
            // Notes the first step at which the Earth state stops reporting the mode as disabled;
            // the settling time counts from here.
            if (enabledAt == null && h.Device.Ar.EarthState != ArEarthState.ErrorGeospatialModeDisabled) enabledAt = h.Host.Time;
            if (enabledAt == null || geo.Current != Geospatial.State.Tracking) Assert.False(geo.TryGetPose(out _));
            if (geo.Current == Geospatial.State.Tracking) trackingAt = h.Host.Time;
            else if (enabledAt != null) Assert.Equal("Precise: starting", geo.Describe());
        }
        Assert.NotNull(enabledAt);
        // The lower bound allows only for floating-point error. The upper one adds two and a half
        // sixtieths of a second, about 3.04 s in all, because states are seen only once per step.
        Assert.InRange(trackingAt!.Value - enabledAt.Value, 3 - 1e-6, 3 + 2.5 / 60);
        Assert.True(geo.TryGetPose(out var pose));
        Assert.Equal((2.0, 7.5), (Math.Round(pose.HorizontalAccuracyM, 6), Math.Round(pose.YawAccuracyDeg, 6)));
        // Upright, facing north: the heading is the camera's, close to the truth's 0° within the yaw error.
        Assert.False(pose.UsedTop);
        // Folds the heading around north, so 358° counts as 2° off and not 358°.
        Assert.InRange(Math.Min(pose.HeadingDeg, 360 - pose.HeadingDeg), 0, 30);
    }

    /// <summary>
    /// Whole numbers round halves to the even neighbour: 7.5 gives 8, but 6.5 gives 6 and 16.5
    /// gives 16. The state uses the unrounded values, so 14.96 m is still within 15 m. In the last
    /// row the 30° yaw alone keeps the state at Localizing.
    /// </summary>
    [Theory]
    [InlineData(2.0, 7.5, "Tracking", "Precise ±2.0 m, 8°")]
    [InlineData(2.0, 6.5, "Tracking", "Precise ±2.0 m, 6°")]
    [InlineData(14.96, 25, "Tracking", "Precise ±15.0 m, 25°")]
    [InlineData(16.5, 10, "Localizing", "Precise: ±16 m, improving")]
    [InlineData(10, 30, "Localizing", "Precise: ±10 m, improving")]
    public void Describe_reads_the_pose_accuracies(double horizontalM, double yawDeg, string state, string text)
    {
        // The expected texts contain a decimal point, which a machine with a decimal comma could
        // print differently. The old culture is put back even when an assertion fails.
        var culture = CultureInfo.CurrentCulture;
        CultureInfo.CurrentCulture = CultureInfo.InvariantCulture;
        try
        {
            using var h = Phone(1, d => d.Ar.Vps.Fixed = (horizontalM, yawDeg));
            var geo = Run(h, 6);
            Assert.Equal((state, text), (geo.Current.ToString(), geo.Describe()));
        }
        finally { CultureInfo.CurrentCulture = culture; }
    }

    [Fact]
    public void Losing_tracking_keeps_the_pose_until_it_ages_out()
    {
        using var h = Phone(1, d => d.Ar.Vps.Fixed = (3, 5));
        var geo = Run(h, 6);
        Assert.Equal(Geospatial.State.Tracking, geo.Current);

        // Nothing reads the service any more (the rig is paused): the state stays, the pose grows old.
        h.App.Ar.Enabled = false;
        // After 0.8 s without an update the pose is still handed out; after 1.2 s in all it is
        // not, so the age limit lies between the two.
        h.StepSeconds(0.8);
        Assert.True(geo.TryGetPose(out _));
        h.StepSeconds(0.4);
        Assert.Equal(Geospatial.State.Tracking, geo.Current);
        // The call returns false yet still fills in the last pose, so callers must check the
        // result before using the value.
        Assert.False(geo.TryGetPose(out var old));
        Assert.Equal(3, old.HorizontalAccuracyM, 6);
        h.App.Ar.Enabled = true;

        // Spinning the phone loses AR tracking: the service localizes without a fresh pose.
        for (int i = 0; i < 90; i++)
        {
            // Turns 8° per step, two full turns over the loop.
            h.Device.Truth = h.Device.Truth with { YawDeg = (h.Device.Truth.YawDeg + 8) % 360 };
            h.Step();
        }
        Assert.Equal((Geospatial.State.Localizing, "Precise: looking around"), (geo.Current, geo.Describe()));
        Assert.False(geo.HasPose);
    }

    [Fact]
    public void A_failing_service_call_is_an_error_named_by_its_type_and_logged_and_the_session_runs_on()
    {
        var warnings = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Warning) warnings.Add(m); }
        // The sink is static state, so it is removed in the finally block; otherwise it would go
        // on collecting from later tests.
        Log.AddSink(Sink);
        try
        {
            using var h = Phone(1);
            // Must be swapped in before Run begins the session, so that the whole start-up goes
            // through the failing device.
            h.App.Ar.Device = new FailingPoseDevice(h.Device.Ar);
            var geo = Run(h, 6);
            Assert.Equal((Geospatial.State.Error, "InvalidOperationException"), (geo.Current, geo.Detail));
            Assert.Equal("Precise: unavailable (InvalidOperationException)", geo.Describe());
            // Exactly one such warning over 6 seconds of frames: the failure is not logged again
            // on each frame.
            Assert.Single(warnings, w => w == "[Troveline] Geospatial: the pose buffer was released");
            Assert.False(geo.TryGetPose(out _));
            Assert.True(h.App.Ar.Tracking);
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void The_finder_asks_once_and_the_pin_asks_after_every_Not_now()
    {
        using var h = Phone(0);
        // The argument is true for the pin screen, which asks until allowed, and false for the
        // finder, which asks only while no answer is stored.
        Assert.Equal((true, true), (GeoNotice.NeededFor(false), GeoNotice.NeededFor(true)));
        int answered = 0;
        h.OnFrame(() => GeoNotice.Show(h.App, () => answered++));
        h.Step();
        Assert.True(h.Shows("Precise positioning"));
        Assert.True(h.Shows("Where Google Street View has coverage, Troveline can match the camera view to Google's imagery to find exactly where you stand and which way you face."));
        Assert.True(h.Shows("To power this session, Google will process visual data from your camera and your location. Without it, Troveline uses GPS and the compass, good to a few metres."));
        h.Tap("Learn more");
        // Reading more is not an answer: the notice stays open and the callback has not run.
        Assert.Equal([GeoNotice.LearnMoreAddress], h.Browser.Opened);
        Assert.True(h.App.OverlayOpen);

        h.Tap("Not now");
        h.Step();
        // The callback also runs on a refusal, so a waiting screen can go on without the service.
        Assert.Equal((1, 2, false), (answered, Geospatial.Consent, h.App.OverlayOpen));
        Assert.Equal((false, true), (GeoNotice.NeededFor(false), GeoNotice.NeededFor(true)));

        h.OnFrame(() => GeoNotice.Show(h.App, () => answered++));
        h.Step();
        h.Tap("Use precise positioning");
        h.Step();
        Assert.Equal((2, 1), (answered, Geospatial.Consent));
        Assert.Equal((false, false), (GeoNotice.NeededFor(false), GeoNotice.NeededFor(true)));
    }
}
