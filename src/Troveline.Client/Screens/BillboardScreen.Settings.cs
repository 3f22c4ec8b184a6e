/*
 * Shows the owner's settings menu and carries out its choices. Submissions, render mode, name and
 * removal each wait for the service's answer before anything changes locally, so a failed call
 * leaves the screen as it was. They share _view, which can expire and become null while a menu is
 * open or a request is under way, and Obj, through which the opener sees new values. That is why
 * the methods test Alive and _view again after waiting.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

// The workspace owner's settings: submissions, who can find it, safe or raw HTML, size, name, taking it down. Every
// change goes to the service at once and applies to everyone.
public sealed partial class BillboardScreen
{

    private void Settings()
    {
        // Without a current view there is nothing to base the labels on, so no menu opens. The
        // labels and the raw flag are fixed from this view for as long as the menu is up.
        var v = _view;
        if (v == null) return;
        bool raw = v.renderMode == "raw";
        // The view's look takes precedence; the one the opener gave is used only when the view has
        // none.
        var look = Look.From(v.appearance ?? Obj.appearance, "billboard");
        // A workspace that isn't in the session's list counts as not allowing public billboards.
        bool publicAllowed = App.Session.Workspaces.FirstOrDefault(w => w.id == Obj.workspaceId)?.publicAllowed ?? false;
        App.ShowModal("Billboard settings",
            card => Ui.Label(card, "Changes apply for everyone at once.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft),
            new App.ModalButton(v.submissionsOpen ? "Close to member submissions" : "Open to member submissions", Kind.Secondary, () => Run(ToggleSubmissions)),
            new App.ModalButton("Who can find it", Kind.Secondary, () =>
                ReportFlow.ChangeVisibility(Obj.id ?? "", Obj.visibility, owner: true, publicAllowed, hidden: Obj.hidden, to => Obj.visibility = to)),
            new App.ModalButton(raw ? "Back to safe HTML" : "Switch to raw HTML...", Kind.Secondary, () =>
            {
                // Going back to safe happens at once; only the switch to raw asks for
                // confirmation.
                if (raw) Run(() => SetMode("safe"));
                else ConfirmRaw();
            }),
            new App.ModalButton("Size: " + LookCatalog.Label(LookCatalog.Sizes, look.size), Kind.Secondary, () =>
            {
                // LookScreen works from Obj, so the look in the view is copied there first.
                if (_view?.appearance != null) Obj.appearance = _view.appearance;
                App.Push(new LookScreen(Obj, saved =>
                {
                    Obj.appearance = saved.ToJson("billboard");
                    // The view needs the new look too: Settings reads it before Obj and would
                    // otherwise go on showing the old size.
                    if (_view != null) _view.appearance = saved.ToJson("billboard");
                }));
            }),
            new App.ModalButton("Rename", Kind.Quiet, Rename),
            new App.ModalButton("Take this billboard down", Kind.Danger, ConfirmRemove),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    private async Task ToggleSubmissions()
    {
        // The view the menu was opened on may have expired meanwhile: the switch acts on a fresh one.
        if (_view == null) await View();
        // View returns without setting _view when there is no fix or the service refuses. Nothing
        // is sent then, as the current state to flip is unknown.
        if (!Alive || _view == null) return;
        bool next = !_view.submissionsOpen;
        await App.Api.Patch(Endpoints.Billboard(Obj.id ?? ""), new JsonObject { ["submissionsOpen"] = next });
        // The view may have expired during the request. The change stands at the service, but
        // there is no local view left to update or draw.
        if (!Alive || _view == null) return;
        _view.submissionsOpen = next;
        // Draws from the view just changed, without another request.
        Render();
        App.Toast(next ? "Members can now submit. You'll review everything first." : "Closed to submissions.");
    }

    private void ConfirmRaw() => App.ShowModal("Switch to raw HTML?",
        card => Ui.Label(card,
            "You'll be able to add raw HTML blocks with scripts and styles. Everyone who opens the billboard is warned first and chooses between its own code and a cleaned-up safe version. Members' submissions always stay safe. You can switch back any time.",
            40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
        new App.ModalButton("Switch to raw", Kind.Danger, () => Run(() => SetMode("raw"))),
        new App.ModalButton("Cancel", Kind.Quiet, null));

    /// <summary>
    /// Takes "raw" or "safe". The mode is not written into the local view; the view requested at
    /// the end brings it together with the matching page addresses. As the choice is cleared by
    /// then, a raw page leads to the warning.
    /// </summary>
    private async Task SetMode(string mode)
    {
        await App.Api.Patch(Endpoints.Billboard(Obj.id ?? ""), new JsonObject { ["renderMode"] = mode });
        // Everyone, the owner too, is asked again before raw code runs.
        _rawChoice = null;
        App.Toast(mode == "raw" ? "Raw HTML is on. Add a text block and tick Raw HTML." : "Back to safe HTML for everyone.");
        if (Alive) await View();
    }

    private void Rename()
    {
        UiInputField input = null!;
        App.ShowModal("Rename", card =>
            {
                input = Ui.Input(card, Obj.name ?? "", UiContentType.Standard, Config.MaxNameChars, multiline: false, height: 128);
                input.Text = Obj.name ?? "";
                Ui.LimitHint(card, input, "A name");
            },
            App.ModalButton.Keeping("Save", Kind.Primary, async () =>
            {
                // Surrounding spaces are dropped, so a name of only spaces has length 0 and is
                // refused, with the modal left open.
                var n = input.Text.Trim();
                if (n.Length == 0) throw new Refusal("The name can't be empty.");
                await App.Api.Patch(Endpoints.Billboard(Obj.id ?? ""), new JsonObject { ["name"] = n });
                // Set before the Alive test, so the opener gets the new name even if this screen
                // has closed; the title and the new view are only for a living screen.
                Obj.name = n;
                if (!Alive) return;
                TitleText.Text = n;
                Run(View);
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    private void ConfirmRemove() => App.ShowModal("Take this billboard down?",
        card => Ui.Label(card, "Everything on it goes to quarantine and is deleted for good after 30 days. Nobody can see it any more.",
            40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
        App.ModalButton.Keeping("Take it down", Kind.Danger, async () =>
        {
            // Removal goes to the object endpoint, not the billboard endpoint the other settings
            // use. A "not_allowed" answer gets its own wording.
            await App.Api.Delete(Endpoints.Object(Obj.id ?? ""))
                .Saying(("not_allowed", "Only the person who placed it or the workspace owner can take it down."));
            // Reached only after a successful delete; a failure throws before this and keeps both
            // the modal and the screen.
            App.BackFrom(this);
            App.Toast("Billboard taken down.");
        }),
        new App.ModalButton("Keep it", Kind.Quiet, null));
}
