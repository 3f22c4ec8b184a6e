/*
 * Runs LookScreen inside the app harness against a test service, so a save goes through HTTP and
 * is verified by reading the object back from the API. PlaceAsync prepares an account, a workspace
 * and one object; the test then starts the app with that account's token, pushes the screen, picks
 * choices and presses Save. UI work is passed to the harness with OnFrame, and Until waits for the
 * toast that ends a save. Two tests cover successful saves, and the last one covers a save that is
 * refused.
 */
using System.Net.Http.Json;
using System.Text.Json.Nodes;
using Troveline.Client.Net;
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

[Collection(AppCollection.Name)]
public sealed class LookScreenTests(TestService service)
{
    /// <summary>
    /// Registers a new account for each call, so tests do not see each other's objects. The
    /// workspace id is read back from /api/me, and the returned object stands in for what the app
    /// would have loaded nearby.
    /// </summary>
    private async Task<(string Token, NearbyObject Thing)> PlaceAsync(string type, JsonObject appearance)
    {
        var token = await service.RegisterAsync(TestService.NewName("look"));
        await service.CreateWorkspaceAsync(token, "Looks");
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var me = JsonNode.Parse(await http.GetStringAsync(service.BaseAddress + "/api/me"))!;
        var body = new JsonObject
        {
            ["lat"] = 51.5, ["lon"] = -0.12, ["accuracyM"] = 5, ["mock"] = false,
            ["workspaceId"] = me["workspaces"]![0]!["id"]!.GetValue<string>(), ["type"] = type, ["name"] = "Box",
            ["heightM"] = 0, ["locationMode"] = "saved", ["visibility"] = "workspace", ["appearance"] = appearance,
        };
        // Only lockers get this block; a billboard is posted without a code.
        if (type == "locker") body["locker"] = new JsonObject { ["code"] = "1234", ["othersCanAdd"] = false };
        var r = await http.PostAsJsonAsync(service.BaseAddress + "/api/objects", body);
        r.EnsureSuccessStatusCode();
        var id = JsonNode.Parse(await r.Content.ReadAsStringAsync())!["id"]!.GetValue<string>();
        // The posted appearance already belongs to the request body, as a JSON node has one
        // parent. The clone gives the screen an independent object with the same values.
        return (token, new NearbyObject { id = id, type = type, name = "Box", appearance = appearance.DeepClone().AsObject() });
    }

    /// <summary>
    /// Reads what the service has stored rather than what the client believes. The list may be the
    /// top-level array or sit under "objects". An unknown id throws, while an object without an
    /// appearance gives null.
    /// </summary>
    private async Task<JsonObject?> StoredLookAsync(string token, string id)
    {
        using var http = new HttpClient();
        http.DefaultRequestHeaders.Authorization = new("Bearer", token);
        var mine = JsonNode.Parse(await http.GetStringAsync(service.BaseAddress + "/api/me/objects"))!;
        var list = mine is JsonArray a ? a : mine["objects"]!.AsArray();
        return list.First(o => o!["id"]!.GetValue<string>() == id)!["appearance"] as JsonObject;
    }

    // The screen scrolls: these find texts and buttons below the fold too.
    private static bool Has(AppHarness h, string text) =>
        h.Ui.Root.Descendants().Any(n => n.ActiveInHierarchy && n.Get<Troveline.Platform.Ui.UiText>()?.Text == text);

    /// <summary>
    /// The label is a text node inside the button, so the click goes to its parent. Requiring an
    /// active node skips labels in hidden parts of the tree.
    /// </summary>
    private static void Press(AppHarness h, string label) => h.OnFrame(() =>
        h.Ui.Root.Descendants().First(n => n.ActiveInHierarchy && n.Get<Troveline.Platform.Ui.UiText>()?.Text == label)
            .Parent!.Get<Troveline.Platform.Ui.UiTapTarget>()!.Click());

