/*
 * Pins down how the app's stack of screens reacts to Escape, the header's back button, tab
 * switches and Replace. Screens are compared by instance, to tell one that was kept from one that
 * was rebuilt. Probe screens record their lifecycle calls, which gives the order of build, show,
 * hide and destroyed. Changes to the stack go through OnFrame, and Step runs a frame before texts
 * or layout are read.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Input;

namespace Troveline.Client.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class NavigationTests
{
    // The service is not needed: the screens here ask nothing of it.
    private static AppHarness SignedIn() => AppHarness.SignedInOffline();

    [Fact]
    public void Back_on_the_only_Nearby_screen_keeps_it()
    {
        using var h = SignedIn();
        var nearby = h.Screen;
        h.Press(Key.Escape);
        h.Press(Key.Escape);
        // The same instance must remain, so a rebuilt Nearby screen would fail here.
        Assert.Same(nearby, Assert.Single(h.App.Stack));
        Assert.True(nearby!.Alive);
    }

    [Fact]
    public void Back_from_another_tab_goes_to_Nearby_and_stays()
    {
        using var h = SignedIn();
        h.Tap("Mine");
        // Switching tabs replaces the stack instead of adding to it, so Mine stands alone and
        // Escape has nothing beneath it to return to.
        Assert.IsType<MineScreen>(Assert.Single(h.App.Stack));
        h.Press(Key.Escape);
        var nearby = Assert.IsType<NearbyScreen>(Assert.Single(h.App.Stack));
        h.Press(Key.Escape);
        Assert.Same(nearby, Assert.Single(h.App.Stack));
    }

    [Fact]
    public void Back_closes_a_modal_then_pops_then_stays()
    {
        using var h = SignedIn();
        var nearby = h.Screen!;
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        h.OnFrame(() => h.App.ShowModal("Sure?", null, new App.ModalButton("Close", Kind.Quiet, null)));
        h.Step();
        Assert.False(h.NavVisible);

        // One press undoes one layer: first the modal, then the probe, and the third press changes
        // nothing.
        h.Press(Key.Escape);
        Assert.False(h.App.OverlayOpen);
        Assert.Same(probe, h.Screen);
        h.Press(Key.Escape);
        Assert.Same(nearby, Assert.Single(h.App.Stack));
        // Opening and closing the modal over the probe adds no hide or show; the single hide comes
        // from the pop.
        Assert.Equal(["build", "show", "hide", "destroyed"], probe.Calls);
        Assert.False(probe.Alive);
        Assert.True(h.NavVisible);
        h.Press(Key.Escape);
        Assert.Same(nearby, Assert.Single(h.App.Stack));
    }

    [Fact]
    public void Back_is_ignored_while_busy()
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.Push(new ProbeScreen()));
        h.OnFrame(() => h.App.Busy("Saving..."));
        h.Press(Key.Escape);
        h.Press(Key.Escape);
        // Nearby and the probe are both still there after two presses, and the busy text is
        // untouched as well.
        Assert.Equal(2, h.App.Stack.Count);
        Assert.Equal("Saving...", h.Busy);
    }

    [Fact]
    public void Sign_in_alone_stays_on_back()
    {
        // The form is built without contacting the service, so an unreachable address will do.
        using var h = AppHarness.Start(AppHarness.Unreachable);
        h.Press(Key.Escape);
        Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
    }

    [Fact]
    public void A_tab_always_starts_afresh_and_drops_pushed_screens()
    {
        using var h = SignedIn();
        var first = h.Screen!;
        var pushed = new ProbeScreen("Detail", true);
        h.OnFrame(() => h.App.Push(pushed));
        Assert.False(h.NavVisible);
        h.OnFrame(() => h.App.SwitchTab("nearby"));
        h.Step();
        var fresh = Assert.IsType<NearbyScreen>(Assert.Single(h.App.Stack));
        Assert.NotSame(first, fresh);
        // The old Nearby screen lay beneath the pushed one, and it is destroyed along with it.
        Assert.False(first.Alive);
        Assert.Equal(["build", "show", "hide", "destroyed"], pushed.Calls);

        // Tapping the tab that is already open builds a new screen too.
        h.Tap("Nearby");
        Assert.NotSame(fresh, Assert.Single(h.App.Stack));
        Assert.False(fresh.Alive);
    }

    [Fact]
    public void Replace_closes_the_modal_then_hides_and_destroys_every_screen_bottom_first()
    {
        using var h = SignedIn();
        // The probes write into one list with their names in front, which makes the order across
        // screens comparable.
        var order = new List<string>();
        var bottom = new ProbeScreen("Bottom", false) { Shared = order };
        var top = new ProbeScreen("Top", true) { Shared = order };
        h.OnFrame(() => h.App.Replace(bottom));
        h.OnFrame(() => h.App.Push(top));
        h.OnFrame(() => h.App.ShowModal("First", null, new App.ModalButton("OK", Kind.Primary, null)));
        h.OnFrame(() => h.App.ShowModal("Second", null, new App.ModalButton("OK", Kind.Primary, null)));
        h.Step();
        // A second modal replaces the first.
        Assert.Single(h.Ui.FindByPath("safe-area/overlay")!.Children, c => c.Name == "modal" && !c.Destroyed);
        Assert.Contains("Second", h.Texts);
        Assert.DoesNotContain("First", h.Texts);

        // Drops the earlier build and show entries, so the list holds what the next Replace
        // causes.
        order.Clear();
        // Read within the same frame call as Replace, to show that the modal is closed by the time
        // Replace returns, not a step later.
        var overlayOpen = h.OnFrame(() =>
        {
            h.App.Replace(new ProbeScreen("Fresh", false) { Shared = order });
            return h.App.OverlayOpen;
        });
        Assert.False(overlayOpen);
        // The hidden bottom screen is told it is hidden too, and goes first.
        Assert.Equal(["Bottom:hide", "Bottom:destroyed", "Top:hide", "Top:destroyed", "Fresh:build", "Fresh:show"], order);
        Assert.False(bottom.Alive || top.Alive);
    }

    [Fact]
    public void The_header_back_button_pops_and_the_screen_below_is_shown_as_it_was()
    {
        using var h = SignedIn();
        var below = new ProbeScreen("Below", false);
        // Replace removes Nearby, so Below is the bottom of the stack when Above is pushed on it.
        h.OnFrame(() => h.App.Replace(below));
        h.OnFrame(() => below.AddNote("kept note"));
        h.OnFrame(() => h.App.Push(new ProbeScreen("Above", true)));
        h.Step();
        Assert.DoesNotContain("kept note", h.Texts);
        Assert.Contains("Above", h.Texts);
        h.Tap("<");
        Assert.Same(below, h.Screen);
        Assert.Contains("kept note", h.Texts);
        // There is no second build: the screen was hidden and shown again, which is why a note
        // added by hand survives.
        Assert.Equal(["build", "show", "hide", "show"], below.Calls);
    }

    /// <summary>
    /// The last row passes an unknown tab name, which falls back to Nearby.
    /// </summary>
    [Theory]
    [InlineData("place", typeof(PlaceScreen), "Place")]
    [InlineData("mine", typeof(MineScreen), "Mine")]
    [InlineData("spaces", typeof(SpacesScreen), "Spaces")]
    [InlineData("nearby", typeof(NearbyScreen), "Nearby")]
    [InlineData("elsewhere", typeof(NearbyScreen), "Nearby")]
    public void SwitchTab_builds_the_tab_and_marks_it(string tab, Type screen, string label)
    {
        using var h = SignedIn();
        h.OnFrame(() => h.App.SwitchTab(tab));
        h.Step();
        Assert.IsType(screen, Assert.Single(h.App.Stack));
        // For "elsewhere" the label is Nearby, so the expected tab is "nearby"; in the other rows
        // it equals the name passed in.
        Assert.Equal(label == "Nearby" ? "nearby" : tab, h.Screen!.Tab);
        // Going through all four tabs also proves that the three unselected ones are unmarked and
        // muted.
        foreach (var id in new[] { "nearby", "place", "mine", "spaces" })
        {
            var selected = id == h.Screen.Tab;
            Assert.Equal(selected, h.Ui.FindByPath($"safe-area/nav/tabs/tab-{id}/mark")!.ActiveSelf);
            Assert.Equal(selected ? Theme.Accent : Theme.Muted, h.Ui.FindByPath($"safe-area/nav/tabs/tab-{id}/label")!.Get<Troveline.Platform.Ui.UiText>()!.Color);
        }
        // The lower edge of the screen area is raised by the height of the navigation bar, so a
        // tab's content ends above it.
        Assert.Equal(Theme.NavH, h.Ui.FindByPath("safe-area/screens")!.OffsetMin.Y);
    }
}
