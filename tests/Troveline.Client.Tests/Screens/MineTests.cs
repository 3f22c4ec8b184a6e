/*
 * Runs the client app in a harness against the service and checks what a user reads and taps when
 * managing placed things: the list, the map, one thing's log and the review of submissions. A
 * scenario first creates people, workspaces and things through ScreenService, then Mine starts the
 * app at the chosen spot and waits for the list, and the test taps on from there. Screen contents
 * are compared as strings in which ScreenText joins the texts of one card or row with " | ". The
 * scale, dot placement and log sentence tests call MapPlot and LogScreen directly and start no
 * app. The static spot counter is the state the tests share in this class, besides the service
 * fixture.
 */
using System.Numerics;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;
using Troveline.Platform.Web;

namespace Troveline.Client.Tests.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The Mine tab, its map, the access log and the review queue against the real service. Each test places
/// its things on a spot of its own, two kilometres from the others.</summary>
[Collection(AppCollection.Name)]
public sealed class MineTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Static because xUnit builds a new instance of the class for each test; an instance field
    /// would restart at zero and put every test on the same spot.
    /// </summary>
    private static int _spots;

    /// <summary>
    /// Returns metres east. The counter is incremented before use, so the first spot is 302,000 and
    /// the next 304,000. The atomic increment hands out no value twice, and the tests stay within
    /// 460 m of their spot, so neighbours never overlap.
    /// </summary>
    private static double NewSpot() => 300_000 + 2000.0 * Interlocked.Increment(ref _spots);

    /// <summary>
    /// Starts the app for one person standing at the given spot and returns it with the list
    /// loaded. Things a test expects in that list are created before this call. The caller owns the
    /// harness and disposes it. With fix false the simulated device gets no position at all.
    /// </summary>
    private async Task<AppHarness> Mine(Person who, double spot, bool fix = true)
    {
        var h = service.App(who, d =>
        {
            d.Truth = SimPose.Start with { East = spot };
            d.NoFix = !fix;
        }, 2400);
        // RefreshMe is started on a frame and its task is polled, so the tab is opened only once
        // the person's workspaces are known.
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        h.StepSeconds(1.5);
        h.OnFrame(() => h.App.SwitchTab("mine"));
        // Both conditions are needed: Objects tells that the data has arrived, and the missing
        // "Loading..." that the screen has been redrawn from it.
        await h.Until(() => Screen(h).Objects != null && !h.Shows("Loading..."), "the list");
        h.Step(2);
        return h;
    }

    /// <summary>
    /// The assertion accepts exactly a MineScreen, so a test that has strayed to another screen
    /// fails here instead of reading the wrong tree.
    /// </summary>
    private static MineScreen Screen(AppHarness h) => Assert.IsType<MineScreen>(h.Screen);

    /// <summary>
    /// One string per card of the scrolled view, in screen order, with the review banner first when
    /// there is one. If the view is missing, the exception carries the harness's description of the
    /// screen.
    /// </summary>
    private static List<string> View(AppHarness h) =>
        ScreenText.Items(h.Screen!.Root!.Find("body/viewport/content/view") ?? throw new Xunit.Sdk.XunitException(h.Describe()));

    /// <summary>
    /// Returns the new item's id. Sent by a plain member, the text becomes a submission that waits
    /// for the owner's review.
    /// </summary>
    private Task<string> Submit(Person who, string billboardId, double east, double north, string text) =>
        service.AddText(who, billboardId, east, north, text, "markdown");

    // A code try whose answer does not matter here (a wrong one is refused): only the access log's entry does.
    private async Task Open(Person who, string lockerId, double east, double north, string code)
    {
        var (lat, lon) = ScreenService.At(east, north);
        // The position is the thing's own, with 3 m accuracy and no mock flag, so the code alone
        // decides between success and refusal. TrySend is used because a refusal is an expected
        // answer here.
        await service.TrySend(HttpMethod.Post, $"/api/lockers/{lockerId}/open", who, new { lat, lon, accuracyM = 3, mock = false, code });
    }

    /// <summary>
    /// Four things differ in one respect each: a failed code, public visibility, a hidden personal
    /// place, and a waiting submission. Comparing only the start and end of a card leaves the texts
    /// between them open.
    /// </summary>
    [Fact]
    public async Task The_list_tells_each_things_contents_visibility_activity_and_failures()
    {
        double x = NewSpot();
        var (owner, member) = (await service.Register("mine"), await service.Register("sub"));
        var ws = await service.Workspace(owner, "Depot");
        await service.Join(owner, ws, member);
        // The workspace is allowed public things before "Two files" is placed as public below.
        await service.Admin("allow-public", ws, "on");
        var one = await service.Place(owner, ws, "One file", x, 0);
        await service.AddFile(owner, one, x, 0, 100);
        var two = await service.Place(owner, ws, "Two files", x, 10, visibility: "public");
        await service.AddFile(owner, two, x, 10, 100);
        await service.AddFile(owner, two, x, 10, 100);
        await service.Place(owner, ws, "Secret", x, 20, visibility: "personal", locationMode: "hidden");
        var board = await service.Place(owner, ws, "Board", x, 30, type: "billboard");
        await Submit(member, board, x, 30, "Hello");
        await Open(member, one, x, 0, "0000");

        using var h = await Mine(owner, x);
        var cards = View(h);
        Assert.Equal("1 submission is waiting for your review | Members sent them to your billboards. Nobody else sees them until you approve.", cards[0]);
        // A waiting submission is counted apart from the contents: the board still has 0 blocks
        // while 1 submission waits.
        Assert.Contains("Board | Billboard in Depot, 0 blocks | Large billboard | 1 submission waiting for your review | Last activity just now", cards);
        Assert.Contains(cards, c => c.StartsWith("One file | Locker in Depot, 1 file | ") && c.EndsWith(" | Last activity just now | 1 failed attempt this week"));
        Assert.Contains(cards, c => c.StartsWith("Two files | Locker in Depot, 2 files | ") && c.Contains(" | Public: anyone who walks by can find it | "));
        // Placing a thing does not count as activity: Secret was placed moments ago and still says
        // "No activity yet", while the others have files, a submission or a code try to show.
        Assert.Contains(cards, c => c.StartsWith("Secret | Locker in Depot, 0 files | Hidden location: not on the map, only in your memory | ")
            && c.EndsWith(" | Only you can find it | No activity yet"));

        // A card opens the thing's log.
        h.Tap("One file");
        Assert.IsType<LogScreen>(h.Screen);
    }

    [Fact]
    public async Task Only_owners_ask_for_the_review_queue_and_see_the_banner()
    {
        double x = NewSpot();
        var (owner, member) = (await service.Register("bos"), await service.Register("crew"));
        var ws = await service.Workspace(owner, "Shop");
        await service.Join(owner, ws, member);
        var board = await service.Place(owner, ws, "Wall", x, 0, type: "billboard");
        // Gives the member a thing to list, so the missing banner is checked on a filled tab and
        // not on the empty one.
        await service.Place(member, ws, "Crew box", x, 5);
        await Submit(member, board, x, 0, "one");
        await Submit(member, board, x, 0, "two");

        using (var m = await Mine(member, x))
        {
            Assert.Null(m.Screen!.Root!.Find("body/viewport/content/view/pending"));
            Assert.DoesNotContain(m.Texts, t => t.Contains("waiting for your review"));
        }
        using var o = await Mine(owner, x);
        // The card holds a title and an explanation; only the title is compared. Two submissions
        // also check the plural, where the test above has "1 submission is".
        Assert.Equal("2 submissions are waiting for your review", View(o)[0].Split(" | ")[0]);
        o.TapName("pending");
        Assert.IsType<ReviewScreen>(o.Screen);
    }

    [Fact]
    public async Task With_nothing_placed_it_offers_the_place_tab()
    {
        var loner = await service.Register("none");
        await service.Workspace(loner, "Empty");
        using var h = await Mine(loner, NewSpot());
        // Comparing the whole list proves that the offer is the only card, with no banner or
        // leftover loading text beside it.
        Assert.Equal(["You haven't placed anything yet | Place something"], View(h));
        h.Tap("Place something");
        Assert.IsType<PlaceScreen>(h.Screen);
    }

    /// <summary>
    /// The farthest visible thing sets the scale: 460 m plus a tenth is 506 m, and the next nice
    /// radius is 1000 m. The hidden thing is only counted in the note under the map.
    /// </summary>
    [Fact]
    public async Task The_map_is_centred_on_the_user_with_a_nice_scale_and_leaves_hidden_things_out()
    {
        double x = NewSpot();
        var owner = await service.Register("map");
        var ws = await service.Workspace(owner, "Maps");
        await service.Place(owner, ws, "Far", x + 460, 0);
        await service.Place(owner, ws, "Near", x, 100);
        await service.Place(owner, ws, "Hid", x, 20, locationMode: "hidden");

        using var h = await Mine(owner, x);
        h.Tap("Map");
        h.Step(2);
        Assert.True(Screen(h).MapMode);
        Assert.True(h.Shows("List"));
        Assert.Equal(1000, Screen(h).MapScaleM);
        // The three distances are the ring labels at one third, two thirds and the whole of the
        // 1000 m scale.
        foreach (var t in new[] { "333 m", "667 m", "1.0 km", "N", "You", "Far", "Near",
                     "North is up; you're in the middle. Tap a dot for its log and directions.", "1 hidden-location object(s) aren't shown, by design." })
            Assert.True(h.Shows(t), t + "\n" + h.Describe());
        Assert.False(h.Shows("Hid"));

        // Far is 460 m east at a 1000 m scale: 0.46 of the 410-unit radius right of the centre.
        var plot = h.Screen!.Root!.Find("body/viewport/content/view/map-area/map/plot")!;
        var far = Dot(h, plot, "Far");
        Assert.Equal(0.46f * 410, far.X, 4f);
        Assert.Equal(0, far.Y, 4f);

        // Each wheel notch zooms in one nice step; two steps in, the far dot is pulled onto the outer ring.
        h.OnFrame(() => h.Host.Wheel(plot, 1));
        h.Step(2);
        Assert.Equal(500, Screen(h).MapScaleM);
        // The plot is looked up again after the first notch, because a redraw may have replaced
        // the node found earlier. At 500 m Far would still be inside, at 0.92 of the radius; only
        // at 200 m does 460 m lie beyond the ring.
        h.OnFrame(() => h.Host.Wheel(h.Screen!.Root!.Find("body/viewport/content/view/map-area/map/plot")!, 1));
        h.Step(2);
        Assert.Equal(200, Screen(h).MapScaleM);
        Assert.Equal(410, Dot(h, h.Screen!.Root!.Find("body/viewport/content/view/map-area/map/plot")!, "Far").Length(), 2f);

        h.Tap("List");
        Assert.False(Screen(h).MapMode);
        Assert.True(h.Shows("Map"));
        Assert.Contains(View(h), c => c.StartsWith("Far | "));
    }

    [Fact]
    public async Task A_dragged_map_says_where_the_user_is_and_Centre_puts_them_back_in_the_middle()
    {
        const string centred = "North is up; you're in the middle. Tap a dot for its log and directions.";
        double x = NewSpot();
        var owner = await service.Register("pan");
        var ws = await service.Workspace(owner, "Pans");
        // 300 m plus a tenth is 330 m, so the map opens at a 500 m scale; one notch later it is at
        // 200 m.
        await service.Place(owner, ws, "Shed", x + 300, 0);
        using var h = await Mine(owner, x);
        h.Tap("Map");
        h.Step(2);
        Assert.True(h.Shows(centred), h.Describe());
        Assert.False(h.Shows("Centre"));

        // A drag to the left takes the user left of the middle, still on the map; a longer one past its edge.
        h.OnFrame(() => h.Host.Drag(Plot(h), new Vector2(-150, 0)));
        h.Step(2);
        Assert.False(h.Shows(centred));
        Assert.True(h.Shows("North is up; you're the \"You\" dot, off the middle. Tap a dot for its log and directions."), h.Describe());
        // The dot follows the drag of 150 units to the left; the range allows 50 units either way.
        Assert.InRange(Dot(h, Plot(h), "You").X, -200, -100);
        // Drags add up: 150 and 350 make 500 units, more than the plot's radius of 410, so the
        // user is now off the map.
        h.OnFrame(() => h.Host.Drag(Plot(h), new Vector2(-350, 0)));
        h.Step(2);
        Assert.True(h.Shows("North is up; you're past the edge, towards the \"You\" dot. Tap a dot for its log and directions."), h.Describe());

        // Centre undoes the pan (and then goes), keeping the zoom.
        h.OnFrame(() => h.Host.Wheel(Plot(h), 1));
        h.Step(2);
        Assert.Equal(200, Screen(h).MapScaleM);
        h.Tap("Centre");
        h.Step(2);
        Assert.True(h.Shows(centred), h.Describe());
        Assert.False(h.Shows("Centre"));
        // The length is the distance from the plot's centre, so this checks both axes at once. The
        // scale checked next must still be the 200 m chosen with the wheel, not the 500 m the map
        // opened with.
        Assert.Equal(0, Dot(h, Plot(h), "You").Length(), 1f);
        Assert.Equal(200, Screen(h).MapScaleM);
    }

    /// <summary>
    /// Looked up afresh on each call, so that callers get the current node after a redraw.
    /// </summary>
    private static UiNode Plot(AppHarness h) => h.Screen!.Root!.Find("body/viewport/content/view/map-area/map/plot")!;

    // The dot just left of the label, in the plot's coordinates (centre 0, 0; y up).
    private static Vector2 Dot(AppHarness h, UiNode plot, string label)
    {
        // Destroyed nodes are skipped here and below, so a label or dot from before a redraw is
        // not matched.
        var text = plot.Children.First(c => !c.Destroyed && c.Get<UiText>()?.Text == label);
        // Dots carry no name of their own, so a dot is found through its label. The label sits 32
        // units (22 + 10) to the right of its dot; shifting each dot by that much and taking the
        // nearest to the label picks the right one even when dots are close together.
        var dot = plot.Children.Where(c => !c.Destroyed && c.Name == "dot")
            .OrderBy(d => Vector2.Distance(d.AnchoredPosition + new Vector2(22 + 10, 0), text.AnchoredPosition)).First();
        return dot.AnchoredPosition;
    }

    /// <summary>
    /// The map needs a centre, and here nothing can give one: the user has no position, and the
    /// only thing placed must not betray its own.
    /// </summary>
    [Fact]
    public async Task Without_a_fix_and_only_hidden_things_the_map_waits_for_GPS()
    {
        double x = NewSpot();
        var owner = await service.Register("wait");
        var ws = await service.Workspace(owner, "Hidden");
        await service.Place(owner, ws, "Only hidden", x, 0, locationMode: "hidden");
        using var h = await Mine(owner, x, fix: false);
        h.Tap("Map");
        Assert.Equal(["Waiting for GPS to draw the map."], View(h));
    }

    /// <summary>
    /// Farthest distance in metres, then the expected scale. 45.4 times 1.1 is 49.94 and fits 50,
    /// while 45.5 gives 50.05 and goes on to 100. Nothing to show still gives 50. 9,000,000 needs
    /// 9,900,000 and is expected at 20,000,000, and 19,000,000 stays there although a tenth more
    /// would be 20,900,000, so that is the upper limit.
    /// </summary>
    public static TheoryData<double, double> Scales() => new()
    {
        { 0, 50 }, { 45.4, 50 }, { 45.5, 100 }, { 460, 1000 }, { 30_000, 50_000 }, { 9_000_000, 20_000_000 }, { 19_000_000, 20_000_000 },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void The_scale_is_the_first_nice_radius_past_a_tenth_beyond_the_farthest(double far, double scale) =>
        Assert.Equal(scale, MapPlot.ScaleFor(far));

    /// <summary>
    /// The point lies 300 m east and 400 m north, 500 m away. At a scale of 100 it is beyond the
    /// ring and ends at 410 units, with its east share still 300 / 500 = 0.6. At a scale of 1000 it
    /// is drawn at half the radius, 205 units.
    /// </summary>
    [Fact]
    public void Dots_beyond_the_outer_ring_are_pulled_onto_it_keeping_their_direction()
    {
        var (lat, lon) = ScreenService.At(0, 0);
        var (eLat, eLon) = ScreenService.At(300, 400);
        var p = MapPlot.Place(lat, lon, eLat, eLon, s: 100, r: 410);
        Assert.Equal(410, p.Length(), 1f);
        Assert.Equal(0.6f, p.X / p.Length(), 2);
        var inside = MapPlot.Place(lat, lon, eLat, eLon, s: 1000, r: 410);
        Assert.Equal(205, inside.Length(), 1f);
    }

    [Fact]
    public async Task The_log_shows_a_wrong_and_a_right_code_and_pages_by_50()
    {
        double x = NewSpot();
        var (owner, visitor) = (await service.Register("log"), await service.Register("vis"));
        var ws = await service.Workspace(owner, "Logs");
        await service.Join(owner, ws, visitor);
        var box = await service.Place(owner, ws, "Busy box", x, 0);
        // The wrong code goes first, so it is the oldest of 55 events. The log lists the newest
        // first, which leaves this one for the end of the second page and makes the first page 50
        // plain openings.
        await Open(visitor, box, x, 0, "9999");
        for (int i = 0; i < 54; i++) await Open(owner, box, x, 0, "1234");

        using var h = await Mine(owner, x);
        h.Tap("Busy box");
        var log = Assert.IsType<LogScreen>(h.Screen);
        await h.Until(() => Events(h).Count > 0, "the first page");
        Assert.Equal(50, Events(h).Count);
        Assert.All(Events(h), e => Assert.StartsWith("Opened | ", e));
        Assert.False(h.Shows("Nothing has happened here yet."), "no empty-log line above real events");
        Assert.True(h.Shows("Locker in Logs"));
        Assert.Contains(h.Texts, t => t.EndsWith(" of you"));
        Assert.True(h.Shows("Directions"));

        // With 50 rows listed, the button has to be scrolled into view before it can be tapped.
        h.OnFrame(() => h.Host.ScrollIntoView(ShowOlder(h)));
        // A second press while the page is on its way asks for nothing more.
        h.Tap("Show older");
        h.Tap("Show older");
        await h.Until(() => Events(h).Count > 50, "the older page");
        for (int i = 0; i < 40; i++) { h.Step(); await Task.Delay(5); } // room for a second page, were one asked for
        var all = Events(h);
        // 50 and the remaining 5. A page fetched twice would show up as a higher count.
        Assert.Equal(55, all.Count);
        Assert.StartsWith("Wrong code entered | ", all[^1]);
        // With the last page loaded there is nothing older, so the button is hidden.
        Assert.False(ShowOlder(h).ActiveInHierarchy);
        // The last remaining row is the wrong code, and its side bar has the danger colour.
        var bar = h.Screen!.Root!.Find("body/viewport/content/events")!.Children.Last(c => !c.Destroyed).Find("bar")!;
        Assert.Equal(Theme.Danger, bar.Get<UiImage>()!.Color);
        Assert.Same(log, h.Screen);
    }

    [Fact]
    public async Task A_thing_nothing_happened_to_says_so_once()
    {
        double x = NewSpot();
        var owner = await service.Register("calm");
        var ws = await service.Workspace(owner, "Quiet");
        await service.Place(owner, ws, "Quiet box", x, 0);
        using var h = await Mine(owner, x);
        h.Tap("Quiet box");
        await h.Until(() => h.Shows("Nothing has happened here yet."), "the empty log");
        Assert.Single(h.Texts, t => t == "Nothing has happened here yet.");
        Assert.False(ShowOlder(h).ActiveInHierarchy);
    }

    /// <summary>
    /// Searches hidden nodes too, which lets the tests check that the button is there but inactive.
    /// </summary>
    private static UiNode ShowOlder(AppHarness h) => h.Screen!.Root!.Descendants().First(n => n.Get<UiText>()?.Text == "Show older");

    /// <summary>
    /// An event row has several texts and so contains the separator; a lone line such as the
    /// empty-log message does not and is left out.
    /// </summary>
    private static List<string> Events(AppHarness h) =>
        ScreenText.Items(h.Screen!.Root!.Find("body/viewport/content/events")!).Where(e => e.Contains(" | ")).ToList();

    /// <summary>
    /// Columns are action, outcome, reason, item id, item name and the expected sentence. The rows
    /// also fix the fallbacks: a missing or empty name becomes "a file", a reason without wording
    /// of its own is shown with spaces for underscores ("quota_exceeded" as "quota exceeded"), no
    /// reason becomes "refused", and an action without a sentence shows its own name, with
    /// "(failed)" after a failure.
    /// </summary>
    public static TheoryData<string, string?, string?, string?, string?, string> Sentences() => new()
    {
        { "open_locker", "success", null, null, null, "Opened" },
        { "open_locker", "failure", "wrong_code", null, null, "Wrong code entered" },
        { "open_locker", "failure", "too_far", null, null, "Someone tried to open it from too far away" },
        { "open_locker", "failure", "throttled", null, null, "Blocked: too many wrong codes from one person" },
        { "open_locker", "failure", "cooldown", null, null, "Tried while it was resting" },
        { "open_locker", "failure", "implausible_location", null, null, "Open attempt refused (location not accepted)" },
        { "throttled", "success", null, null, null, "Resting for an hour after many wrong codes" },
        { "view_item", "success", null, "i1", "Map", "Viewed \"Map\"" },
        { "view_item", "failure", "too_far", "i1", "", "Tried to view a file from too far away" },
        { "view_item", "failure", "no_session", "i1", "Map", "Tried to view \"Map\" without the code" },
        { "view_billboard", "success", "raw", null, null, "Viewed with its own code (after the warning)" },
        { "view_billboard", "success", null, null, null, "Viewed" },
        { "view_billboard", "failure", "too_far", null, null, "Someone tried to view it from too far away" },
        { "view_billboard", "failure", "mock_location", null, null, "View refused (location not accepted)" },
        { "add_item", "success", null, "i2", "Photo", "Added \"Photo\"" },
        { "add_item", "failure", "quota_exceeded", null, null, "Tried to add a file (quota exceeded)" },
        { "add_item", "failure", null, null, null, "Tried to add a file (refused)" },
        { "submit", "success", null, "i3", "Hello", "Submission received: \"Hello\"" },
        { "submit", "failure", "submissions_closed", null, null, "Submission refused (closed to submissions)" },
        { "submit", "failure", "too_far", null, null, "Submission refused (too far)" },
        { "approve", "success", null, "i3", "Hello", "Submission approved: \"Hello\"" },
        { "reject", "success", null, "i3", null, "Submission rejected: a file" },
        { "remove", "success", "by_owner", "i4", "Old", "\"Old\" removed by the workspace owner" },
        { "remove", "success", "by_owner", null, null, "Removed by the workspace owner" },
        { "remove", "success", "by_author", "i4", "Old", "\"Old\" removed by the person who added it" },
        { "remove", "success", "by_operator", "i4", "Old", "\"Old\" removed by Troveline's operator" },
        { "remove", "success", "by_operator", null, null, "Removed by Troveline's operator" },
        { "remove", "success", null, "i4", "Old", "\"Old\" removed by you" },
        { "remove", "success", null, null, null, "Removed by you" },
        { "code_changed", "success", null, null, null, "code changed" },
        { "code_changed", "failure", null, null, null, "code changed (failed)" },
    };

    [Theory]
    [MemberData(nameof(Sentences))]
    public void Every_log_event_has_its_sentence(string action, string? outcome, string? reason, string? itemId, string? itemName, string text) =>
        Assert.Equal(text, LogScreen.Describe(new LogEvent { action = action, outcome = outcome, reason = reason, itemId = itemId, itemName = itemName }));

    /// <summary>
    /// The submissions alternate between the billboards, so a list merely sorted by time would
    /// split North wall's two. Five rows are expected: two headings and three submissions.
    /// </summary>
    [Fact]
    public async Task The_review_queue_groups_by_billboard_and_names_former_members()
    {
        double x = NewSpot();
        var (owner, stays, leaves) = (await service.Register("rev"), await service.Register("ann"), await service.Register("bob"));
        var ws = await service.Workspace(owner, "Club");
        await service.Join(owner, ws, stays, leaves);
        var north = await service.Place(owner, ws, "North wall", x, 0, type: "billboard");
        var south = await service.Place(owner, ws, "South wall", x, 10, type: "billboard");
        await Submit(stays, north, x, 0, "First");
        await Submit(leaves, south, x, 10, "Second");
        await Submit(stays, north, x, 0, "Third");
        // Leaving comes after submitting: the submission stays in the queue, but its author's name
        // is replaced by "a former member".
        await service.Send(HttpMethod.Post, $"/api/workspaces/{ws}/leave", leaves, new { });

        using var h = await Mine(owner, x);
        h.TapName("pending");
        await h.Until(() => ScreenText.Items(Queue(h)).Count > 1, "the queue");
        var rows = ScreenText.Items(Queue(h));
        Assert.Equal(5, rows.Count);
        Assert.Equal("North wall - Club", rows[0]);
        Assert.Equal($"T | First | Text from {stays.Name}, just now", rows[1]);
        Assert.Equal($"T | Third | Text from {stays.Name}, just now", rows[2]);
        Assert.Equal("South wall - Club", rows[3]);
        Assert.Equal("T | Second | Text from a former member, just now", rows[4]);
    }

    private static UiNode Queue(AppHarness h) => h.Screen!.Root!.Find("body/viewport/content/queue")!;

    [Fact]
    public async Task An_empty_queue_shows_one_card()
    {
        var owner = await service.Register("calm");
        await service.Workspace(owner, "Calm");
        using var h = await Mine(owner, NewSpot());
        h.OnFrame(() => h.App.Push(new ReviewScreen()));
        // Waiting for any row at all is enough, since the comparison after it demands exactly the
        // one card.
        await h.Until(() => ScreenText.Items(Queue(h)).Count > 0, "the card");
        Assert.Equal(["Nothing waiting for review | When members submit to your billboards, it shows up here."], ScreenText.Items(Queue(h)));
    }

    [Fact]
    public async Task Approving_and_rejecting_go_back_to_the_queue_and_a_second_decision_is_explained()
    {
        double x = NewSpot();
        var (owner, member) = (await service.Register("dec"), await service.Register("snd"));
        var ws = await service.Workspace(owner, "Deciders");
        await service.Join(owner, ws, member);
        var board = await service.Place(owner, ws, "Decisions", x, 0, type: "billboard");
        var yes = await Submit(member, board, x, 0, "Keep me");
        var no = await Submit(member, board, x, 0, "Drop me");
        var late = await Submit(member, board, x, 0, "Decided elsewhere");

        using var h = await Mine(owner, x);
        h.TapName("pending");
        await h.Until(() => ScreenText.Items(Queue(h)).Count == 4, "the queue");

        // Opens the row's submission, presses the button and waits for either outcome: back on the
        // queue, or an error toast. A refusal thus ends the wait at once, and the caller's check
        // of the last toast then tells which it was.
        async Task Decide(string row, string button)
        {
            h.TapNode(ScreenText.Around(h, row, "submission"));
            Assert.IsType<ReviewItemScreen>(h.Screen);
            h.Tap(button);
            await h.Until(() => h.Screen is ReviewScreen || (h.Toasts.Count > 0 && h.Toasts[^1].Error), "the decision");
        }

        await Decide("Keep me", "Approve");
        Assert.Equal(("Approved: it's on the billboard now.", false), h.Toasts[^1]);
        // The queue can show its old rows for a while after the return, so the next decision waits
        // until the approved one is gone.
        await h.Until(() => !ScreenText.Items(Queue(h)).Any(r => r.Contains("Keep me")), "the reloaded queue");
        await Decide("Drop me", "Reject");
        Assert.Equal(("Rejected. It was never shown.", false), h.Toasts[^1]);
        // The heading and the one submission left.
        await h.Until(() => ScreenText.Items(Queue(h)).Count == 2, "the reloaded queue");

        h.TapNode(ScreenText.Around(h, "Decided elsewhere", "submission"));
        Assert.Contains("To Decisions (Deciders)", h.Texts);
        // The member's submission shows as the service's preview page, never with scripts.
        await h.Until(() => WebViewHost.Find(h.Engine)?.Views.SingleOrDefault() is { Url: { } u } && u.Contains($"/api/pages/items/{late}/preview"), "the preview page");
        Assert.False(WebViewHost.Find(h.Engine)!.Views.Single().Settings.JavaScriptEnabled, "the preview is shown with scripts on");
        Assert.Contains(h.Texts, t => t.StartsWith($"Text from {member.Name}, just now, "));
        // Approves the same submission behind the app's back while its screen is open, so the
        // app's own approval comes second and is refused.
        await service.Send(HttpMethod.Post, $"/api/items/{late}/approve", owner, new { });
        h.Tap("Approve");
        await h.Until(() => h.Toasts.Count > 0 && h.Toasts[^1].Error, "the refusal");
        Assert.Equal("That submission was already reviewed.", h.Toasts[^1].Text);
        // After a refusal the user stays on the submission, and the busy state must be cleared or
        // the screen would stay blocked.
        Assert.IsType<ReviewItemScreen>(h.Screen);
        Assert.Null(h.Busy);

        var items = await service.Send(HttpMethod.Get, $"/api/workspaces/{ws}/objects/{board}/items", owner, null);
        // Sorted by name, since the order is not under test. Both approved texts are on the
        // billboard, the one approved outside the app included; the rejected one is not.
        Assert.Equal(["Decided elsewhere", "Keep me"], items.AsArray().Select(i => i!["name"]!.GetValue<string>()).Order());
        Assert.DoesNotContain(no, items.AsArray().Select(i => i!["id"]!.GetValue<string>()));
        Assert.Contains(yes, items.AsArray().Select(i => i!["id"]!.GetValue<string>()));
    }
}
