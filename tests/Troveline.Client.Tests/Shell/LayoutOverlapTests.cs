using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Tests.Screens;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;
using Troveline.Service.Demo;

namespace Troveline.Client.Tests.Shell;

/// <summary>No text is drawn over another and none runs out of the box that holds it, on the screens a person goes
/// through, with names that are long, mixed-script, emoji and right to left, in a phone-sized, a small and a short
/// wide window.</summary>
[Collection(AppCollection.Name)]
public sealed class LayoutOverlapTests(DemoScreenService service) : IClassFixture<DemoScreenService>
{
    private const string Workspace = "Gemeinschaftsgartenverein 🙂 漢字の庭 שלום مرحبا canal";
    private const string Locker = "שלום مرحبا Gate 🙂 漢字 locker by the very long fence";

    [Theory]
    [InlineData(540, 1170)]
    [InlineData(360, 640)]
    [InlineData(700, 300)]
    public async Task No_text_overlaps_another_or_leaves_its_box(int width, int height)
    {
        var who = await service.Register("lay");
        var ws = await service.Workspace(who, Workspace);
        await service.Place(who, ws, Locker, 0, 19);
        using var h = service.App(who, d => d.Truth = Troveline.Platform.Sim.SimPose.Start with { North = 18 }, height, width: width);
        var me = h.OnFrame(h.App.RefreshMe);
        await h.Until(() => me.IsCompleted, "workspaces loaded");
        await h.Until(() => h.Shows(Locker) && h.Shows(DemoSeed.WelcomeLocker), "Nearby listed");
        Check(h, "Nearby");

        h.Tap(Locker);
        await h.Until(() => h.Screen is LockerScreen && h.App.Gps.TryGet(out _), "the locker");
        h.Step(5);
        Check(h, "locker");
        await LockerSteps.OpenWith(h, "1234");
        h.Step(5);
        Check(h, "locker, open");

        // The demo's locker: its list and the video's controls.
        h.Press(Key.Escape);
        await h.Until(() => h.Shows(DemoSeed.WelcomeLocker), "Nearby again");
        h.Tap(DemoSeed.WelcomeLocker);
        await LockerSteps.OpenWith(h, DemoSeed.WelcomeCode);
        h.Step(5);
        Check(h, "the demo's locker, open");
        h.Tap("Test pattern.mp4");
        await h.Until(() => h.Screen is ItemViewerScreen, "the viewer");
        h.Step(5);
        Check(h, "the video");
        h.Press(Key.Escape);

        foreach (var (key, name) in new[] { (Key.Digit2, "Place"), (Key.Digit3, "Mine"), (Key.Digit4, "Spaces") })
        {
            h.OnFrame(() => h.Host.Press(key, KeyModifiers.Ctrl));
            await h.Until(() => h.Busy == null && h.Shows(Workspace) || h.Shows(Locker), name);
            h.StepSeconds(0.5);
            Check(h, name);
        }
    }

    // Every visible text's drawn lines, cut to what shows of them, against every other's and against the box of the
    // node that holds it.
    private static void Check(AppHarness h, string screen)
    {
        // A toast floats over the screen by design; it goes before looking.
        h.StepSeconds(8);
        var texts = h.Ui.VisibleTextElements()
            .Where(t => t.Node.Get<UiInputField>() == null && t.Node.Parent?.Get<UiInputField>() == null)
            .Select(t => (Text: t, Ink: t.DrawnRect.Intersect(h.Ui.VisibleRect(t.Node)), All: t.DrawnRect))
            .Where(x => !x.Ink.IsEmpty)
            .ToList();
        Assert.NotEmpty(texts);
        var problems = new List<string>();
        const float Slack = 1.5f;
        for (int i = 0; i < texts.Count; i++)
        {
            var (t, ink, all) = texts[i];
            var holder = t.Node.Parent!.Rect;
            if (all.X < holder.X - Slack || all.XMax > holder.XMax + Slack)
                problems.Add($"\"{t.Text}\" runs out of its box sideways ({all.X:0}..{all.XMax:0} in {holder.X:0}..{holder.XMax:0})");
            for (int j = i + 1; j < texts.Count; j++)
            {
                var (u, other, _) = texts[j];
                var overlap = ink.Intersect(other);
                if (overlap.Width > Slack && overlap.Height > Slack)
                    problems.Add($"\"{t.Text}\" and \"{u.Text}\" overlap by {overlap.Width:0} x {overlap.Height:0}");
            }
        }
        Assert.True(problems.Count == 0, $"{screen} at {h.Ui.PixelWidth} x {h.Ui.PixelHeight}:\n" + string.Join("\n", problems));
    }
}
