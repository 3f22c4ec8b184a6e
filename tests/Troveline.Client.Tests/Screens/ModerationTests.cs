/*
 * Checks how a workspace owner oversees storage and removes what others have placed, by tapping
 * through the client and comparing the texts it shows. Each test prepares its workspace through
 * ScreenService, then Manage opens the app on the overview screen and waits for its first figures.
 * Screens are read by column: on the overview, column 0 is the storage card and column 1 the
 * things; on a single thing's screen, column 0 holds its files. Changes made directly at the
 * service appear only after the screen reloads, which one test forces by covering and uncovering
 * it.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Screens;

/// <summary>"Manage everything" of a workspace owner, end to end against the real service.</summary>
[Collection(AppCollection.Name)]
public sealed class ModerationTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>
    /// Goes in through the workspace card, as a user would. The card appears only when the
    /// workspaces have loaded, hence the first wait; the second lets the storage figures arrive
    /// before a test reads them. The caller disposes the harness.
    /// </summary>
    private async Task<AppHarness> Manage(Person owner)
    {
        var h = service.App(owner, height: 2400);
        h.OnFrame(() => h.App.SwitchTab("spaces"));
        await h.Until(() => h.Shows("Manage everything"), "the workspace card");
        h.Tap("Manage everything");
        await h.Until(() => ScreenText.Items(ScreenText.Column(h, 0)).Count > 0, "the storage card");
        return h;
    }

    [Fact]
    public async Task An_empty_workspace_says_so_under_its_storage()
    {
        var owner = await service.Register("bare");
        await service.Workspace(owner, "Bare");
        using var h = await Manage(owner);

        Assert.IsType<ModerationScreen>(h.Screen);
        // Shows the quota a new workspace starts with, 1 GB, which the next test replaces by its
        // own.
        Assert.Equal(["Storage: 0 B of 1 GB used | 0 files"], ScreenText.Items(ScreenText.Column(h, 0)));
        Assert.Equal(["Nothing placed in this workspace yet."], ScreenText.Items(ScreenText.Column(h, 1)));
        Assert.Contains("LOCKERS AND BILLBOARDS", h.Texts);
        Assert.Contains("Bare", h.Texts);
    }

    [Fact]
    public async Task Storage_and_every_thing_of_the_workspace_are_listed_and_reloaded_on_return()
    {
        var (owner, member) = (await service.Register("mod"), await service.Register("mem"));
        var ws = await service.Workspace(owner, "Yard");
        await service.Join(owner, ws, member);
        var box = await service.Place(owner, ws, "Box", -5000, 0);
        var kept = await service.AddFile(owner, box, -5000, 0, 700);
        var gone = await service.AddFile(owner, box, -5000, 0, 300);
        // Of 1000 bytes added, 300 are removed before the app opens. They leave the used figure at
        // 700 and are reported separately.
        await service.Send(HttpMethod.Delete, "/api/items/" + gone, owner, null);
        await service.Place(member, ws, "Stash", -5000, 40, visibility: "personal", locationMode: "hidden");
        await service.Place(owner, ws, "Board", -5000, 80, type: "billboard");
        // Set after the uploads. A limit of 1000 is shown as "1000 B", while 2048 bytes read "2
        // KB" in the test below.
        await service.Admin("set-quota", ws, "1000");
        using var h = await Manage(owner);

        Assert.Equal(["Storage: 700 B of 1000 B used | 1 file | 300 B removed recently; deleted for good within 30 days (it no longer counts)."],
            ScreenText.Items(ScreenText.Column(h, 0)));
        // In the service's order, which this test leaves open.
        Assert.Equal(
            new[]
            {
                $"B | Board | Billboard by {owner.Name}, just now | 0 items, 0 B",
                $"L | Box | Locker by {owner.Name}, just now | 1 item, 700 B",
                $"L | Stash | Locker by {member.Name}, just now, hidden location, personal | 0 items, 0 B",
            },
            ScreenText.Items(ScreenText.Column(h, 1)).Order(StringComparer.Ordinal));

        // Shown again after a screen on top closes: fresh figures.
        await service.Send(HttpMethod.Delete, "/api/items/" + kept, owner, null);
        // The file was deleted without the app knowing, so only a reload on return can bring the
        // figures to zero. ProbeScreen serves just to cover the screen.
        h.OnFrame(() => h.App.Push(new ProbeScreen()));
        h.OnFrame(h.App.Back);
        await h.Until(() => ScreenText.Items(ScreenText.Column(h, 0)).FirstOrDefault()?.StartsWith("Storage: 0 B") == true, "the reloaded storage");
        Assert.Contains(ScreenText.Items(ScreenText.Column(h, 1)), r => r.Contains("| Box |") && r.EndsWith("0 items, 0 B"));
    }

    [Fact]
    public async Task The_owner_removes_a_members_file_then_the_whole_locker_without_its_code()
    {
        var (owner, member) = (await service.Register("own"), await service.Register("left"));
        var ws = await service.Workspace(owner, "Removals");
        await service.Join(owner, ws, member);
        var box = await service.Place(member, ws, "Their box", -7000, 0);
        await service.AddFile(member, box, -7000, 0, 2048);
        // The member is gone before the owner looks, so the file has to be credited to "a former
        // member" and still be removable. The test never enters the locker's code.
        await service.Send(HttpMethod.Post, $"/api/workspaces/{ws}/leave", member, new { });
        using var h = await Manage(owner);

        h.Tap("Their box");
        Assert.IsType<ModerationObjectScreen>(h.Screen);
        await h.Until(() => ScreenText.Items(ScreenText.Column(h, 0)).Count > 0, "the files");
        Assert.Equal(["photo | Photo, 2 KB, added by a former member, just now | Remove"], ScreenText.Items(ScreenText.Column(h, 0)));
        Assert.Contains("Locker in Removals", h.Texts);
        Assert.Contains("FILES", h.Texts);

        h.Tap("Remove");
        Assert.Contains("Remove \"photo\"?", ScreenText.Texts(h.App.ModalCard!));
        // The row behind the dialog has a "Remove" of its own; the dialog's sentence picks out the
        // right one.
        ScreenText.TapIn(h, "It disappears at once and is deleted for good after 30 days.", "Remove");
        await h.Until(() => ScreenText.Items(ScreenText.Column(h, 0)).SequenceEqual(["Empty."]), "the emptied list");
        Assert.Contains(("Removed.", false), h.Toasts);

        h.Tap("Remove this locker");
        Assert.Contains("\"Their box\" and everything in it disappear for everyone at once, and are deleted for good after 30 days.", h.Texts);
        // Searching only the modal card, and for the exact text, avoids the "Remove this locker"
        // button on the screen beneath.
        h.TapNode(h.App.ModalCard!.Descendants().First(n => n.Get<UiText>()?.Text == "Remove"));
        // Waits for the return to the overview and for its reloaded list, since the screen may
        // come back before the new data does.
        await h.Until(() => h.Screen is ModerationScreen && ScreenText.Items(ScreenText.Column(h, 1)).SequenceEqual(["Nothing placed in this workspace yet."]),
            "the list without the locker");
        // One toast for the file and one for the locker.
        Assert.Equal(2, h.Toasts.Count(t => t.Text == "Removed."));
    }
}
