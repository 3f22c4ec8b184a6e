/*
 * Tests the screen that places a pin from a precise geospatial pose, by tapping its buttons and
 * reading its hint on a simulated phone. Each test opens the screen with a callback that collects
 * chosen poses, steps time while the simulated accuracy changes, and checks the hint, the Use
 * button and what was handed back. Some tests also open the finder screen, because both share the
 * stored consent answer.
 */
using Troveline.Client.Ar;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ar;

[Collection(AppCollection.Name)]
public sealed class PinScreenTests
{
    private const string Consent = "Precise positioning";
    private const string Off = "Precise positioning is off for this phone. Go back and place it with GPS, or open this screen again to switch it on.";
    private const string Look = "Point the camera at buildings, shop fronts and signs around you, moving slowly.";
    /// <summary>
    /// Starts with a line break because it is appended to the Look hint rather than replacing it.
    /// </summary>
    private const string Coverage = "\nStill nothing? Precise placement needs Google Street View coverage here.";

    /// <summary>
    /// Receives the poses the screen hands back. xUnit creates a new instance for each test, so it
    /// starts empty.
    /// </summary>
    private readonly List<GeoPose> _chosen = [];

    private static AppHarness Phone(int consent, Action<SimDevice>? device = null) => AppHarness.ArPhone(consent, device);

    /// <summary>
    /// Pushes the screen inside a frame and steps once, so that its nodes exist before a test looks
    /// them up.
    /// </summary>
    private PinScreen Open(AppHarness h)
    {
        var pin = new PinScreen(_chosen.Add);
        h.OnFrame(() => h.App.Push(pin));
        h.Step();
        return pin;
    }

    /// <summary>
    /// Finds the hint by its node path, so renaming a node on that path makes this throw.
    /// </summary>
    private static string Hint(AppHarness h) => h.Ui.FindByPath("safe-area/screens/PinScreen/hint")!.Get<UiText>()!.Text;

    /// <summary>
    /// The tap target sits on the parent of the label's node, not on the label itself.
    /// </summary>
    private static bool UseEnabled(AppHarness h) => h.Ui.FindText("Use this spot")!.Node.Parent!.Get<UiTapTarget>()!.Interactable;

    [Fact]
    public void The_pin_asks_for_consent_every_time_until_allowed_and_the_finder_only_once()
    {
        using var h = Phone(0);
        Open(h);
        Assert.True(h.Shows(Consent));
        Assert.Equal(Troveline.Client.Ar.ArRig.Status.Off, h.App.Ar.State); // AR waits for the answer
        h.Tap("Not now");
        h.StepSeconds(2);
        Assert.Equal(Off, Hint(h));
        Assert.Equal(ArRig.Status.Running, h.App.Ar.State);

        h.Tap("<");
        h.Step();
        // Leaving the screen stops AR, so the next screen starts it afresh.
        Assert.Equal(ArRig.Status.Off, h.App.Ar.State);
        Open(h);
        Assert.True(h.Shows(Consent));
        h.Tap("Not now");
        h.Step();
        h.Tap("<");
        h.Step();

        // The finder was answered once already ("Not now"): it starts without asking.
        h.OnFrame(() => h.App.Push(new ArScreen()));
        h.Step();
        Assert.False(h.Shows(Consent));
        Assert.Equal(ArRig.Status.Starting, h.App.Ar.State);
        h.Tap("<");
        h.Step();

        Open(h);
        h.Tap("Use precise positioning");
        h.Step();
        h.Tap("<");
        h.Step();
        Open(h);
        Assert.False(h.Shows(Consent));
    }

    [Fact]
    public void A_never_asked_finder_asks_and_starts_only_when_the_notice_closes()
    {
        using var h = Phone(0);
        h.OnFrame(() => h.App.Push(new ArScreen()));
        h.StepSeconds(1);
        // A full second has passed and AR is still off, which shows that the finder waits for the
        // answer and not merely for the next frame.
        Assert.True(h.Shows(Consent));
        Assert.Equal(ArRig.Status.Off, h.App.Ar.State);
        h.Tap("Use precise positioning");
        h.Step();
        Assert.Equal(ArRig.Status.Starting, h.App.Ar.State);
    }

