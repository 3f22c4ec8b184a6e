/*
 * Checks the UI layer's kept picture against a fresh drawing of the same tree, pixel for pixel.
 * Build makes a scene with an opaque background, Change applies one named edit to it, and
 * AssertMatchesDirect captures a frame and hands it to AssertSame, which draws the tree on its own
 * bitmap and compares. The layer's counters (PictureFrames, Repaints, PictureMoves) show which
 * path a frame took, since equal pixels alone would also pass if everything were painted again. A
 * picture has to be painted before it can be shown or moved, so the tests capture two frames
 * before they measure.
 */
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

/// <summary>The layer keeps its last drawing and paints again only what changed: after any change the next frame
/// must show exactly what drawing the whole tree straight through shows.</summary>
public class UiRetainedDrawingTests
{
    /// <summary>
    /// An image source whose content changes while its size and GlTexture stay the same. Show
    /// raises Version with each swap, so a reader can tell a new picture from the old one without
    /// comparing pixels.
    /// </summary>
    private sealed class Picture : IUiImageSource
    {
        private SKImage _image = Solid(SKColors.Red);
        public int Width => 8;
        public int Height => 8;
        public uint GlTexture => 0;
        public bool FlipY => false;
        public SKImage? CpuImage => _image;
        public long Version { get; private set; } = 1;

        public void Show(SKColor color)
        {
            _image = Solid(color);
            Version++;
        }

        private static SKImage Solid(SKColor c)
        {
            using var bmp = new SKBitmap(8, 8);
            bmp.Erase(c);
            return SKImage.FromBitmap(bmp);
        }
    }

    /// <summary>
    /// Holds the nodes that Change and the tests edit after Build, so that they need not be looked
    /// up again. Row is the list's second row, "row1", which is in view at the start.
    /// </summary>
    private sealed class Scene
    {
        public required HeadlessHost Host;
        public required UiText Title, Overflowing;
        public required UiImage Swatch;
        public required UiRawImage Video;
        public required Picture Picture;
        public required UiNode Content, Row;
        public required UiInputField Field;
    }

    private static Scene Build()
    {
        var host = UiFixture.Host(540, 960);
        var root = host.Ui.Root;
        // This fill makes the whole UI opaque, which the kept picture depends on: without such a
        // background the layer draws straight through and PictureFrames stays at 0.
        UiFixture.Fill(root.CreateChild("bg")).Add<UiImage>().Color = new UiColor(0.96f, 0.95f, 0.91f);
        var title = UiFixture.Label(UiFixture.Box(root, "head", 40, 1700, 1000, 120), "A title that is long enough", 56);
        UiFixture.Fill(title.Node);
        // Narrower than its text: the glyphs run out of the rectangle on the right.
        var overflowing = UiFixture.Label(UiFixture.Box(root, "narrow", 40, 1580, 200, 80), "Overflowing text", 48);
        UiFixture.Fill(overflowing.Node);
        // With overflow on, the drawn text is wider than its node, so a repaint limited to the
        // node's rectangle would leave old glyphs standing to the right of it.
        overflowing.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        var swatch = UiFixture.Box(root, "swatch", 700, 1580, 300, 80).Add<UiImage>();
        swatch.Color = new UiColor(0.1f, 0.5f, 0.3f);
        var picture = new Picture();
        var video = UiFixture.Box(root, "video", 700, 1400, 300, 160).Add<UiRawImage>();
        video.Source = picture;

        var area = UiFixture.Box(root, "area", 40, 300, 1000, 1060);
        var content = UiFixture.Scroll(area, spacing: 16);
        var rounded = UiFixture.Rounded();
        UiNode? second = null;
        for (int i = 0; i < 20; i++)
        {
            var row = content.CreateChild("row" + i);
            var card = row.Add<UiImage>();
            card.Sprite = rounded;
            card.Type = UiImageType.Sliced;
            row.Add<UiSizeHints>().PreferredHeight = 120;
            var l = UiFixture.Label(row, $"Row {i}", 40);
            UiFixture.Fill(l.Node).OffsetMin = new Vector2(24, 0);
            if (i == 1) second = row;
        }

        var input = UiFixture.Box(root, "input", 40, 120, 1000, 120);
        input.Add<UiImage>().Sprite = rounded;
        var it = UiFixture.Label(input, "", 40, "text");
        UiFixture.Fill(it.Node).OffsetMin = new Vector2(30, 20);
        it.Node.OffsetMax = new Vector2(-30, -20);
        it.Alignment = UiAlign.MiddleLeft;
        it.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        var field = input.Add<UiInputField>();
        field.TextComponent = it;
        // Runs one frame before the scene is handed out, so the tests start from a tree that has
        // been laid out.
        host.Step();
        return new Scene
        {
            Host = host, Title = title, Overflowing = overflowing, Swatch = swatch, Video = video, Picture = picture,
            Content = content, Row = second!, Field = field,
        };
    }

