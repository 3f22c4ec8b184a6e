using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>The home list against the real service. Each test stands somewhere of its own (a kilometre apart), so
/// the public things of one test are not in another's list.</summary>
[Collection(AppCollection.Name)]
public sealed class NearbyTests(ScreenService service) : IClassFixture<ScreenService>
{
    private static int _spots;

    /// <summary>A spot of the test's own, east metres from the phone's default start.</summary>
    private static double NewSpot() => 1000.0 * Interlocked.Increment(ref _spots);

    /// <summary>The app standing at the spot (or walking from it), with fixes held back until the account's
    /// workspaces are loaded: a list drawn before that would show the no-workspace card.</summary>
    private async Task<AppHarness> Open(Person who, double spot, SimWalk? walk = null, int height = 2400, Action<SimDevice>? device = null)
    {
        var h = service.App(who, d =>
        {
            device?.Invoke(d);
            d.NoFix = true;
            if (walk != null) d.Walk = walk;
            else d.Truth = SimPose.Start with { East = spot };
        }, height);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        h.Device.NoFix = false;
        return h;
    }

    private static async Task<List<string>> Listed(AppHarness h, Func<List<string>, bool> done, string what)
    {
        List<string> items = [];
        await h.Until(() => done(items = ScreenText.Items(ScreenText.Column(h))), what);
        return items;
    }

    [Fact]
    public async Task Rows_are_grouped_by_spot_nearest_first_and_say_whose_they_are()
    {
        double x = NewSpot();
        var (owner, viewer, other) = (await service.Register("own"), await service.Register("view"), await service.Register("oth"));
        var crew = await service.Workspace(owner, "Crew");
        await service.Join(owner, crew, viewer);
        var club = await service.Workspace(other, "Far Club");
        await service.Admin("allow-public", club, "on");

        await service.Place(viewer, crew, "Own box", x, 10);
        await service.Place(other, club, "Kiosk", x, -20, visibility: "public");
        await service.Place(other, club, "Statue", x, -100, visibility: "public");
        // One spot, placed out of order; the nearest member (50 m) puts the group before a lone thing at 55 m.
        await service.Place(owner, crew, "Bench D", x + 59, 0);
        await service.Place(owner, crew, "Bench B", x + 53, 0);
        await service.Place(owner, crew, "Bench A", x + 50, 0);
        await service.Place(owner, crew, "Bench C", x + 56, 0);
        await service.Place(owner, crew, "Fountain", x - 55, 0);
        await service.Place(viewer, crew, "Secret", x, 40, visibility: "personal", locationMode: "hidden");
        await service.Place(owner, crew, "Notice", x, 70, type: "billboard");
        // Where the viewer stood a moment before: a first fix alone lists no hidden thing.
        var (lat, lon) = ScreenService.At(x, 0);
        await service.Send(HttpMethod.Get, FormattableString.Invariant($"/api/nearby?lat={lat:R}&lon={lon:R}&acc=3&mock=false"), viewer, null);

        using var h = await Open(viewer, x);
        var items = await Listed(h, i => i.Count > 1, "the list");

        Assert.Equal(
        [
            "L | Own box | Locker, Crew - yours | 10 m N | HERE",
            "L | Kiosk | Locker, from Far Club - public | 20 m S | HERE",
            "L | Secret | Locker, Crew - yours - hidden location - only you can find it | 40 m N",
            "4 together, 50 m E",
            "L | Bench A | Locker, Crew | 50 m E",
            "L | Bench B | Locker, Crew | 53 m E",
            "L | Bench C | Locker, Crew | 56 m E",
            "L | Bench D | Locker, Crew | 59 m E",
            "L | Fountain | Locker, Crew | 55 m W",
            "B | Notice | Billboard, Crew | 70 m N",
            "L | Statue | Locker, from Far Club - public | 100 m S | PUBLIC",
        ], items);

        // Close enough to open: the badge turns solid.
        Assert.Equal(Theme.Accent, Badge(h, "Own box").Color);
        Assert.Equal(Theme.AccentSoft, Badge(h, "Statue").Color);
        Assert.Contains("±1 m", h.Texts);
    }

