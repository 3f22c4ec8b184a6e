/*
 * Draws small UI trees through a headless host and checks the outcome by pixel colour, listed
 * text, selection and tap count. Each test builds its nodes with UiFixture, sends input through
 * the host and then reads back a captured bitmap. Positions given to the host are in the UI's own
 * units with y running upwards, not in bitmap pixels, so a checked point can be compared directly
 * with the box numbers it falls in.
 */
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiRenderSceneTests
{
    [Fact]
    public void Scene_draws_panels_text_and_clipped_list_onto_the_raster()
    {
        var host = UiFixture.Host(540, 1170);
        var root = host.Ui.Root;
        var bg = UiFixture.Fill(root.CreateChild("bg")).Add<UiImage>();
        bg.Color = new UiColor(0.957f, 0.945f, 0.91f);
        var rounded = UiFixture.Rounded();

        var card = UiFixture.Box(root, "card", 48, 1700, 984, 300);
        var panel = card.Add<UiImage>();
        panel.Sprite = rounded;
        panel.Type = UiImageType.Sliced;
        panel.Color = new UiColor(0.059f, 0.431f, 0.341f);
        var title = UiFixture.Label(card, "Héllo, Troveline — AV Wa ffi 漢字");
        UiFixture.Fill(title.Node);
        title.Color = UiColor.White;
        title.Style = UiFontStyle.Bold;
        title.Alignment = UiAlign.MiddleCenter;
        title.Shadow = true;

        var area = UiFixture.Box(root, "area", 48, 200, 984, 1400);
        area.Add<UiImage>().Color = UiColor.Clear;
        var content = UiFixture.Scroll(area, spacing: 24, padding: 24);
        // Thirty rows of 128 come to 3840 before any spacing, against an area 1400 high, so the
        // list overflows and the drag below has somewhere to go. The multiplier cycles through 1,
        // 2 and 3: row 4 gets 2.
        for (int i = 0; i < 30; i++)
        {
            var row = content.CreateChild("row" + i);
            var img = row.Add<UiImage>();
            img.Sprite = rounded;
            img.Type = UiImageType.Sliced;
            img.PixelsPerUnitMultiplier = 1 + i % 3;
            img.Color = UiColor.White;
            row.Add<UiSizeHints>().PreferredHeight = 128;
            var l = UiFixture.Label(row, $"Row {i}: a longer text that wraps onto a second line inside its row");
            UiFixture.Fill(l.Node);
            l.Node.OffsetMin = new Vector2(24, 8);
            l.Node.OffsetMax = new Vector2(-24, -8);
            l.Size = 33;
            l.Alignment = UiAlign.MiddleLeft;
        }
        var inputNode = UiFixture.Box(root, "input", 48, 60, 984, 120);
        var ip = inputNode.Add<UiImage>();
        ip.Sprite = rounded;
        ip.Type = UiImageType.Sliced;
        var it = UiFixture.Label(inputNode, "", 40, "text");
        UiFixture.Fill(it.Node).OffsetMin = new Vector2(36, 22);
        it.Node.OffsetMax = new Vector2(-36, -22);
        it.Alignment = UiAlign.MiddleLeft;
        it.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        var field = inputNode.Add<UiInputField>();
        field.TextComponent = it;
        host.Step();
        host.Drag(new Vector2(540, 900), new Vector2(540, 1300), 8);
        host.Step(3);
        // The tap comes before the typing because it gives the field the keyboard. The caret ends
        // behind the last letter, so two Shift+Left presses select back over "xt".
        host.Tap(inputNode);
        host.Type("typed text");
        host.Press(Key.Left, KeyModifiers.Shift);
        host.Press(Key.Left, KeyModifiers.Shift);
        host.Step(3);

        var dir = Path.Combine(AppContext.BaseDirectory, "ui-shots");
        host.SavePng(Path.Combine(dir, "scene.png"));
        using var bmp = host.Capture();
        // The point lies 52 units in and 50 up from the card's lower left corner, clear of the
        // rounded corner and the centred title. The fill is the panel's colour in bytes: 0.059 *
        // 255 gives 15, 0.431 gives 110 and 0.341 gives 87.
        var cardFill = host.PixelAt(bmp, new Vector2(100, 1750));
        Assert.Equal(new SKColor(15, 110, 87), cardFill);
        Assert.Contains("typed text", host.VisibleTexts());
        Assert.Equal("xt", field.SelectedText);
    }

    [Fact]
    public void Rotation_turns_drawing_and_taps_about_the_pivot()
    {
        var host = UiFixture.Host(1080, 1920);
        var bar = UiFixture.Box(host.Ui.Root, "bar", 340, 910, 400, 100); // centred on (540, 960)
        bar.Pivot = new Vector2(0.5f, 0.5f);
        // The position is that of the pivot, so moving the pivot to the middle needs the box's
        // centre here: 340 + 400 / 2 and 910 + 100 / 2.
        bar.AnchoredPosition = new Vector2(540, 960);
        bar.Add<UiImage>().Color = new UiColor(1, 0, 0);
        int taps = 0;
        bar.Add<UiTapTarget>().OnClick += () => taps++;
        bar.Rotation = 90; // now a tall bar

        host.RasterBackground = SKColors.Black;
        using (var bmp = host.Capture())
        {
            // Turned, the bar covers x 490 to 590 and y 760 to 1160. The first point is inside
            // only the turned bar, the second only the unturned one, so drawing that ignored the
            // rotation would fail both checks. The taps below use the same two points.
            Assert.Equal(SKColors.Red, host.PixelAt(bmp, new Vector2(540, 1110)));
            Assert.Equal(SKColors.Black, host.PixelAt(bmp, new Vector2(690, 960)));
        }
        host.TapAt(new Vector2(690, 960));
        Assert.Equal(0, taps);
        host.TapAt(new Vector2(540, 1110));
        Assert.Equal(1, taps);
    }
}