    [Fact]
    public async Task Saving_a_locker_sends_the_new_look_and_goes_back()
    {
        var (token, thing) = await PlaceAsync("locker", new JsonObject { ["shape"] = "locker", ["size"] = "m", ["finish"] = "color", ["color"] = "blue", ["trim"] = "black", ["hinge"] = "left" });
        using var h = AppHarness.Start(service.BaseAddress, p => p.SetString("tl.token", token));
        // Kept so that the test can show that a successful save returns to this very screen.
        var before = h.Screen;
        Look? saved = null;
        var screen = new LookScreen(thing, l => saved = l);
        h.OnFrame(() => h.App.Push(screen));
        h.Step(2);
        Assert.True(h.Shows("Change the look"));
        Assert.True(h.Shows("Medium classic locker, blue, black trim"));
        Assert.True(Has(h, "Everyone who finds it sees the new look. Its contents, code and place stay the same."));
        // The key lists shape, size, finish, colour, trim and hinge in that order, so one string
        // shows that the preview model matches the whole look.
        Assert.Equal("locker|m|color|blue|black|left", screen.Preview.Model!.Key);

        h.TapName("choice safe");
        h.Step();
        // The preview is rebuilt by the pick alone, before anything has been saved.
        Assert.Equal("safe|m|color|blue|black|left", screen.Preview.Model!.Key);
        h.OnFrame(() => h.Ui.FindByName("choice right")!.Get<Troveline.Platform.Ui.UiTapTarget>()!.Click());
        h.Step();
        Press(h, "Save");
        // The save finishes asynchronously, so the checks below must wait for this toast.
        await h.Until(() => h.Toast == "Look saved.", "the look saved");
        Assert.Same(before, h.Screen);
        Assert.Equal(("safe", "right"), (saved!.shape, saved.hinge));
        Assert.Equal("locker", thing.appearance!["shape"]!.GetValue<string>()); // the caller's callback updates it, not the screen
        var stored = await StoredLookAsync(token, thing.id!);
        Assert.Equal("safe", stored!["shape"]!.GetValue<string>());
        Assert.Equal("right", stored["hinge"]!.GetValue<string>());
        // The colour was never touched in the editor, so this shows that unchanged values are sent
        // along and not reset to the default green.
        Assert.Equal("blue", stored["color"]!.GetValue<string>());
    }

    [Fact]
    public async Task A_billboard_changes_only_its_size()
    {
        var (token, thing) = await PlaceAsync("billboard", new JsonObject { ["size"] = "s" });
        using var h = AppHarness.Start(service.BaseAddress, p => p.SetString("tl.token", token));
        // The callback is optional: with null, the save must still complete.
        h.OnFrame(() => h.App.Push(new LookScreen(thing, null)));
        h.Step(2);
        Assert.True(Has(h, "Everyone who walks up to it sees the new size."));
        Assert.False(Has(h, "SHAPE"));
        h.TapName("choice l");
        h.Step();
        Press(h, "Save");
        await h.Until(() => h.Toast == "Look saved.", "the look saved");
        var stored = await StoredLookAsync(token, thing.id!);
        // The exact text shows that no locker members, such as shape or trim, were stored with the
        // billboard.
        Assert.Equal("""{"size":"l"}""", stored!.ToJsonString());
    }

    [Fact]
    public async Task A_failed_save_stays_on_the_screen_with_an_error()
    {
        // The id does not exist on the service, so the save is bound to fail. The appearance is
        // left unset, which is why the screen opens with the default locker summary.
        var thing = new NearbyObject { id = "no-such-thing", type = "locker", name = "Gone" };
        var token = await service.RegisterAsync(TestService.NewName("look"));
        using var h = AppHarness.Start(service.BaseAddress, p => p.SetString("tl.token", token));
        // The callback throws if reached, since a failed save must not report a new look to the
        // caller.
        var screen = new LookScreen(thing, _ => throw new InvalidOperationException("must not be called"));
        h.OnFrame(() => h.App.Push(screen));
        h.Step(2);
        Assert.True(h.Shows("Medium crate, troveline green, black trim"));
        Press(h, "Save");
        // Waits for any toast instead of a given text, so the outcome is judged by its error flag
        // and not by its wording.
        await h.Until(() => h.Toasts.Count > 0, "an answer");
        Assert.True(h.Toasts[0].Error);
        Assert.Same(screen, h.Screen);
        // The busy state has to be cleared on failure as well, or the user could not try again.
        Assert.Null(h.Busy);
    }
}
