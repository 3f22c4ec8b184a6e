using Troveline.Platform.Input;
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiTextTests
{
    [Fact]
    public void Layout_in_units_does_not_depend_on_the_window_size()
    {
        // Builds the same wrapping label on a host of the given pixel size and returns its
        // column's rectangle in canvas units. Rectangles are compared without a tolerance, so a
        // line that wraps differently, or a width rounded to pixels, would show.
        UiRect Measure(int w, int h)
        {
            var host = UiFixture.Host(w, h);
            var col = UiFixture.Box(host.Ui.Root, "col", 0, 0, 700, 100);
            col.Add<UiVStack>().ForceExpandHeight = false;
            col.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
            UiFixture.Label(col, "Kerning AVAWAY and wrapping over several lines of ordinary words, äöü ½ → ok");
            return col.Rect;
        }
        Assert.Equal(Measure(1080, 1920), Measure(540, 1170));
        Assert.Equal(Measure(1080, 1920).Height, Measure(1440, 2560).Height);
    }

    [Fact]
    public void Shaping_applies_kerning_and_is_cached()
    {
        var font = UiFont.CreateDefault(); // its own cache: other tests shape in parallel
        float pair = font.MeasureWidth("AV", 100);
        float apart = font.MeasureWidth("A", 100) + font.MeasureWidth("V", 100);
        Assert.True(pair < apart - 1, $"AV should kern closer than A + V ({pair} vs {apart})");
        // Counted after "AV" has been shaped once at size 100. Sizes 40 and 72 must not raise the
        // count, so the cached shape can't be tied to a size.
        long before = font.ShapeCount;
        font.MeasureWidth("AV", 40);
        font.MeasureWidth("AV", 72);
        Assert.Equal(before, font.ShapeCount);
    }

    [Fact]
    public void Characters_the_ui_font_lacks_come_from_a_fallback_font()
    {
        // Only meaningful where some installed font has the character (Debian: fonts-droid-fallback or Noto CJK).
        if (SKFontManager.Default.MatchCharacter('漢') is not { } other || other.FamilyName == "DejaVu Sans") return;
        var shaper = UiFont.Default.Shaper(UiFontStyle.Normal);
        var run = shaper.Shape("Map 漢字 ok");
        Assert.NotNull(run.Faces);
        // Glyph 0 is the font's missing-character box, so none may remain after the fallback.
        Assert.DoesNotContain((ushort)0, run.Glyphs);
        // Face 0 is the main font, and only the two Han characters may come from another one. The
        // text has nine characters, giving clusters 0 to 8.
        Assert.Equal(2, run.FaceOf!.Count(f => f != 0));
        Assert.Equal(Enumerable.Range(0, 9), run.Clusters); // clusters index the whole text, across runs
        // Positions keep increasing across the change of font.
        for (int i = 1; i < run.Count; i++) Assert.True(run.X[i] > run.X[i - 1]);
    }

    [Fact]
    public void Emoji_come_from_the_colour_font_and_other_scripts_from_their_own()
    {
        var shaper = UiFont.Default.Shaper(UiFontStyle.Bold);
        const string text = "Zoë 😀 東京 مرحبا नमस्ते 👍🏽 ok";
        var run = shaper.Shape(text);
        Assert.DoesNotContain((ushort)0, run.Glyphs); // no empty boxes
        // FindIndex gives -1 when no emoji font took part, and 0 is the main font, so only a value
        // above 0 proves a fallback to the emoji font.
        var emoji = Array.FindIndex(run.Faces!, f => f.FamilyName.Contains("Emoji", StringComparison.Ordinal));
        Assert.True(emoji > 0, "the colour emoji font is used (./troveline installs fonts-noto-color-emoji)");
        // 😀 and the thumb with its skin tone are emoji-font glyphs (the tone joins the thumb in one picture).
        var emojiClusters = Enumerable.Range(0, run.Count).Where(i => run.FaceOf![i] == emoji).Select(i => run.Clusters[i]).ToHashSet();
        Assert.Equal([text.IndexOf("😀", StringComparison.Ordinal), text.IndexOf("👍", StringComparison.Ordinal)], emojiClusters.Order());

        // Drawn in colour: a yellow face.
        var host = UiFixture.Host();
        var label = UiFixture.Label(host.Ui.Root, "😀", 200);
        label.Node.SizeDelta = new Vector2(400, 400);
        host.Step();
        using var bmp = host.Capture();
        int yellow = 0;
        // Samples every second pixel both ways, a quarter of the bitmap, so 100 hits stand for
        // about 400 yellow pixels.
        for (int y = 0; y < bmp.Height; y += 2)
            for (int x = 0; x < bmp.Width; x += 2)
                if (bmp.GetPixel(x, y) is { Red: > 200, Green: > 150, Blue: < 90 }) yellow++;
        Assert.True(yellow > 100, $"only {yellow} yellow pixels");
    }

    [Fact]
    public void Best_fit_labels_of_one_group_share_the_smallest_size()
    {
        var host = UiFixture.Host();
        var group = new UiFitGroup();
        // Places a label in its own 240 by 100 box, free to shrink from 34 to 18. Since its line
        // may not wrap, a long text can only fit by getting smaller. A null group leaves the label
        // to fit alone.
        UiText Choice(string text, float x, UiFitGroup? g)
        {
            var t = UiFixture.Label(UiFixture.Box(host.Ui.Root, text, x, 500, 240, 100), text, 34);
            UiFixture.Fill(t.Node);
            t.BestFit = true;
            t.MinSize = 18;
            t.MaxSize = 34;
            t.HorizontalOverflow = UiHorizontalOverflow.Overflow; // one line, as on a choice button
            t.FitGroup = g;
            return t;
        }
        var labels = new[] { Choice("Steel", 0, group), Choice("Weathered wood", 250, group), Choice("Brass", 500, group) };
        var alone = Choice("Gold", 750, null);
        host.Step();

        Assert.True(labels[1].RenderedSize < 34, "the long name shrinks to fit");
        // "Weathered wood" needs the smallest size and sets it for its group, while "Gold",
        // outside the group, keeps the full 34.
        Assert.All(labels, l => Assert.Equal(labels[1].RenderedSize, l.RenderedSize));
        Assert.Equal(34, alone.RenderedSize);
        labels[1].FitGroup = null; // out of the group, the others grow back
        host.Step();
        Assert.Equal(34, labels[0].RenderedSize);
    }

    [Fact]
    public void A_row_squeezes_a_wrapping_name_at_its_spaces_and_keeps_its_chip_whole()
    {
        var host = UiFixture.Host();
        var row = UiFixture.Box(host.Ui.Root, "row", 0, 0, 620, 300);
        var stack = row.Add<UiHStack>();
        stack.ControlChildWidth = stack.ControlChildHeight = true;
        stack.ForceExpandWidth = stack.ForceExpandHeight = false;
        stack.Spacing = 20;
        var name = UiFixture.Label(row, "Grandmother's garden shed by the gate", 40, "name");
        name.HorizontalOverflow = UiHorizontalOverflow.Wrap;
        // The name takes the width left over by the chip and the spacing of 20, and has to wrap
        // within it.
        name.Node.Add<UiSizeHints>().FlexibleWidth = 1;
        var chip = UiFixture.Label(row, "MEMBER", 28, "chip");
        chip.KeepsWidth = true;
        host.Step();

        Assert.Equal(chip.PreferredWidth, chip.Node.Rect.Width, 0.5);
        var layout = name.RenderLayout();
        Assert.True(layout.Lines.Count >= 2);
        // The last line is left out because it ends with the text, where CharEnd would index past
        // the last character. CharEnd is exclusive, so the space at a break is either the line's
        // last character or the one just after it.
        foreach (var line in layout.Lines.Take(layout.Lines.Count - 1))
            Assert.True(name.Text[line.CharEnd - 1] == ' ' || name.Text[line.CharEnd] == ' ', "a line ends at a space, not inside a word");

        // One word longer than all the room there is: there it breaks, since nothing else fits.
        name.Text = "Supercalifragilisticexpialidocious";
        // The row shrinks from 620 to 300 units, so the word can't fit on one line. The chip must
        // still keep its preferred width.
        row.SizeDelta = new Vector2(300, 300);
        host.Step();
        Assert.True(name.RenderLayout().Lines.Count >= 2);
        Assert.Equal(chip.PreferredWidth, chip.Node.Rect.Width, 0.5);
    }

    [Fact]
    public void Right_to_left_paragraphs_wrap_in_reading_order_with_the_caret_starting_at_the_right()
    {
        const string text = "שלום עולם זה טקסט ארוך מאוד";
        var layout = UiTextLayout.Build(text, UiFont.Default.Shaper(UiFontStyle.Normal), 40, 250);
        Assert.True(layout.Lines.Count >= 2);
        Assert.Equal(0, layout.Lines[0].CharStart);
        // Each line starts where the one before ended, so no character is lost or shown twice,
        // whatever the reading direction.
        for (int i = 1; i < layout.Lines.Count; i++)
            Assert.Equal(layout.Lines[i - 1].CharEnd, layout.Lines[i].CharStart);
        Assert.Equal(text.Length, layout.Lines[^1].CharEnd);
        Assert.All(layout.Lines, l => Assert.InRange(l.Width, 1, 250.01f));
        var first = layout.Lines[0];
        Assert.Equal(first.Width, layout.CaretX(0, 0), 0.5);                  // before the first letter: the right end
        Assert.Equal(0, layout.IndexAt(0, first.Width + 5));                    // a tap right of the text: the start
        // The space at the wrap belongs to the first line, but the line's end for the caret lies
        // one character earlier, before that space.
        Assert.Equal(first.CharEnd - 1, layout.LineEnd(0));                     // before the space it wrapped at
    }

    [Theory]
    [InlineData("Workspace: שלום", 11, 14)]  // a Hebrew name inside English: the name still reads right to left
    [InlineData("מרחק 12 מטר", 5, 6)]        // digits inside Hebrew read left to right
    public void Mixed_direction_text_orders_each_run_in_its_own_direction(string text, int a, int b)
    {
        var run = UiFont.Default.Shaper(UiFontStyle.Normal).Shape(text);
        // Finds the glyphs of the characters at a and b. In the first case these are the first and
        // last Hebrew letters, 11 and 14, and the first must lie further right; in the second they
        // are the digits 1 and 2, and the 1 must lie further left.
        int ga = Array.IndexOf(run.Clusters, a), gb = Array.IndexOf(run.Clusters, b);
        bool aLeftOfB = run.X[ga] < run.X[gb];
        // True for letters from U+0590 on, where the Hebrew block starts. Digits are not letters,
        // so the second case expects left-to-right order.
        bool rtlRun = char.IsLetter(text[a]) && text[a] >= '\u0590';
        Assert.Equal(!rtlRun, aLeftOfB);
        var layout = UiTextLayout.Build(text, UiFont.Default.Shaper(UiFontStyle.Normal), 40, 120);
        Assert.Equal(0, layout.Lines[0].CharStart);
        Assert.Equal(text.Length, layout.Lines[^1].CharEnd);
    }

    [Theory]
    [InlineData(UiHorizontalOverflow.Wrap, UiVerticalOverflow.Overflow, 4)]
    [InlineData(UiHorizontalOverflow.Wrap, UiVerticalOverflow.Truncate, 2)]
    [InlineData(UiHorizontalOverflow.Overflow, UiVerticalOverflow.Truncate, 1)]
    public void Overflow_modes_decide_the_lines_shown(UiHorizontalOverflow h, UiVerticalOverflow v, int lines)
    {
        var host = UiFixture.Host();
        var node = UiFixture.Box(host.Ui.Root, "t", 0, 0, 300, 100);
        var t = node.Add<UiText>();
        t.Size = 40;
        t.Text = "one two three four five six seven eight nine ten";
        t.HorizontalOverflow = h;
        t.VerticalOverflow = v;
        // LineCount is read without a step, so it must follow the properties just set. Only
        // wrapping with vertical overflow accepts a range, 4 to 8 lines; in the other cases both
        // bounds are the same and the count is exact.
        Assert.InRange(t.LineCount, lines, h == UiHorizontalOverflow.Wrap && v == UiVerticalOverflow.Overflow ? 8 : lines);
    }

    [Fact]
    public void A_missing_font_names_the_package_that_provides_it()
    {
        var empty = Directory.CreateTempSubdirectory("tl-fonts-").FullName;
        try
        {
            var e = Assert.Throws<InvalidOperationException>(() => SkiaFontLocator.Locate(empty));
            Assert.Contains("DejaVuSans.ttf", e.Message);
            Assert.Contains("fonts-dejavu-core", e.Message);
        }
        finally { Directory.Delete(empty); }
    }

    [Fact]
    public void Alignment_places_lines_and_shadow_draws_under_the_text()
    {
        var host = UiFixture.Host(1080, 1920);
        var node = UiFixture.Box(host.Ui.Root, "t", 0, 0, 1080, 400);
        var t = node.Add<UiText>();
        t.Text = "III";
        t.Size = 100;
        t.Color = UiColor.White;
        t.Alignment = UiAlign.MiddleCenter;
        t.Shadow = true;
        t.ShadowColor = new UiColor(1, 0, 0, 1);
        t.ShadowOffset = new Vector2(6, -6);
        host.RasterBackground = SKColors.Black;
        using var bmp = host.Capture();
        // Find the inked columns on the middle row: they sit around the centre.
        int y = (int)host.Ui.CanvasToPixel(new Vector2(0, 200)).Y;
        int first = -1, last = -1;
        bool red = false;
        for (int x = 0; x < bmp.Width; x++)
        {
            var c = bmp.GetPixel(x, y);
            // White strokes and the red shadow both pass this test, so the span includes the
            // shadow. Its offset of 6 to the right moves the midpoint by about 3, from 540 to 543,
            // well inside the accepted range.
            if (c.Red > 128) { if (first < 0) first = x; last = x; }
            // Strong red with little green can only be the shadow, since white strokes are high in
            // green too.
            if (c.Red > 200 && c.Green < 60) red = true;
        }
        Assert.True(first > 0, "text drawn");
        Assert.InRange((first + last) / 2f, 520, 560);
        Assert.True(red, "the red shadow shows beside the white strokes");
    }

    // A Hebrew word, an Arabic word and a Latin one, in both typed orders, and with an emoji from another font.
    [Theory]
    [InlineData("שלום مرحبا Troveline")]
    [InlineData("Troveline שלום مرحبا")]
    [InlineData("שלום مرحبا 🙂 Troveline")]
    public void A_Hebrew_Arabic_and_Latin_name_reads_in_bidirectional_order(string name)
    {
        Assert.True(IcuBidi.Available, "ICU's bidi functions load");
        var run = UiFont.Default.Shaper(UiFontStyle.Normal).Shape(name);
        float X(string word, int at = 0)
        {
            int g = Array.IndexOf(run.Clusters, name.IndexOf(word, StringComparison.Ordinal) + at);
            Assert.True(g >= 0, $"a glyph for \"{word}\"[{at}]");
            return run.X[g];
        }
        // The two right-to-left words form one run read from the right: the Hebrew word (typed first) on the right;
        // each reads right to left inside; the Latin word reads left to right, on the left of them whichever came first
        // in a right-to-left paragraph, and on the left as typed first in a left-to-right one.
        Assert.True(X("مرحبا") < X("שלום"), "the Arabic word stands left of the Hebrew one");
        Assert.True(X("שלום", 3) < X("שלום", 0), "Hebrew reads right to left");
        Assert.True(X("مرحبا", 4) < X("مرحبا", 0), "Arabic reads right to left");
        Assert.True(X("Troveline", 0) < X("Troveline", 8), "Latin reads left to right");
        Assert.True(X("Troveline") < X("مرحبا"), "the Latin word is on the left");
        Assert.Equal(name[0] != 'T', run.Rtl);
        // An emoji (from the colour font) read after the Arabic word in a right-to-left paragraph stands left of it.
        if (name.Contains("🙂") && SkiaTextShaper.EmojiFace != null) Assert.True(X("🙂") < X("مرحبا"), "the emoji follows the Arabic word leftwards");
    }

    [Fact]
    public void The_caret_walks_mixed_text_the_way_the_arrows_point_and_shift_selects_what_it_passed()
    {
        const string name = "Troveline שלום مرحبا";
        var host = UiFixture.Host();
        var node = UiFixture.Box(host.Ui.Root, "field", 0, 0, 1080, 120);
        node.Add<UiImage>();
        var text = UiFixture.Box(node, "text", 0, 0, 1080, 120).Add<UiText>();
        text.Size = 40;
        text.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        var field = node.Add<UiInputField>();
        field.TextComponent = text;
        field.Text = name;
        host.Step();
        host.Tap(node);
        host.Press(Key.Home);
        Assert.Equal(0, field.CaretPosition);

        // Right, press by press: the caret moves right on screen every time and visits every position once.
        var layout = text.RenderLayout();
        var seen = new List<int> { field.CaretPosition };
        float lastX = layout.CaretX(0, field.CaretPosition);
        for (int i = 0; i < name.Length; i++)
        {
            host.Press(Key.Right);
            float x = layout.CaretX(0, field.CaretPosition);
            Assert.True(x >= lastX - 0.01f, $"press {i + 1}: the caret went left, to {field.CaretPosition}");
            lastX = x;
            seen.Add(field.CaretPosition);
        }
        Assert.Equal(Enumerable.Range(0, name.Length + 1).Order(), seen.Order());
        // The rightmost place is the start of the Hebrew word (its first letter stands rightmost), not the text's end.
        Assert.Equal(name.IndexOf('ש'), field.CaretPosition);

        // Shift+Left from the right end selects the Hebrew word's first letter.
        host.Press(Key.Left, KeyModifiers.Shift);
        Assert.Equal("ש", field.SelectedText);
    }

    [Fact]
    public void A_one_line_label_too_long_for_its_pill_ends_in_an_ellipsis_and_the_tooltip_has_it_whole()
    {
        const string name = "Family and friends of the allotment by the old canal";
        var host = UiFixture.Host();
        var pill = UiFixture.Box(host.Ui.Root, "pill", 100, 800, 400, 100);
        pill.Add<UiImage>();
        var t = UiFixture.Fill(pill.CreateChild("label")).Add<UiText>();
        t.Text = name;
        t.Size = 40;
        t.Alignment = UiAlign.MiddleCenter;
        t.HorizontalOverflow = UiHorizontalOverflow.Overflow;
        t.Ellipsis = true;
        host.Step();
        var drawn = t.RenderLayout();
        Assert.True(t.Truncated);
        Assert.InRange(drawn.Width, 300, 400.5f);
        Assert.Equal(name, t.Text); // found and read by its whole text
        using (var bmp = host.Capture())
        {
            // Nothing of the text is drawn outside the pill.
            for (int x = 0; x < 100; x++)
                Assert.Equal(SKColors.Black, host.PixelAt(bmp, new Vector2(x, 850)));
        }

        // The mouse resting on it shows the whole name; moving away takes it off.
        host.Pointer(PointerPhase.Move, new Vector2(300, 850));
        host.Step();
        Assert.Null(host.Ui.TooltipText);
        host.Advance(UiTooltip.DelaySeconds + 0.1);
        Assert.Equal(name, host.Ui.TooltipText);
        host.Pointer(PointerPhase.Move, new Vector2(900, 300));
        host.Step();
        Assert.Null(host.Ui.TooltipText);

        // Room enough: the whole text, no tooltip.
        pill.SizeDelta = new Vector2(1600, 100);
        host.Step();
        Assert.False(t.Truncated);
    }

    [Theory]
    [InlineData("Holiday_photos_2026_final_version.jpeg", "Holiday_photos_2026_final_version", ".jpeg")]
    [InlineData("harbour-at-dawn-from-the-old-pier.mp4", "harbour-at-dawn-from-the-old-", "pier.mp4")]
    public void A_long_file_name_breaks_where_its_parts_meet_not_inside_the_extension(string name, string firstLine, string lastLine)
    {
        var shaper = UiFont.Default.Shaper(UiFontStyle.Normal);
        float width = UiTextLayout.Build(firstLine, shaper, 40, float.PositiveInfinity).Width + 12;
        var layout = UiTextLayout.Build(name, shaper, 40, width);
        var lines = layout.Lines.Select(l => name[l.CharStart..l.CharEnd]).ToList();
        Assert.Equal(firstLine, lines[0]);
        Assert.EndsWith(lastLine, lines[^1]);
    }
}