    /// <summary>
    /// Each name has to match a case in Change. A name without one would only step the host, and
    /// the test would then compare an unchanged scene.
    /// </summary>
    public static TheoryData<string> Changes() =>
    [
        "title shortens", "title colour", "overflowing text changes", "swatch colour", "new video picture", "new video picture after the tick",
        "list scrolls a little", "row hidden", "swatch hidden", "row grows", "typing and the caret", "swatch turns", "window resized",
    ];

    private static void Change(Scene s, string change)
    {
        var host = s.Host;
        switch (change)
        {
            case "title shortens": s.Title.Text = "Short"; break;
            case "title colour": s.Title.Color = new UiColor(0.8f, 0.1f, 0.1f); break;
            case "overflowing text changes": s.Overflowing.Text = "Other words, running further out"; break;
            case "swatch colour": s.Swatch.Color = new UiColor(0.2f, 0.2f, 0.9f); break;
            case "new video picture": s.Picture.Show(SKColors.Blue); break;
            case "new video picture after the tick":
                // As a camera's target is drawn in the 3D pass: after the frame's tick, before its 2D pass.
                s.Picture.Show(SKColors.Green);
                // Returns without the Step that ends the other cases, so the new picture is first
                // met by the capture itself.
                return;
            // At half a pixel a unit, 37 units are 18.5 pixels, so the rows land between pixels.
            // Scrolling by whole pixels has its own test below.
            case "list scrolls a little": s.Content.AnchoredPosition += new Vector2(0, 37); break;
            case "row hidden": s.Row.ActiveSelf = false; break;
            case "swatch hidden": s.Swatch.Node.ActiveSelf = false; break; // nothing else moves
            // The row grows from 120 to 200 units, which pushes the rows after it down by 80
            // units, or 40 pixels.
            case "row grows": s.Row.Get<UiSizeHints>()!.PreferredHeight = 200; break;
            case "typing and the caret":
                host.Tap(s.Field.Node);
                host.Type("typed");
                host.Advance(0.7); // the caret blinks off, or on again
                break;
            case "swatch turns": s.Swatch.Node.Rotation = 30; break;
            case "window resized": host.Resize(600, 1000); break;
        }
        host.Step();
    }

    [Theory]
    [MemberData(nameof(Changes))]
    public void After_a_change_the_next_frame_matches_drawing_the_tree_straight_through(string change)
    {
        var s = Build();
        Capture(s.Host).Dispose(); // painted whole
        Capture(s.Host).Dispose(); // shown from the picture
        Assert.True(s.Host.Ui.PictureFrames >= 1, "an unchanged, opaque UI should show its kept picture");
        Change(s, change);
        AssertMatchesDirect(s.Host, change);
        // The frame after: whether the change was painted into the picture or drawn through, the picture now holds it.
        AssertMatchesDirect(s.Host, change + ", settled");
        // A second edit checks that the picture left by the first is a sound base for the next
        // repaint. Typing is repeated instead of the title's colour, so the field and its caret
        // change once more.
        Change(s, change == "typing and the caret" ? change : "title colour");
        AssertMatchesDirect(s.Host, change + ", then another change");
    }

