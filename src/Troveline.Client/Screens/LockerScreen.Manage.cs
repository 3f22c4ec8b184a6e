/*
 * Adds buttons to the locker page according to who is looking: the creator, the workspace owner or
 * anyone else. Manage lays them out, and each button leads to a dialog, another screen or a direct
 * request. Changes to the code, to who may add files and removal go to the service first, and the
 * screen follows only once the request has succeeded. Obj holds the locker's lasting facts, while
 * _open is null unless the locker is open.
 */
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

// The report and management section under both states: reporting, who can find it, its look and code, whether
// others may add, and removing it.
public sealed partial class LockerScreen
{
    private void Manage()
    {
        if (!Obj.mine)
        {
            Ui.Space(_content, 24);
            Ui.Button(_content, "Report to Troveline", () => ReportFlow.Show(Obj.id ?? "", "locker"), Kind.Quiet, 128);
        }
        // A visitor who is neither creator nor owner gets the report button and nothing below.
        if (!Obj.mine && !IsOwner) return;

        Ui.Space(_content, 24);
        Ui.Label(_content, Obj.mine ? "YOUR LOCKER" : "AS WORKSPACE OWNER", Theme.Small, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
        // An owner who didn't create the locker gets this only while it is public; for any other
        // visibility, Remove is the one button left to them.
        if (Obj.mine || (IsOwner && Obj.visibility == "public"))
            Ui.Button(_content, "Who can find it", WhoCanFind, Kind.Quiet, 128);
        if (Obj.mine)
        {
            Ui.Button(_content, "Change the look", () => App.Push(new LookScreen(Obj, LookSaved)), Kind.Quiet, 128);
            Ui.Button(_content, "Change the code", ChangeCode, Kind.Quiet, 128);
            // The current setting is known only from the opened locker, so a closed one offers no
            // switch.
            if (_open != null)
                Ui.Button(_content, _open.othersCanAdd ? "Make read-only (only you add files)" : "Let others add files",
                    () => Run(ToggleOthersCanAdd), Kind.Quiet, 128);
        }
        Ui.Button(_content, "Remove this locker", ConfirmRemove, Kind.Danger, 128);
    }

    private void WhoCanFind()
    {
        // A workspace missing from the session's list counts as not allowing public lockers.
        bool publicAllowed = App.Session.Workspaces.FirstOrDefault(w => w.id == Obj.workspaceId)?.publicAllowed ?? false;
        ReportFlow.ChangeVisibility(Obj.id ?? "", Obj.visibility, IsOwner, publicAllowed, Obj.hidden, v => Obj.visibility = v);
    }

    private void LookSaved(Ar.LookCatalog.Look look)
    {
        // Stored before the Alive check, so the object carries the new look even if this screen is
        // gone.
        Obj.appearance = look.ToJson("locker");
        if (!Alive) return;
        // Read before Show changes the preview, so that the doors can be set back as they stood.
        bool open = _preview.Model?.Doors.IsOpen ?? false;
        _preview.Show("locker", look);
        _preview.Model?.Doors.Set(open);
    }

    private void ChangeCode()
    {
        UiInputField code = null!;
        App.ShowModal("New code", card => code = Ui.Input(card, "Four digits", UiContentType.Pin, 4, multiline: false, height: 128),
            App.ModalButton.Keeping("Save", Kind.Primary, async () =>
            {
                var text = code.Text;
                // Thrown rather than returned, so the dialog stays open with the reason.
                if (text.Length != 4) throw new Refusal("The code needs four digits.");
                await App.Api.Patch(Endpoints.Locker(Obj.id ?? ""), Patch("code", text))
                    .Saying(("not_allowed", "Only the locker's creator can change its code."));
                App.Toast("Code changed. Tell the people who should know it.");
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    private async Task ToggleOthersCanAdd()
    {
        bool value = !_open!.othersCanAdd;
        await App.Api.Patch(Endpoints.Locker(Obj.id ?? ""), Patch("othersCanAdd", value))
            .Saying(("not_allowed", "Only the locker's creator can change who adds files."));
        // The screen may have gone or the locker closed during the request, so both are checked
        // again.
        if (!Alive || _open == null) return;
        _open.othersCanAdd = value;
        ShowOpen();
        App.Toast(value ? "Others can now add files." : "Now only you can add files.");
    }

    private void ConfirmRemove() =>
        App.ShowModal("Remove this locker?", card => Ui.Label(card,
                "Its files go to quarantine and are deleted for good after 30 days. Nobody can open it any more.",
                Theme.Body, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            App.ModalButton.Keeping("Remove", Kind.Danger, async () =>
            {
                await App.Api.Delete(Endpoints.Object(Obj.id ?? ""))
                    .Saying(("not_allowed", "Only the person who placed it or the workspace owner can remove it."));
                App.BackFrom(this);
                App.Toast("Locker removed.");
            }),
            new App.ModalButton("Keep it", Kind.Quiet, null));
}
