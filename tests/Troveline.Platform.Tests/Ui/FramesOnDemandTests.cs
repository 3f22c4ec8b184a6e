/*
 * Counts how many frames a headless host presents while it goes on ticking. Each test lets a scene
 * settle, then makes a change, holds frames or starts a motion, and reads PresentedFrames around a
 * known number of steps. Too low a count means a change that never reached the screen, too high a
 * count means needless drawing. Fades and other leftovers have to be stepped past before a count
 * starts, or they would be added to it.
 */
using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

/// <summary>The host draws a frame only when something drawn changed; it counts what a window would present.</summary>
public class FramesOnDemandTests
{
    // A box with a coloured image and a text, settled: the first frames are drawn, then nothing changes.
    private static (HeadlessHost Host, UiNode Box, UiText Text) Settled()
    {
        var host = UiFixture.Host();
        var box = UiFixture.Box(host.Ui.Root, "box", 100, 100, 400, 200);
        box.Add<UiImage>().Color = new UiColor(0.2f, 0.4f, 0.6f);
        var text = UiFixture.Label(box, "Hello");
        host.Step(3);
        return (host, box, text);
    }

    /// <summary>
    /// Takes the difference of the counter around the steps, so frames drawn while the scene was
    /// built stay out of the result.
    /// </summary>
    private static long PresentedOver(HeadlessHost host, int frames)
    {
        long before = host.PresentedFrames;
        host.Step(frames);
        return host.PresentedFrames - before;
    }

    [Fact]
    public void A_window_that_changed_nothing_presents_nothing()
    {
        var (host, _, _) = Settled();
        Assert.Equal(0, PresentedOver(host, 600));
        // Three settling steps in Settled plus the 600 here.
        Assert.Equal(603, host.Frames); // ticks go on at the same rate
    }

    /// <summary>
    /// Each row names a change, applies it to the settled box or text and gives the frames it
    /// should cost. Writing a value that is already there costs 0, so an assignment alone must not
    /// count as a change. A real change costs 1, although 60 steps follow it.
    /// </summary>
    public static TheoryData<string, Action<UiNode, UiText>, long> Changes() => new()
    {
        { "colour", (b, _) => b.Get<UiImage>()!.Color = new UiColor(1, 0, 0), 1 },
        { "same colour again", (b, _) => b.Get<UiImage>()!.Color = new UiColor(0.2f, 0.4f, 0.6f), 0 },
        { "text", (_, t) => t.Text = "Bye", 1 },
        { "same text", (_, t) => t.Text = "Hello", 0 },
        { "alignment", (_, t) => t.Alignment = UiAlign.LowerRight, 1 },
        { "move", (b, _) => b.AnchoredPosition = new Vector2(120, 100), 1 },
        { "rotation", (b, _) => b.Rotation = 10, 1 },
        { "scale", (b, _) => b.Scale = new Vector2(2, 2), 1 },
        { "hidden", (b, _) => b.ActiveSelf = false, 1 },
        { "new child", (b, _) => b.CreateChild("more"), 1 },
        { "destroyed", (b, _) => b.Destroy(), 1 },
    };

    [Theory]
    [MemberData(nameof(Changes))]
    public void A_change_to_what_is_drawn_presents_one_frame(string change, Action<UiNode, UiText> apply, long frames)
    {
        var (host, box, text) = Settled();
        apply(box, text);
        // Assert.True takes a message, so a failure names the change that caused it.
        Assert.True(frames == PresentedOver(host, 60), change);
    }

    [Fact]
    public void A_hold_draws_every_frame_until_disposed_and_a_request_draws_one()
    {
        var (host, _, _) = Settled();
        var hold = host.Engine.HoldFrames("video");
        // Nothing in the scene changes here; the open hold alone makes all 30 steps present.
        Assert.Equal(30, PresentedOver(host, 30));
        hold.Dispose();
        hold.Dispose(); // twice is harmless, and does not release another hold
        Assert.Equal(0, PresentedOver(host, 30));

        // The request comes from a second thread, so RequestFrame must work away from the thread
        // that steps the host. Join makes sure the request is in before the count begins, and a
        // single frame uses it up.
        var thread = new Thread(host.Engine.RequestFrame);
        thread.Start();
        thread.Join();
        Assert.Equal(1, PresentedOver(host, 30));
        // A second Dispose that counted again would leave this number wrong.
        Assert.Equal(0, host.Engine.ActiveHolds);
    }

    [Fact]
    public void A_focused_caret_draws_only_where_it_blinks_and_a_fling_only_while_it_coasts()
    {
        var host = UiFixture.Host();
        var field = UiFixture.Box(host.Ui.Root, "field", 48, 1000, 984, 128);
        field.Add<UiImage>();
        var input = field.Add<UiInputField>();
        input.TextComponent = UiFixture.Label(field, "", 40, "text");
        host.Step(3);
        input.Focus();
        input.CaretBlinkRate = 1; // on for 0.5 s, off for 0.5 s
        host.Step(20); // the focus and its tint fade, within the caret's first half second
        // The count covers steps 20 to 140 after the focus, and the caret turns about every 30
        // steps: near 30, 60, 90 and 120.
        Assert.Equal(4, PresentedOver(host, 120)); // two seconds: four turns
        input.Unfocus();
        // Losing focus also changes what is drawn, so those frames are stepped past before zero is
        // expected.
        host.Step(20);
        Assert.Equal(0, PresentedOver(host, 120));

        var area = UiFixture.Box(host.Ui.Root, "area", 0, 0, 1080, 800);
        area.Add<UiImage>();
        area.Add<UiMask>();
        // 1800 units of content in an 800 unit window leave 1000 to scroll, which gives the fling
        // room to coast.
        var content = UiFixture.Box(area, "content", 0, -1000, 1080, 1800);
        var scroll = area.Add<UiScrollView>();
        scroll.Content = content;
        host.Step(3);
        // 400 px in four frames lets go of the content at speed, so it keeps moving after the
        // drag.
        host.Drag(new Vector2(540, 100), new Vector2(540, 500), frames: 4);
        long coasting = PresentedOver(host, 600);
        Assert.InRange(coasting, 10, 599); // it moved for a while, then came to rest
        Assert.Equal(0, PresentedOver(host, 60));
    }

    /// <summary>
    /// A source with no texture and no image, in which only Version can change. Any frame drawn for
    /// it must therefore come from the version number.
    /// </summary>
    private sealed class MovingPicture : IUiImageSource
    {
        public int Width => 4;
        public int Height => 4;
        public uint GlTexture => 0;
        public bool FlipY => false;
        public SkiaSharp.SKImage? CpuImage => null;
        public long Version { get; set; }
    }

    [Fact]
    public void A_raw_image_draws_a_frame_for_each_new_picture_of_its_source()
    {
        var (host, box, _) = Settled();
        var picture = new MovingPicture();
        box.CreateChild("video").Add<UiRawImage>().Source = picture;
        host.Step(3);
        Assert.Equal(0, PresentedOver(host, 30));
        // The source raises no event, so the new Version has to be noticed while the host ticks.
        picture.Version++;
        Assert.Equal(1, PresentedOver(host, 30));
        long before = host.PresentedFrames;
        // A new picture before every step must give a frame on every step, and none may be left
        // over once the versions stop.
        for (int i = 0; i < 10; i++)
        {
            picture.Version++;
            host.Step();
        }
        Assert.Equal(10, host.PresentedFrames - before);
        Assert.Equal(0, PresentedOver(host, 30));
    }
}