    [Fact]
    public void A_small_change_repaints_only_its_part_and_an_unchanged_frame_nothing()
    {
        var s = Build();
        Capture(s.Host).Dispose();
        Capture(s.Host).Dispose();
        // The counters have already run during the two warm-up captures, so the checks compare
        // with these values and not with zero.
        long repaints = s.Host.Ui.Repaints, shown = s.Host.Ui.PictureFrames;
        Capture(s.Host).Dispose();
        Assert.Equal(repaints, s.Host.Ui.Repaints);
        Assert.Equal(shown + 1, s.Host.Ui.PictureFrames);

        s.Swatch.Color = new UiColor(0.9f, 0.6f, 0.1f);
        s.Host.Step();
        Capture(s.Host).Dispose();
        Assert.Equal(repaints + 1, s.Host.Ui.Repaints);
        var r = s.Host.Ui.LastRepaint;
        // The swatch is 300 by 80 units, or 150 by 40 pixels: 6000 in all. The limit is a
        // twentieth of the frame, 25920 pixels, which leaves room for a margin but not for a
        // repaint of the whole window.
        Assert.True(r.Width * r.Height < 540 * 960 / 20, $"a swatch's change repainted {r}");
    }

    [Fact]
    public void A_ui_without_an_opaque_background_is_drawn_straight_through()
    {
        var host = UiFixture.Host(540, 960);
        // The chip covers only part of the window, so whatever lies beneath the UI shows around it
        // and no picture can stand in for the frame.
        UiFixture.Box(host.Ui.Root, "chip", 100, 100, 300, 100).Add<UiImage>().Color = new UiColor(0.2f, 0.4f, 0.8f);
        host.Step();
        Capture(host).Dispose();
        Capture(host).Dispose();
        Assert.Equal(0, host.Ui.PictureFrames);
        AssertMatchesDirect(host, "a sparse UI over the 3D pass");
    }

    /// <summary>
    /// False takes frames through the host's capture, true through KeptWindow, where the last
    /// frame's pixels stay in the bitmap.
    /// </summary>
    public static TheoryData<bool> Paths() => [false, true];

    [Theory]
    [MemberData(nameof(Paths))]
    public void A_list_scrolled_by_whole_pixels_moves_its_picture_and_still_matches_drawing_straight_through(bool keptBackBuffer)
    {
        var s = Build();
        // Half a pixel a unit here: each step is an odd number of pixels, down and up, with rows changing underneath. A
        // row that goes changes the list's length: that frame paints the list again instead.
        var steps = new (int Pixels, string Change, bool Moves)[]
        {
            (37, "", true), (-23, "", true), (51, "a row's text", true), (-1, "", true), (-61, "a row hidden", false),
            (13, "a row's colour", true), (201, "", true),
        };
        // Made after Build, because it takes its bitmap size and its clock from the host as they
        // are now.
        using var window = new KeptWindow(s.Host);
        if (keptBackBuffer)
        {
            window.Frame();
            window.Frame();
        }
        else
        {
            Capture(s.Host).Dispose();
            Capture(s.Host).Dispose();
        }
        long moves = s.Host.Ui.PictureMoves;
        var row = s.Row.Get<UiImage>()!;
        foreach (var (pixels, change, moved) in steps)
        {
            // Two units make one pixel. The steps add up to 37, 14, 65, 64, 3, 16 and 217 pixels,
            // so the list never goes above its top and stays well short of its end; a step cut
            // short there would not move by the amount named.
            s.Content.AnchoredPosition += new Vector2(0, 2 * pixels);
            switch (change)
            {
                case "a row's text": s.Content.Find("row3")!.GetInChildren<UiText>()!.Text = "Row three, renamed"; break;
                case "a row hidden": s.Content.Find("row5")!.ActiveSelf = false; break;
                case "a row's colour": row.Color = new UiColor(0.9f, 0.5f, 0.5f); break;
            }
            string what = $"scrolled {pixels} px{(change.Length > 0 ? ", " + change : "")}";
            if (keptBackBuffer)
            {
                window.Frame();
                AssertSame(window.Pixels, s.Host, what + " over the kept back buffer");
            }
            else
            {
                s.Host.Step();
                AssertMatchesDirect(s.Host, what);
            }
            if (moved) moves++;
            // The running count must match exactly after each step: a frame painted again where a
            // move was expected fails, and so does a move where the list's length changed.
            Assert.True(moves == s.Host.Ui.PictureMoves, $"{what}: {(moved ? "drawn again instead of moved" : "moved")}");
            // The rows that came into view (and what changed) were painted, not the whole list.
            var r = s.Host.Ui.LastRepaint;
            // The list is 1060 units high, 530 pixels, so a plain short scroll may repaint less
            // than half of it. That holds the steps of 37, -23 and -1 to the limit; steps with an
            // edit, and the jump of 201, may repaint more.
            Assert.True(!moved || r.Height < 530 / 2 || change.Length > 0 || Math.Abs(pixels) > 100, $"{what}: repainted {r}");
            if (moved) continue;
            // Drawn straight through: the next, still frame paints the picture whole again, and later scrolls move it.
            if (keptBackBuffer) window.Frame();
            else Capture(s.Host).Dispose();
            Assert.Equal(moves, s.Host.Ui.PictureMoves);
        }
    }