    private static UiImage Badge(AppHarness h, string name) =>
        ScreenText.Around(h, name, "object").Find("badge")!.Get<UiImage>()!;

    [Fact]
    public async Task Without_a_workspace_the_card_says_so_even_when_public_things_are_near()
    {
        double x = NewSpot();
        var (other, loner) = (await service.Register("pub"), await service.Register("lone"));
        var club = await service.Workspace(other, "Open Club");
        await service.Admin("allow-public", club, "on");
        await service.Place(other, club, "Open Locker", x, 5, visibility: "public");

        using var h = await Open(loner, x);
        var items = await Listed(h, i => i.Count == 1 && !i[0].StartsWith("Finding"), "a card");
        Assert.Equal(["You're not in a workspace yet | Lockers and billboards belong to a workspace: a group of people who share them. | Create or join a workspace"], items);

        h.Tap("Create or join a workspace");
        Assert.IsType<SpacesScreen>(Assert.Single(h.App.Stack));
    }

    [Fact]
    public async Task An_empty_neighbourhood_offers_the_Place_tab()
    {
        double x = NewSpot();
        var member = await service.Register("empty");
        await service.Workspace(member, "Quiet");

        using var h = await Open(member, x);
        var items = await Listed(h, i => i.Count == 1 && !i[0].StartsWith("Finding"), "a card");
        Assert.Equal(["Nothing here yet | Nothing within 150 m. Leave something from the Place tab. | Place something here"], items);

        h.Tap("Place something here");
        Assert.IsType<PlaceScreen>(Assert.Single(h.App.Stack));
    }

    public static TheoryData<string, string> StatusCards() => new()
    {
        { "refused", "Location permission is off | Troveline only works where you are. Allow location for Troveline, then come back. | Ask again" },
        { "no fix", "Finding your position... | This is quickest outdoors, away from tall buildings." },
        { "location off", "Location is turned off | Open location settings" },
    };

    [Theory]
    [MemberData(nameof(StatusCards))]
    public async Task Without_a_fix_one_card_says_why(string situation, string card)
    {
        var member = await service.Register("gps");
        await service.Workspace(member, "Somewhere");
        using var h = service.App(member, d =>
        {
            d.NoFix = true;
            if (situation == "refused") d.PermissionMode = SimPermissionMode.Refused;
            if (situation == "location off") d.LocationOn = false;
        });
        h.StepSeconds(3);

        Assert.Equal([card], ScreenText.Items(ScreenText.Column(h)));
        Assert.Contains(h.App.Gps.Status, h.Texts);
    }

    [Fact]
    public async Task Resting_without_a_fix_it_wakes_about_twice_a_second_and_still_follows_the_location_switch_and_its_toast()
    {
        var member = await service.Register("rest");
        await service.Workspace(member, "Resting");
        using var h = service.App(member, d => d.NoFix = true);
        h.StepSeconds(3);
        Assert.Equal(["Finding your position... | This is quickest outdoors, away from tall buildings."], ScreenText.Items(ScreenText.Column(h)));
        // A window ticking at its rate would run 600 frames here; a phone without fixes reports nothing, so the screen's
        // check every second is all that wakes it.
        Assert.InRange(h.Rest(10), 9, 25);

        h.Device.LocationOn = false;
        h.Rest(1.5);
        Assert.Equal(["Location is turned off | Open location settings"], ScreenText.Items(ScreenText.Column(h)));
        Assert.Contains("location is off", h.Texts);

        h.OnFrame(() => h.App.Toast("Saved."));
        h.Step();
        Assert.Equal("Saved.", h.Toast);
        h.Rest(10);
        Assert.Null(h.Toast);
    }

