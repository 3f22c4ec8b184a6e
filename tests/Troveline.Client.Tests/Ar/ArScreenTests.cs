using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Tests.Screens;
using Troveline.Client.Tests.Web;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Ar;

/// <summary>The finder against the real service, on a phone whose GPS is exact. Each test stands at a spot of its own
/// (a kilometre apart), facing north.</summary>
[Collection(AppCollection.Name)]
public sealed class ArScreenTests(ScreenService service) : IClassFixture<ScreenService>, IDisposable
{
    private static int _spots;

    private static double NewSpot() => -5000 - 1000.0 * Interlocked.Increment(ref _spots);

    public void Dispose()
    {
        ArScreen.Nudges.Clear();
    }

    /// <summary>Someone with things around a new spot, standing there with the finder open and markers placed.</summary>
    private Task<(AppHarness H, ArScreen Finder, Person Who)> Finder(double x, Action<SimDevice>? device = null, params (string Name, double East, double North, string Type)[] things) =>
        Finder(x, device, null, things);

    private async Task<(AppHarness H, ArScreen Finder, Person Who)> Finder(double x, Action<SimDevice>? device, HttpMessageHandler? http, params (string Name, double East, double North, string Type)[] things) =>
        await Finder(x, device, http, false, things);

    private async Task<(AppHarness H, ArScreen Finder, Person Who)> Finder(double x, Action<SimDevice>? device, HttpMessageHandler? http, bool precise, params (string Name, double East, double North, string Type)[] things)
    {
        var who = await service.Register("ar");
        var ws = await service.Workspace(who, "Crew");
        foreach (var t in things) await service.Place(who, ws, t.Name, x + t.East, t.North, t.Type);
        var h = service.App(who, d =>
        {
            d.Truth = SimPose.Start with { East = x };
            device?.Invoke(d);
        }, http: http);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        await h.Until(() => things.Length == 0 || h.Shows(things[0].Name), "the nearby list");
        h.Tap("Find it");
        Assert.True(h.Screen is ArScreen, h.Describe());
        var finder = (ArScreen)h.Screen!;
        if (h.Shows("Precise positioning")) h.Tap(precise ? "Use precise positioning" : "Not now");
        await h.Until(() => things.Length == 0 || finder.Markers.Count == things.Length && finder.Markers.Values.All(m => m.Visible) || h.App.Ar.State is ArRig.Status.Unsupported or ArRig.Status.Failed
            || h.Device.MockFixes && h.App.Ar.State == ArRig.Status.Running,
            "markers placed", 1200);
        return (h, finder, who);
    }

    private static string Card(AppHarness h) =>
        ScreenText.Joined(h.Ui.FindByPath("safe-area/screens/ArScreen/card")!);

    /// <summary>Where a marker's model shows on the canvas (its middle), and whether it is in front.</summary>
    private static Vector2 OnScreen(AppHarness h, ArMarker m, float up = 0.5f)
    {
        var v = h.App.Ar.Camera!.WorldToViewportPoint(m.Root.WorldPosition + new Vector3(0, m.Model.Height * up, 0));
        Assert.True(v.Z > 0, "the marker is behind the camera");
        return new Vector2(v.X * h.Ui.CanvasWidth, v.Y * h.Ui.CanvasHeight);
    }

    /// <summary>Degrees in (−180, 180].</summary>
    private static float Turn(float deg) => 180 - ((180 - deg) % 360 + 360) % 360;

