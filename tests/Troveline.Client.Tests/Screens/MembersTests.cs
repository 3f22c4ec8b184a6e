/*
 * Runs the members screen as a workspace owner sees it: listing people, removing one, handing the
 * workspace over and being refused. Crew registers three people in one workspace, starts the app
 * as the owner and walks through the Spaces tab to the list; the handover test does the same with
 * two people. Members reads the list back as one string per row. Buttons repeat from row to row,
 * so ScreenText.TapIn picks the one beside a given name, and h.Tap then answers the dialog.
 */
using Troveline.Client.Geo;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>The members screen of an owner, end to end against the real service.</summary>
[Collection(AppCollection.Name)]
public sealed class MembersTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Returns once all three rows are loaded, so a test can read them straight away. The harness
    /// is handed over still running, and the caller must dispose it.
    /// </summary>
    private async Task<(AppHarness H, Person Owner, Person Ann, Person Bob, string Ws)> Crew(string name)
    {
        var (owner, ann, bob) = (await service.Register("own"), await service.Register("ann"), await service.Register("bob"));
        var ws = await service.Workspace(owner, name);
        await service.Join(owner, ws, ann, bob);
        var h = service.App(owner);
        h.OnFrame(() => h.App.SwitchTab("spaces"));
        await h.Until(() => h.Shows("Members"), "the workspace card");
        h.Tap("Members");
        await h.Until(() => ScreenText.Items(ScreenText.Column(h)).Count == 3, "three members");
        return (h, owner, ann, bob, ws);
    }

    private static List<string> Members(AppHarness h) => ScreenText.Items(ScreenText.Column(h));

    [Fact]
    public async Task Everyone_is_listed_and_only_the_others_can_be_promoted_or_removed()
    {
        var (h, owner, ann, bob, ws) = await Crew("Loft");
        using var _ = h;

        var members = await service.Send(HttpMethod.Get, $"/api/workspaces/{ws}/members", owner, null);
        // Builds the expected date from the joinedAt the service reports, formatted by the app's
        // own GeoText, so the check doesn't depend on when the test runs.
        string Joined(Person p) => "Joined " + GeoText.When(members.AsArray().First(m => m!["username"]!.GetValue<string>() == p.Name)!["joinedAt"]!.GetValue<DateTime>());
        // The order counts: the owner comes first, then the members as they joined. The owner's
        // row has no buttons, as owners can't remove or promote themselves here.
        Assert.Equal(
        [
            $"{owner.Name} | OWNER | {Joined(owner)}",
            $"{ann.Name} | {Joined(ann)} | Make owner | Remove",
            $"{bob.Name} | {Joined(bob)} | Make owner | Remove",
        ], Members(h));
        Assert.Equal(["Members", "Loft"], h.Texts.Where(t => t is "Members" or "Loft").Distinct());
        Assert.False(h.NavVisible);
    }

    [Fact]
    public async Task Removing_a_member_asks_first_then_drops_them_from_the_list()
    {
        var (h, _, ann, bob, _) = await Crew("Porch");
        using var __ = h;

        ScreenText.TapIn(h, ann.Name, "Remove");
        Assert.Equal([$"Remove {ann.Name}?", "What they placed stays in the workspace; you can remove it in Manage everything.", "Remove", "Cancel"],
            ScreenText.Texts(h.App.ModalCard!));
        // Backing out must leave all three in place; the removal follows on the second try.
        h.Tap("Cancel");
        Assert.Equal(3, Members(h).Count);

        ScreenText.TapIn(h, ann.Name, "Remove");
        h.Tap("Remove");
        await h.Until(() => Members(h).Count == 2, "the shorter list");
        Assert.Contains((ann.Name + " removed.", false), h.Toasts);
        // The " |" after the name ends the comparison at the name's end, so a longer name with the
        // same beginning can't match.
        Assert.DoesNotContain(Members(h), m => m.StartsWith(ann.Name + " |"));
        Assert.Contains(Members(h), m => m.StartsWith(bob.Name + " |"));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Handing_over_warns_about_public_things_when_allowed_and_leaves_the_old_owner_a_member(bool publicAllowed)
    {
        var (owner, ann) = (await service.Register("give"), await service.Register("take"));
        var ws = await service.Workspace(owner, "Cellar");
        await service.Join(owner, ws, ann);
        // Set before the app starts, so the permission is among the workspace details it loads
        // first.
        if (publicAllowed) await service.Admin("allow-public", ws, "on");
        using var h = service.App(owner);
        h.OnFrame(() => h.App.SwitchTab("spaces"));
        await h.Until(() => h.Shows("Members"), "the workspace card");
        h.Tap("Members");
        await h.Until(() => Members(h).Count == 2, "two members");

        ScreenText.TapIn(h, ann.Name, "Make owner");
        var modal = ScreenText.Texts(h.App.ModalCard!).ToList();
        var expected = new List<string>
        {
            $"Make {ann.Name} the owner?",
            $"{ann.Name} becomes the owner of Cellar: they invite people, put up billboards, review submissions and can remove anything. You become a member. Only they can hand it back.",
        };
        // This line comes third in the dialog, before the buttons, which is why its colour is
        // looked up through expected[2] below.
        if (publicAllowed) expected.Add("Troveline's permission for public things doesn't pass on: public things become workspace-only until the operator allows them again.");
        expected.AddRange([$"Make {ann.Name} owner", "Cancel"]);
        Assert.Equal(expected, modal);
        if (publicAllowed) Assert.Equal(Theme.Gold, h.Ui.FindText(expected[2])!.Color);

        h.Tap($"Make {ann.Name} owner");
        await h.Until(() => h.Screen is SpacesScreen && h.Shows("MEMBER"), "back on Spaces as a member");
        Assert.Contains(($"{ann.Name} now owns Cellar.", false), h.Toasts);
        // The members screen must be gone from the stack, since the former owner may no longer
        // manage anyone.
        Assert.Single(h.App.Stack);
        Assert.Equal("member", h.App.Session.RoleIn(ws));
        var card = ScreenText.Joined(ScreenText.Around(h, "Cellar"));
        // A member's card ends in Leave and has no Invite, so the card was rebuilt for the new
        // role.
        Assert.EndsWith("| Leave", card);
        Assert.DoesNotContain("Invite", card);
    }

    [Fact]
    public async Task A_refused_action_shows_why_and_keeps_the_list()
    {
        var (h, owner, ann, _, ws) = await Crew("Deck");
        using var _ = h;
        // Meanwhile the workspace went to Ann on another phone.
        await service.Send(HttpMethod.Post, $"/api/workspaces/{ws}/transfer", owner, new { accountId = ann.Id });

        ScreenText.TapIn(h, ann.Name, "Remove");
        h.Tap("Remove");
        await h.Until(() => h.Toasts.Count > 0, "the refusal");
        Assert.Equal(("Only the workspace owner can do that.", true), h.Toasts[^1]);
        // The row may disappear only after the service agrees, so a refusal leaves all three and
        // the screen stays open.
        Assert.Equal(3, Members(h).Count);
        Assert.IsType<MembersScreen>(h.Screen);
    }
}