    [Fact]
    public async Task The_buttons_of_the_cards_ask_again_and_open_the_settings()
    {
        var member = await service.Register("btn");
        await service.Workspace(member, "Buttons");
        using var h = service.App(member, d => { d.NoFix = true; d.PermissionMode = SimPermissionMode.Refused; });
        h.StepSeconds(2);
        Assert.True(h.App.Gps.PermissionDenied);

        // Now the user allows it when asked again; the card follows within a second.
        h.Device.PermissionMode = SimPermissionMode.Granted;
        h.Tap("Ask again");
        h.StepSeconds(1.1);
        Assert.False(h.App.Gps.PermissionDenied);
        Assert.StartsWith("Finding your position...", Assert.Single(ScreenText.Items(ScreenText.Column(h))));

        int settings = 0;
        h.Device.SettingsRequested += () => settings++;
        h.Device.LocationOn = false;
        await h.Until(() => h.App.Gps.LocationOff, "location seen off");
        h.StepSeconds(1.05);
        Assert.StartsWith("Location is turned off", Assert.Single(ScreenText.Items(ScreenText.Column(h))));
        h.Tap("Open location settings");
        Assert.Equal(1, settings);
    }

    [Fact]
    public async Task The_list_reloads_every_8_seconds_and_stays_when_the_fix_goes_stale()
    {
        double x = NewSpot();
        var walker = await service.Register("walk");
        var ws = await service.Workspace(walker, "Walkers");
        await service.Place(walker, ws, "Start", x, 0);

        // Walking north at 1 m/s from the locker: the distance in the row is the age of the fix the load sent.
        using var h = await Open(walker, x, new SimWalk([(x, 0), (x, 500)], 1.0, loop: false));
        var seen = new List<int>();
        while (seen.Count < 4)
        {
            await h.Until(() => Distance(h) is { } d && (seen.Count == 0 || d != seen[^1]), "a reload");
            seen.Add(Distance(h)!.Value);
        }
        Assert.Equal([8, 8, 8], seen.Zip(seen.Skip(1), (a, b) => b - a));

        h.Device.NoFix = true;
        h.StepSeconds(150);
        Assert.Equal(seen[^1], Distance(h));
        Assert.Equal("waiting for GPS", h.App.Gps.Status);
        Assert.Contains("waiting for GPS", h.Texts);
    }

    [Fact]
    public async Task A_still_list_keeps_its_rows_and_draws_nothing_across_reloads_until_a_row_changes()
    {
        double x = NewSpot();
        var (owner, other) = (await service.Register("still"), await service.Register("newc"));
        var ws = await service.Workspace(owner, "Stillness");
        await service.Join(owner, ws, other);
        await service.Place(owner, ws, "Bench A", x + 30, 0);
        await service.Place(owner, ws, "Bench B", x + 31, 0);
        await service.Place(owner, ws, "Pond", x, 60);

        // A phone without GPS error, standing still: every reload brings back the same rows.
        using var h = await Open(owner, x, device: d => d.Gps.SigmaM = d.Network.SigmaM = 0);
        await Listed(h, i => i.Count == 4, "the list");
        var rows = RowNodes(h);
        // Two reloads of the same answer: the same nodes, and not one frame drawn.
        h.StepSeconds(1);
        long before = h.Host.PresentedFrames;
        h.StepSeconds(17);
        Assert.Equal(before, h.Host.PresentedFrames);
        Assert.Equal(rows, RowNodes(h));

        // A new thing: one row more, the others kept where they were.
        await service.Place(other, ws, "Kiosk", x, 20);
        var items = await Listed(h, i => i.Count == 5, "the new row");
        Assert.StartsWith("L | Kiosk | Locker, Stillness | 20 m N", items[0]);
        Assert.Equal(rows, RowNodes(h).Where(rows.Contains));
        Assert.True(h.Host.PresentedFrames > before);
    }

    private static System.Numerics.Vector2 Centre(UiNode n)
    {
        var r = n.Rect;
        return new(r.X + r.Width / 2, r.Y + r.Height / 2);
    }

