/*
 * Drives the form that places lockers and billboards, from its choices and refusals to the thing
 * the service has stored. Most tests make accounts and workspaces through the service, call Open,
 * tap by visible label, and then read the screen's properties, texts and toasts or ask the service
 * what it holds. The order of set-up matters: the form judges rights by the workspaces loaded in
 * Open, so a change made before it is known to the form and one made after it is met as a refusal
 * from the service. RequestBody and Placed are also called directly, to check exact figures and
 * wording.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>The Place tab against the real service. Each test stands on a spot of its own, a kilometre from the
/// others, so what one test places is not near another's.</summary>
[Collection(AppCollection.Name)]
public sealed class PlaceTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Static because xUnit makes a new instance of the class for each test; an instance counter
    /// would start again and put the tests on the same spot.
    /// </summary>
    private static int _spots;

    /// <summary>
    /// The first spot is at -51,000 m, the next at -52,000 m. They run west, away from the spots of
    /// NearbyTests, which run east from 1,000 m.
    /// </summary>
    private static double NewSpot() => -1000.0 * Interlocked.Increment(ref _spots) - 50_000;

    /// <summary>The app on the Place tab at the spot, its workspaces loaded; every fix reports the given accuracy.</summary>
    private async Task<AppHarness> Open(Person who, double spot, float accuracyM = 3, string? lastWorkspace = null,
        Action<SimDevice>? device = null)
    {
        // The caller's device action runs last, so it can override the position and accuracy set
        // here.
        var h = service.App(who, d =>
        {
            d.Truth = SimPose.Start with { East = spot };
            d.Gps.ReportedAccuracyM = accuracyM;
            device?.Invoke(d);
        }, 5000);
        // The tab is opened after the workspaces are in, so that the form is tested and not the
        // card for a user without one. The last workspace is also set before the switch, for the
        // form to start from it.
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        if (lastWorkspace != null) h.App.Session.LastWorkspace = lastWorkspace;
        h.OnFrame(() => h.App.SwitchTab("place"));
        h.Step();
        return h;
    }

    /// <summary>
    /// Fails the test when another screen is on top, so each use also checks that the form is still
    /// showing.
    /// </summary>
    private static PlaceScreen Place(AppHarness h) => Assert.IsType<PlaceScreen>(h.Screen);

    /// <summary>
    /// The label is a text node inside the button, so the tap target is looked for on its parent. A
    /// text whose parent has none fails with a description of the screen.
    /// </summary>
    private static UiTapTarget Button(AppHarness h, string label) =>
        h.Ui.FindByText(label)!.Parent!.Get<UiTapTarget>() ?? throw new Xunit.Sdk.XunitException($"\"{label}\" is no button. " + h.Describe());

    /// <summary>
    /// Finds the name field by its placeholder, which depends on the chosen type, so the type must
    /// be chosen before this is called. A null code leaves the code field alone, as a billboard
    /// needs.
    /// </summary>
    private static void Fill(AppHarness h, string name, string? code = "1234")
    {
        h.Type(h.Screen is PlaceScreen p && p.Type == "billboard" ? "e.g. Market notices" : "e.g. Gate locker", name);
        if (code != null) h.Type("Four digits", code);
    }

    /// <summary>
    /// Null while no toast has been shown, so a comparison fails with a clear difference instead of
    /// an index error.
    /// </summary>
    private static string? LastToast(AppHarness h) => h.Toasts.Count > 0 ? h.Toasts[^1].Text : null;

    [Fact]
    public async Task Without_a_workspace_it_sends_the_user_to_Spaces()
    {
        var loner = await service.Register("alone");
        using var h = await Open(loner, NewSpot());
        Assert.Equal("Join a workspace first | Everything you place belongs to a workspace, so the right people can find it. | Go to Spaces",
            ScreenText.Joined(ScreenText.Around(h, "Join a workspace first")));
        h.Tap("Go to Spaces");
        Assert.IsType<SpacesScreen>(h.Screen);
    }

    /// <summary>
    /// Each refused tap must leave the choice as it was, so the tests read Type or Visibility after
    /// the toast. Being the owner is enough for billboards, but public things need the operator's
    /// permission as well.
    /// </summary>
    [Fact]
    public async Task Billboards_and_public_things_follow_the_owner_and_operator_rules()
    {
        var (owner, member) = (await service.Register("own"), await service.Register("mem"));
        var ws = await service.Workspace(owner, "Harbour");
        await service.Join(owner, ws, member);

        // A member: no billboards, nothing public.
        using (var m = await Open(member, NewSpot()))
        {
            m.Tap("Billboard");
            Assert.Equal(("Only the workspace owner can put up billboards in Harbour.", true), m.Toasts[^1]);
            Assert.Equal("locker", Place(m).Type);
            Assert.True(m.Shows("Place locker here"));
            m.Tap("Public");
            Assert.Equal(("Only the workspace owner can make things public.", true), m.Toasts[^1]);
            m.Tap("Only me");
            Assert.Equal("personal", Place(m).Visibility);
            Assert.True(m.Shows("Only you can find it. The workspace owner can still see that it exists and remove it."));
        }

        // The owner, before and after the operator allows public things.
        using (var o = await Open(owner, NewSpot()))
        {
            o.Tap("Public");
            Assert.Equal(("Troveline's operator hasn't allowed public things in Harbour yet. Ask them to.", true), o.Toasts[^1]);
            Assert.Equal("workspace", Place(o).Visibility);
            Assert.True(o.Shows("Everyone in Harbour can find it."));
            o.Tap("Billboard");
            Assert.Equal("billboard", Place(o).Type);
            Assert.True(o.Shows("Put up billboard here"));
        }
        // The app is opened anew after this, because the form goes by the workspace as it was
        // loaded.
        await service.Admin("allow-public", ws, "on");
        using (var o = await Open(owner, NewSpot()))
        {
            o.Tap("Public");
            Assert.Equal("public", Place(o).Visibility);
            Assert.Equal(Theme.Gold, o.Ui.FindByText(
                "Anyone with Troveline who walks by can find it. People outside Harbour can look but not add, and anyone can report it to Troveline's operator.")!.Get<UiText>()!.Color);

            // Forgetting the location takes public back to the workspace; public is then refused.
            o.Tap("Remember where it is");
            // The false marks a notice, not an error: the user's tap was carried out and public
            // gave way. Asking for public afterwards is refused, with an error toast, and changes
            // nothing.
            Assert.Equal(("Public things need a remembered location, so this one is for the workspace.", false), o.Toasts[^1]);
            Assert.Equal("workspace", Place(o).Visibility);
            Assert.True(o.Shows("Hidden location: only your memory knows where it is. Troveline keeps no position you could look up, it never shows on a map, and people find it only within about 50 m. Its access log still works."));
            o.Tap("Public");
            Assert.Equal(("Public things need a remembered location: switch on Remember where it is.", true), o.Toasts[^1]);
            Assert.Equal("workspace", Place(o).Visibility);
        }
    }

    /// <summary>
    /// The name is shared between the two types, while each has a look of its own: the locker stays
    /// "safe" and the billboard goes from "m" to "l", whichever was shown in between.
    /// </summary>
    [Fact]
    public async Task Switching_type_keeps_the_name_and_each_types_look()
    {
        var owner = await service.Register("look");
        await service.Workspace(owner, "Looks");
        using var h = await Open(owner, NewSpot());
        h.Type("e.g. Gate locker", "Blue box");
        h.TapName("choice safe");
        Assert.Equal("safe", Place(h).CurrentLook.shape);

        h.Tap("Billboard");
        Assert.Equal("Blue box", h.Input("e.g. Market notices").Text);
        Assert.Equal("m", Place(h).CurrentLook.size);
        Assert.True(Place(h).Preview!.Model!.IsBillboard);
        h.TapName("choice l");
        Assert.Equal("l", Place(h).CurrentLook.size);

        h.Tap("Locker");
        Assert.Equal("Blue box", h.Input("e.g. Gate locker").Text);
        Assert.Equal("safe", Place(h).CurrentLook.shape);
        // Equal keys show that the preview was built again for the locker's look and does not
        // still hold the billboard.
        Assert.Equal(LockerModel.KeyOf("locker", Place(h).CurrentLook), Place(h).Preview!.Model!.Key);
        h.Tap("Billboard");
        Assert.Equal("l", Place(h).CurrentLook.size);
    }

    /// <summary>
    /// The two sides of the limit: 25.0 m is accepted and 25.1 m is not. The refused figure is
    /// shown rounded, so both lines say 25 m and the button's state has to be checked too.
    /// </summary>
    public static TheoryData<float, string, bool> Accuracies() => new()
    {
        { 25.0f, "GPS ready: accurate to 25 m", true },
        { 25.1f, "GPS accurate to 25 m. Needs 25 m or better; wait in the open.", false },
    };

    [Theory]
    [MemberData(nameof(Accuracies))]
    public async Task The_final_button_waits_for_25_m_or_better(float accuracy, string line, bool enabled)
    {
        var who = await service.Register("acc");
        await service.Workspace(who, "Gate");
        using var h = await Open(who, NewSpot(), accuracy);
        h.StepSeconds(1.5);
        Assert.True(h.Shows(line), h.Describe());
        Assert.Equal(enabled, Button(h, "Place locker here").Interactable);

        // The form is filled in properly in both cases, so accuracy is the one thing that can hold
        // the placement back.
        Fill(h, "Edge box");
        h.Tap("Place locker here");
        if (enabled)
        {
            await h.Until(() => h.Screen is NearbyScreen, "placed and back on Nearby");
            Assert.Equal("Locker placed. Share its code with people who should open it.", LastToast(h));
        }
        else
        {
            // A disabled button must do nothing: after a second the form is still there and no
            // work is in progress.
            h.StepSeconds(1);
            Assert.IsType<PlaceScreen>(h.Screen);
            Assert.Null(h.Busy);
        }
    }

    [Fact]
    public async Task Without_a_fix_it_waits_and_says_why()
    {
        var who = await service.Register("nofix");
        await service.Workspace(who, "Waiting");
        using var h = await Open(who, NewSpot());
        // Fixes stop only once the app is open, so the long wait lets any earlier fix grow too old
        // to use. The text in brackets is the GPS status.
        h.Device.NoFix = true;
        h.StepSeconds(150);
        Assert.True(h.Shows("Waiting for GPS (waiting for GPS)"), h.Describe());
        Assert.False(Button(h, "Place locker here").Interactable);
    }

    /// <summary>
    /// A name of blanks counts as no name, and three digits are one too few. Each case has one
    /// field wrong, so the toast can come from that field alone.
    /// </summary>
    public static TheoryData<string?, string?, string> Invalid() => new()
    {
        { "  ", "1234", "Give the locker a name." },
        { "Short", "123", "The code needs four digits." },
    };

    [Theory]
    [MemberData(nameof(Invalid))]
    public async Task A_bad_form_is_refused_without_a_request(string? name, string? code, string toast)
    {
        var who = await service.Register("form");
        await service.Workspace(who, "Forms");
        using var h = await Open(who, NewSpot());
        h.StepSeconds(1.5);
        Fill(h, name ?? "", code);
        h.Tap("Place locker here");
        // A few steps are enough, because the form is checked in the app and there is no reply to
        // wait for.
        h.Step(5);
        Assert.Equal((toast, true), h.Toasts[^1]);
        Assert.IsType<PlaceScreen>(h.Screen);
    }

    /// <summary>
    /// Follows one placement from the form to the service's own list. The neighbour on the same
    /// spot accounts for the "1 other object(s)" at the end of the toast, and the blanks around the
    /// typed name must be gone from the stored one.
    /// </summary>
    [Fact]
    public async Task A_placement_sends_the_form_and_the_toast_tells_what_was_chosen()
    {
        double x = NewSpot();
        var owner = await service.Register("put");
        var ws = await service.Workspace(owner, "Yard");
        await service.Place(owner, ws, "Neighbour", x, 0);
        service.Clock.Advance(TimeSpan.FromMinutes(11));

        using var h = await Open(owner, x);
        h.StepSeconds(1.5);
        Fill(h, "  Hidden box  ", "4321");
        h.Tap("Remember where it is");
        h.Tap("Only me");
        // Each tap adds 0.2 m, so two taps from zero give the 0.4 m shown.
        h.Tap("+");
        h.Tap("+");
        Assert.True(h.Shows("0.4 m"));
        h.Tap("Place locker here");
        await h.Until(() => h.Screen is NearbyScreen, "back on Nearby");
        Assert.Equal("Locker placed. Share its code with people who should open it. Its location is hidden: remember where you are."
            + " Only you can find it. Note: 1 other object(s) sit within 5 m.", LastToast(h));
        // A successful placement also remembers its workspace for the next time.
        Assert.Equal(ws, h.App.Session.LastWorkspace);

        var mine = await service.Send(HttpMethod.Get, "/api/me/objects", owner, null);
        var placed = mine.AsArray().Single(o => o!["name"]!.GetValue<string>() == "Hidden box")!;
        Assert.Equal("personal", placed["visibility"]!.GetValue<string>());
        Assert.Equal("hidden", placed["locationMode"]!.GetValue<string>());
    }

    /// <summary>
    /// Calls RequestBody with made-up positions, so the figures do not depend on the simulated GPS.
    /// The two taps before it turn off adding by others, which starts on, and raise the height to
    /// 0.2 m.
    /// </summary>
    [Fact]
    public async Task The_request_body_carries_the_fix_or_the_pin_with_its_roundings()
    {
        var owner = await service.Register("body");
        await service.Workspace(owner, "Bodies");
        using var h = await Open(owner, NewSpot());
        Fill(h, "Pinned", "0007");
        h.Tap("Others can add files");
        h.Tap("+");
        var fix = new Fix(51.5, -0.12, 31.25, 0.5f, false, DateTime.UtcNow, "gps");

        // Without a pin the position is the fix's own and there is no "precise" part. The fix's
        // accuracy of 0.5 m is sent as 1, the least the body states, and the code stays a string,
        // so "0007" keeps its zeros.
        var plain = Place(h).RequestBody(fix, null, "Pinned", "0007");
        Assert.Equal(51.5, plain["lat"]!.GetValue<double>());
        Assert.Equal(1f, plain["accuracyM"]!.GetValue<float>());
        Assert.Null(plain["precise"]);
        Assert.Equal(0.2, plain["heightM"]!.GetValue<double>());
        Assert.Equal(31.25, plain["gpsAltM"]!.GetValue<double>());
        Assert.Equal("saved", plain["locationMode"]!.GetValue<string>());
        Assert.Equal("""{"code":"0007","othersCanAdd":false}""", plain["locker"]!.ToJsonString());
        Assert.Equal(6, plain["appearance"]!.AsObject().Count);

        // The pin replaces the position, while gpsAltM still comes from the fix. The altitude is
        // sent 1.4 m lower: 21.4449 gives 20.0449, rounded to 20.04. The heading 359.96 rounds to
        // 360.0 and wraps to 0, and the accuracy of 0.04 is raised to 0.1 inside "precise" and to
        // 1 outside it.
        var pin = new GeoPose(51.50001, -0.12002, 21.4449, 359.96, 0.04, 1.5, 3, false, 0);
        var pinned = Place(h).RequestBody(fix, pin, "Pinned", "0007");
        Assert.Equal(51.50001, pinned["lat"]!.GetValue<double>());
        Assert.Equal(-0.12002, pinned["lon"]!.GetValue<double>());
        Assert.Equal(1.0, pinned["accuracyM"]!.GetValue<double>());
        Assert.Equal("""{"altitudeM":20.04,"headingDeg":0,"accuracyM":0.1}""", pinned["precise"]!.ToJsonString());
        Assert.Equal(31.25, pinned["gpsAltM"]!.GetValue<double>());
    }

    /// <summary>
    /// Altitude and accuracy keep two decimals, the heading one. In the first row 1.2345 less 1.4
    /// is -0.1655, sent as -0.17. In the second, 0.125 lies exactly halfway and goes to the even
    /// 0.12, where rounding up would give 0.13; 359.95 becomes 360.0 and so 0.
    /// </summary>
    [Theory]
    [InlineData(1.2345, 270.04, 3.456, """{"altitudeM":-0.17,"headingDeg":270,"accuracyM":3.46}""")]
    [InlineData(2.425, 359.95, 0.125, """{"altitudeM":1.02,"headingDeg":0,"accuracyM":0.12}""")]
    public async Task Pin_figures_round_half_to_even(double altitude, double heading, double accuracy, string precise)
    {
        var owner = await service.Register("round");
        await service.Workspace(owner, "Rounds");
        using var h = await Open(owner, NewSpot());
        var fix = new Fix(51.5, -0.12, 10, 3, false, DateTime.UtcNow, "gps");
        var body = Place(h).RequestBody(fix, new GeoPose(51.5, -0.12, altitude, heading, accuracy, 1, 2, false, 0), "x", "1234");
        Assert.Equal(precise, body["precise"]!.ToJsonString());
    }

    /// <summary>
    /// The pieces come in a fixed order: type, hidden location, visibility, precise spot,
    /// neighbours. Workspace visibility, a remembered location and zero neighbours add nothing,
    /// which is why the first row is the bare sentence.
    /// </summary>
    public static TheoryData<bool, bool, string, bool, int, string> Toasts() => new()
    {
        { true, true, "workspace", false, 0, "Locker placed. Share its code with people who should open it." },
        { false, true, "public", true, 0, "Billboard up. Open it from Nearby to add to it. It's public: anyone who walks by can find it. Placed precisely." },
        { true, false, "personal", true, 3, "Locker placed. Share its code with people who should open it. Its location is hidden: remember where you are."
            + " Only you can find it. Placed precisely. Note: 3 other object(s) sit within 5 m." },
    };

    [Theory]
    [MemberData(nameof(Toasts))]
    public void The_success_toast_is_built_from_its_pieces(bool locker, bool remembered, string visibility, bool pinned, int closeBy, string text) =>
        Assert.Equal(text, PlaceScreen.Placed(locker, remembered, visibility, pinned, closeBy));

    /// <summary>
    /// These texts differ from the form's own refusals, which name the workspace, so a match shows
    /// that the service's answer was explained and not a check made before sending.
    /// </summary>
    public static TheoryData<string, string> Refusals() => new()
    {
        { "public_not_allowed", "Troveline's operator hasn't allowed public things in this workspace yet." },
        { "owner_only", "Only the workspace owner can do that." },
    };

    [Theory]
    [MemberData(nameof(Refusals))]
    public async Task A_server_refusal_is_explained_and_the_form_stays(string refusal, string text)
    {
        var (owner, heir) = (await service.Register("refuse"), await service.Register("heir"));
        var ws = await service.Workspace(owner, "Refusals");
        await service.Join(owner, ws, heir);
        await service.Admin("allow-public", ws, "on");
        using var h = await Open(owner, NewSpot());
        h.StepSeconds(1.5);
        // The type comes before Fill, which looks for that type's placeholder, and a billboard
        // gets no code.
        if (refusal == "owner_only") h.Tap("Billboard");
        Fill(h, "Too bold", refusal == "owner_only" ? null : "1234");
        if (refusal == "public_not_allowed")
        {
            h.Tap("Public");
            Assert.Equal("public", Place(h).Visibility);
        }

        // After the app loaded the workspace, the operator changes their mind, or the owner hands it over elsewhere.
        if (refusal == "public_not_allowed") await service.Admin("allow-public", ws, "off");
        else await service.Send(HttpMethod.Post, $"/api/workspaces/{ws}/transfer", owner, new { accountId = heir.Id });
        // The app still holds the rights it loaded in Open, so its own checks pass and the request
        // reaches the service.
        h.Tap(refusal == "owner_only" ? "Put up billboard here" : "Place locker here");
        await h.Until(() => h.Toasts.Count > 0 && h.Toasts[^1].Error, "the refusal");
        Assert.Equal(text, h.Toasts[^1].Text);
        // After the refusal the form must be usable again: nothing in progress, the same screen,
        // and the name still there to send once more.
        Assert.Null(h.Busy);
        Assert.IsType<PlaceScreen>(h.Screen);
        Assert.Equal("Too bold", h.Input(refusal == "owner_only" ? "e.g. Market notices" : "e.g. Gate locker").Text);
    }

    /// <summary>
    /// The user owns the first workspace and is a plain member of the second, where billboards are
    /// not allowed. Switching must therefore turn the billboard back into a locker and not leave a
    /// choice the service would refuse.
    /// </summary>
    [Fact]
    public async Task The_workspace_picker_switches_and_drops_what_the_new_one_does_not_allow()
    {
        var (owner, other) = (await service.Register("pick"), await service.Register("host"));
        var mine = await service.Workspace(owner, "Mine Co");
        var theirs = await service.Workspace(other, "Their Co");
        await service.Join(other, theirs, owner);
        using var h = await Open(owner, NewSpot(), lastWorkspace: mine);
        h.Tap("Billboard");
        Assert.Equal("billboard", Place(h).Type);

        h.Tap("Mine Co");
        Assert.True(h.Shows("Choose a workspace"));
        // Searched for inside the open card, where the name must appear exactly once.
        h.TapNode(Assert.Single(h.App.ModalCard!.Descendants(), n => n.Get<UiText>()?.Text == "Their Co"));
        h.Step(2);
        Assert.Null(h.App.ModalCard);
        Assert.Equal("locker", Place(h).Type);
        Assert.True(h.Shows("Place locker here"));
        Assert.True(h.Shows("Everyone in Their Co can find it."));
    }

    [Fact]
    public async Task A_precise_pin_places_the_thing_there_and_is_dropped_when_the_user_walks_away()
    {
        double x = NewSpot();
        var owner = await service.Register("pin");
        await service.Workspace(owner, "Pins");
        // Fixes good to 20 m; the camera's precise pose good to 3 m and 5 degrees.
        using var h = await Open(owner, x, accuracyM: 20, device: d => d.Ar.Vps.Fixed = (3, 5));
        // Consent is stored beforehand, so the tap on the pin button leads straight to the camera
        // screen.
        h.App.Prefs.SetInt(Geospatial.ConsentKey, 1);

        // Goes to the camera and back with a pin. The seven seconds give the camera's pose time to
        // become good enough for the spot to be used.
        void PinHere()
        {
            h.Tap("Pin it precisely with the camera");
            Assert.IsType<PinScreen>(h.Screen);
            h.StepSeconds(7);
            h.Tap("Use this spot");
            h.Step(2);
            Assert.IsType<PlaceScreen>(h.Screen);
            Assert.NotNull(Place(h).Pin);
        }

        PinHere();
        Assert.True(h.Shows("Precise spot pinned (±3.0 m): it goes where you stood, at that height."), h.Describe());
        // With a pin the line gives the pin's 3.0 m in place of the fix's 20 m.
        Assert.True(h.Shows("Precise spot ready: ±3.0 m"));
        Assert.True(h.Shows("Clear the precise spot"));
        Fill(h, "Pinned box");
        h.Tap("Place locker here");
        await h.Until(() => h.Screen is NearbyScreen, "placed");
        Assert.Equal("Locker placed. Share its code with people who should open it. Placed precisely.", LastToast(h));
        var mine = await service.Send(HttpMethod.Get, "/api/me/objects", owner, null);
        Assert.Equal("precise", mine.AsArray().Single(o => o!["name"]!.GetValue<string>() == "Pinned box")!["placement"]!.GetValue<string>());

        // A new pin stays while the user is within the fix's 20 m plus 15 m of it, and goes beyond.
        h.OnFrame(() => h.App.SwitchTab("place"));
        h.Step();
        PinHere();
        h.Device.Truth = SimPose.Start with { East = x, North = 28 };
        h.StepSeconds(3);
        Assert.NotNull(Place(h).Pin);
        // The limit here is 20 + 15 = 35 m: 28 m north was inside it and kept the pin, 42 m is
        // outside and clears it. The seconds after each move let a fix from the new position
        // arrive.
        h.Device.Truth = SimPose.Start with { East = x, North = 42 };
        h.StepSeconds(3);
        Assert.Null(Place(h).Pin);
        Assert.Equal(("You've moved away from the precise spot, so it was cleared.", false), h.Toasts[^1]);
        Assert.True(h.Shows("Pin it precisely with the camera"));
        Assert.True(h.Shows("It goes exactly where you're standing now."));
        // With the pin gone the form goes by the fix again, and 20 m is still good enough to place
        // with.
        Assert.True(h.Shows("GPS ready: accurate to 20 m"));
    }
}
