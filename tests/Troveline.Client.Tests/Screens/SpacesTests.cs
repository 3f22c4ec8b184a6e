/*
 * Checks the workspace list and what starts from it: creating, inviting, joining, leaving, storage
 * warnings and the member list. Tests set up accounts and workspaces through the shared
 * ScreenService, open a signed-in app with Spaces, tap buttons by their label and read the cards
 * back as joined lines of text. Replies from the service arrive some time after a tap, so a test
 * waits with Toasted or Until before it asserts on the result. Accounts are registered per test,
 * which keeps one test's list free of another's workspaces.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>The Spaces tab end to end against the real service.</summary>
[Collection(AppCollection.Name)]
public sealed class SpacesTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Returns once the list holds a card. The "No workspaces yet" card counts too, so this also
    /// works for an account without workspaces. The caller disposes the harness.
    /// </summary>
    private async Task<AppHarness> Spaces(Person who)
    {
        var h = service.App(who);
        h.OnFrame(() => h.App.SwitchTab("spaces"));
        await Loaded(h);
        return h;
    }

    /// <summary>Waits until the workspace list shows (a card in it).</summary>
    private static Task Loaded(AppHarness h) =>
        h.Until(() => ScreenText.Items(ScreenText.Column(h)).Count > 0, "the workspace list");

    /// <summary>
    /// Looks through all toasts so far, not just the latest, so a text that was already shown
    /// earlier satisfies it at once.
    /// </summary>
    private static Task Toasted(AppHarness h, string text) => h.Until(() => h.Toasts.Any(t => t.Text == text), "toast " + text);

    /// <summary>
    /// Reads the column anew on each call, so a wait that calls it sees the list after a reload.
    /// </summary>
    private static List<string> Cards(AppHarness h) => ScreenText.Items(ScreenText.Column(h));

    [Fact]
    public async Task A_new_account_sees_the_empty_card_the_buttons_and_who_is_signed_in()
    {
        var who = await service.Register("fresh");
        using var h = await Spaces(who);

        Assert.Equal(["No workspaces yet | A workspace is a group that shares lockers and billboards. Create one and invite people, or join with a code someone sent you."], Cards(h));
        Assert.True(h.Shows("Create") && h.Shows("Join with a code"));
        Assert.Contains("Signed in as " + who.Name, h.Texts);
        // Authority is host and port without the scheme, the form the footer shows.
        var host = new Uri(service.BaseAddress).Authority;
        Assert.Contains("Troveline " + App.Version + " - server " + host, h.Texts);

        h.Tap("Sign out");
        // Single also proves that no signed-in screen is left beneath the sign-in screen to go
        // back to.
        Assert.IsType<SignInScreen>(Assert.Single(h.App.Stack));
        Assert.Equal("", h.App.Session.Token);
    }

    [Fact]
    public async Task Creating_needs_a_name_and_then_shows_the_owner_card()
    {
        var who = await service.Register("maker");
        using var h = await Spaces(who);

        // The first "Create" opens the name prompt, the second submits it. Three spaces count as
        // no name.
        h.Tap("Create");
        h.Type("Name, e.g. Family or Site team", "   ");
        h.Tap("Create");
        Assert.Equal(("Give it a name.", true), h.Toasts[^1]);
        // Some steps pass before the list is read, so that a workspace created in spite of the
        // error has a chance to show up.
        h.Step(30);
        Assert.StartsWith("No workspaces yet", Assert.Single(Cards(h)));

        h.Tap("Create");
        Assert.Contains("You'll be its owner: you invite people and can remove anything in it.", h.Texts);
        h.Type("Name, e.g. Family or Site team", "  Home  ");
        h.Tap("Create");
        await Toasted(h, "Workspace created. Invite people from here.");
        // The toast and the reloaded list are waited for separately, as the toast alone doesn't
        // prove that the new card is there. The card starting with "Home" shows that the spaces
        // typed around the name were dropped.
        await h.Until(() => Cards(h)[0].StartsWith("Home"), "the new card");

        Assert.Equal(["Home | OWNER | 1 member | Storage: 0 B of 1 GB used | Invite | Members | Manage everything | Public things: ask Troveline's operator to allow them for this workspace."], Cards(h));
    }

    [Fact]
    public async Task Invite_shows_a_fresh_code_each_time_copies_it_and_shares_the_message()
    {
        var owner = await service.Register("host");
        await service.Workspace(owner, "Attic");
        using var h = await Spaces(owner);

        h.Tap("Invite");
        await h.Until(() => h.App.ModalCard != null, "the invitation");
        // The dialog is read by position: title, code, validity line, then the buttons.
        var modal = ScreenText.Texts(h.App.ModalCard!).ToList();
        Assert.Equal("Invite to Attic", modal[0]);
        var code = modal[1];
        Assert.Matches(@"^Valid until .+, for up to \d+ people\.$", modal[2]);
        Assert.Equal(["Share", "Copy code", "Close"], modal[3..]);

        h.Tap("Copy code");
        Assert.Null(h.App.ModalCard);
        Assert.Equal("Code copied.", h.Toast);
        Assert.Equal(code, h.Engine.Clipboard.GetText());

        h.Tap("Invite");
        await h.Until(() => h.App.ModalCard != null, "a second invitation");
        var second = ScreenText.Texts(h.App.ModalCard!).ElementAt(1);
        Assert.NotEqual(code, second);
        // The desktop has no share sheet: the message goes to the clipboard instead.
        h.Tap("Share");
        Assert.Equal("Copied.", h.Toast);
        Assert.Equal("Join my Troveline workspace \"Attic\" with this code: " + second, h.Engine.Clipboard.GetText());
    }

    [Fact]
    public async Task Joining_refuses_a_bad_code_then_joins_and_a_member_can_leave()
    {
        var (owner, joiner) = (await service.Register("lead"), await service.Register("join"));
        var ws = await service.Workspace(owner, "Garden");
        var code = await service.Invite(owner, ws);
        using var h = await Spaces(joiner);

        h.Tap("Join with a code");
        h.Type("Invite code, e.g. ABCDE-FGHJK", "NOPE-NOPE");
        h.Tap("Join");
        await Toasted(h, "That invite code isn't valid or has expired.");
        Assert.True(h.Toasts[^1].Error);

        h.Tap("Join with a code");
        // The spaces around the code must not stop it from being accepted.
        h.Type("Invite code, e.g. ABCDE-FGHJK", " " + code + " ");
        h.Tap("Join");
        await Toasted(h, "You joined Garden.");
        await h.Until(() => Cards(h)[0].StartsWith("Garden"), "the joined workspace");
        // A member's card ends in "Leave" and has none of the owner's Invite, Members or Manage
        // buttons. The two members are the owner and the joiner.
        Assert.Equal(["Garden | MEMBER | 2 members | Storage: 0 B of 1 GB used | Leave"], Cards(h));
        Assert.Single(h.App.Session.Workspaces);

        h.Tap("Leave");
        Assert.Equal(["Leave Garden?", "What you placed there stays. You'll need a new invite to come back.", "Leave", "Stay"],
            ScreenText.Texts(h.App.ModalCard!));
        h.Tap("Stay");
        Assert.Null(h.App.ModalCard);
        Assert.Single(Cards(h));

        // Card and dialog both have a "Leave" button: the first tap opens the question, the second
        // has to reach the dialog's button to confirm it.
        h.Tap("Leave");
        h.Tap("Leave");
        await Toasted(h, "You left Garden.");
        await h.Until(() => Cards(h)[0].StartsWith("No workspaces yet"), "the empty list");
        Assert.Empty(h.App.Session.Workspaces);
    }

    [Fact]
    public async Task Pasting_the_shared_invitation_message_into_Join_joins()
    {
        var (owner, joiner) = (await service.Register("lead"), await service.Register("join"));
        var ws = await service.Workspace(owner, "Loft");
        var code = await service.Invite(owner, ws);
        using var h = await Spaces(joiner);

        h.Engine.Clipboard.SetText("Join my Troveline workspace \"Loft\" with this code: " + code);
        h.Tap("Join with a code");
        h.OnFrame(() => h.Host.Press(Troveline.Platform.Input.Key.V, Troveline.Platform.Input.KeyModifiers.Ctrl));
        // The field already holds the bare code after the paste, before Join is tapped.
        Assert.Equal(code, h.Input("Invite code, e.g. ABCDE-FGHJK").Text);
        h.Tap("Join");
        await Toasted(h, "You joined Loft.");
    }

    /// <summary>
    /// A code standing on its own is picked out of the text, the last one if there are several,
    /// with its case kept. Text without one is trimmed and cut to 16 characters: "something else
    /// entirely..." becomes "something else e", while the 12 characters of "XP4GJF-UJEG9" fit
    /// whole.
    /// </summary>
    [Theory]
    [InlineData("Join my Troveline workspace \"A-1 team\" with this code: P4GJF-UJEG9", "P4GJF-UJEG9")]
    [InlineData("  p4gjf-ujeg9 ", "p4gjf-ujeg9")]
    [InlineData("Join my Troveline workspace \"ABCDE-FGHJK\" with this code: P4GJF-UJEG9\n", "P4GJF-UJEG9")] // the last one
    [InlineData("XP4GJF-UJEG9", "XP4GJF-UJEG9")] // not a code on its own: sent as typed
    [InlineData("something else entirely, far too long", "something else e")]
    public void The_code_to_send_is_the_one_in_the_text(string pasted, string sent) =>
        Assert.Equal(sent, InviteCode.ToSend(pasted));

    /// <summary>
    /// Each row is quota in bytes, expected line and colour; a null colour means no storage line at
    /// all. The share must exceed 80 % to turn gold: 800 of 1000 stays muted, 800 of 987 doesn't.
    /// "Nearly full" takes over somewhere between 94.9 % and 96 %.
    /// </summary>
    public static TheoryData<string, string, string?> Storage() => new()
    {
        // 800 bytes stored; the quota makes the share.
        { "0", "", null },
        { "1000", "Storage: 800 B of 1000 B used", "muted" },        // exactly 80 %
        { "987", "Storage: 800 B of 987 B used - filling up", "gold" }, // 81 %
        { "843", "Storage: 800 B of 843 B used - filling up", "gold" }, // 94.9 %
        { "833", "Storage: 800 B of 833 B used - nearly full", "gold" }, // 96 %
        { "700", "Storage: 800 B of 700 B used - nearly full", "gold" }, // over the quota
    };

    [Theory]
    [MemberData(nameof(Storage))]
    public async Task The_storage_line_warns_as_the_workspace_fills(string quota, string line, string? colour)
    {
        var owner = await service.Register("store");
        var ws = await service.Workspace(owner, "Shed");
        // The locker and the upload use the same spot, since a file is added while standing at the
        // locker.
        var locker = await service.Place(owner, ws, "Box", -3000, 0);
        await service.AddFile(owner, locker, -3000, 0, 800);
        // The quota is set after the upload, so the 700-byte case can start from 800 bytes already
        // stored, and before the app starts, so its first load shows it.
        await service.Admin("set-quota", ws, quota);
        using var h = await Spaces(owner);

        var card = ScreenText.Around(h, "Shed");
        var storage = card.Descendants().Select(n => n.Get<UiText>()).FirstOrDefault(t => t != null && t.Text.StartsWith("Storage: "));
        if (colour == null)
        {
            // With a quota of 0 both the line and its bar are missing.
            Assert.Null(storage);
            Assert.Null(card.Find("bar"));
            return;
        }
        Assert.Equal(line, storage!.Text);
        Assert.Equal(colour == "gold" ? Theme.Gold : Theme.Muted, storage.Color);
        Assert.NotNull(card.Find("bar/fill"));
    }

    [Fact]
    public async Task Members_and_back_reloads_the_list()
    {
        var (owner, member) = (await service.Register("boss"), await service.Register("crew"));
        var ws = await service.Workspace(owner, "Barn");
        await service.Join(owner, ws, member);
        using var h = await Spaces(owner);
        Assert.Contains("2 members", Cards(h)[0]);

        h.Tap("Members");
        Assert.IsType<MembersScreen>(h.Screen);
        // The member leaves through the service while the members screen covers the list, so the
        // owner's app can learn the new count only by loading again.
        await service.Send(HttpMethod.Post, $"/api/workspaces/{ws}/leave", member, new { });
        h.Press(Key.Escape);
        Assert.IsType<SpacesScreen>(h.Screen);
        // The separator in the text ties the match to the singular "1 member" as a whole entry of
        // the card.
        await h.Until(() => Cards(h)[0].Contains("1 member |"), "the reloaded count");

        h.Tap("Manage everything");
        Assert.IsType<ModerationScreen>(h.Screen);
    }
}