    // A window whose back buffer holds the last frame, as the window host runs one: the engine's update, its plan, and
    // a 2D pass clipped to what the plan says changed, over the last frame.
    private sealed class KeptWindow(HeadlessHost host) : IDisposable
    {
        public SKBitmap Pixels { get; } = new(new SKImageInfo(host.Engine.PixelWidth, host.Engine.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        private bool _drawn;
        /// <summary>
        /// Starts at the host's time and goes on by its frame step, so the engine sees no jump when
        /// this window takes over from the host.
        /// </summary>
        private double _time = host.Time;

        public void Frame()
        {
            var engine = host.Engine;
            _time += host.FrameStep;
            // The order matters: the update applies input and layout, and the plan then says which
            // part of the frame differs, before anything is drawn.
            engine.Update(_time, host.FrameStep);
            engine.NeedsFrame();
            var change = engine.PlanFrame(null);
            using var canvas = new SKCanvas(Pixels);
            // With no area from the plan, or no earlier frame in the bitmap, all of it is cleared
            // and drawn. Otherwise the clip keeps the pixels outside the area as they were, so a
            // plan that reports too little leaves stale pixels for AssertSame to find.
            if (change is not { } area || !_drawn) canvas.Clear(host.RasterBackground);
            else canvas.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
            engine.Draw2D(canvas, engine.PixelWidth, engine.PixelHeight);
            canvas.Flush();
            _drawn = true;
        }

        public void Dispose() => Pixels.Dispose();
    }

    private static SKBitmap Capture(HeadlessHost host) => host.Capture();

    private static void AssertMatchesDirect(HeadlessHost host, string what)
    {
        using var kept = Capture(host);
        AssertSame(kept, host, what);
    }

    private static void AssertSame(SKBitmap kept, HeadlessHost host, string what)
    {
        // Takes its size from the kept frame, so it also fits after the window was resized, and is
        // cleared to the host's background so that pixels no node covers agree.
        using var direct = new SKBitmap(new SKImageInfo(kept.Width, kept.Height, SKColorType.Rgba8888, SKAlphaType.Premul));
        using (var canvas = new SKCanvas(direct))
        {
            canvas.Clear(host.RasterBackground);
            host.Ui.Draw(canvas);
        }
        int differing = 0, firstX = -1, firstY = -1;
        for (int y = 0; y < kept.Height; y++)
            for (int x = 0; x < kept.Width; x++)
                if (kept.GetPixel(x, y) != direct.GetPixel(x, y))
                {
                    // The scan runs row by row from the top, so the point kept is the leftmost
                    // difference in the topmost row that has one. The comparison is exact, with no
                    // tolerance for rounding.
                    if (differing++ == 0) (firstX, firstY) = (x, y);
                }
        Assert.True(differing == 0, $"{what}: {differing} pixels differ from drawing straight through, the first at ({firstX}, {firstY})");
    }
}
