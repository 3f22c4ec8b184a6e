using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>Ties a writing modal's fields to a kept draft (<see cref="Drafts"/>): the fields open with what was
/// written before, every edit is kept, and leaving (Cancel or Esc) asks before a draft with something in it is thrown
/// away. "Keep writing" opens the modal again, as it was.</summary>
internal sealed class DraftForm(App app, string key, string noun, Action reopen)
{
    /// <summary>The draft of this thing of the signed-in account.</summary>
    public static DraftForm For(App app, string kind, string thingId, string noun, Action reopen) =>
        new(app, Drafts.Key(app.Session.AccountId, kind, thingId), noun, reopen);

    /// <summary>Fills the field from the draft and keeps each edit of it.</summary>
    public void Bind(UiInputField field, string name)
    {
        field.Text = app.Drafts.Get(key)[name];
        field.OnValueChanged += text => app.Drafts.Set(key, name, text);
    }

    /// <summary>What was written went to the service: the draft goes.</summary>
    public void Sent() => app.Drafts.Clear(key);

    /// <summary>The modal was left without sending (it is already closed): an empty draft goes, anything else is
    /// asked about first.</summary>
    public void Leave()
    {
        if (!app.Drafts.Get(key).HasContent)
        {
            app.Drafts.Clear(key);
            return;
        }
        app.ShowModal("Discard this " + noun + "?", card =>
                Ui.Label(card, "What you wrote is kept until you send it or discard it.", Theme.Body, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            new App.ModalButton("Keep writing", Kind.Primary, reopen),
            new App.ModalButton("Discard", Kind.Danger, () => app.Drafts.Clear(key)));
        // Esc on the question keeps the draft: back to writing.
        app.OnModalBack(reopen);
    }
}
