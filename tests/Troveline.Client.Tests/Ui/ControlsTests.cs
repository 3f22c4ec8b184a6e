/*
 * Builds the toolkit's controls on a bare screen and checks their colours, their sizes and how
 * they react to taps and keys. A test adds controls to the screen's body, steps the host so that
 * they are laid out, and then reads rects or sends input. Check and Stepper hand back a function
 * that reads the current value, and the tests call it after each tap. Expected sizes are often
 * written as sums of the paddings, gaps and parts they come from, so a changed padding shows which
 * term to adjust.
 */
using System.Globalization;
using Troveline.Client.Ui;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;
using Toolkit = Troveline.Client.Ui.Ui;

namespace Troveline.Client.Tests.Ui;

public class ControlsTests
{
    /// <summary>
    /// xUnit makes a new instance of the class for each test case, so each case starts with an
    /// empty screen.
    /// </summary>
    private readonly ToolkitScreen _s = new();

    /// <summary>
    /// A cast to an enum accepts any number, so Button can be given a kind that does not exist.
    /// Such a number must not throw, and must give the same face and label colours as Primary.
    /// </summary>
    [Theory]
    [InlineData(0)] [InlineData(1)] [InlineData(2)] [InlineData(3)] [InlineData(4)] [InlineData(-1)]
    public void Every_button_kind_has_a_readable_label_and_other_numbers_draw_as_primary(int kind)
    {
        var b = Toolkit.Button(_s.Body, "Go", null, (Kind)kind);
        var face = b.TargetGraphic!.Color;
        var label = b.Node.GetInChildren<UiText>()!.Color;
        // The order of the two colours does not matter, as Ratio puts the lighter one on top. 4.5
        // is the WCAG AA minimum for text of normal size.
        double ratio = Contrast.Ratio(label, face);
        Assert.True(ratio >= 4.5, $"kind {kind}: label on face {ratio:0.00}:1");
        // A Quiet button is white on white: its rim around the face is the line colour.
        Assert.Equal((Kind)kind == Kind.Quiet ? Theme.Line : face, b.Node.Get<UiImage>()!.Color);
        if (!Enum.IsDefined((Kind)kind))
        {
            var primary = Toolkit.Button(_s.Body, "Go", null, Kind.Primary);
            Assert.Equal((primary.TargetGraphic!.Color, primary.Node.GetInChildren<UiText>()!.Color), (face, label));
        }
    }

    [Fact]
    public void The_four_button_kinds_look_apart()
    {
        // Goes through the enum itself, so a kind added later is compared as well. Two kinds with
        // the same face colour make the distinct count smaller than the full one.
        var faces = Enum.GetValues<Kind>().Select(k => Toolkit.Button(_s.Body, "Go", null, k).TargetGraphic!.Color).ToList();
        Assert.Equal(faces.Count, faces.Distinct().Count());
    }

    /// <summary>
    /// The expected multiplier is 64 divided by the height: 64 / 128 = 0.5, 64 / 96 = 0.667 and 64
    /// / 200 = 0.32.
    /// </summary>
    [Theory]
    [InlineData(128, 0.5f)]
    [InlineData(96, 32f / 48f)]
    [InlineData(200, 0.32f)]
    public void Button_is_a_pill_at_any_height(float height, float cornerScale)
    {
        var b = Toolkit.Button(_s.Body, "Save", () => { }, Kind.Primary, height);
        _s.Host.Step();
        var image = b.Node.Get<UiImage>()!;
        Assert.Equal((Toolkit.Round, UiImageType.Sliced), (image.Sprite, image.Type));
        Assert.Equal(cornerScale, image.PixelsPerUnitMultiplier, 5);
        // The sprite's border is 32 and a larger multiplier draws it smaller: 32 / 0.5 = 64, half
        // of the height of 128. Corners of half the height leave no straight part at the sides,
        // which makes the pill.
        Assert.Equal(height / 2, image.BorderUnits.Left, 3);
        Assert.Equal(height, b.Node.Rect.Height, 3);

        var text = b.Node.GetInChildren<UiText>()!;
        Assert.Equal((40f, UiFontStyle.Bold, UiAlign.MiddleCenter, UiHorizontalOverflow.Overflow), (text.Size, text.Style, text.Alignment, text.HorizontalOverflow));
        // The label is 48 units narrower than the button in all, which keeps it off the round
        // ends.
        Assert.Equal(b.Node.Rect.Width - 48, text.Node.Rect.Width, 3);
    }

