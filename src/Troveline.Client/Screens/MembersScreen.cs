/*
 * Lists a workspace's members as cards and lets its owner act on the others. Build starts Load,
 * which redraws the whole list from the service's answer. The buttons on a card open
 * ConfirmTransfer or ConfirmRemove, and nothing is sent until the dialog is confirmed. A transfer
 * ends by leaving the screen, while a removal stays and calls Load again.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The members of one workspace, for its owner: when each joined; hand the workspace over, or remove
/// someone. Loaded once when built and again after a removal.</summary>
public sealed class MembersScreen : AppScreen
{
    private readonly WorkspaceDto _w;
    private UiNode _list = null!;

    public MembersScreen(WorkspaceDto w) => _w = w ?? throw new ArgumentNullException(nameof(w));

    protected override void Build()
    {
        Frame("Members", true);
        Note(_w.name ?? "");
        _list = Ui.Column(Body, 12, 0);
        Run(Load);
    }

    private async Task Load()
    {
        // An empty answer is treated as no members.
        var members = await App.Api.Get<List<MemberDto>>(Endpoints.Members(_w.id ?? "")) ?? [];
        if (!Alive) return;
        // Cleared only once the new list is here, so a failed reload leaves the previous cards in
        // place.
        Ui.Clear(_list);
        foreach (var m in members)
        {
            var card = Ui.Card(_list, Theme.Surface, 8, 32);
            var top = Ui.Row(card, 16);
            Ui.Size(Ui.Label(top, m.username, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft), -1, -1, 1);
            bool owner = m.role == "owner";
            if (owner) Ui.Chip(top, "OWNER", Theme.AccentSoft, Theme.Accent);
            Ui.Label(card, "Joined " + GeoText.When(m.joinedAt), 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            // The owner's card gets no buttons, so ownership can't be handed to its present holder
            // nor the owner removed from here.
            if (owner) continue;
            var actions = Ui.Row(card, 24);
            // Both buttons have the same weight and so share the row's width. Each handler
            // captures its own m, since the loop variable is new on every pass.
            Ui.Size(Ui.Button(actions, "Make owner", () => ConfirmTransfer(m), Kind.Quiet, 100).Node, 100, 0, 1);
            Ui.Size(Ui.Button(actions, "Remove", () => ConfirmRemove(m), Kind.Danger, 100).Node, 100, 0, 1);
        }
    }

    /// <summary>
    /// The steps run in order and a failed request stops the rest: the transfer comes first, then
    /// the refresh, so that the app's own account data is reloaded after the change, and only then
    /// does the screen close.
    /// </summary>
    private void ConfirmTransfer(MemberDto m)
    {
        App.ShowModal("Make " + m.username + " the owner?", card =>
        {
            Ui.Label(card, m.username + " becomes the owner of " + _w.name + ": they invite people, put up billboards, review submissions and can remove anything. You become a member. Only they can hand it back.",
                40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
            // Added only when the workspace has the public permission, since only then is there
            // something to lose.
            if (_w.publicAllowed)
                Ui.Label(card, "Troveline's permission for public things doesn't pass on: public things become workspace-only until the operator allows them again.",
                    33, Theme.Gold, UiFontStyle.Normal, UiAlign.UpperLeft);
        },
            new App.ModalButton("Make " + m.username + " owner", Kind.Danger, () => Run(async () =>
            {
                await App.Api.Post(Endpoints.Transfer(_w.id ?? ""), new JsonObject { ["accountId"] = m.accountId });
                await App.RefreshMe();
                // Only if this screen is still the one on top: a back press meanwhile must not pop another.
                App.BackFrom(this);
                App.Toast(m.username + " now owns " + _w.name + ".");
            })),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    /// <summary>
    /// The toast comes before the reload, so the removal is reported even if fetching the new list
    /// fails. If the delete itself fails, neither follows and the card stays.
    /// </summary>
    private void ConfirmRemove(MemberDto m)
    {
        App.ShowModal("Remove " + m.username + "?",
            card => Ui.Label(card, "What they placed stays in the workspace; you can remove it in Manage everything.", 40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            new App.ModalButton("Remove", Kind.Danger, () => Run(async () =>
            {
                await App.Api.Delete(Endpoints.Member(_w.id ?? "", m.accountId ?? ""));
                App.Toast(m.username + " removed.");
                await Load();
            })),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }
}
