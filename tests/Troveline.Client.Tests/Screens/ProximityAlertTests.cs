using System.Globalization;
using System.Text.RegularExpressions;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;
using Troveline.Testing;

namespace Troveline.Client.Tests.Screens;

/// <summary>Walking past things with alerts on, against the real service and a real session bus (dbus-daemon) on
/// which a test listener plays the desktop's notification daemon. Each test walks a street of its own.</summary>
[Collection(AppCollection.Name)]
public sealed partial class ProximityAlertTests(ScreenService service) : IClassFixture<ScreenService>
{
    private static int _streets;

    // Far from the other tests' spots (Nearby's go east in kilometres).
    private static double NewStreet() => -5000.0 - 1000.0 * Interlocked.Increment(ref _streets);

    private const double Pace = 3;

    [GeneratedRegex(@"^(\d+) m N of you - Locker in (.+)$")]
    private static partial Regex NorthOfYou();

    /// <summary>A member's locker on the street at 200 m north, a hidden-location one of the same workspace 60 m off
    /// the street (the service lists those only within about 50 m) and another member's personal one on the street.</summary>
    private async Task<(Person Walker, string Crew)> Street(double x)
    {
        var walker = await service.Register("walker");
        var owner = await service.Register("owner");
        var crew = await service.Workspace(owner, "Crew " + walker.Name);
        await service.Join(owner, crew, walker);
        await service.Place(owner, crew, "Gate box", x, 200);
        await service.Place(owner, crew, "Buried tin", x + 60, 200, locationMode: "hidden");
        await service.Place(owner, crew, "Owner's own", x, 230, visibility: "personal");
        return (walker, crew);
    }

    private AppHarness Walk(Person who, double x, double toNorth, IDesktopNotifications notifications, int farM) =>
        service.App(who, d => d.Walk = new SimWalk([(x, 0), (x, toNorth)], Pace, loop: false), notifications: notifications,
            prefs: p => p.SetInt(AlertSettings.FarKey, farM));

    private static async Task Arrive(AppHarness h, double north) =>
        await h.Until(() => h.Device.Truth.North >= north - 0.01, $"the walk reaching {north} m north", 40000);

    [Theory]
    [InlineData(100, new[] { 100 })]
    [InlineData(0, new int[0])]
    public async Task A_walk_past_a_thing_raises_one_notification_at_near_and_one_at_far_when_set(int farM, int[] fars)
    {
        double x = NewStreet();
        var (walker, crew) = await Street(x);
        using var bus = SessionBus.Start();
        using var listener = await NotificationListener.Start(bus.Address);
        using var notifications = new FreedesktopNotifications("Troveline", bus.Address);
        using var h = Walk(walker, x, 260, notifications, farM);

        await Arrive(h, 260);
        h.StepSeconds(2);

        var notices = listener.Notices;
        Assert.All(notices, n => Assert.Equal("Gate box", n.Summary));
        var distances = notices.Select(n => int.Parse(NorthOfYou().Match(n.Body) is { Success: true } m ? m.Groups[1].Value : "-1",
            CultureInfo.InvariantCulture)).ToList();
        // Told at the fix that first came within each distance: at 3 m/s and a fix a second, within 3 m of it.
        Assert.Equal(fars.Length + 1, distances.Count);
        for (int i = 0; i < fars.Length; i++) Assert.InRange(distances[i], fars[i] - 4, fars[i]);
        Assert.InRange(distances[^1], 16, 20);
        Assert.All(notices, n => Assert.Equal(["default", "Open it", "open", "Open it"], n.Actions));
        Assert.All(notices, n => Assert.Equal("Troveline", n.App));
        Assert.False(notices[0].Quiet);
        Assert.Empty(h.Toasts);
    }

    [Fact]
    public async Task The_notifications_action_opens_the_thing()
    {
        double x = NewStreet();
        var (walker, _) = await Street(x);
        using var bus = SessionBus.Start();
        using var listener = await NotificationListener.Start(bus.Address);
        using var notifications = new FreedesktopNotifications("Troveline", bus.Address);
        using var h = Walk(walker, x, 190, notifications, 0);
        await Arrive(h, 190);
        await h.Until(() => listener.Notices.Count == 1, "the near notification");
        h.Tap("Mine");
        Assert.IsType<MineScreen>(h.Screen);

        listener.Invoke(listener.Notices[0].Id, "open");

        await h.Until(() => h.Screen is LockerScreen, "the locker screen");
        Assert.Equal("Gate box", ((LockerScreen)h.Screen!).Obj.name);
        // Back goes to the list it would have been opened from.
        h.OnFrame(h.App.Back);
        Assert.IsType<NearbyScreen>(h.Screen);
    }

    [Fact]
    public async Task Without_a_notification_service_the_app_shows_a_toast_and_quiet_mode_is_sent_as_such()
    {
        double x = NewStreet();
        var (walker, crew) = await Street(x);
        using var bus = SessionBus.Start();
        // Nobody owns the notification service's name on this bus.
        using (var nobody = new FreedesktopNotifications("Troveline", bus.Address))
        using (var h = Walk(walker, x, 190, nobody, 0))
        {
            await Arrive(h, 190);
            await h.Until(() => h.Toasts.Count > 0, "a toast");
            var (text, error) = Assert.Single(h.Toasts);
            Assert.Matches(@"^Gate box: 1\d m N of you - Locker in Crew ", text);
            Assert.False(error);
        }

        using var listener = await NotificationListener.Start(bus.Address);
        using var quiet = new FreedesktopNotifications("Troveline", bus.Address);
        using var q = service.App(walker, d => d.Walk = new SimWalk([(x, 0), (x, 190)], Pace, loop: false), notifications: quiet,
            prefs: p => p.SetInt(AlertSettings.QuietKey, 1));
        await Arrive(q, 190);
        await q.Until(() => listener.Notices.Count == 2, "far and near notifications");
        Assert.All(listener.Notices, n => Assert.True(n.Quiet));
    }

    [Fact]
    public async Task Things_already_near_when_the_app_starts_are_not_told()
    {
        double x = NewStreet();
        var (walker, _) = await Street(x);
        using var h = service.App(walker, d => d.Truth = SimPose.Start with { East = x, North = 190 });
        // Frames with real time between them, for the service's answers to come: 20 s of the app's time.
        for (int i = 0; i < 1200; i++)
        {
            h.Step();
            await Task.Delay(1);
        }
        Assert.Empty(h.Notices.Shown);
    }
}