    [Fact]
    public void Button_without_handler_tints_and_does_nothing()
    {
        var b = Toolkit.Button(_s.Body, "Nothing", null);
        var image = b.Node.Get<UiImage>()!;
        _s.Hold(b.Node);
        Assert.Equal(new UiColor(0.82f, 0.82f, 0.82f, 1f), image.Tint);
        _s.Release(b.Node);
        Assert.Equal(UiColor.White, image.Tint);
        // The tap is counted although there is no handler to call, so a null handler must be
        // accepted when the tap ends and not only when the button is made.
        Assert.Equal(1, b.TapCount);
        b.Interactable = false;
        // The steps give the tint time to reach its disabled value, white at 45 percent opacity.
        _s.Host.Step(10);
        Assert.Equal(new UiColor(1f, 1f, 1f, 0.45f), image.Tint);
    }

    [Fact]
    public void Button_tap_calls_handler_and_SetText_replaces_label()
    {
        int taps = 0;
        var b = Toolkit.Button(_s.Body, "Open", () => taps++);
        _s.Host.Step();
        _s.Host.Tap("Open");
        Assert.Equal(1, taps);
        Toolkit.SetText(b, "Close");
        _s.Host.Step();
        // The tap finds the button by its new label and must still reach the first handler, so
        // SetText may change only the text.
        _s.Host.Tap("Close");
        Assert.Equal(2, taps);
        Assert.Null(_s.Host.FindByText("Open"));
    }

    [Fact]
    public void Card_is_a_rounded_surface_stacking_its_children()
    {
        var card = Toolkit.Card(_s.Body);
        Toolkit.Space(card, 100);
        Toolkit.Space(card, 100);
        _s.Host.Step();
        var image = card.Get<UiImage>()!;
        Assert.Equal((Theme.Surface, Toolkit.Rounded, 1f), (image.Color, image.Sprite, image.PixelsPerUnitMultiplier));
        // Padding of 36 above and below, two children of 100 and a gap of 14 between them: 286 in
        // all.
        Assert.Equal(36 + 100 + 14 + 100 + 36, card.Rect.Height, 3);
        var tinted = Toolkit.Card(_s.Body, Theme.GoldSoft, 0, 0);
        Assert.Equal(Theme.GoldSoft, tinted.Get<UiImage>()!.Color);
    }

    [Fact]
    public void Chip_grows_wider_with_its_text_instead_of_wrapping()
    {
        var row = Toolkit.Row(_s.Body, 24, 96);
        var small = Toolkit.Chip(row, "HERE", Theme.GoldSoft, Theme.Gold);
        var wide = Toolkit.Chip(row, "A much longer chip text that keeps going", Theme.AccentSoft, Theme.Accent);
        _s.Host.Step();
        var label = wide.GetInChildren<UiText>()!;
        Assert.Equal(1, label.LineCount);
        // The chip is as wide as its unwrapped text plus 52 units of padding. A fixed or capped
        // width would fail here for the long text.
        Assert.Equal(label.PreferredWidth + 52, wide.Rect.Width, 2);
        Assert.True(wide.Rect.Width > 2 * small.Rect.Width);
        // Both chips hold a single line of the same text size, so the length of the text must not
        // change the height.
        Assert.Equal(small.Rect.Height, wide.Rect.Height, 3);
        // In a taller row the chip keeps its own height (text plus padding): a pill, not a row-high block.
        Assert.Equal(label.Node.Rect.Height + 20, wide.Rect.Height, 2);
        Assert.True(wide.Rect.Height < 96);
        Assert.True(label.Node.Rect.X >= wide.Rect.X && label.Node.Rect.XMax <= wide.Rect.XMax);
        var image = wide.Get<UiImage>()!;
        Assert.Equal((Toolkit.Round, 1.4f, Theme.AccentSoft), (image.Sprite, image.PixelsPerUnitMultiplier, image.Color));
        Assert.Equal((28f, UiFontStyle.Bold, Theme.Accent), (label.Size, label.Style, label.Color));
    }

