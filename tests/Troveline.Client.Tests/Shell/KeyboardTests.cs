/*
 * Drives the app with key presses and checks where focus lands and which button a key activates.
 * One test signs in through the real form and so needs the running test service; the others open
 * modals in an offline, signed-in app. They step a frame after opening a modal, before looking at
 * focus or pressing keys. RingLabel turns the focused node into text, so the tab order can be
 * compared as a list of labels.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Shell;

/// <summary>The desktop keyboard on top of the phone's screens: Enter, Tab and the modal's focus.</summary>
[Collection(AppCollection.Name)]
public sealed class KeyboardTests(TestService service)
{
    [Fact]
    public async Task Enter_in_the_password_field_signs_in()
    {
        // The account has to exist on the service before the form can sign in with it.
        var name = TestService.NewName("enter");
        await service.RegisterAsync(name);
        using var h = AppHarness.Start(service.BaseAddress);
        h.Type("Username", name);
        h.Type("Password", "password123");
        h.Press(Key.Enter);
        await h.Until(() => h.Screen is not SignInScreen, "signed in");
        Assert.True(h.App.Session.SignedIn);
    }

    [Fact]
    public void A_modal_focuses_its_field_Enter_presses_its_primary_button_and_Tab_stays_inside()
    {
        using var h = AppHarness.SignedInOffline();
        var saved = new List<string>();
        // Assigned when the modal builds its card and read later by the Save handler, hence the
        // null-forgiving start.
        UiInputField field = null!;
        h.OnFrame(() => h.App.ShowModal("Name it", card => field = Troveline.Client.Ui.Ui.Input(card, "Name"),
            new App.ModalButton("Cancel", Kind.Quiet, null),
            new App.ModalButton("Save", Kind.Primary, () => saved.Add(field.Text))));
        h.Step();
        Assert.Same(field, h.Ui.Focused);

        // Tab runs field, Cancel, Save and round again; Shift+Tab back; never to the screen under the modal.
        var ring = new List<string?>();
        // Focus starts on the field, so four Tabs give Cancel, Save, Name, Cancel. The Shift+Tab
        // that follows steps back to Name, the fifth entry.
        for (int i = 0; i < 4; i++)
        {
            h.OnFrame(() => h.Host.Press(Key.Tab));
            ring.Add(RingLabel(h));
        }
        h.OnFrame(() => h.Host.Press(Key.Tab, KeyModifiers.Shift));
        ring.Add(RingLabel(h));
        Assert.Equal(["Cancel", "Save", "Name", "Cancel", "Name"], ring);

        // Focus is on Name again, so the text lands in the field. Enter then presses Save, the
        // primary button, although Cancel comes first.
        h.OnFrame(() => h.Host.Type("Shed"));
        h.Press(Key.Enter);
        Assert.Equal(["Shed"], saved);
        Assert.False(h.App.OverlayOpen);
    }

    [Fact]
    public void One_Escape_closes_a_modal_whose_field_has_focus()
    {
        using var h = AppHarness.SignedInOffline();
        h.OnFrame(() => h.App.ShowModal("Name it", card => Troveline.Client.Ui.Ui.Input(card, "Name"),
            new App.ModalButton("Save", Kind.Primary, null)));
        h.Step();
        Assert.NotNull(h.Ui.Focused);
        // A field that used up this key press just to lose focus would leave the overlay open.
        h.Press(Key.Escape);
        Assert.False(h.App.OverlayOpen);
        Assert.Null(h.Ui.Focused);
    }

    [Fact]
    public void Enter_on_a_tabbed_button_presses_that_button_once()
    {
        using var h = AppHarness.SignedInOffline();
        var pressed = new List<string>();
        h.OnFrame(() => h.App.ShowModal("Sure?", null,
            new App.ModalButton("Yes", Kind.Primary, () => pressed.Add("Yes")),
            new App.ModalButton("No", Kind.Quiet, () => pressed.Add("No"))));
        h.Step();
        // Two Tabs bring the ring to No, the quiet button. Enter must now press that one and not
        // the primary Yes.
        h.OnFrame(() => h.Host.Press(Key.Tab));
        h.OnFrame(() => h.Host.Press(Key.Tab));
        Assert.Equal("No", RingLabel(h));
        h.Press(Key.Enter);
        Assert.Equal(["No"], pressed);
    }

    // What the focus ring is drawn around: a button's label or a field's placeholder.
    private static string? RingLabel(AppHarness h)
    {
        var node = h.Ui.FocusRingNode;
        if (node == null) return null;
        // A field is checked for first and named by its placeholder; other nodes are named by the
        // first text found in them.
        if (node.Get<UiInputField>() is { } f) return (f.Placeholder as UiText)?.Text;
        return node.GetInChildren<UiText>()?.Text;
    }
}