    private static void PointAt(AppHarness h, System.Numerics.Vector2 p) =>
        h.OnFrame(() => h.Host.Pointer(Troveline.Platform.Input.PointerPhase.Move, p));

    [Fact]
    public async Task A_reload_while_the_pointer_rests_on_the_list_keeps_the_rows_where_they_are()
    {
        double x = NewSpot();
        var owner = await service.Register("rest");
        var ws = await service.Workspace(owner, "Resting");
        await service.Place(owner, ws, "North box", x, 20);
        await service.Place(owner, ws, "South box", x, -24);
        using var h = await Open(owner, x, device: d => d.Gps.SigmaM = d.Network.SigmaM = 0);
        await Listed(h, i => i.Count == 2 && i[0].Contains("North box"), "the north box first");
        var (north, south) = (RowNodes(h)[0], RowNodes(h)[1]);
        PointAt(h, Centre(north));

        // 8 m south the south box is nearer; the reload shows the new distances with the rows left in place.
        h.Device.Truth = SimPose.Start with { East = x, North = -8 };
        var items = await Listed(h, i => i.Count == 2 && i.Any(t => t.Contains("16 m S")), "the new distances");
        Assert.Contains("North box", items[0]);
        Assert.Contains("28 m N", items[0]);
        Assert.Equal([north, south], RowNodes(h));

        // Resting on the other row, the new order waits 2 s, then comes.
        PointAt(h, Centre(south));
        h.StepSeconds(1.5);
        Assert.Equal([north, south], RowNodes(h));
        h.StepSeconds(1);
        Assert.Equal([south, north], RowNodes(h));

        // Back at the start, with the pointer on the list again: held until it leaves the list.
        PointAt(h, Centre(north));
        h.Device.Truth = SimPose.Start with { East = x };
        await Listed(h, i => i.Any(t => t.Contains("20 m N")), "the distances from the start");
        Assert.Equal([south, north], RowNodes(h));
        PointAt(h, Centre(h.Screen!.TitleText.Node));
        h.Step();
        Assert.Equal([north, south], RowNodes(h));
    }

    [Fact]
    public async Task Things_closer_in_distance_than_their_accuracy_keep_their_order_as_the_fix_moves()
    {
        double x = NewSpot();
        var owner = await service.Register("jit");
        var ws = await service.Workspace(owner, "Jitter");
        await service.Place(owner, ws, "First box", x, 20);
        await service.Place(owner, ws, "Second box", x, -21);
        using var h = await Open(owner, x, device: d => d.Gps.SigmaM = d.Network.SigmaM = 0);
        await Listed(h, i => i.Count == 2 && i[0].Contains("First box"), "the first box first");
        var rows = RowNodes(h);

        // A metre south the second is the nearer by a metre: within their 3 m, so they stay.
        h.Device.Truth = SimPose.Start with { East = x, North = -1 };
        await Listed(h, i => i.Any(t => t.Contains("21 m N")), "the distances a metre south");
        Assert.Equal(rows, RowNodes(h));

        // Five metres south it is nearer by 9 m: a real difference, and it goes first.
        h.Device.Truth = SimPose.Start with { East = x, North = -5 };
        var items = await Listed(h, i => i.Any(t => t.Contains("25 m N")), "the distances five metres south");
        Assert.Contains("Second box", items[0]);
    }

    private static List<UiNode> RowNodes(AppHarness h) =>
        [.. ScreenText.Column(h).Children.Where(c => !c.Destroyed)];

    private static int? Distance(AppHarness h)
    {
        var row = ScreenText.Items(ScreenText.Column(h)).FirstOrDefault(i => i.Contains("| Start |"));
        if (row == null) return null;
        var last = row.Split(" | ").First(p => p.EndsWith(" m S"));
        return int.Parse(last[..^4], System.Globalization.CultureInfo.InvariantCulture);
    }
}