    /// <summary>
    /// The letter size is 46 percent of the badge as a whole number: 44.16 becomes 44, 46 stays,
    /// and 29.44 becomes 29.
    /// </summary>
    [Theory]
    [InlineData(96, 44)]
    [InlineData(100, 46)]
    [InlineData(64, 29)]
    public void Badge_is_a_square_with_a_letter_at_46_percent(float size, float letter)
    {
        // The row is higher than each of the badges tried, so the size check below also shows that
        // the row does not stretch them.
        var row = Toolkit.Row(_s.Body, 24, 128);
        var badge = Toolkit.Badge(row, "L", Theme.AccentSoft, Theme.Accent, size);
        _s.Host.Step();
        var label = badge.GetInChildren<UiText>()!;
        Assert.Equal(letter, label.Size);
        Assert.Equal((size, size), (badge.Rect.Width, badge.Rect.Height));
        // The label covers the whole badge, so centring the text in the label centres it in the
        // square.
        Assert.Equal(badge.Rect, label.Node.Rect);
        Assert.Equal((1.2f, UiAlign.MiddleCenter), (badge.Get<UiImage>()!.PixelsPerUnitMultiplier, label.Alignment));
    }

    /// <summary>
    /// Lays the field out, taps it and makes sure it has the focus. Keys go to the focused field,
    /// so without this the typing that follows could be lost or land in another field.
    /// </summary>
    private UiInputField Focused(UiInputField field)
    {
        _s.Host.Step();
        _s.Host.Tap(field.Node);
        Assert.True(field.IsFocused);
        return field;
    }

    [Fact]
    public void Input_shows_its_placeholder_only_while_empty()
    {
        var field = Focused(Toolkit.Input(_s.Body, "User name", UiContentType.EmailAddress));
        var placeholder = field.Node.Find("placeholder")!.Get<UiText>()!;
        Assert.True(placeholder.IsLive);
        Assert.Contains("User name", _s.Host.VisibleTexts());
        _s.Host.Type("ada");
        Assert.False(placeholder.IsLive);
        Assert.Equal("ada", field.Text);
        Assert.Equal(Theme.Muted, placeholder.Color);
        // Loops over the typed text only for its length: one Backspace for each character empties
        // the field, and the placeholder has to come back.
        foreach (var _ in "ada") _s.Host.Press(Key.Backspace);
        Assert.True(placeholder.IsLive);
    }

    /// <summary>
    /// A limit of 0 means no cap. Characters are filtered before they are counted: "12a345" with a
    /// limit of 4 gives "1234", whereas cutting first would leave "12a3" and then "123".
    /// </summary>
    [Theory]
    [InlineData(UiContentType.Standard, 0, "hello world", "hello world", "hello world")]
    [InlineData(UiContentType.Standard, 4, "abcdef", "abcd", "abcd")]
    [InlineData(UiContentType.Pin, 4, "12a345", "1234", "\u2022\u2022\u2022\u2022")]
    [InlineData(UiContentType.Password, 0, "s3cret", "s3cret", "\u2022\u2022\u2022\u2022\u2022\u2022")]
    [InlineData(UiContentType.Alphanumeric, 0, "ab-12 c", "ab12c", "ab12c")]
    public void Input_filters_caps_and_masks_what_is_typed(UiContentType type, int limit, string typed, string text, string shown)
    {
        var field = Focused(Toolkit.Input(_s.Body, "", type, limit));
        _s.Host.Type(typed);
        Assert.Equal(text, field.Text);
        // What is drawn differs from the value for the masked types: the text node shows one
        // bullet for each character, while the field's Text keeps what was typed.
        Assert.Equal(shown, field.Node.Find("text")!.Get<UiText>()!.Text);
    }

