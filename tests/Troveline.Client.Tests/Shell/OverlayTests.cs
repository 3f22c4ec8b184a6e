/*
 * Checks what the app lays over its screens (toasts, modals, the busy cover), the sentences
 * App.Explain makes of errors, and the hand-offs to clipboard and maps. Tests that need a screen
 * start a signed-in offline harness, call the app inside h.OnFrame and step or wait before
 * looking. The overlays share one parent node, whose child order decides what lies on top. The
 * platform toast hook is a static of App, so the test that sets it must also clear it.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Shell;

/// <summary>
/// Classes in one xUnit collection do not run at the same time, which matters here because App has
/// static state that these tests set.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class OverlayTests
{
    private static AppHarness SignedIn() => AppHarness.SignedInOffline();

    /// <summary>
    /// Error and normal toasts share one node and differ in its image's colour. A toast must have
    /// been shown first, or the lookup finds nothing.
    /// </summary>
    private static UiColor ToastColor(AppHarness h) => h.Ui.FindByPath("safe-area/overlay/toast")!.Get<UiImage>()!.Color;

    /// <summary>
    /// The times here and in the next test fit 2.2 s plus 0.04 s a character, held between 2.5 and
    /// 7 s: 20 characters give 3.0, while the 7 of "Copied." give 2.48 and are raised to 2.5.
    /// </summary>
    [Theory]
    [InlineData("Copied.", 2.5)]
    [InlineData("12345678901234567890", 3.0)]
    [InlineData("x", 2.5)]
    public void Toasts_stay_for_their_length_then_go(string message, double seconds)
    {
        Assert.Equal(seconds, App.ToastSeconds(message), 9);
        using var h = SignedIn();
        h.OnFrame(() => h.App.Toast(message));
        // Looks 0.1 s before and 0.1 s after the end, so a toast that leaves early fails as surely
        // as one that stays.
        h.StepSeconds(seconds - 0.1);
        Assert.Equal(message, h.Toast);
        h.StepSeconds(0.2);
        Assert.Null(h.Toast);
    }

    /// <summary>
    /// 120 characters reach 7.0 exactly and 200 would pass it, so both sides of the upper bound are
    /// covered; 50 lies between the bounds.
    /// </summary>
    [Theory]
    [InlineData(7, 2.5)]
    [InlineData(120, 7.0)]
    [InlineData(200, 7.0)]
    [InlineData(50, 4.2)]
    public void Toast_time_is_clamped(int characters, double seconds) =>
        Assert.Equal(seconds, App.ToastSeconds(new string('a', characters)), 9);

    [Fact]
    public void Error_toasts_are_red_and_the_next_normal_one_dark_again_restarting_the_time()
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.Toast("Bad thing happened here.", true));
        Assert.Equal(Theme.Danger, ToastColor(h));
        h.StepSeconds(2);
        h.OnFrame(() => h.App.Toast("Fine."));
        Assert.Equal(Theme.Ink, ToastColor(h));
        // 4.4 s after the first toast its own time is over, and "Fine." has 0.1 s of its 2.5 s
        // left. It can only still show if the second toast restarted the count.
        h.StepSeconds(2.4);
        Assert.Equal("Fine.", h.Toast);
    }

    /// <summary>
    /// Without a native view the hook is not asked. With one, a hook that returns true replaces the
    /// toast in the app, and one that returns false leaves the app to show it.
    /// </summary>
    [Theory]
    [InlineData(false, true, "Saved.")]
    [InlineData(true, true, null)]
    [InlineData(true, false, "Saved.")]
    public void Over_a_native_view_the_platform_toast_is_tried_first(bool nativeView, bool nativeShows, string? inApp)
    {
        using var h = SignedIn();
        var asked = new List<string>();
        // A static hook, cleared in the finally block so that a failed assertion here cannot leave
        // it set for later tests.
        App.NativeToast = m => { asked.Add(m); return nativeShows; };
        try
        {
            h.OnFrame(() => h.App.Push(new ProbeScreen { Native = nativeView }));
            h.OnFrame(() => h.App.Toast("Saved."));
            Assert.Equal(inApp, h.Toast);
            Assert.Equal(nativeView ? ["Saved."] : [], asked);
            // The harness's log has the message in all three cases, whichever way it was shown.
            Assert.Equal([("Saved.", false)], h.Toasts);
        }
        finally { App.NativeToast = null; }
    }

    [Fact]
    public void A_modal_with_one_quiet_button_only_closes()
    {
        using var h = SignedIn();
        // With neither title nor content the card must hold the button alone, with no empty nodes
        // that would take up space. A button without a handler still closes.
        h.OnFrame(() => h.App.ShowModal(null, null, new App.ModalButton("Close", Kind.Quiet, null)));
        h.Step();
        var card = h.App.ModalCard!;
        Assert.Single(card.Children);
        Assert.True(h.App.OverlayOpen);
        h.Tap("Close");
        Assert.False(h.App.OverlayOpen);
        Assert.DoesNotContain("Close", h.Texts);
    }

    [Fact]
    public async Task A_keeping_button_closes_its_modal_only_when_its_work_succeeds()
    {
        using var h = SignedIn();
        UiInputField? name = null;
        var tries = new List<string>();
        // A Keeping button differs from a plain one in its order: the work runs first, and the
        // modal closes only if it ends without an exception. A failure leaves the modal up, with
        // the explanation as its reason.
        h.OnFrame(() => h.App.ShowModal("Name it", card => name = Troveline.Client.Ui.Ui.Input(card, "Name"),
            App.ModalButton.Keeping("Save", Kind.Primary, async () =>
            {
                tries.Add(name!.Text);
                // Yielding makes the failure arrive after the handler has returned to its caller,
                // as a real request's would.
                await Task.Yield();
                // The current try is already in the list, so a count of one means the first try
                // fails and the second succeeds.
                if (tries.Count == 1) throw new ApiException(0, "offline", Api.OfflineMessage, null);
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null)));
        h.Step();
        h.Type("Name", "Shed");
        h.Tap("Save");
        await h.Until(() => h.App.ModalReason != null, "the reason");
        Assert.Equal(Api.OfflineMessage, h.App.ModalReason);
        // The typed text has to survive the failure, or the user would enter it again.
        Assert.Equal(("Shed", true), (name!.Text, h.App.OverlayOpen));
        // The reason stands between what was typed and the buttons.
        var names = h.App.ModalCard!.Children.Select(c => c.Name).ToList();
        Assert.True(names.IndexOf("input") < names.IndexOf("reason") && names.IndexOf("reason") < names.IndexOf("button"), string.Join(",", names));

        // Pressed again without retyping; the second "Shed" in the list proves that the field kept
        // its text.
        h.Tap("Save");
        await h.Until(() => !h.App.OverlayOpen, "the modal closed");
        Assert.Equal(["Shed", "Shed"], tries);
    }

    [Fact]
    public void A_button_handler_runs_after_the_modal_closed_and_can_still_read_its_inputs()
    {
        using var h = SignedIn();
        UiInputField? name = null;
        (bool overlay, string text)? seen = null;
        // The handler records what it sees at the moment it runs: the overlay is already closed,
        // so it may open another modal or change screens, yet the destroyed card's field still
        // gives its text.
        h.OnFrame(() => h.App.ShowModal("Name it", card => name = Troveline.Client.Ui.Ui.Input(card, "Name"),
            new App.ModalButton("Save", Kind.Primary, () => seen = (h.App.OverlayOpen, name!.Text)),
            new App.ModalButton("Cancel", Kind.Quiet, null)));
        h.Step();
        Assert.Contains("Name it", h.Texts);
        h.Type("Name", "Shed");
        h.Tap("Save");
        // If the handler had not run, seen would still be null and this would fail too.
        Assert.Equal((false, "Shed"), seen);
    }

    [Fact]
    public void The_dimmed_area_takes_taps_and_does_nothing()
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.ShowModal("Title", null, new App.ModalButton("OK", Kind.Primary, null)));
        h.Step();
        // Over the Spaces tab, which lies under the scrim and well outside the card: a tap that got through
        // would switch tabs.
        var tab = h.Ui.FindByPath("safe-area/nav/tabs/tab-spaces")!;
        // The centre of the part of the tab that shows, so the point is one where an uncovered tab
        // would react.
        var point = h.Ui.VisibleRect(tab).Center;
        // A check on the test itself: on the card, the tap would prove nothing about the dimmed
        // area.
        Assert.False(h.App.ModalCard!.Rect.Contains(point), $"the tap at {point} lands on the card {h.App.ModalCard.Rect}");
        // Sent to the host as a bare point, because the aim is whatever lies on top there, not a
        // chosen node.
        h.OnFrame(() => h.Host.TapAt(point));
        Assert.True(h.App.OverlayOpen);
        // A tap that reached the tab would have left Nearby, and one that dismissed the modal
        // would have failed the line before.
        Assert.IsType<Troveline.Client.Screens.NearbyScreen>(h.Screen);
    }

    [Fact]
    public void A_toast_lets_taps_through_to_what_lies_under_it()
    {
        using var h = SignedIn();
        var probe = new Troveline.Client.Tests.Harness.ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        int taps = 0;
        // Fills the whole screen below, so a tap anywhere on the toast has this node under it.
        h.OnFrame(() => Troveline.Client.Ui.Ui.Tappable(Troveline.Client.Ui.Ui.Fill(Troveline.Client.Ui.Ui.Rect(probe.Root!, "under")), () => taps++));
        h.OnFrame(() => h.App.Toast("Workspace created. Invite people from here."));
        h.Step();
        // Aimed at the toast itself. The count must be exactly one: zero means the toast swallowed
        // the tap.
        h.TapNode(h.Ui.FindByPath("safe-area/overlay/toast")!);
        Assert.Equal(1, taps);
    }

    [Fact]
    public void Toasts_show_above_modals_and_busy_covers_an_older_toast()
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.Toast("Saved."));
        h.OnFrame(() => h.App.ShowModal("Next", null, new App.ModalButton("OK", Kind.Primary, null)));
        h.Step();
        var overlay = h.Ui.FindByPath("safe-area/overlay")!;
        // The last child is drawn on top. The toast was raised before the modal and must still
        // come last. Destroyed nodes are skipped, as they may still be listed among the children.
        Assert.Equal("toast", overlay.Children.Last(c => !c.Destroyed).Name);
        Assert.Contains("Saved.", h.Texts);

        // Busy is the exception to that order: it goes over a toast that is already up.
        h.OnFrame(() => h.App.Busy("Saving..."));
        h.Step();
        Assert.Equal("busy", overlay.Children.Last(c => !c.Destroyed).Name);
    }

    [Fact]
    public void Busy_is_one_overlay_updated_in_place()
    {
        using var h = SignedIn();
        // Clearing when nothing is shown must do no harm and leave no cover behind.
        h.OnFrame(() => h.App.Busy(null));
        h.OnFrame(() => h.App.Busy("Saving..."));
        h.OnFrame(() => h.App.Busy("Uploading 40%"));
        h.Step();
        var overlay = h.Ui.FindByPath("safe-area/overlay")!;
        // The second message has to change the text of the first cover; two covers would leave one
        // behind after a single clear.
        Assert.Single(overlay.Children, c => c.Name == "busy" && !c.Destroyed);
        Assert.Equal("Uploading 40%", h.Busy);
        Assert.True(h.App.OverlayOpen);
        h.OnFrame(() => h.App.Busy(null));
        h.Step();
        Assert.Null(h.Busy);
        Assert.False(h.App.OverlayOpen);
    }

    /// <summary>
    /// The service's code picks the sentence, and the message "x" in many rows shows that it is not
    /// used there. Unknown codes fall back to the message, and matching minds case, so "Wrong_Code"
    /// does too. Waits round up: 14 * 60 - 20 = 820 s reads 14 min, and 3700 s reads 62 min, where
    /// the detail's value wins over the 5 passed beside it. A distance of 0, a missing detail or
    /// one that is not an object leaves the distance out.
    /// </summary>
    public static TheoryData<Exception, string> Explanations => new()
    {
        { new InvalidOperationException("disk full"), "Something went wrong: disk full" },
        { new ApiException(0, "offline", Api.OfflineMessage, null), "Can't reach Troveline. Check this computer's internet connection." },
        { new ApiException(403, "too_far", "x", JsonNode.Parse("{\"distanceM\":0}")), "You need to be at it." },
        { new ApiException(403, "too_far", "x", null), "You need to be at it." },
        { new ApiException(403, "too_far", "x", JsonNode.Parse("[1]")), "You need to be at it." },
        { new ApiException(400, "bad_fix", "x", null), "Your GPS position isn't usable yet. Wait a moment." },
        { new ApiException(429, "throttled", "x", null), "Too many tries. Wait a few minutes." },
        { new ApiException(403, "no_session", "x", null), "The locker closed. Enter the code again." },
        { new ApiException(403, "owner_only", "x", null), "Only the workspace owner can do that." },
        { new ApiException(403, "wrong_code", "x", null), "Wrong code." },
        // The service's sentence names the rule; actions with words of their own put it in those (Refusals.Saying).
        { new ApiException(403, "not_allowed", "You can only remove what you added.", null), "You can only remove what you added." },
        { new ApiException(403, "not_allowed", "", null), "You aren't allowed to do that." },
        { new Refusal("The note is empty."), "The note is empty." },
        { new ApiException(429, "locker_cooldown", "x", null, retryAfterSeconds: 14 * 60 - 20), "This locker is resting after too many wrong codes. Try again in 14 min." },
        { new ApiException(429, "locker_cooldown", "x", JsonNode.Parse("{\"retryAfterSeconds\":3700}"), retryAfterSeconds: 5), "This locker is resting after too many wrong codes. Try again in 62 min." },
        { new ApiException(429, "throttled", "x", null, retryAfterSeconds: 40), "Too many tries. Try again in 40 s." },
        { new ApiException(409, "not_pending", "x", null), "That submission was already reviewed." },
        { new ApiException(403, "raw_disabled", "x", null), "Raw HTML billboards are switched off on this server." },
        { new ApiException(403, "mock_location", "x", null), "Fake locations aren't allowed. Turn off any location-faking app." },
        { new ApiException(403, "poor_accuracy", "x", null), "GPS isn't accurate enough yet (it needs 25 m or better). Step into the open and wait." },
        { new ApiException(400, "invite_invalid", "x", null), "That invite code isn't valid or has expired." },
        { new ApiException(413, "quota_exceeded", "x", null), "This workspace's storage is full. Its owner can free space in Spaces > Manage everything." },
        { new ApiException(409, "username_taken", "x", null), "That username is taken." },
        { new ApiException(429, "locker_cooldown", "x", null), "This locker is resting after too many wrong codes. Try again later." },
        { new ApiException(403, "account_disabled", "x", null), "This account has been disabled. Contact the person who runs Troveline." },
        { new ApiException(403, "submissions_closed", "x", null), "This billboard isn't taking submissions right now." },
        { new ApiException(403, "public_not_allowed", "x", null), "Troveline's operator hasn't allowed public things in this workspace yet." },
        { new ApiException(401, "invalid_credentials", "x", null), "Wrong username or password." },
        { new ApiException(403, "implausible_location", "x", null), "Your location jumped. Wait a moment for GPS to settle." },
        { new ApiException(401, "unauthorized", "Please sign in.", null), "Please sign in." },
        { new ApiException(500, "error", "Something went wrong (500).", null), "Something went wrong (500)." },
        { new ApiException(404, "Wrong_Code", "Not found here.", null), "Not found here." },
    };

    [Theory]
    [MemberData(nameof(Explanations))]
    public void Explain_turns_errors_into_sentences(Exception e, string text) => Assert.Equal(text, App.Explain(e));

    /// <summary>
    /// Whole and fractional distances both have to be read, whichever number type the node holds.
    /// </summary>
    public static TheoryData<JsonNode, double> FarDetails => new()
    {
        { JsonNode.Parse("{\"distanceM\":1830}")!, 1830 },
        // Built in code rather than parsed from a reply: an int value.
        { new JsonObject { ["distanceM"] = 1830 }, 1830 },
        { new JsonObject { ["distanceM"] = 12.5 }, 12.5 },
    };

    [Theory]
    [MemberData(nameof(FarDetails))]
    public void Explain_too_far_names_the_distance(JsonNode detail, double metres)
    {
        var e = new ApiException(403, "too_far", "x", detail);
        // The distance is formatted by the same helper the app has, so this pins the sentence
        // around it and not the rounding or the unit.
        Assert.Equal("You need to be at it - you're " + Troveline.Client.Geo.GeoText.Dist(metres) + " away.", App.Explain(e));
    }

    [Fact]
    public void Share_falls_back_to_the_clipboard()
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.Share("Join with code ABC", "Invite"));
        // Only the text is copied; the second argument, "Invite", does not reach the clipboard.
        Assert.Equal("Join with code ABC", h.Engine.Clipboard.GetText());
        Assert.Equal("Copied.", h.Toast);
    }

    /// <summary>
    /// The label is escaped because it stands inside the address: a space becomes %20 and an
    /// ampersand %26. A null label becomes the app's name, while an empty one stays empty. The web
    /// map gets the coordinates alone.
    /// </summary>
    [Theory]
    [InlineData(true, "Shed & co", "geo:51.5,-0.12?q=51.5,-0.12(Shed%20%26%20co)")]
    [InlineData(true, null, "geo:51.5,-0.12?q=51.5,-0.12(Troveline)")]
    [InlineData(true, "", "geo:51.5,-0.12?q=51.5,-0.12()")]
    [InlineData(false, "Shed", "https://www.google.com/maps/search/?api=1&query=51.5,-0.12")]
    public void Directions_use_a_geo_handler_or_the_web_map(bool geoHandler, string? label, string opened)
    {
        using var h = SignedIn();
        // The test browser counts a scheme as handled only when it is listed, which decides
        // between the geo address and the web map.
        if (geoHandler) h.Browser.Schemes.Add("geo");
        App.OpenDirections(51.5, -0.12, label);
        Assert.Equal([opened], h.Browser.Opened);
        Assert.False(h.Shows(App.NoMapsTitle));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Directions_where_nothing_opens_say_so_and_copy_the_coordinates(bool geoHandler)
    {
        using var h = SignedIn();
        // Opening now fails, with or without a geo handler. With one, the geo address is tried and
        // then the web map, hence two attempts; without one, only the web map.
        h.Browser.Works = false;
        if (geoHandler) h.Browser.Schemes.Add("geo");
        // The long fractions show the rounding to six decimals: 51.50802581... becomes 51.508026
        // and -0.12789250... becomes -0.127893.
        h.OnFrame(() => App.OpenDirections(51.50802581621962, -0.12789250090189824, "Shed"));
        h.Step();

        // Both hand-offs were tried before giving up.
        Assert.Equal(geoHandler ? 2 : 1, h.Browser.Opened.Count);
        Assert.True(h.Shows(App.NoMapsTitle), h.Describe());
        Assert.True(h.Shows("51.508026,-0.127893"));
        h.Tap("Copy coordinates");
        h.Step();
        Assert.Equal("51.508026,-0.127893", h.Engine.Clipboard.GetText());
        // Copying also closes the modal, and the toast repeats the coordinates as they were
        // copied.
        Assert.False(h.Shows(App.NoMapsTitle));
        Assert.Equal("Coordinates copied: 51.508026,-0.127893", h.Toast);
    }

    /// <summary>
    /// The button is 128 high and the toast's usual bottom edge is at 188. A button from 150 to 278
    /// would be covered there, so the toast moves up; one from 400 to 528 leaves it alone.
    /// </summary>
    [Theory]
    [InlineData(150f, true)] // a main button where the toast would sit: the toast goes above it
    [InlineData(400f, false)] // one above that: the toast keeps its place under it
    public void A_toast_stands_clear_of_the_screens_buttons(float buttonBottom, bool above)
    {
        using var h = AppHarness.SignedInOffline();
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        UiNode button = null!;
        h.OnFrame(() =>
        {
            // Stretched along the bottom with its pivot on the lower edge, so the y position is
            // the button's bottom. A width of -96 against the stretched anchors leaves 48 free on
            // either side.
            var bar = Troveline.Client.Ui.Ui.Rect(probe.Root!, "bar");
            bar.AnchorMin = new System.Numerics.Vector2(0, 0);
            bar.AnchorMax = new System.Numerics.Vector2(1, 0);
            bar.Pivot = new System.Numerics.Vector2(0.5f, 0);
            bar.SizeDelta = new System.Numerics.Vector2(-96, 128);
            bar.AnchoredPosition = new System.Numerics.Vector2(0, buttonBottom);
            button = Troveline.Client.Ui.Ui.Button(bar, "Open locker", null).Node;
            Troveline.Client.Ui.Ui.Fill(button);
        });
        // The button needs its final rectangle before the toast looks for a free place, and the
        // toast needs a step of its own before it is measured.
        h.Step();
        h.OnFrame(() => h.App.Toast("Wrong code. Two more tries before the locker rests for a while.", error: true));
        h.Step();
        var toast = h.Ui.FindByPath("safe-area/overlay/toast")!.Rect;
        Assert.False(toast.Overlaps(button.Rect), $"the toast {toast} covers the button {button.Rect}");
        // The upper bound matters as much as the lower: a toast pushed far up the screen would
        // also be clear of the button.
        if (above) Assert.InRange(toast.Y - button.Rect.YMax, 0, 60); // just above, no further
        else Assert.Equal(188, toast.Y, 1);
    }
}
