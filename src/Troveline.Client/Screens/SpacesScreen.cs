/*
 * Shows the account's workspaces as cards and offers the actions on them. Build lays out the fixed
 * parts and an empty list column; OnShow then runs Load, which fetches the workspaces and draws
 * one Card for each. Creating, joining and leaving go through a dialog that posts to the service
 * and then runs Load again, so the cards come from the service's answer and are not edited in
 * place.
 */
using System.Text.Json.Nodes;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The "spaces" tab: the account's workspaces with its role, members and storage in each; creating,
/// joining, inviting, leaving; who is signed in. The list reloads every time the screen comes to the top.</summary>
public sealed class SpacesScreen : AppScreen
{
    /// <summary>
    /// Made in Build ahead of the buttons, so the cards stand above them; Load empties and refills
    /// it.
    /// </summary>
    private UiNode _list = null!;

    public override string? Tab => "spaces";

    protected override void Build()
    {
        Frame("Spaces", false);
        _list = Ui.Column(Body, 24, 0);
        var buttons = Ui.Row(Body, 24);
        Ui.Size(Ui.Button(buttons, "Create", Create, Kind.Primary, 128).Node, 128, 0, 1);
        Ui.Size(Ui.Button(buttons, "Join with a code", Join, Kind.Secondary, 128).Node, 128, 0, 1);
        Ui.Space(Body, 32);
        var account = Ui.Card(Body);
        Ui.Label(account, "Signed in as " + App.Session.Username, 40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Button(account, "Settings", () => App.Push(new SettingsScreen()), Kind.Secondary, 128);
        Ui.Button(account, "Sign out", App.SignOut, Kind.Quiet, 128);
        Note("Troveline " + App.Version + " - server " + ServerName(Config.ApiBase));
    }

    public override void OnShow() => Run(Load);

    /// <summary>
    /// Set by the first load that succeeds. After that, a failed reload leaves the existing cards
    /// in place instead of adding the offline card.
    /// </summary>
    private bool _loaded;

    /// <summary>The service's address as shown to people: without "https://" or "http://".</summary>
    private static string ServerName(string apiBase)
    {
        // For an https address the separator is found at index 5 and the text from index 8 on is
        // kept. An address without a separator is returned whole.
        int scheme = apiBase.IndexOf("://", StringComparison.Ordinal);
        return scheme >= 0 ? apiBase[(scheme + 3)..] : apiBase;
    }

    /// <summary>
    /// Both requests finish before the list is cleared, so the old cards stay visible while a
    /// reload is under way.
    /// </summary>
    private async Task Load()
    {
        List<WorkspaceDto>? workspaces;
        try
        {
            // Renews the session's own workspace list, which Settings reads; the cards are drawn
            // from the separate request that follows.
            await App.RefreshMe();
            workspaces = await App.Api.Get<List<WorkspaceDto>>(Endpoints.Workspaces);
        }
        catch (Exception e) when (IsOffline(e) && !_loaded && Alive)
        {
            // Nothing to show yet: say why instead of a blank list. The toast follows from Guard.
            OfflineCard(_list, () => Run(Load));
            throw;
        }
        // The screen may have been closed during the requests, and its nodes must not be touched
        // then.
        if (!Alive) return;
        _loaded = true;
        // Also removes an offline card left by an earlier attempt.
        Ui.Clear(_list);
        if (workspaces == null || workspaces.Count == 0)
        {
            var card = Ui.Card(_list);
            Ui.Label(card, "No workspaces yet", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Label(card, "A workspace is a group that shares lockers and billboards. Create one and invite people, or join with a code someone sent you.",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        foreach (var w in workspaces) Card(w);
    }

    /// <summary>
    /// Draws one workspace. Name, role, member count and storage appear for both roles; below them
    /// a member gets only "Leave", and an owner gets the management buttons.
    /// </summary>
    private void Card(WorkspaceDto w)
    {
        var card = Ui.Card(_list);
        var top = Ui.Row(card, 16);
        Ui.Size(Ui.Label(top, w.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft), -1, -1, 1);
        // An exact match: a missing or unknown role is shown as a member, without the owner's
        // buttons.
        bool owner = w.role == "owner";
        if (owner) Ui.Chip(top, "OWNER", Theme.AccentSoft, Theme.Accent);
        else Ui.Chip(top, "MEMBER", Theme.Line, Theme.Muted);
        Ui.Label(card, w.memberCount + (w.memberCount == 1 ? " member" : " members"), 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        // Without a quota there is no storage line, which also keeps StorageNote from dividing by
        // zero.
        if (w.quotaBytes > 0)
        {
            var (suffix, colour) = StorageNote(w.usedBytes, w.quotaBytes);
            Ui.Label(card, "Storage: " + GeoText.Bytes(w.usedBytes) + " of " + GeoText.Bytes(w.quotaBytes) + " used" + suffix,
                33, colour, UiFontStyle.Normal, UiAlign.UpperLeft);
            ModerationScreen.StorageBar(card, w.usedBytes, w.quotaBytes);
        }
        // The return ends a member's card here; everything after it is for owners.
        if (!owner)
        {
            Ui.Button(card, "Leave", () => ConfirmLeave(w), Kind.Quiet, 128);
            return;
        }
        var actions = Ui.Row(card, 24);
        Ui.Size(Ui.Button(actions, "Invite", () => Run(() => Invite(w)), Kind.Secondary, 128).Node, 128, 0, 1);
        Ui.Size(Ui.Button(actions, "Members", () => App.Push(new MembersScreen(w)), Kind.Quiet, 128).Node, 128, 0, 1);
        Ui.Button(card, "Manage everything", () => App.Push(new ModerationScreen(w)), Kind.Quiet, 128);
        Ui.Label(card, w.publicAllowed
                ? "Public things: allowed by Troveline's operator."
                : "Public things: ask Troveline's operator to allow them for this workspace.",
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
    }

    /// <summary>The storage line's ending and colour: " - nearly full" above 95 %, " - filling up" above 80 %
    /// (both in Gold), nothing and Muted otherwise.</summary>
    private static (string Suffix, UiColor Colour) StorageNote(long used, long quota)
    {
        // The cast comes before the division, since whole numbers would give 0 until the quota is
        // reached. 850 of 1000 gives 0.85, so " - filling up".
        float f = (float)used / quota;
        // The higher limit is tested first, because 0.96 would pass the lower one as well.
        if (f > 0.95f) return (" - nearly full", Theme.Gold);
        if (f > 0.8f) return (" - filling up", Theme.Gold);
        return ("", Theme.Muted);
    }

    private void Create()
    {
        // Assigned when the dialog's content is built and read when "Create" is pressed, so both
        // callbacks share this variable.
        UiInputField name = null!;
        App.ShowModal("New workspace", card =>
        {
            name = Ui.Input(card, "Name, e.g. Family or Site team", UiContentType.Standard, Config.MaxNameChars, false, 128);
            Ui.LimitHint(card, name, "A name");
            Ui.Label(card, "You'll be its owner: you invite people and can remove anything in it.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        },
            App.ModalButton.Keeping("Create", Kind.Primary, async () =>
            {
                var n = name.Text.Trim();
                // The throw ends the handler before anything is posted. A failed post likewise
                // skips the toast and the reload.
                if (n.Length == 0) throw new Refusal("Give it a name.");
                await App.Api.Post(Endpoints.Workspaces, new JsonObject { ["name"] = n });
                App.Toast("Workspace created. Invite people from here.");
                Run(Load);
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    private void Join()
    {
        UiInputField code = null!;
        App.ShowModal("Join a workspace", card =>
        {
            // Standard content, no filter: the dash in "ABCDE-FGHJK" must be typeable. Room for a pasted invitation
            // message, which gives way to the code in it.
            code = Ui.Input(card, "Invite code, e.g. ABCDE-FGHJK", UiContentType.Standard, 500, false, 128);
            var field = code;
            field.OnValueChanged += text =>
            {
                // Only text longer than a typed code is searched, so typing by hand is left alone.
                // A pasted message shrinks to the code found in it; one without a code stays as it
                // is.
                if (text.Length > InviteCode.MaxTyped && InviteCode.Find(text) is { } found) field.Text = found;
            };
        },
            App.ModalButton.Keeping("Join", Kind.Primary, async () =>
            {
                var c = InviteCode.ToSend(code.Text);
                // The reply is needed only for the name in the toast, so a missing one is
                // tolerated and the list still reloads.
                var joined = Api.Convert<WorkspaceDto>(await App.Api.Post(Endpoints.JoinWorkspace, new JsonObject { ["code"] = c }));
                App.Toast("You joined " + joined?.name + ".");
                Run(Load);
            }),
            new App.ModalButton("Cancel", Kind.Quiet, null));
    }

    /// <summary>
    /// Asks the service for an invitation first and opens the dialog only once the code is there.
    /// The cards show nothing about invitations, so no reload follows.
    /// </summary>
    private async Task Invite(WorkspaceDto w)
    {
        var invite = Api.Convert<InviteDto>(await App.Api.Post(Endpoints.Invites(w.id ?? ""), new JsonObject()))
            ?? throw new InvalidOperationException("The service answered the invitation without a code.");
        // No dialog may open over another screen if this one was closed while the request ran.
        if (!Alive) return;
        var code = invite.code ?? "";
        // "Share" passes on this whole sentence and "Copy code" the bare code. Either can be
        // pasted into the Join dialog, which picks the code out of longer text.
        var message = "Join my Troveline workspace \"" + w.name + "\" with this code: " + code;
        App.ShowModal("Invite to " + w.name, card =>
        {
            Ui.Label(card, code, 84, Theme.Accent, UiFontStyle.Bold, UiAlign.MiddleCenter);
            Ui.Label(card, "Valid until " + GeoText.When(invite.expiresAt) + ", for up to " + invite.usesLeft + " people.",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        },
            new App.ModalButton("Share", Kind.Primary, () => App.Share(message, "Share invite")),
            new App.ModalButton("Copy code", Kind.Secondary, () =>
            {
                App.Engine.Clipboard.SetText(code);
                App.Toast("Code copied.");
            }),
            new App.ModalButton("Close", Kind.Quiet, null));
    }

    /// <summary>
    /// Nothing is sent until "Leave" is pressed; "Stay" has no action. The reload afterwards takes
    /// the workspace's card away.
    /// </summary>
    private void ConfirmLeave(WorkspaceDto w)
    {
        App.ShowModal("Leave " + w.name + "?",
            card => Ui.Label(card, "What you placed there stays. You'll need a new invite to come back.", 40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            App.ModalButton.Keeping("Leave", Kind.Danger, async () =>
            {
                await App.Api.Post(Endpoints.Leave(w.id ?? ""), null);
                App.Toast("You left " + w.name + ".");
                Run(Load);
            }),
            new App.ModalButton("Stay", Kind.Quiet, null));
    }
}