    [Fact]
    public void Input_multiline_takes_Enter_as_a_new_line_and_single_line_does_not()
    {
        var multi = Focused(Toolkit.Input(_s.Body, "Note", multiline: true, height: 300));
        _s.Host.Type("one");
        _s.Host.Press(Key.Enter);
        _s.Host.Type("two");
        Assert.Equal("one\ntwo", multi.Text);
        var text = multi.Node.Find("text")!.Get<UiText>()!;
        Assert.Equal((UiAlign.UpperLeft, UiHorizontalOverflow.Wrap), (text.Alignment, text.HorizontalOverflow));
        Assert.Equal(300, multi.Node.Rect.Height, 3);

        // Focusing the second field takes the keyboard away from the first, so the keys below go
        // to the single-line field alone.
        var single = Focused(Toolkit.Input(_s.Body, "Name"));
        _s.Host.Type("one");
        _s.Host.Press(Key.Enter);
        // In a single-line field Enter ends the editing: the focus goes and the text stays as it
        // was, with no line break added.
        Assert.False(single.IsFocused);
        Assert.Equal("one", single.Text);
        var line = single.Node.Find("text")!.Get<UiText>()!;
        Assert.Equal((UiAlign.MiddleLeft, UiHorizontalOverflow.Overflow), (line.Alignment, line.HorizontalOverflow));
        Assert.Equal(128, single.Node.Rect.Height, 3);
        // The text sits inside the panel's insets.
        var inner = line.Node.Rect;
        var outer = single.Node.Rect;
        // The insets are 36 at the left and right and 22 at the top and bottom, so a field 128
        // high leaves 84 for its text. YMax is the top edge, hence the minus there.
        Assert.Equal((outer.X + 36, outer.YMax - 22, outer.XMax - 36, outer.Y + 22), (inner.X, inner.YMax, inner.XMax, inner.Y));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Check_with_no_handler_toggles_and_its_reader_follows(bool on)
    {
        var read = Toolkit.Check(_s.Body, "Public", on);
        _s.Host.Step();
        var box = _s.Body.Find("row/box")!;
        var tick = box.Find("tick")!;
        var face = box.Find("face")!;
        Assert.Equal(on, read());
        // Ticked: a filled box with a drawn check mark; unticked: a white face inside a grey rim.
        Assert.Same(Toolkit.TickMark, tick.Get<UiImage>()!.Sprite);
        // The fill, the tick and the white face change together: the face shows only while the
        // tick does not, as it would cover the filled box.
        Assert.Equal((on ? Theme.Accent : Theme.Muted, on, !on), (box.Get<UiImage>()!.Color, tick.ActiveSelf, face.ActiveSelf));

        _s.Host.Tap("Public");
        Assert.Equal(!on, read());
        Assert.Equal((!on ? Theme.Accent : Theme.Muted, !on, on), (box.Get<UiImage>()!.Color, tick.ActiveSelf, face.ActiveSelf));
        // The first tap went to the label and this one goes to the box. Both must toggle, and two
        // taps lead back to the starting state.
        _s.Host.Tap(box);
        Assert.Equal(on, read());
    }

    [Fact]
    public void Check_reports_each_change_after_repainting()
    {
        var seen = new List<(bool State, bool Ticked)>();
        // The handler needs the tick, which exists only after Check has built the row. It is
        // filled in afterwards, and the handler reads it only when a tap comes.
        UiNode? tick = null;
        Toolkit.Check(_s.Body, "Others can add", false, v => seen.Add((v, tick!.ActiveSelf)));
        tick = _s.Body.Find("row/box/tick");
        _s.Host.Step();
        _s.Host.Tap("Others can add");
        _s.Host.Tap("Others can add");
        // The second value of each pair is the tick as the handler saw it. If the handler ran
        // before the repaint, the first pair would be (true, false).
        Assert.Equal([(true, true), (false, false)], seen);
        Assert.Equal(96, _s.Body.Find("row")!.Rect.Height, 3);
        Assert.Equal((72f, 72f), (_s.Body.Find("row/box")!.Rect.Width, _s.Body.Find("row/box")!.Rect.Height));
    }

    /// <summary>
    /// A press adds or takes off one step, rounds to a multiple of the step and keeps within the
    /// range. From 7 with step 5, plus gives 12, which is 2.4 steps and so 10; then come 15 and 20,
    /// and the fourth press stays at 20. From 2.5 with step 1, plus gives 3.5 and so 4, and minus
    /// gives 1.5 and so 2.
    /// </summary>
    [Theory]
    [InlineData(7, 5, 0, 20, "++++", "10,15,20,20")]
    [InlineData(7, 5, 0, 20, "--", "0,0")]
    [InlineData(2.5, 1, 0, 10, "+", "4")]
    [InlineData(2.5, 1, 0, 10, "-", "2")]
    [InlineData(0.5, 0.25, 0, 1, "++--", "0.75,1,0.75,0.5")]
    [InlineData(1.5, 1, 0, 10, "+", "2")] // 2.5 rounds to even
    [InlineData(0.5, 1, -10, 10, "-", "0")] // -0.5 rounds to 0, shown without a sign
    public void Stepper_snaps_to_the_step_rounding_halves_to_even(float value, float step, float min, float max, string presses, string expected)
    {
        var read = Toolkit.Stepper(_s.Body, "Size", value, min, max, step, v => v.ToString("0.##", CultureInfo.InvariantCulture));
        _s.Host.Step();
        // The starting value is not snapped: 7 with a step of 5 is read and shown as 7 until the
        // first press.
        Assert.Equal(value, read());
        Assert.Contains(value.ToString("0.##", CultureInfo.InvariantCulture), _s.Host.VisibleTexts());
        var seen = new List<string>();
        foreach (char c in presses)
        {
            _s.Host.Tap(c.ToString());
            // Current .NET writes negative zero as "-0", so the last case also fails if the reader
            // returns a zero with a sign, even where the shown text hides it.
            seen.Add(read().ToString(CultureInfo.InvariantCulture));
            Assert.Contains(seen[^1], _s.Host.VisibleTexts());
        }
        Assert.Equal(expected, string.Join(",", seen));
    }

    [Fact]
    public void Stepper_lays_out_label_buttons_and_value()
    {
        Toolkit.Stepper(_s.Body, "Width", 1, 0, 2, 1, v => v + " m");
        _s.Host.Step();
        var row = _s.Body.Find("row")!;
        var parts = row.Children;
        // The value's label stands between the two buttons, so parts[2] is the value and parts[0]
        // the caption.
        Assert.Equal(["label", "button", "label", "button"], parts.Select(p => p.Name));
        Assert.Equal(128, row.Rect.Height, 3);
        Assert.Equal((128f, 128f), (parts[1].Rect.Width, parts[1].Rect.Height));
        Assert.Equal(190, parts[2].Rect.Width, 3);
        // The flexible label takes what the fixed parts leave.
        Assert.Equal(row.Rect.Width - 128 - 190 - 128 - 3 * 20, parts[0].Rect.Width, 2);
        Assert.Equal(Theme.AccentSoft, parts[1].Get<UiImage>()!.Color);
    }

    [Fact]
    public void Stepper_refuses_a_step_that_cannot_move()
    {
        // With a step of 0 the buttons could never change the value, and a minimum of 3 above a
        // maximum of 2 leaves no value to choose. Assert.Throws wants the exact type, so the
        // second call must not throw the derived ArgumentOutOfRangeException.
        Assert.Throws<ArgumentOutOfRangeException>(() => Toolkit.Stepper(_s.Body, "x", 1, 0, 2, 0, v => ""));
        Assert.Throws<ArgumentException>(() => Toolkit.Stepper(_s.Body, "x", 1, 3, 2, 1, v => ""));
    }

    [Fact]
    public void Init_makes_the_sprites_once()
    {
        var rounded = Toolkit.Rounded;
        // Calling Init again must keep the existing sprites. Controls already built hold the old
        // ones, and comparisons with Toolkit.Rounded would fail for them if it were replaced.
        Toolkit.Init();
        Assert.Same(rounded, Toolkit.Rounded);
        Assert.Equal((64, 64), (Toolkit.Rounded.Texture.Width, Toolkit.Round.Texture.Height));
        Assert.Equal((256, 128), (Toolkit.Ring.Texture.Width, Toolkit.Arrow.Texture.Width));
        // A border marks the corners that keep their shape when a sprite is stretched. Round's 32
        // on each side takes up its whole height of 64, so it is all corner; Ring and Arrow have
        // none and are drawn whole.
        Assert.Equal((UiInsets.All(24), UiInsets.All(32), UiInsets.Zero, UiInsets.Zero),
            (Toolkit.Rounded.Border, Toolkit.Round.Border, Toolkit.Ring.Border, Toolkit.Arrow.Border));
        Assert.All(new[] { Toolkit.Rounded, Toolkit.Round, Toolkit.Ring, Toolkit.Arrow }, s =>
        {
            Assert.Equal(100f, s.PixelsPerUnit);
            Assert.Equal(new System.Numerics.Vector2(0.5f, 0.5f), s.Pivot);
        });
    }
}
