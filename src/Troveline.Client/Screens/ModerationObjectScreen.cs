/*
 * Shows an owner what one workspace object holds and lets them delete single items or the whole
 * object. Build draws the fixed parts and an empty column, then starts Load, which fetches the
 * items and fills that column. Each delete goes through a modal first; removing an item runs Load
 * again, while removing the object leaves the screen. The object's own details come from the
 * ModObject given to the constructor and aren't fetched again, so only the item list changes after
 * Build.
 */
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One locker or billboard of a workspace, seen by its owner: its files or blocks, each removable, and the
/// removal of the whole thing. The owner needs no code and never opens the locker here.</summary>
public sealed class ModerationObjectScreen : AppScreen
{
    private readonly WorkspaceDto _w;
    private readonly ModObject _o;
    /// <summary>
    /// Created in Build before Load is started, since Load clears and refills it on each run.
    /// </summary>
    private UiNode _list = null!;

    public ModerationObjectScreen(WorkspaceDto w, ModObject o)
    {
        _w = w ?? throw new ArgumentNullException(nameof(w));
        _o = o ?? throw new ArgumentNullException(nameof(o));
    }

    /// <summary>
    /// A type other than "billboard" reads as a locker, as in the labels Build makes.
    /// </summary>
    private string What => _o.type == "billboard" ? "billboard" : "locker";

    protected override void Build()
    {
        Frame(_o.name ?? "", true);
        var card = Ui.Card(Body, null, 14, 36);
        Ui.Label(card, (_o.type == "billboard" ? "Billboard" : "Locker") + " in " + _w.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(card, "Placed by " + _o.creator + ", " + GeoText.When(_o.createdAt) + (_o.hidden ? ". Hidden location." : "."),
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Heading(_o.type == "billboard" ? "BLOCKS" : "FILES");
        _list = Ui.Column(Body, 24, 0);
        Ui.Space(Body, 24);
        Ui.Button(Body, "Remove this " + What, ConfirmRemoveObject, Kind.Danger, 128);
        Note("Removed things disappear for everyone at once and are deleted for good after 30 days. The creator's access log shows that the workspace owner removed it, without your name.");
        Run(Load);
    }

    /// <summary>
    /// Fetches before clearing, so a request that throws leaves the old rows in place. A null reply
    /// counts as an empty list.
    /// </summary>
    private async Task Load()
    {
        var items = await App.Api.Get<List<ModItem>>(Endpoints.WorkspaceObjectItems(_w.id ?? "", _o.id ?? "")) ?? [];
        // The screen may have gone away during the await; its nodes must not be touched then.
        if (!Alive) return;
        Ui.Clear(_list);
        if (items.Count == 0)
        {
            Ui.Label(_list, "Empty.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        foreach (var it in items)
        {
            var card = Ui.Card(_list, Theme.Surface, 8, 32);
            Ui.Label(card, it.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Label(card, BillboardBlocksScreen.KindName(it.kind) + ", " + GeoText.Bytes(it.sizeBytes) + ", added by " + (it.author ?? "a former member")
                + ", " + GeoText.Ago(it.createdAt) + (it.status == "pending" ? " - waiting for review" : ""),
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            var item = it;
            Ui.Button(card, "Remove", () => ConfirmRemoveItem(item), Kind.Danger, 100);
        }
    }

    private void ConfirmRemoveItem(ModItem it) =>
        App.ShowModal("Remove \"" + it.name + "\"?",
            body => Ui.Label(body, "It disappears at once and is deleted for good after 30 days.", 40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            new App.ModalButton("Remove", Kind.Danger, () => Run(async () =>
            {
                // A failed delete throws here, so neither the toast nor the reload runs.
                await App.Api.Delete(Endpoints.Item(it.id ?? ""));
                App.Toast("Removed.");
                // The reload needs this screen's list, so it is skipped if the owner has left
                // meanwhile; the toast goes through App and doesn't depend on it.
                if (Alive) await Load();
            })),
            new App.ModalButton("Keep it", Kind.Quiet, null));

    private void ConfirmRemoveObject() =>
        App.ShowModal("Remove this " + What + "?",
            body => Ui.Label(body, "\"" + _o.name + "\" and everything in it disappear for everyone at once, and are deleted for good after 30 days.",
                40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            new App.ModalButton("Remove", Kind.Danger, () => Run(async () =>
            {
                await App.Api.Delete(Endpoints.Object(_o.id ?? ""));
                // Reached only when the delete succeeded; after a failure the screen stays where
                // it is.
                App.BackFrom(this);
                App.Toast("Removed.");
            })),
            new App.ModalButton("Keep it", Kind.Quiet, null));
}
