/*
 * Drives the app through its billboard screen while a second channel, the service fixture, changes
 * or reads the same data behind the app's back. A test typically calls Crew to create people and a
 * billboard, Open to start the app near it, and PageShown to wait for the web page. It then taps
 * through menus and compares the texts, toasts and web view state. Counting handlers on the app's
 * own requests show when it asks for a view and when it stops. Time moves only as the harness
 * steps frames, so waits are given as conditions or stepped seconds.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Tests.Screens;
using Troveline.Platform.Sim;
using Troveline.Testing.Web;
using Troveline.Platform.Web;

namespace Troveline.Client.Tests.Web;

/// <summary>The billboard screen against the real service and a real headless browser: distance gating and its
/// retries, the gone billboard, the raw warning, the menus of owner and member, adding and submitting, the blocks
/// list and the owner's settings. Each test stands at a spot of its own.</summary>
[Collection(AppCollection.Name)]
public sealed class BillboardTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Static because xUnit creates a new instance of the class for each test, and an instance
    /// field would hand out the same spot again.
    /// </summary>
    private static int _spots;

    /// <summary>
    /// Metres east: the first spot is 51,000, the next 52,000. A kilometre between them keeps one
    /// test's billboard out of reach of another's.
    /// </summary>
    private static double NewSpot() => 1000.0 * Interlocked.Increment(ref _spots) + 50_000;

    /// <summary>
    /// Spot is the east offset only. The billboard stands at north 10, so a person at north -90 is
    /// 100 m from it and one at north 0 is 10 m away.
    /// </summary>
    private sealed record Board(Person Owner, Person Member, string Workspace, string Id, double Spot);

    /// <summary>An owner with a workspace, a member in it, and a billboard 10 m north of a fresh spot.</summary>
    private async Task<Board> Crew(string name = "Board", bool open = true)
    {
        double spot = NewSpot();
        var owner = await service.Register("own");
        var member = await service.Register("mem");
        var ws = await service.Workspace(owner, "Crew");
        await service.Join(owner, ws, member);
        var id = await service.Place(owner, ws, name, spot, 10, type: "billboard");
        if (!open) await service.Send(HttpMethod.Patch, "/api/billboards/" + id, owner, new { submissionsOpen = false });
        return new Board(owner, member, ws, id, spot);
    }

    /// <summary>The app of this person standing north metres from the spot, with the billboard opened from Nearby.</summary>
    private async Task<AppHarness> Open(Person who, Board b, double north = 0, HttpMessageHandler? http = null, string? name = null)
    {
        var h = service.App(who, d =>
        {
            // The device gives no location until the workspaces are loaded, so the Nearby list is
            // first filled with the membership already known. Open lifts this once RefreshMe has
            // completed.
            d.NoFix = true;
            d.Truth = SimPose.Start with { East = b.Spot, North = north };
        }, 1170, http: http);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        h.Device.NoFix = false;
        // The list is searched by the billboard's name, so a test that passes another name to Crew
        // must pass the same one here.
        await h.Until(() => h.Shows(name ?? "Board"), "the billboard listed");
        h.Tap(name ?? "Board");
        Assert.IsType<BillboardScreen>(h.Screen);
        return h;
    }

    /// <summary>
    /// Null until the screen has created a web view. Tests rely on this to tell "no view at all"
    /// from "a view that is hidden".
    /// </summary>
    private static WebView? View(AppHarness h) => WebViewHost.Find(h.Engine)?.Views.FirstOrDefault();

    /// <summary>Waits until the page shows: the view is on and has a frame.</summary>
    private static Task PageShown(AppHarness h) =>
        h.Until(() => View(h) is { Visible: true, FrameCount: > 0 }, "the page's first frame");

    /// <summary>Taps a text a frame later, as a person would: the web view hides under a modal only at the next frame.</summary>
    private static void TapSoon(AppHarness h, string text)
    {
        h.Step(2);
        h.Tap(text);
    }

    /// <summary>
    /// The card's texts from top to bottom, buttons included. Comparing the whole list therefore
    /// also proves which entries are missing. A modal must be open.
    /// </summary>
    private static List<string> Modal(AppHarness h) => ScreenText.Texts(h.App.ModalCard!).ToList();

    /// <summary>
    /// Searches the whole toast list, so an earlier toast with the same text would satisfy it at
    /// once.
    /// </summary>
    private static Task Toasted(AppHarness h, string text) => h.Until(() => h.Toasts.Any(t => t.Text == text), "toast " + text);

    [Fact]
    public async Task Far_away_it_waits_and_within_55_m_it_asks_every_6_s_until_the_page_shows()
    {
        var b = await Crew();
        var views = new CountingHandler("/view");
        using var h = await Open(b.Member, b, north: -90, http: views);

        await h.Until(() => h.Shows("Walk up to the billboard"), "the far message");
        Assert.Contains("You're 100 m away. It shows when you're within about 30 m, and opens by itself when you arrive.", h.Texts);
        Assert.Contains("100 m N of you", h.Texts);
        // Seven seconds is longer than the 6 s retry, so a count of zero shows that no retry is
        // running out here.
        h.StepSeconds(7);
        Assert.Equal(0, views.Count);

        // 45 m: the app asks, the service still finds it too far, and the app asks again every 6 s.
        h.Device.Truth = h.Device.Truth with { North = -35 };
        // North -35 is 45 m from the billboard: near enough for the app to ask, too far for the
        // service to agree.
        await h.Until(() => views.Count == 1, "the first request");
        await h.Until(() => h.Shows("You need to be at it - you're 45 m away. It opens by itself when you arrive."), "the server's reason");
        // Five seconds stays short of the retry, which proves the app waits between requests and
        // does not ask each frame.
        h.StepSeconds(5);
        Assert.Equal(1, views.Count);
        await h.Until(() => views.Count == 2, "the retry after 6 s");

        // Not while a modal is open.
        h.OnFrame(() => h.App.ShowModal("Busy", null));
        // Thirteen seconds spans two retry periods, so a timer that ran on under the modal would
        // be seen.
        h.StepSeconds(13);
        Assert.Equal(2, views.Count);
        h.OnFrame(h.App.CloseModal);

        h.Device.Truth = h.Device.Truth with { North = 5 };
        await PageShown(h);
        Assert.Contains("You're here (about 5 m away)", h.Texts);
        Assert.Contains("You can submit; the owner reviews it first", h.Texts);
        // Counted only once the page is up, since the walk there may have cost further requests.
        // From here on the number must stand still.
        int asked = views.Count;
        h.StepSeconds(13);
        Assert.Equal(asked, views.Count);
    }

    [Fact]
    public async Task Find_it_opens_the_camera_view_on_this_billboard()
    {
        var b = await Crew();
        using var h = await Open(b.Member, b, north: -90);
        await h.Until(() => h.Shows("Walk up to the billboard"), "the far message");
        h.Tap("Find it (camera)");
        var finder = Assert.IsType<ArScreen>(h.Screen);
        h.Step(2);
        // The camera view must have picked this billboard by its id without another tap.
        Assert.Equal(b.Id, finder.SelectedId);
    }

    [Fact]
    public async Task A_billboard_taken_down_meanwhile_is_gone_and_asked_for_no_more()
    {
        var b = await Crew();
        var views = new CountingHandler("/view");
        using var h = await Open(b.Member, b, http: views);
        await PageShown(h);

        // Deleted through the service, so the app still shows the old page and learns of the loss
        // only when Refresh asks again.
        await service.Send(HttpMethod.Delete, "/api/objects/" + b.Id, b.Owner, null);
        h.Tap("More");
        TapSoon(h, "Refresh");
        await h.Until(() => h.Shows("This billboard is gone"), "the gone message");
        Assert.Contains("It may have been taken down.", h.Texts);
        Assert.False(h.Shows("More"));
        // The view is hidden but still exists, so the old page cannot cover the message.
        Assert.False(View(h)!.Visible);
        int asked = views.Count;
        // The person is 10 m away, where a refusal for distance would be retried. Gone must end
        // the requests even there.
        h.StepSeconds(13);
        Assert.Equal(asked, views.Count);
    }

    [Fact]
    public async Task A_raw_billboard_warns_first_runs_its_code_only_when_asked_and_the_safe_version_runs_none()
    {
        var b = await Crew();
        await service.Send(HttpMethod.Patch, "/api/billboards/" + b.Id, b.Owner, new { renderMode = "raw" });
        // The script paints the page green, so the colour of one pixel tells whether the code ran.
        await service.AddText(b.Owner, b.Id, b.Spot, 10, "<p id=x>plain</p><script>document.documentElement.style.background='#20b040';document.body.style.background='#20b040'</script>", "raw");
        using var h = await Open(b.Member, b);

        await h.Until(() => h.Shows("This billboard runs its own code"), "the warning");
        Assert.Contains("Its owner switched it to raw HTML. While you look at it, its code runs on your phone. It can load things from other websites, which then see your phone's internet address, and it can show anything, including fake sign-in pages. Troveline keeps it away from your account and your other data, and never types anything for you. Only go ahead if you trust the owner of Crew.", h.Texts);
        Assert.Contains("You can submit; the owner reviews it first - raw HTML", h.Texts);
        // Until the person agrees there must be no web view, not even a hidden one that has loaded
        // the page.
        Assert.Null(View(h));

        h.Tap("Show it anyway");
        // The script's colour is red 32, green 176, blue 64, which lies well inside these limits.
        // A light page fails on red.
        await h.Until(() => View(h)?.FramePixel(0.5f, 0.9f) is { } c && c.Green > 160 && c.Red < 80, "the raw code's green page");
        Assert.True(View(h)!.Settings.JavaScriptEnabled);

        h.Tap("More");
        TapSoon(h, "Show the safe version");
        var view = View(h)!;
        // The same view is used again and already has frames from the raw page, so a higher load
        // count is needed to know that the safe page has replaced it.
        long loads = view.Loads;
        await h.Until(() => view.Loads > loads && view.FrameCount > 0 && view.FramePixel(0.5f, 0.9f) is { } c && c.Red > 200, "the safe page, without the code's colour");
        Assert.False(view.Settings.JavaScriptEnabled, "the safe version is shown with scripts on");

        // From the safe version the menu goes back through the warning.
        h.Tap("More");
        TapSoon(h, "Show its own code (raw)");
        Assert.True(h.Shows("This billboard runs its own code"));
        // Going back to the warning keeps the view object, unlike the first visit, when none
        // existed yet.
        Assert.Same(view, View(h));
    }

    [Fact]
    public async Task The_menu_offers_the_owner_settings_and_every_block_and_a_member_reporting_and_only_their_own_blocks()
    {
        var b = await Crew();
        await service.AddText(b.Owner, b.Id, b.Spot, 10, "Owner's news", "markdown");
        using (var h = await Open(b.Owner, b))
        {
            await PageShown(h);
            Assert.Contains("Open to member submissions", h.Texts);
            Assert.False(View(h)!.Settings.JavaScriptEnabled, "a safe billboard is shown with scripts on");
            h.Tap("More");
            h.Step(2);
            // Nothing waits for approval yet, so the entry for reviewing submissions is absent.
            // The owner is not offered reporting either.
            Assert.Equal(["Board", "You own this workspace, so you decide what goes on this billboard.", "Refresh", "Blocks on this billboard", "Settings", "Cancel"], Modal(h));
            Assert.False(View(h)!.Visible);
            h.Tap("Cancel");
            h.Step(2);
            // The page must come back after Cancel, since opening the menu has hidden it.
            Assert.True(View(h)!.Visible);
        }
        using (var h = await Open(b.Member, b))
        {
            await PageShown(h);
            h.Tap("More");
            h.Step(2);
            // The member has added nothing so far, so "Your blocks" is missing. It appears in the
            // last part, once a note of theirs is approved.
            Assert.Equal(["Board", "Troveline doesn't record who looked at it, only that someone did.", "Refresh", "Report to Troveline", "Cancel"], Modal(h));
            h.Tap("Report to Troveline");
            Assert.Equal("Report this billboard?", Modal(h)[0]);
        }
        var note = await service.AddText(b.Member, b.Id, b.Spot, 10, "Member's note", "markdown");
        // Left unapproved on purpose: it makes up the "1 of yours waiting" and must not appear in
        // the list of blocks.
        await service.AddText(b.Member, b.Id, b.Spot, 10, "Still waiting", "markdown");
        await service.Send(HttpMethod.Post, "/api/items/" + note + "/approve", b.Owner, new { });
        using (var h = await Open(b.Member, b))
        {
            await PageShown(h);
            Assert.Contains("You can submit; the owner reviews it first - 1 of yours waiting", h.Texts);
            h.Tap("More");
            TapSoon(h, "Your blocks");
            Assert.IsType<BillboardBlocksScreen>(h.Screen);
            // Neither the owner's news nor the waiting text is listed. "Member's note" is 13
            // characters of ASCII, hence 13 B.
            Assert.Equal(["T | Member's note | Text, 13 B, just now - by you"], ScreenText.Items(ScreenText.Column(h)));
        }
    }

    [Fact]
    public async Task A_member_submits_for_review_and_the_owner_adds_straight_to_the_page()
    {
        var b = await Crew();
        using (var h = await Open(b.Member, b))
        {
            await PageShown(h);
            h.Tap("Submit");
            h.Step(2);
            Assert.Equal(["Submit to this billboard", "The owner reviews it first. Nobody else sees it until it's approved.", "Text", "Sound", "Photo", "Video", "Take photo", "Record video", "Cancel"], Modal(h));
            h.Tap("Text");
            // The raw choice is offered only on a billboard switched to raw, and this one is not.
            Assert.DoesNotContain("Raw HTML: keep scripts and styles", Modal(h));
            // Only blanks and a line break: text counts as empty when nothing but white space is
            // in it. The modal stays open with the reason, so the next text goes into the same
            // field.
            h.Type("What should it say?", " \n  ");
            h.Tap("Submit");
            await h.Until(() => h.App.ModalReason == "There's nothing written yet.", "the refusal in the modal");
            Assert.Equal(("There's nothing written yet.", true), h.Toasts[^1]);

            h.Type("What should it say?", "  Lost: one red umbrella");
            h.Tap("Submit");
            await Toasted(h, "Sent. It shows on the billboard once the owner approves it.");
            await h.Until(() => h.Shows("You can submit; the owner reviews it first - 1 of yours waiting"), "the waiting count");
        }
        var pending = await service.Send(HttpMethod.Get, "/api/review-queue", b.Owner, null);
        // A format missing from the answer counts as markdown, so only a different one, such as
        // raw, fails.
        Assert.Equal("markdown", (string?)pending[0]!["format"] ?? "markdown");
        using (var h = await Open(b.Owner, b))
        {
            await PageShown(h);
            Assert.Contains("Open to member submissions - 1 waiting for your review", h.Texts);
            h.Tap("More");
            h.Step();
            Assert.Single(Modal(h), t => t == "Review submissions (1)");
            TapSoon(h, "Review submissions (1)");
            Assert.IsType<ReviewScreen>(h.Screen);
            // The view outlives the change of screen: it is hidden under the review list and shown
            // again after Back.
            Assert.False(View(h)!.Visible);
            h.OnFrame(h.App.Back);
            h.Step(2);
            Assert.True(View(h)!.Visible);
            h.Tap("Add");
            h.Step(2);
            // The owner gets "Add" where a member gets "Submit", and the text goes onto the page
            // without approval.
            Assert.Equal("Add to this billboard", Modal(h)[0]);
            h.Tap("Text");
            h.Type("What should it say?", "Meeting at noon");
            h.Tap("Add");
            await Toasted(h, "Added.");
        }
    }

    [Fact]
    public async Task A_text_whose_send_fails_stays_in_its_modal_and_goes_once_the_service_is_back()
    {
        var b = await Crew();
        var outage = new ServiceOutage();
        using var h = await Open(b.Member, b, http: outage);
        await PageShown(h);
        h.Tap("Submit");
        TapSoon(h, "Text");
        h.Type("What should it say?", "Found: a bunch of keys");
        // Cut off only now, because opening the billboard and showing its page need the service.
        // The handler sits in the app's requests.
        outage.Down = true;
        h.Tap("Submit");
        // Both are awaited: the reason must be there and the busy state over, or the second Submit
        // could be tapped too early.
        await h.Until(() => h.App.ModalReason != null && h.Busy == null, "the reason in the modal");
        Assert.Equal(Troveline.Client.Net.Api.OfflineMessage, h.App.ModalReason);
        Assert.Equal("Found: a bunch of keys", h.Input("What should it say?").Text);

        // One Escape may not reach the question, so up to two are pressed. The loop stops as soon
        // as it shows, so that a further press cannot dismiss it.
        for (int i = 0; i < 2 && !h.Shows("Discard this text?"); i++) { h.Press(Troveline.Platform.Input.Key.Escape); h.Step(); }
        Assert.Contains("Discard this text?", h.Texts);
        h.Tap("Keep writing");
        Assert.Equal("Found: a bunch of keys", h.Input("What should it say?").Text);

        outage.Down = false;
        h.Tap("Submit");
        await Toasted(h, "Sent. It shows on the billboard once the owner approves it.");
        var pending = await service.Send(HttpMethod.Get, "/api/review-queue", b.Owner, null);
        // The answer is searched as JSON text, which works because this sentence has no character
        // that the serializer escapes, such as an apostrophe.
        Assert.Contains("Found: a bunch of keys", pending.ToJsonString());
    }

    [Fact]
    public async Task A_link_that_does_not_load_shows_the_error_page_and_the_way_back_to_the_billboard()
    {
        var b = await Crew();
        // The .invalid domain is reserved and never resolves, so the load fails with or without an
        // internet connection. As a heading the link is large enough to hit by position.
        await service.AddText(b.Owner, b.Id, b.Spot, 10, "# [The market's own page, for the opening hours](http://market.invalid/hours)", "markdown");
        var views = new CountingHandler("/view");
        using var h = await Open(b.Member, b, http: views);
        await PageShown(h);
        // The link is the page's first line.
        var stage = h.Screen!.Root!.Find("stage")!.Rect;
        // Y grows upwards, so this is 90 units below the stage's top edge and 200 in from its
        // left.
        h.TapAt(new System.Numerics.Vector2(stage.X + 200, stage.YMax - 90));
        await h.Until(() => h.Shows("This page didn't load"), "the error page");
        // Only the beginning is compared, because the message goes on after the error code.
        Assert.Contains(h.Texts, t => t.StartsWith("It couldn't be reached. Check this computer's internet connection, then go back and try again. (net::ERR_NAME_NOT_RESOLVED"));
        await h.Until(() => View(h) is { Visible: false }, "the blank view hidden");

        int asked = views.Count;
        h.Tap("Back to the billboard");
        // A further request is required: the billboard must come from a newly asked view, not from
        // the page shown before the link.
        await h.Until(() => views.Count > asked && View(h) is { Visible: true } && !h.Shows("This page didn't load"), "the billboard again, from a new view");
    }

    // A few pixels down the middle of the page: they change when it scrolls.
    private static string Column(WebView v) =>
        string.Join(",", Enumerable.Range(1, 9).Select(i => v.FramePixel(0.3f, i / 10f)?.ToString() ?? "-"));

    /// <summary>
    /// Wheels down until the sampled pixels change, then up until they match the first sample. That
    /// leaves the page at its top for the next call.
    /// </summary>
    private static async Task Scrolls(AppHarness h, string when)
    {
        var v = View(h)!;
        var stage = h.Screen!.Root!.Find("stage")!.Rect;
        // The page must be at its top and finished drawing, or a late change would pass for a
        // scroll. Callers step a second first when the page has just appeared.
        var before = Column(v);
        h.OnFrame(() => h.Host.Wheel(new System.Numerics.Vector2(stage.X + stage.Width / 2, stage.Y + stage.Height / 2), -3));
        await h.Until(() => Column(v) != before, "the page scrolled " + when, 3000);
        h.OnFrame(() => h.Host.Wheel(new System.Numerics.Vector2(stage.X + stage.Width / 2, stage.Y + stage.Height / 2), 3));
        await h.Until(() => Column(v) == before, "the page back at its top " + when, 3000);
    }

    [Fact]
    public async Task The_page_scrolls_after_every_modal_and_after_a_submission_was_approved_meanwhile()
    {
        var b = await Crew();
        // Headings alternate with plain lines so that the page is longer than the screen and its
        // pixels differ from place to place. Uniform lines could look the same after a scroll.
        var text = string.Join("\n\n", Enumerable.Range(1, 40).Select(i => (i % 2 == 0 ? "# Heading " : "Line ") + i));
        await service.AddText(b.Owner, b.Id, b.Spot, 10, text, "markdown");
        // This one stays in the queue and gives the menu its "Review submissions (1)".
        await service.AddText(b.Member, b.Id, b.Spot, 10, "Bake sale on Friday", "markdown");
        using var h = await Open(b.Owner, b);
        await PageShown(h);
        h.StepSeconds(1);
        await Scrolls(h, "at first");

        h.Tap("More");
        TapSoon(h, "Cancel");
        h.Step(2);
        await Scrolls(h, "after the menu");

        h.Tap("More");
        TapSoon(h, "Review submissions (1)");
        await h.Until(() => h.Shows("Bake sale on Friday"), "the queue");
        h.Tap("Bake sale on Friday");
        Assert.IsType<ReviewItemScreen>(h.Screen);
        h.Step(2);
        h.Tap("Approve");
        // The app returns to the queue by itself after approving, so the test waits for the screen
        // and for the work to end before it goes back.
        await h.Until(() => h.Screen is ReviewScreen && h.Busy == null, "back at the queue");
        h.OnFrame(h.App.Back);
        Assert.IsType<BillboardScreen>(h.Screen);
        h.Step(2);
        await h.Until(() => View(h) is { Visible: true }, "the page again");
        h.StepSeconds(1);
        await Scrolls(h, "after approving");
    }

    [Fact]
    public async Task A_switch_pressed_on_an_expired_view_acts_on_a_new_one()
    {
        var b = await Crew();
        var views = new CountingHandler("/view");
        using var h = await Open(b.Owner, b, http: views);
        await PageShown(h);
        h.Tap("More");
        TapSoon(h, "Settings");
        // The view expires by the app's clock while the settings are open (no automatic request under a modal).
        int asked = views.Count;
        // One second per frame, so the 575 steps below pass 9 minutes 35 seconds of app time. The
        // usual step is restored before the next tap.
        h.Host.FrameStep = 1;
        h.Step(9 * 60 + 35);
        h.Host.FrameStep = AppHarness.FrameSeconds;
        Assert.Equal(asked, views.Count);

        int seenAtToast = -1;
        // The count is taken at the moment of the toast, so a view renewed only afterwards would
        // not pass. It stays -1 if the toast never comes.
        h.App.Toasted += (text, _) => { if (text == "Closed to submissions.") seenAtToast = views.Count; };
        h.Tap("Close to member submissions");
        await Toasted(h, "Closed to submissions.");
        Assert.Equal(asked + 1, seenAtToast);
        // Reads the setting back from the service, standing at the billboard itself, so the result
        // does not rest on what the app displays.
        var board = await service.Send(HttpMethod.Post, "/api/billboards/" + b.Id + "/view", b.Owner,
            new { lat = ScreenService.At(b.Spot, 10).Lat, lon = ScreenService.At(b.Spot, 10).Lon, accuracyM = 3, mock = false });
        Assert.False((bool)board["submissionsOpen"]!);
    }

    [Fact]
    public async Task The_owner_takes_down_a_members_block_from_the_list_and_the_billboard_asks_again()
    {
        var b = await Crew();
        await service.AddText(b.Owner, b.Id, b.Spot, 10, "Rules", "markdown");
        var submitted = await service.AddText(b.Member, b.Id, b.Spot, 10, "Bake sale", "markdown");
        // Approved beforehand, so the member's text is on the page and the owner's list holds two
        // rows.
        await service.Send(HttpMethod.Post, "/api/items/" + submitted + "/approve", b.Owner, new { });
        var views = new CountingHandler("/view");
        using var h = await Open(b.Owner, b, http: views);
        await PageShown(h);

        h.Tap("More");
        TapSoon(h, "Blocks on this billboard");
        Assert.Contains("Everything on this billboard, oldest first. Tap one to take it down.", h.Texts);
        Assert.Equal(["T | Rules | Text, 5 B, just now - by you", "T | Bake sale | Text, 9 B, just now - by " + b.Member.Name],
            ScreenText.Items(ScreenText.Column(h)));

        h.Tap("Bake sale");
        Assert.Equal(["Take this down?", "\"Bake sale\" leaves the billboard at once and is deleted for good after 30 days.", "Take it down", "Keep it"], Modal(h));
        int asked = views.Count;
        h.Tap("Take it down");
        await Toasted(h, "Taken down.");
        // The row must be gone by the time of the toast, without reopening the list.
        Assert.Equal(["T | Rules | Text, 5 B, just now - by you"], ScreenText.Items(ScreenText.Column(h)));
        // Taking a block down makes the view out of date, and one new request replaces it.
        await h.Until(() => views.Count == asked + 1, "the billboard's new view");
    }

    [Fact]
    public async Task Each_setting_goes_to_the_service_and_shows_at_once()
    {
        var b = await Crew("Old name");
        using var h = await Open(b.Owner, b, name: "Old name");
        await PageShown(h);

        // Opens the settings from the billboard's menu. The changes below start with it, so the
        // billboard must be the current screen with no modal open.
        void Settings()
        {
            h.Tap("More");
            TapSoon(h, "Settings");
        }

        Settings();
        // The entries name the change on offer, not the present state: "Close" because it is open,
        // "Switch to raw" because it is safe. The wording turns round after a switch.
        Assert.Equal(["Billboard settings", "Changes apply for everyone at once.", "Close to member submissions", "Who can find it",
            "Switch to raw HTML...", "Size: Large", "Rename", "Take this billboard down", "Cancel"], Modal(h));
        h.Tap("Close to member submissions");
        await Toasted(h, "Closed to submissions.");
        Assert.Contains("Only you add to it", h.Texts);

        Settings();
        h.Tap("Who can find it");
        Assert.Equal("Who can find it?", Modal(h)[0]);
        h.Tap("Only me");
        // Waits on the screen's own object, where "Only me" is stored as "personal".
        await h.Until(() => ((BillboardScreen)h.Screen!).Obj.visibility == "personal", "the new visibility");

        Settings();
        h.Tap("Switch to raw HTML...");
        Assert.Equal("Switch to raw HTML?", Modal(h)[0]);
        h.Tap("Switch to raw");
        await Toasted(h, "Raw HTML is on. Add a text block and tick Raw HTML.");
        await h.Until(() => h.Shows("This billboard runs its own code"), "the owner warned too");
        h.Tap("Show the safe version");
        h.Tap("Add");
        h.Step(2);
        h.Tap("Text");
        // Raw belongs to the billboard, not to what this viewer chose to see. The choice is
        // offered even though the owner is looking at the safe version.
        Assert.Contains("Raw HTML: keep scripts and styles", Modal(h));
        h.Tap("Cancel");

        Settings();
        h.Tap("Back to safe HTML");
        await Toasted(h, "Back to safe HTML for everyone.");
        await h.Until(() => h.Shows("Only you add to it"), "no raw suffix");

        Settings();
        h.Tap("Rename");
        // The field is found by "Old name" here and again below, although it holds only blanks by
        // then.
        h.Type("Old name", "   ");
        h.Tap("Save");
        await h.Until(() => h.App.ModalReason == "The name can't be empty.", "the refusal in the modal");
        Assert.Equal(("The name can't be empty.", true), h.Toasts[^1]);
        h.Type("Old name", "  Notices  ");
        var before = View(h)!.Url;
        h.Tap("Save");
        // Renaming also asks for a new view, seen by its changed address. The title must have lost
        // the blanks typed around it.
        await h.Until(() => h.Screen!.TitleText.Text == "Notices" && View(h)!.Url != before, "the new title and a new view");
        var mine = await service.Send(HttpMethod.Get, "/api/me/objects", b.Owner, null);
        Assert.Contains("\"name\":\"Notices\"", mine.ToJsonString());

        Settings();
        h.Tap("Size: Large");
        Assert.IsType<LookScreen>(h.Screen);
        // The size is set on a screen of its own, which the page must not cover.
        Assert.False(View(h)!.Visible);
        h.OnFrame(h.App.Back);

        Settings();
        h.Tap("Take this billboard down");
        Assert.Equal(["Take this billboard down?", "Everything on it goes to quarantine and is deleted for good after 30 days. Nobody can see it any more.", "Take it down", "Keep it"], Modal(h));
        h.Tap("Take it down");
        await Toasted(h, "Billboard taken down.");
        Assert.IsNotType<BillboardScreen>(h.Screen);
        // Asked from the billboard's own position, so that distance cannot be the reason for the
        // refusal and 404 can only mean it is gone.
        var (lat, lon) = ScreenService.At(b.Spot, 10);
        Assert.Equal((404, "not_found"), await service.TrySend(HttpMethod.Post, $"/api/billboards/{b.Id}/view", b.Owner,
            new { lat, lon, accuracyM = 3, mock = false }));
        // Leaving the screen must end the browser processes too, not merely drop the view.
        await h.Until(() => WebViewHost.Find(h.Engine)!.Views.Count == 0 && Processes.Browsers().Count == 0, "the browser gone with the screen");
    }
}
