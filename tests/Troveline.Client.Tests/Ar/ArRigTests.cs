/*
 * Tests the life of the AR rig on a simulated phone: starting, installing, failing, ending, depth
 * hiding and camera tracking. Phone() starts the app with an unreachable service and no position
 * fix, and Begin() only launches the rig's start routine; the routine moves on as a test steps the
 * app's frames. Waits such as the 45 s limit therefore pass in simulated time, and a test must
 * step far enough before it reads State, Message or Camera.
 */
using Troveline.Client.Ar;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Ar;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Ar;

/// <summary>
/// These tests touch static state, the log's sinks and ArRig.DepthHiding, so they must not run
/// beside other app tests; xunit runs one collection's classes in turn.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class ArRigTests
{
    /// <summary>
    /// Expected both when the camera is refused and when the install fails, since both end with the
    /// rig's wait running out.
    /// </summary>
    private const string CouldNotStart = "AR couldn't start. Check that Troveline may use the camera and that Google Play Services for AR is installed.";

    /// <summary>
    /// The caller's hooks run after the defaults, so a test can override them. Passing the same
    /// profile folder twice lets stored preferences carry over from one run to the next.
    /// </summary>
    private static AppHarness Phone(Action<SimDevice>? device = null, Action<Preferences>? prefs = null, string? profile = null) =>
        AppHarness.Start(new HarnessOptions
        {
            ApiBase = AppHarness.Unreachable,
            Prefs = p => { p.SetString("tl.token", "t"); prefs?.Invoke(p); },
            Device = d => { d.NoFix = true; device?.Invoke(d); },
            ProfileDir = profile,
        });

    private static void Begin(AppHarness h) => h.OnFrame(() => h.App.Ar.StartRoutine(h.App.Ar.Begin()));

    /// <summary>
    /// Each row gives the phone's AR support, the seconds to step, and the state and message
    /// expected then. The rows at 44 s and 46 s stand on either side of the 45 s limit.
    /// </summary>
    public static TheoryData<SimArSupport, double, ArRig.Status, string> Outcomes => new()
    {
        { SimArSupport.Supported, 2, ArRig.Status.Running, "" },
        { SimArSupport.Unsupported, 2, ArRig.Status.Unsupported, "This phone doesn't support ARCore." },
        { SimArSupport.NoLoader, 2, ArRig.Status.Unsupported, "This phone can't run AR (no ARCore support)." },
        { SimArSupport.NotConfigured, 2, ArRig.Status.Unsupported, "AR isn't set up in this build." },
        // The session stops at "none" and the rig waits out its 45 s before giving up.
        { SimArSupport.CameraRefused, 44, ArRig.Status.Starting, "Starting the camera..." },
        { SimArSupport.CameraRefused, 46, ArRig.Status.Failed, CouldNotStart },
        { SimArSupport.InstallFails, 46, ArRig.Status.Failed, CouldNotStart },
    };

    [Theory]
    [MemberData(nameof(Outcomes))]
    public void Begin_ends_in_the_state_and_message_of_the_phone(SimArSupport support, double seconds, ArRig.Status state, string message)
    {
        var info = new List<string>();
        void Sink(LogLevel l, string m) { if (l == LogLevel.Info && m.StartsWith("[Troveline] AR: ", StringComparison.Ordinal)) info.Add(m); }
        // The sink is added before the app starts so that no line is missed. Log is static, so the
        // finally block must remove it or it would go on collecting during later tests.
        Log.AddSink(Sink);
        try
        {
            using var h = Phone(d => d.Ar.Support = support);
            Begin(h);
            h.StepSeconds(seconds);
            Assert.Equal((state, message), (h.App.Ar.State, h.App.Ar.Message));
            bool failed = state is ArRig.Status.Unsupported or ArRig.Status.Failed;
            // A failure is logged exactly once, with the message the user sees; starting and
            // running log nothing with this prefix.
            Assert.Equal(failed ? ["[Troveline] AR: " + message] : [], info);
            // A failed start leaves no session behind.
            Assert.Equal(failed ? null : "AR Session", h.Engine.Scene.Find("AR Session")?.Name);
        }
        finally { Log.RemoveSink(Sink); }
    }

    [Fact]
    public void Installing_the_services_shows_its_message_then_runs()
    {
        // The checks fall at 0.1 s, 3.1 s and 12.1 s: before the install shows, during its 10 s,
        // and after it has finished.
        using var h = Phone(d => { d.Ar.Support = SimArSupport.NeedsInstall; d.Ar.InstallSeconds = 10; });
        Begin(h);
        h.StepSeconds(0.1);
        Assert.Equal((ArRig.Status.Starting, "Starting the camera..."), (h.App.Ar.State, h.App.Ar.Message));
        h.StepSeconds(3);
        Assert.Equal((ArRig.Status.Starting, "Installing Google Play Services for AR..."), (h.App.Ar.State, h.App.Ar.Message));
        h.StepSeconds(9);
        Assert.Equal((ArRig.Status.Running, ""), (h.App.Ar.State, h.App.Ar.Message));
        Assert.True(h.App.Ar.Tracking);
        Assert.NotNull(h.App.Ar.Camera);
    }

    [Fact]
    public void Still_installing_after_45_seconds_counts_as_running()
    {
        // The install outlasts the rig's wait, so at 46 s the rig reports Running although there
        // is no tracking yet.
        using var h = Phone(d => { d.Ar.Support = SimArSupport.NeedsInstall; d.Ar.InstallSeconds = 120; });
        Begin(h);
        h.StepSeconds(44);
        Assert.Equal(ArRig.Status.Starting, h.App.Ar.State);
        h.StepSeconds(2);
        Assert.Equal((ArRig.Status.Running, ""), (h.App.Ar.State, h.App.Ar.Message));
        Assert.False(h.App.Ar.Tracking);
    }

    [Fact]
    public void A_second_Begin_while_starting_leaves_one_session()
    {
        using var h = Phone();
        Begin(h);
        // One frame lets the first routine get under way, so the second Begin meets a start in
        // progress.
        h.Step();
        Begin(h);
        h.StepSeconds(2);
        Assert.Equal(ArRig.Status.Running, h.App.Ar.State);
        // Assert.Single fails on none as well as on two, so this also proves that the second Begin
        // did not remove the session for good.
        Assert.Single(h.Engine.Scene.Roots, o => o.Name == "AR Session");
        Assert.Single(h.Engine.Scene.Roots, o => o.Name == "AR Origin");
    }

    [Fact]
    public void End_while_starting_turns_off_and_after_a_failure_keeps_it()
    {
        using var h = Phone(d => d.Ar.Support = SimArSupport.NeedsInstall);
        Begin(h);
        h.StepSeconds(1);
        Assert.Equal(ArRig.Status.Starting, h.App.Ar.State);
        h.OnFrame(h.App.Ar.End);
        // Long enough for a leftover routine to act, had End not stopped it from having an effect.
        h.StepSeconds(20);
        // The old routine does not come back to life once its session is gone.
        Assert.Equal((ArRig.Status.Off, (object?)null), (h.App.Ar.State, (object?)h.App.Ar.Camera));
        Assert.Null(h.Engine.Scene.Find("AR Session"));
        Assert.False(h.Device.Ar.LoaderActive);

        h.Device.Ar.Support = SimArSupport.Unsupported;
        Begin(h);
        h.StepSeconds(2);
        h.OnFrame(h.App.Ar.End);
        // End turns a start in progress to Off, but leaves a failure's state and message in place
        // so the reason can still be shown.
        Assert.Equal((ArRig.Status.Unsupported, "This phone doesn't support ARCore."), (h.App.Ar.State, h.App.Ar.Message));

        // A new Begin starts from scratch.
        h.Device.Ar.Support = SimArSupport.Supported;
        Begin(h);
        h.StepSeconds(2);
        Assert.Equal((ArRig.Status.Running, ""), (h.App.Ar.State, h.App.Ar.Message));
    }

    [Fact]
    public void Depth_hiding_turned_on_during_a_session_adds_occlusion_once_and_then_only_toggles_it()
    {
        // A stored 0 turns depth hiding off before the rig is built, so the camera begins without
        // an occlusion manager.
        using var h = Phone(prefs: p => p.SetInt(ArRig.DepthHidingKey, 0));
        Begin(h);
        h.StepSeconds(2);
        var camera = h.App.Ar.Camera!;
        Assert.Null(camera.GetComponent<ArOcclusionManager>());
        Assert.False(camera.BackgroundDepth);

        h.OnFrame(() => h.App.Ar.SetDepthHiding(true));
        h.Step();
        var occlusion = camera.GetComponent<ArOcclusionManager>()!;
        Assert.True(camera.BackgroundDepth);
        Assert.Equal(ArBackgroundOrder.BeforeOpaques, camera.GetComponent<ArCameraManager>()!.RequestedBackgroundOrder);

        h.OnFrame(() => h.App.Ar.SetDepthHiding(false));
        h.Step();
        Assert.False(camera.BackgroundDepth);
        h.OnFrame(() => h.App.Ar.SetDepthHiding(true));
        h.Step();
        Assert.True(camera.BackgroundDepth);
        // Switching off must leave the component in place: the second switch-on has to find the
        // same object, and no second one may be added.
        Assert.Same(occlusion, camera.GetComponent<ArOcclusionManager>());
        Assert.Single(camera.Object.Components, c => c is ArOcclusionManager);
    }

    [Fact]
    public void Depth_hiding_is_on_after_a_fresh_install_and_survives_a_restart()
    {
        var profile = Directory.CreateTempSubdirectory("tl-ar-").FullName;
        try
        {
            // The inner using closes the first app before the second opens the same profile
            // folder, so the second reads what the first one stored.
            using (var h = Phone(profile: profile))
            {
                // With nothing stored yet, the setting counts as on.
                Assert.True(ArRig.DepthHiding);
                Begin(h);
                h.StepSeconds(2);
                Assert.NotNull(h.App.Ar.Camera!.GetComponent<ArOcclusionManager>());
                h.OnFrame(() => h.App.Ar.SetDepthHiding(false));
            }
            using (var h = Phone(profile: profile))
            {
                Assert.False(ArRig.DepthHiding);
                Begin(h);
                h.StepSeconds(2);
                Assert.Null(h.App.Ar.Camera!.GetComponent<ArOcclusionManager>());
            }
        }
        finally { Directory.Delete(profile, true); }
    }

    [Fact]
    public void The_camera_follows_the_tracked_phone_and_the_overlay_camera_its_projection()
    {
        using var h = Phone();
        Begin(h);
        h.StepSeconds(2);
        var camera = h.App.Ar.Camera!;
        // The main camera must skip layers 5, 29 and 30. Layer 30 is drawn by the overlay camera
        // instead, and would otherwise appear twice.
        Assert.Equal(0, camera.CullingMask & ((1 << 5) | (1 << 29) | (1 << 30)));
        h.Device.Truth = h.Device.Truth with { East = h.Device.Truth.East + 3 };
        h.Step(2);
        // Without a pose p stays zero, and the length check below then fails instead of passing by
        // accident.
        var p = h.Device.Ar.TryGetCameraPose(out var position, out _) ? position : default;
        Assert.Equal(p, camera.Object.LocalPosition);
        // The phone was moved 3 m east, so the camera should be within half a metre of that
        // distance from its origin.
        Assert.InRange(p.Length(), 2.5f, 3.5f);
        var overlay = camera.Object.Find("AR Overlay Camera")!.GetComponent<Troveline.Platform.Scene.Camera>()!;
        // A depth one higher draws the overlay after the main camera, and an equal field of view
        // keeps beams and labels lined up with their models.
        Assert.Equal((1 << 30, camera.FieldOfView, camera.Depth + 1), (overlay.CullingMask, overlay.FieldOfView, overlay.Depth));
    }
}
