/*
 * Exercises UiInputField through a headless host: a tap gives focus, typed text and keys go to the
 * focused field, and the checks read its text, caret, selection and what is on screen. Field
 * builds the nodes such a field needs. The rules for stepping over and deleting characters are
 * also tested on TextEditBuffer directly, without a host. Order matters: the host throws when text
 * is typed with nothing focused, and many tests carry text and caret from one step into the next.
 */
using System.Numerics;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiInputFieldTests
{
    /// <summary>
    /// Builds the image, text and placeholder first and then the UiInputField that ties them
    /// together. Tests with two fields pass different y values so that a tap lands on only one of
    /// them. A limit of 0 leaves the length open.
    /// </summary>
    private static UiInputField Field(HeadlessHost host, string name = "input", float y = 1000, UiContentType type = UiContentType.Standard,
        int limit = 0, bool multiline = false)
    {
        var n = UiFixture.Box(host.Ui.Root, name, 48, y, 984, multiline ? 400 : 128);
        // Both labels are made with RaycastTarget off, so this image is what a tap on the field
        // hits.
        n.Add<UiImage>();
        var text = UiFixture.Label(n, "", 40, "text");
        // Fill stretches the text over the whole field, and the offsets then inset it by 36 units
        // at the sides and 22 at top and bottom. OffsetMax is measured from the upper-right
        // corner, which is why its inset is negative. Fill resets both offsets, so it has to run
        // first.
        UiFixture.Fill(text.Node).OffsetMin = new Vector2(36, 22);
        text.Node.OffsetMax = new Vector2(-36, -22);
        text.Alignment = multiline ? UiAlign.UpperLeft : UiAlign.MiddleLeft;
        text.HorizontalOverflow = multiline ? UiHorizontalOverflow.Wrap : UiHorizontalOverflow.Overflow;
        var ph = UiFixture.Label(n, "Type here", 40, "placeholder");
        UiFixture.Fill(ph.Node);
        var f = n.Add<UiInputField>();
        f.TextComponent = text;
        f.Placeholder = ph;
        f.ContentType = type;
        f.CharacterLimit = limit;
        f.Multiline = multiline;
        return f;
    }

    [Theory]
    [InlineData(UiContentType.Standard, "Hi there, you!", "Hi there, you!", "Hi there, you!")]
    [InlineData(UiContentType.Alphanumeric, "ab-C d_9é", "abCd9", "abCd9")]
    [InlineData(UiContentType.EmailAddress, "a b@c@d..e", "ab@cd.e", "ab@cd.e")]
    [InlineData(UiContentType.Password, "s3cret pw", "s3cret pw", "•••••••••")]
    [InlineData(UiContentType.Pin, "12a3-4", "1234", "••••")]
    public void Content_types_filter_and_mask(UiContentType type, string typed, string text, string shown)
    {
        var host = UiFixture.Host();
        var f = Field(host, type: type);
        host.Tap(f.Node);
        host.Type(typed);
        Assert.Equal(text, f.Text);
        Assert.Equal(shown, f.TextComponent!.Text);
        Assert.Contains(shown, host.VisibleTexts());
        // For the masked types the real text must not be on screen; for the others the placeholder
        // must have gone.
        Assert.DoesNotContain(type is UiContentType.Password or UiContentType.Pin ? text : "Type here", host.VisibleTexts());
    }

    [Fact]
    public void The_limit_caps_typing_pasting_and_code_alike()
    {
        var host = UiFixture.Host();
        var pin = Field(host, type: UiContentType.Pin, limit: 4);
        host.Tap(pin.Node);
        host.Type("123456");
        Assert.Equal("1234", pin.Text);
        // Backspace leaves "123" with room for one more. The paste loses its x to the pin filter
        // and is then cut at the limit, so only the 9 gets in.
        host.Press(Key.Backspace);
        host.Clipboard.SetText("9x87");
        host.Press(Key.V, KeyModifiers.Ctrl);
        Assert.Equal("1239", pin.Text);
        // Assigning from code goes through the same filter and limit: "55a5566" loses the a and is
        // cut to four digits.
        pin.Text = "55a5566";
        Assert.Equal("5555", pin.Text);

        var single = Field(host, "single", y: 600);
        // A single-line field drops the line break and joins what stood on either side of it.
        single.Text = "two\nlines";
        Assert.Equal("twolines", single.Text);
    }

    [Fact]
    public void Editing_keys_move_the_caret_and_delete()
    {
        var host = UiFixture.Host();
        var f = Field(host);
        host.Tap(f.Node);
        host.Type("hello world");
        // Home and Delete give "ello world", End and Backspace give "ello worl". Ctrl+Left then
        // goes back to the start of "worl" at index 5, and the four characters typed there leave
        // the caret at 9.
        host.Press(Key.Home);
        host.Press(Key.Delete);
        host.Press(Key.End);
        host.Press(Key.Backspace);
        host.Press(Key.Left, KeyModifiers.Ctrl);
        host.Type("big ");
        Assert.Equal("ello big worl", f.Text);
        Assert.Equal(9, f.CaretPosition);
    }

    [Fact]
    public void Selection_and_clipboard()
    {
        var host = UiFixture.Host();
        var f = Field(host);
        host.Tap(f.Node);
        host.Type("hello world");
        for (int i = 0; i < 5; i++) host.Press(Key.Left, KeyModifiers.Shift);
        Assert.Equal("world", f.SelectedText);
        // Copying keeps the selection, so the cut that follows can still remove the same word.
        host.Press(Key.C, KeyModifiers.Ctrl);
        Assert.Equal("world", host.Clipboard.GetText());
        host.Press(Key.X, KeyModifiers.Ctrl);
        Assert.Equal("hello ", f.Text);
        host.Press(Key.Home);
        host.Press(Key.V, KeyModifiers.Ctrl);
        Assert.Equal("worldhello ", f.Text);
        // With everything selected, the next typed text replaces the old text instead of being
        // added to it.
        host.Press(Key.A, KeyModifiers.Ctrl);
        host.Type("new");
        Assert.Equal("new", f.Text);

        // Nothing leaves a masked field.
        var pw = Field(host, "pw", y: 600, type: UiContentType.Password);
        host.Tap(pw.Node);
        host.Type("secret");
        // The whole password is selected, yet copy and cut do nothing: the clipboard still holds
        // the earlier "world", and the text is not deleted.
        host.Press(Key.A, KeyModifiers.Ctrl);
        host.Press(Key.C, KeyModifiers.Ctrl);
        host.Press(Key.X, KeyModifiers.Ctrl);
        Assert.Equal("world", host.Clipboard.GetText());
        Assert.Equal("secret", pw.Text);
    }

    [Fact]
    public void Dragging_across_a_focused_field_selects()
    {
        var host = UiFixture.Host();
        var f = Field(host);
        host.Tap(f.Node);
        host.Type("drag select me");
        var r = f.TextComponent!.Node.Rect;
        // Measures "drag" in the field's own font at its size of 40 to find where the fourth
        // letter ends. The fixture's host has one pixel per unit, so node coordinates can be used
        // as screen positions.
        host.Drag(new Vector2(r.X + 1, r.Center.Y), new Vector2(r.X + f.TextComponent.EffectiveFont.MeasureWidth("drag", 40) + 1, r.Center.Y), frames: 5);
        Assert.Equal("drag", f.SelectedText);

        // A double tap on a word selects it.
        float x = r.X + f.TextComponent.EffectiveFont.MeasureWidth("drag sel", 40);
        // The point lies after "sel", inside the word, so the selection must grow from there to
        // both ends of the word.
        host.TapAt(new Vector2(x, r.Center.Y));
        host.TapAt(new Vector2(x, r.Center.Y));
        Assert.Equal("select", f.SelectedText);
    }

    [Fact]
    public void Focus_shows_the_keyboard_and_ending_the_edit_hides_it()
    {
        var host = UiFixture.Host();
        var f = Field(host);
        var other = Field(host, "other", y: 400);
        // Collects the text each time an edit ends, whether or not it changed, while the next list
        // collects only changes.
        var ended = new List<string>();
        var changes = new List<string>();
        f.OnEndEdit += ended.Add;
        f.OnValueChanged += changes.Add;
        Assert.Throws<InvalidOperationException>(() => host.Type("x")); // nothing focused yet

        host.Tap(f.Node);
        Assert.True(host.Keyboard.Visible);
        Assert.Equal(UiSelectState.Selected, f.State);
        host.Type("ab");
        host.TapAt(new Vector2(540, 1700));            // empty space
        Assert.False(host.Keyboard.Visible);
        Assert.Null(host.Ui.Focused);

        host.Tap(f.Node);
        host.Press(Key.Tab);                           // on to the next field
        Assert.Same(other, host.Ui.Focused);
        host.Tap(f.Node);
        // The key goes straight to the engine without a step, because the mark that it was
        // consumed is gone after the next Step.
        host.Engine.Key(new KeyEvent(Key.Escape, KeyModifiers.None, true));
        Assert.True(host.Ui.WasKeyConsumed(Key.Escape), "code polling the back key can tell the field used it");
        host.Step();
        Assert.False(host.Ui.WasKeyConsumed(Key.Escape));
        Assert.False(host.Keyboard.Visible);

        host.Tap(f.Node);
        host.Press(Key.Enter);                         // single line: Enter ends editing
        Assert.Null(host.Ui.Focused);
        // Four edits of this field ended: by the tap on empty space, Tab, Escape and Enter. Each
        // reports the whole text, although only the first typed anything.
        Assert.Equal(["ab", "ab", "ab", "ab"], ended);
        Assert.Equal(["ab"], changes);       // one text event, one change
        Assert.Equal("ab", f.Text);                    // Escape keeps what was typed
    }

    [Fact]
    public void Multiline_takes_new_lines_and_arrow_keys_move_between_lines()
    {
        var host = UiFixture.Host();
        var f = Field(host, multiline: true);
        host.Tap(f.Node);
        host.Type("first");
        host.Press(Key.Enter);
        host.Type("second line");
        Assert.Equal("first\nsecond line", f.Text);
        host.Press(Key.Up);
        Assert.Equal(5, f.CaretPosition); // end of "first": nearest to the caret's x on the line above
        host.Press(Key.Home);
        Assert.Equal(0, f.CaretPosition);
        // The line break sits at index 5, so the start of the second line is 6.
        host.Press(Key.Down);
        Assert.Equal(6, f.CaretPosition);

        // Typing past the bottom of the box scrolls the text so the caret's line stays in view.
        var t = f.TextComponent!;
        // The caret is at the start of the second line, so Ctrl+End is needed to reach the end of
        // the whole text before more lines are added.
        host.Press(Key.End, KeyModifiers.Ctrl);
        // This makes fourteen lines of size 40 in a box with 356 units of height inside its
        // insets, so the first lines must scroll out of view.
        for (int i = 0; i < 12; i++) { host.Press(Key.Enter); host.Type("line " + i); }
        float lineHeight = t.EffectiveFont.LineHeight(UiFontStyle.Normal) * t.Size;
        Assert.True(t.ScrollY > lineHeight * 4, $"scrolled by {t.ScrollY}");
        host.Press(Key.Home, KeyModifiers.Ctrl);
        Assert.Equal(0, t.ScrollY);
    }

    [Fact]
    public void Placeholder_shows_only_while_empty_and_the_caret_blinks()
    {
        var host = UiFixture.Host();
        var f = Field(host);
        Assert.Contains("Type here", host.VisibleTexts());
        host.Tap(f.Node);
        host.Type("x");
        Assert.DoesNotContain("Type here", host.VisibleTexts());
        var seen = new HashSet<bool>();
        // Ninety frames are a second and a half. The set reaches two entries only if the caret was
        // seen both shown and hidden.
        for (int i = 0; i < 90; i++) { host.Step(); seen.Add(f.CaretVisible); }
        Assert.Equal(2, seen.Count);
        // This empties the field again, and the placeholder returns although the field still has
        // focus.
        host.Press(Key.Backspace);
        Assert.Contains("Type here", host.VisibleTexts());
    }

    // "e\u0301" is é as a letter and a combining acute accent; "😀" is a surrogate pair.
    [Theory]
    [InlineData("hello world", 5, "delete", "helloworld", 5)] // in the middle: one character goes, the caret stays
    [InlineData("hello world", 2, "delete", "helo world", 2)]
    [InlineData("a😀b", 1, "delete", "ab", 1)]
    [InlineData("ae\u0301b", 1, "delete", "ab", 1)]
    [InlineData("ae\u0301b", 3, "backspace", "ab", 1)]
    [InlineData("a😀b", 3, "backspace", "ab", 1)]
    [InlineData("a😀b", 1, "right", "a😀b", 3)]
    [InlineData("a😀b", 3, "left", "a😀b", 1)]
    [InlineData("ae\u0301b", 1, "right", "ae\u0301b", 3)]
    [InlineData("ae\u0301b", 3, "left", "ae\u0301b", 1)]
    [InlineData("one two  three", 0, "word-right", "one two  three", 3)] // to the end of the word
    [InlineData("one two  three", 3, "word-right", "one two  three", 7)] // over the gap, to the next word's end
    [InlineData("one two  three", 7, "word-right", "one two  three", 14)]
    [InlineData("one two  three", 14, "word-left", "one two  three", 9)]
    [InlineData("one two  three", 9, "word-left", "one two  three", 4)]
    public void Edit_buffer_steps_and_deletes_whole_characters(string text, int caret, string op, string after, int caretAfter)
    {
        // Caret positions count UTF-16 units, so one step over the emoji or the accented letter
        // moves the caret by 2, for example from 1 to 3 in "a😀b".
        var b = new TextEditBuffer { Text = text };
        b.SetCaret(caret);
        switch (op)
        {
            case "delete": b.Delete(); break;
            case "backspace": b.Backspace(); break;
            case "left": b.MoveLeft(false); break;
            case "right": b.MoveRight(false); break;
            // Word steps are not mirror images: going left stops at the starts of words (14, 9,
            // 4), going right at their ends (3, 7, 14).
            case "word-left": b.MoveLeft(false, word: true); break;
            default: b.MoveRight(false, word: true); break;
        }
        Assert.Equal((after, caretAfter), (b.Text, b.Caret));
    }

    [Fact]
    public void A_field_says_which_characters_it_refused()
    {
        var host = UiFixture.Host();
        var f = Field(host, type: UiContentType.EmailAddress);
        var refused = new List<string>();
        f.OnRefused += refused.Add;
        host.Tap(f.Node);
        host.Type("zoë.b");
        host.Type("ok");
        host.Engine.Clipboard.SetText("a b😀");
        host.Press(Key.V, KeyModifiers.Ctrl);
        Assert.Equal("zo.bokab", f.Text);
        // Refused characters are reported together, once per text event or paste, and the emoji
        // arrives as a whole pair. Typing "ok" refuses nothing, so it adds no entry.
        Assert.Equal(["ë", " 😀"], refused);
    }

    [Fact]
    public void Edit_buffer_never_splits_surrogate_pairs()
    {
        var b = new TextEditBuffer();
        b.Insert("a😀b");
        // The text is four units long with the caret at 4. The first step crosses the b to 3, the
        // second crosses the whole pair to 1.
        b.MoveLeft(false);
        b.MoveLeft(false);
        Assert.Equal(1, b.Caret);
        b.MoveRight(false);
        Assert.Equal(3, b.Caret);
        b.Backspace();
        Assert.Equal("ab", b.Text);
        // "ab" leaves room for one unit under this limit, but the emoji needs two. Insert returns
        // false and leaves the text as it was.
        b.Limit = 3;
        b.End(false);
        Assert.False(b.Insert("😀"), "a pair that does not fit whole is not inserted by half");
        Assert.Equal("ab", b.Text);
    }
}