    [Fact]
    public void Use_this_spot_waits_for_a_second_of_unbroken_precise_poses()
    {
        using var h = Phone(1, d => d.Ar.Vps.Fixed = (4.9, 14));
        Open(h);
        // Waits for the first pose, however long start-up takes, then steps once more so that the
        // screen can show it.
        for (int i = 0; i < 600 && !h.App.Ar.Geo.HasPose; i++) h.Step();
        h.Step();
        Assert.Equal("Got it. Stand where it should go, then tap Use this spot.", Hint(h));
        Assert.False(UseEnabled(h));
        h.StepSeconds(0.6);
        Assert.False(UseEnabled(h));

        // The reset is what the next checks rest on. Counted without it, 0.6 + 0.1 + 0.8 s would
        // be well over a second and the button would be enabled; counted from the reset, 0.8 s is
        // too short and 1.15 s is enough.
        h.Device.Ar.Vps.Fixed = (5.2, 14); // one imprecise moment starts the second again
        h.StepSeconds(0.1);
        Assert.Equal(Look, Hint(h));
        h.Device.Ar.Vps.Fixed = (4.9, 14);
        h.StepSeconds(0.8);
        Assert.False(UseEnabled(h));
        // Tapping the disabled button must hand back nothing.
        h.Tap("Use this spot");
        Assert.Empty(_chosen);
        h.StepSeconds(0.35);
        Assert.True(UseEnabled(h));
        Assert.True(h.Shows("Position ±4.9 m, height ±" + h.Device.Ar.Vps.VerticalAccuracyM.ToString("0.0") + " m, direction ±14°. Needs ±5 m and ±15°."));

        h.Tap("Use this spot");
        h.Step();
        var pose = Assert.Single(_chosen);
        Assert.Equal(4.9, pose.HorizontalAccuracyM, 6);
        // A successful choice closes the screen, and AR stops with it.
        Assert.IsNotType<PinScreen>(h.Screen);
        Assert.Equal(ArRig.Status.Off, h.App.Ar.State);
    }

    [Fact]
    public void A_pose_that_turns_imprecise_as_Use_is_tapped_hands_back_nothing()
    {
        using var h = Phone(1, d => d.Ar.Vps.Fixed = (3, 5));
        var pin = Open(h);
        // Long enough for AR to start, the 3 seconds of settling and the second of unbroken
        // precise poses.
        h.StepSeconds(7);
        Assert.True(UseEnabled(h));
        // The button still shows the last frame's precise pose when the tap lands after the service read a worse one.
        h.Device.Ar.Vps.Fixed = (9, 5);
        h.Step();
        Assert.True(UseEnabled(h));
        // The pose must be checked again at the tap, because the button's state can lag behind the
        // service by a frame.
        h.Tap("Use this spot");
        h.Step();
        Assert.Empty(_chosen);
        Assert.Same(pin, h.Screen);
    }

    [Fact]
    public void After_90_seconds_without_a_precise_pose_the_hint_speaks_of_coverage()
    {
        // 8 m and 10° are good enough to be usable but not precise, so tracking works while the
        // button stays disabled.
        using var h = Phone(1, d => d.Ar.Vps.Fixed = (8, 10));
        Open(h);
        h.StepSeconds(89);
        Assert.Equal(Look, Hint(h));
        h.StepSeconds(2);
        Assert.Equal(Look + Coverage, Hint(h));
        Assert.False(UseEnabled(h));
    }

    [Theory]
    [InlineData(SimArSupport.Unsupported, "This phone doesn't support ARCore. Precise placement needs the camera view.")]
    [InlineData(SimArSupport.NotConfigured, "AR isn't set up in this build. Precise placement needs the camera view.")]
    public void Without_AR_the_hint_says_why(SimArSupport support, string hint)
    {
        using var h = Phone(1, d => d.Ar.Support = support);
        Open(h);
        h.StepSeconds(2);
        Assert.Equal(hint, Hint(h));
        // The way out to GPS closes the screen without calling back with a pose.
        h.Tap("Place with GPS instead");
        h.Step();
        Assert.IsNotType<PinScreen>(h.Screen);
        Assert.Empty(_chosen);
    }
}