    [Fact]
    public async Task Markers_stand_where_their_things_are_and_Prev_and_Next_wrap()
    {
        double x = NewSpot();
        // A compass without its slow bias: where the markers stand, not how far a phone's compass is off.
        var (h, finder, _) = await Finder(x, d => d.Compass.Bias = false, ("Near box", 0, 6, "locker"), ("Mid board", 4, 12, "billboard"), ("Far box", -3, 20, "locker"));
        using var _h = h;

        // Against the simulator's truth: within the few metres of GPS and compass fusion.
        foreach (var (name, east, north) in new[] { ("Near box", 0.0, 6.0), ("Mid board", 4.0, 12.0), ("Far box", -3.0, 20.0) })
        {
            var m = finder.Markers.Values.Single(m => m.Obj.name == name);
            var (tx, tz) = h.Device.Tracking.TruthToAr(h.Device.Truth, x + east, north);
            Assert.InRange(Vector2.Distance(new Vector2(m.Target.X, m.Target.Z), new Vector2((float)tx, (float)tz)), 0, 3);
        }
        Assert.StartsWith("Near box | 6 m N - Crew - you can open it | Open | Move marker", Card(h));
        Assert.True(finder.Markers[finder.SelectedId!].Selected);
        Assert.Contains("Near box\n6 m - HERE", finder.Markers.Values.Select(m => m.LabelText));
        Assert.Contains("Mid board\n13 m - HERE", finder.Markers.Values.Select(m => m.LabelText));

        var names = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            h.Tap("Next >");
            names.Add(finder.Markers[finder.SelectedId!].Obj.name!);
        }
        Assert.Equal(["Mid board", "Far box", "Near box", "Mid board"], names);
        h.Tap("< Prev");
        h.Tap("< Prev");
        Assert.Equal("Far box", finder.Markers[finder.SelectedId!].Obj.name);
        h.Step();
        Assert.True(finder.Markers[finder.SelectedId!].Selected);
        Assert.Equal(1, finder.Markers.Values.Count(m => m.Selected));
    }

    [Fact]
    public async Task A_tap_selects_the_marker_under_it_but_never_through_the_card_and_not_while_nudging()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, null, ("Low box", 0, 2.5, "locker"), ("Other box", 3, 12, "locker"));
        using var _h = h;
        var low = finder.Markers.Values.Single(m => m.Obj.name == "Low box");
        var other = finder.Markers.Values.Single(m => m.Obj.name == "Other box");
        Assert.Equal(low.Obj.id, finder.SelectedId);

        h.TapAt(OnScreen(h, other));
        Assert.Equal(other.Obj.id, finder.SelectedId);

        // The near box stands low in the view, partly behind the card: a tap there on the card selects nothing.
        var behindCard = OnScreen(h, low, 0.15f);
        var cardRect = h.Ui.VisibleRect(h.Ui.FindByPath("safe-area/screens/ArScreen/card")!);
        Assert.True(cardRect.Contains(behindCard), $"the near box at {behindCard} is not behind the card {cardRect}");
        h.TapAt(new Vector2(behindCard.X, cardRect.YMax - 20));
        Assert.Equal(other.Obj.id, finder.SelectedId);
        h.TapAt(OnScreen(h, low, 0.9f));
        Assert.Equal(low.Obj.id, finder.SelectedId);

        h.Tap("Move marker");
        Assert.Equal("Drag on the screen to move this marker. It only changes what you see on this phone.", h.Toast);
        h.TapAt(OnScreen(h, other));
        Assert.Equal(low.Obj.id, finder.SelectedId);
        Assert.True(h.Shows("Done"));
        Assert.True(h.Shows("Drag to move the selected marker to where it really is."));
    }

    [Fact]
    public async Task A_nudge_moves_the_marker_sideways_and_survives_a_new_session_with_another_yaw()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, d => d.Compass.Bias = false, ("Moved box", 0, 10, "locker"));
        using var _h = h;
        var m = finder.Markers.Values.Single();
        var id = m.Obj.id!;
        var before = m.Target;
        h.Tap("Move marker");
        var from = new Vector2(h.Ui.CanvasWidth / 2, h.Ui.CanvasHeight * 0.6f);
        h.OnFrame(() => h.Host.Drag(from, from + new Vector2(200, 0), frames: 10));
        h.Step();
        var nudge = ArScreen.Nudges[id];
        // 200 canvas units = 100 pixels of the 540-pixel window, at 2.5 mm a pixel a metre, ~10 m away: ~2.5 m, and
        // facing north the view's right is east.
        Assert.InRange(nudge.Length(), 2.0f, 3.0f);
        Assert.True(nudge.X / nudge.Length() > 0.95f, $"nudge {nudge} (east, north) is not eastwards");
        var right = h.App.Ar.Camera!.Object.Right;
        var moved = m.Target - before;
        Assert.True(Vector3.Dot(Vector3.Normalize(moved), Vector3.Normalize(new Vector3(right.X, 0, right.Z))) > 0.95f);
        Assert.InRange(moved.Length(), 2.0f, 3.0f);

        // Leave, turn to face east, come back: the new session's AR axes are turned by 90°, and the nudge is still
        // east of where the box really is.
        h.Tap("<");
        h.Step();
        Assert.Empty(finder.Markers);
        h.Device.Truth = h.Device.Truth with { YawDeg = 90 };
        h.StepSeconds(0.5);
        h.Tap("Find it");
        var again = Assert.IsType<ArScreen>(h.Screen);
        await h.Until(() => again.Markers.Count == 1 && again.Markers[id].Visible, "the marker again", 1200);
        h.StepSeconds(3);
        Assert.Equal(nudge, ArScreen.Nudges[id]);
        var (tx, tz) = h.Device.Tracking.TruthToAr(h.Device.Truth, x + nudge.X, 10 + nudge.Y);
        var target = again.Markers[id].Target;
        Assert.InRange(Vector2.Distance(new Vector2(target.X, target.Z), new Vector2((float)tx, (float)tz)), 0, 1.5f);
    }

    [Fact]
    public async Task Out_of_view_the_edge_arrow_points_the_way_and_hides_in_view()
    {
        double x = NewSpot();
        // The arrow's geometry, not the compass's error: a compass without bias or deviation.
        var (h, finder, _) = await Finder(x, d => d.Compass.Bias = d.Compass.Deviation = false, ("Ahead box", 0, 10, "locker"));
        using var _h = h;
        var arrow = h.Ui.FindByPath("safe-area/screens/ArScreen/edge-arrow")!;
        Assert.False(arrow.ActiveInHierarchy);

        // Turn right by 90°: the box is to the left.
        for (int i = 0; i < 45; i++)
        {
            h.Device.Truth = h.Device.Truth with { YawDeg = 2 * (i + 1) };
            h.Step();
        }
        h.StepSeconds(0.5);
        Assert.True(arrow.ActiveInHierarchy);
        Assert.True(arrow.AnchoredPosition.X < -300, $"arrow at {arrow.AnchoredPosition}");
        Assert.InRange(Turn(arrow.Rotation), 80, 100);
        Assert.True(h.Shows("10 m"));

        // Behind: the arrow goes to the bottom half, pointing down.
        for (int i = 0; i < 45; i++)
        {
            h.Device.Truth = h.Device.Truth with { YawDeg = 90 + 2 * (i + 1) };
            h.Step();
        }
        h.StepSeconds(0.5);
        // (The fused heading is off by a few degrees, which a narrow view turns into a slant.)
        Assert.True(arrow.AnchoredPosition.Y < -200, $"arrow at {arrow.AnchoredPosition}");
        Assert.InRange(Math.Abs(Turn(arrow.Rotation)), 100, 180);
    }

    [Fact]
    public async Task Opening_a_locker_here_swings_its_doors_before_the_locker_screen_and_a_wrong_code_rattles()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, null, ("Code box", 0, 4, "locker"));
        using var _h = h;
        var doors = finder.Markers.Values.Single().Model.Doors;

        h.Tap("Open");
        Assert.True(h.Shows("Every attempt shows in its creator's access log, without saying who."));
        h.Type("Four-digit code", "12");
        h.Tap("Open");
        await h.Until(() => h.Shows("Enter the four-digit code."), "asked again");

        h.Type("Four-digit code", "9999");
        Assert.Equal("9999", h.Input("Four-digit code").Text);
        h.Tap("Open");
        await h.Until(() => h.Shows("Wrong code."), "the wrong code");
        Assert.True(doors.Rattling);
        Assert.False(doors.IsOpen);
        Assert.IsType<ArScreen>(h.Screen);

        h.Type("Four-digit code", "1234");
        h.Tap("Open");
        await h.Until(() => doors.IsOpen, "the doors open");
        var openedAt = h.Host.Time;
        await h.Until(() => h.Screen is LockerScreen, "the locker screen");
        Assert.InRange(h.Host.Time - openedAt, 1.1, 1.1 + 2.5 / 60); // the doors swing first, for 1.1 s of app time
        var locker = (LockerScreen)h.Screen!;
        Assert.Equal("Code box", locker.Obj.name);
        Assert.True(locker.IsOpen); // no second code asked
        Assert.False(string.IsNullOrEmpty(locker.Session));
        // It stays open for the session the finder got, not closing at its first frame.
        h.StepSeconds(1);
        Assert.True(locker.IsOpen);
        Assert.Contains("OPEN - closes in 10 min", h.Texts);
        Assert.DoesNotContain(h.Toasts, t => t.Text == "The locker closed. Enter the code again to reopen it.");
    }

    [Fact]
    public async Task Without_AR_a_compass_pointer_leads_the_way()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, d => d.Ar.Support = SimArSupport.Unsupported, ("Pointed box", 0, 14, "locker"), ("Board", 0, 40, "billboard"));
        using var _h = h;
        await h.Until(() => h.Shows("Compass pointer"), "the pointer");
        Assert.Contains("This phone doesn't support ARCore. Showing a compass pointer instead.", h.Toasts.Select(t => t.Text));
        Assert.True(h.Shows("Pointed box"));
        Assert.True(h.Shows("14 m - you're about there"));
        var arrow = h.Ui.FindByPath("safe-area/screens/ArScreen/pointer/arrow")!;
        Assert.True(arrow.ActiveInHierarchy);
        Assert.InRange(Math.Min(Math.Abs(arrow.Rotation), 360 - Math.Abs(arrow.Rotation)), 0, 20); // ahead: straight up
        // Facing west, the box in the north is to the right: the arrow turns clockwise, to the right.
        h.Device.Truth = h.Device.Truth with { YawDeg = 270 };
        h.StepSeconds(0.5);
        Assert.InRange(Turn(arrow.Rotation), -110, -70);
        h.Device.Truth = h.Device.Truth with { YawDeg = 0 };
        h.StepSeconds(0.5);

        h.Tap("Next >");
        h.Step();
        Assert.True(h.Shows("40 m - walk where the arrow points"));
        // Opening in pointer mode goes to the thing's own screen, even a locker's.
        await h.Until(() => h.Toast == null, "the toast gone from over the card");
        h.Tap("< Prev");
        h.Tap("Open");
        var locker = Assert.IsType<LockerScreen>(h.Screen);
        Assert.Equal("Pointed box", locker.Obj.name);
        Assert.False(locker.IsOpen);
    }

    [Fact]
    public async Task With_nothing_around_the_card_says_so()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x);
        using var _h = h;
        h.StepSeconds(1);
        Assert.Null(finder.SelectedId);
        Assert.StartsWith("Nothing nearby | No objects within 150 m. Place one from the Place tab.", Card(h));
        h.Tap("Next >");
        h.Tap("Open");
        Assert.Same(finder, h.Screen);
    }

    /// <summary>How far the marker of a thing at east/north metres from the spot's start stands from where the thing
    /// truly is in the current AR session.</summary>
    private static double Off(AppHarness h, ArScreen finder, string name, double east, double north)
    {
        var m = finder.Markers.Values.Single(m => m.Obj.name == name);
        var (tx, tz) = h.Device.Tracking.TruthToAr(h.Device.Truth, east, north);
        return Vector2.Distance(new Vector2(m.Target.X, m.Target.Z), new Vector2((float)tx, (float)tz));
    }

    private static double MedianOff(AppHarness h, ArScreen finder, string name, double east, double north, double seconds)
    {
        var offs = new List<double>();
        for (double t = 0; t < seconds; t += 0.25)
        {
            h.StepSeconds(0.25);
            offs.Add(Off(h, finder, name, east, north));
        }
        offs.Sort();
        return offs[offs.Count / 2];
    }

    [Fact]
    public async Task Back_from_a_locker_the_markers_stand_as_true_as_on_the_first_showing()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, null, ("Code box", 0, 4, "locker"), ("Far box", 6, 30, "locker"));
        using var _h = h;
        h.StepSeconds(2);
        double first = MedianOff(h, finder, "Far box", x + 6, 30, 6);

        h.Tap("Open");
        h.Type("Four-digit code", "1234");
        h.Tap("Open");
        await h.Until(() => h.Screen is LockerScreen, "the locker screen");
        // Away from the finder the camera is off: its AR session has ended.
        h.Step(2);
        Assert.Equal(Troveline.Platform.Ar.ArSessionState.None, h.Device.Ar.SessionState);
        Assert.Null(h.Device.Ar.CameraImage);
        Assert.False(h.Device.Tracking.Running);

        // Reading the locker, the user walks 15 m and turns 120°.
        for (int i = 1; i <= 600; i++)
        {
            h.Device.Truth = h.Device.Truth with { East = x + 15.0 * i / 600, YawDeg = 120.0 * i / 600 };
            h.Step();
        }
        h.Tap("<");
        Assert.Same(finder, h.Screen);
        await h.Until(() => finder.Markers.Count == 2 && finder.Markers.Values.All(m => m.Visible), "the markers again", 1200);
        double again = MedianOff(h, finder, "Far box", x + 6, 30, 6);
        Assert.True(again <= 2 * Math.Max(first, 0.5), $"back from the locker the far box stands {again:0.00} m off, {first:0.00} m on the first showing");
    }

    [Fact]
    public async Task The_finder_selects_the_thing_asked_for_and_else_the_nearest()
    {
        var near = new NearbyObject { id = "a-near", name = "Near", distanceM = 5 };
        var far = new NearbyObject { id = "b-far", name = "Far", distanceM = 80 };
        Assert.Equal("b-far", new ArScreen([near, far], "b-far").SelectedId);
        Assert.Equal("a-near", new ArScreen([far, near]).SelectedId);
        Assert.Null(new ArScreen([]).SelectedId);
        await Task.CompletedTask;
    }

    [Fact]
    public async Task Mock_fixes_never_reach_the_frame_and_the_list_is_reloaded_every_ten_seconds()
    {
        double x = NewSpot();
        var nearby = new CountingHandler("/api/nearby");
        var (h, finder, _) = await Finder(x, d => d.MockFixes = true, nearby, ("Mocked box", 0, 10, "locker"));
        using var _h = h;
        int before = nearby.Count;
        h.StepSeconds(25);
        Assert.False(finder.Geo.HasOrigin);
        Assert.True(h.Shows("Waiting for GPS..."), h.Describe());
        Assert.DoesNotContain(finder.Markers.Values, m => m.Visible);
        Assert.Contains("GPS ±", ScreenText.Joined(h.Ui.FindByPath("safe-area/screens/ArScreen/top")!));
        // 25 s in the finder: the reloads at 10 s and 20 s, not one a frame.
        Assert.InRange(nearby.Count - before, 2, 3);
    }

    [Fact]
    public async Task A_late_fix_pairs_with_where_the_camera_was_when_it_was_taken()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, d => d.Gps.Lateness = new SimRandom(7), ("Walked box", 0, 40, "locker"));
        using var _h = h;
        // Walking north at 1.4 m/s, fixes come 0.3–1 s late, stamped by a clock that is not the phone's: paired with
        // the camera of their own moment, each fix's camera position is where that fix's true spot shows in AR space.
        var offs = new List<double>();
        int seen = finder.Geo.Fixes.Count;
        double north = 0;
        for (int i = 0; i < 60 * 12; i++)
        {
            north += 1.4 / 60;
            h.Device.Truth = h.Device.Truth with { North = north };
            h.Step();
            var fixes = finder.Geo.Fixes;
            if (fixes.Count == seen && fixes.Count < GeoFrame.MaxFixes || fixes.Count == 0 || !h.App.Gps.TryGet(out var fix)) continue;
            seen = fixes.Count;
            if (i < 60 * 2) continue;
            h.Device.Geodesy.ToEastNorth(fix.Lat, fix.Lon, out var e, out var n);
            var (tx, tz) = h.Device.Tracking.TruthToAr(h.Device.Truth, e, n);
            var last = fixes[^1];
            offs.Add(Math.Sqrt((last.CamX - tx) * (last.CamX - tx) + (last.CamZ - tz) * (last.CamZ - tz)));
        }
        Assert.True(offs.Count >= 6, $"{offs.Count} fixes seen");
        offs.Sort();
        Assert.True(offs[offs.Count / 2] < 0.2, $"a fix pairs {offs[offs.Count / 2]:0.00} m from where the camera was when it was taken");
    }

    [Fact]
    public async Task A_precise_pose_that_disagrees_with_gps_is_dropped()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, d => d.Ar.Vps.Fixed = (2, 4), null, true, ("Posed box", 0, 15, "locker"));
        using var _h = h;
        var top = h.Ui.FindByPath("safe-area/screens/ArScreen/top")!;
        await h.Until(() => ScreenText.Joined(top).Contains("(camera matched to Street View)"), "the precise pose in use", 2000);
        h.StepSeconds(3);
        Assert.False(finder.Geo.TrackYaw); // a precise pose's heading: the track is off
        Assert.InRange(Off(h, finder, "Posed box", x, 15), 0, 1.5);

        // Locked onto the wrong facade, 25 m off, still claiming 2 m: GPS (exact here, claiming at least a metre)
        // disagrees beyond both accuracies, and the finder falls back to GPS and compass.
        h.Device.Ar.Vps.LockWrong(25, 0, 12, 60);
        h.StepSeconds(4);
        Assert.DoesNotContain("(camera matched to Street View)", ScreenText.Joined(top));
        Assert.Contains("GPS ±", ScreenText.Joined(top));
        Assert.True(finder.Geo.TrackYaw);
        Assert.InRange(Off(h, finder, "Posed box", x, 15), 0, 3);

        // A merely usable pose (12 m, 20°) that agrees with a GPS claiming 10 m: used, with the track still on.
        h.Device.Ar.Vps.LockWrong(0, 0, 0, 0);
        h.Device.Ar.Vps.Fixed = (12, 20);
        h.Device.Gps.ReportedAccuracyM = 10;
        await h.Until(() => ScreenText.Joined(top).Contains("(camera matched to Street View)"), "the usable pose in use", 600);
        h.StepSeconds(1);
        Assert.True(finder.Geo.TrackYaw);
    }

    [Theory]
    [InlineData(6, 2, 5, false)]     // within both
    [InlineData(10, 2, 3, true)]     // 10 m apart, 2 + 3 m allowed
    [InlineData(10, double.NaN, 3, true)]
    [InlineData(10, 2, 999, false)]  // a fix without accuracy says nothing
    public void A_pose_is_judged_against_gps_by_both_accuracies(double apartM, double poseAccuracyM, float fixAccuracyM, bool disagrees)
    {
        var (lat, lon) = ScreenService.At(0, 0);
        var (plat, plon) = ScreenService.At(apartM, 0);
        var pose = new GeoPose(plat, plon, 20, 0, poseAccuracyM, 1, 5, false, 0);
        var fix = new Troveline.Client.Geo.Fix(lat, lon, 0, fixAccuracyM, false, DateTime.UtcNow, "gps");
        Assert.Equal(disagrees, ArScreen.DisagreesWithGps(pose, true, fix));
    }

    [Fact]
    public async Task A_thing_three_metres_ahead_is_drawn_and_you_can_see_it_only_while_it_is_in_view()
    {
        double x = NewSpot();
        var (h, finder, _) = await Finder(x, null, ("Close board", 0, 3, "billboard"));
        using var _h = h;
        h.StepSeconds(1);
        var m = finder.Markers.Values.Single();
        var cam = h.App.Ar.Camera!;
        Assert.True(m.Visible && m.BodyShown && m.LabelShown);
        // Its model's middle and its label show above the card, below the top bar, in front of the near clip.
        var cardTop = h.Ui.VisibleRect(h.Ui.FindByPath("safe-area/screens/ArScreen/card")!).YMax / h.Ui.CanvasHeight;
        var middle = cam.WorldToViewportPoint(m.Root.WorldPosition + new Vector3(0, m.Model.Height / 2, 0));
        Assert.True(middle.Z > cam.NearClip && middle.X is > 0.1f and < 0.9f && middle.Y > cardTop && middle.Y < 0.9f, $"the model's middle at {middle}, the card up to {cardTop}");
        var label = cam.WorldToViewportPoint(m.Label.WorldPosition);
        Assert.True(label.Z > 0 && label.Y > cardTop && label.Y < 0.92f, $"the label at {label}");
        Assert.False(h.Ui.FindByPath("safe-area/screens/ArScreen/edge-arrow")!.ActiveInHierarchy);
        Assert.Contains(" - you can see it", Card(h));

        // Turned away, the card no longer says so.
        for (int i = 0; i < 60; i++)
        {
            h.Device.Truth = h.Device.Truth with { YawDeg = 3 * (i + 1) };
            h.Step();
        }
        h.StepSeconds(0.5);
        Assert.Contains(" - look around to see it", Card(h));
        Assert.DoesNotContain("you can see it", Card(h));
    }
}
