/*
 * Types past the limit of a text field, first on the sign-in screen and then in a modal built for
 * the test, and checks both the text kept and the sentence shown. Text goes in through the harness
 * as a user's typing would, since setting the field directly would skip the point where the excess
 * is dropped.
 */
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;

namespace Troveline.Client.Tests.Shell;

/// <summary>A field shows its limit as the text nears it and says so when typed or pasted text did not fit, instead of
/// cutting it without a word.</summary>
[Collection(AppCollection.Name)]
public sealed class FieldLimitTests
{
    [Fact]
    public void A_username_longer_than_the_service_takes_is_not_cut_silently()
    {
        using var h = AppHarness.Start(AppHarness.Unreachable);
        // Of 45 characters 32 are kept, so 13 are lost.
        h.Type("Username", new string('a', 45));
        Assert.Equal(new string('a', 32), h.Input("Username").Text);
        Assert.Contains("Usernames can be at most 32 characters; the rest of what you typed didn't fit.", h.Texts);
    }

    [Fact]
    public void The_hint_counts_near_the_limit_and_says_what_did_not_fit()
    {
        using var h = AppHarness.SignedInOffline();
        // Filled in by the modal's builder, which runs inside OnFrame.
        Troveline.Platform.Ui.UiInputField field = null!;
        h.OnFrame(() => h.App.ShowModal("Name it", card =>
        {
            field = Troveline.Client.Ui.Ui.Input(card, "Name", limit: 60);
            Troveline.Client.Ui.Ui.LimitHint(card, field, "A name");
        }, new App.ModalButton("Close", Kind.Quiet, null)));
        h.Step();
        h.Type("Name", new string('x', 40));
        // 40 of 60 is too far from the limit for a count.
        Assert.DoesNotContain(h.Texts, t => t.Contains(" of 60 characters"));
        h.OnFrame(() => h.Host.Type(new string('x', 12)));
        Assert.Contains("52 of 60 characters", h.Texts);
        // 52 + 10 = 62, so eight fit and the last two are reported.
        h.OnFrame(() => h.Host.Type(new string('y', 10)));
        Assert.Equal(60, field.Text.Length);
        Assert.Contains("A name can be at most 60 characters: the last 2 characters you typed or pasted didn't fit.", h.Texts);
    }
}
