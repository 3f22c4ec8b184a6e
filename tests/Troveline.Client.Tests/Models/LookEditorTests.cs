/*
 * Drives LookEditor through a headless UI: each test builds an editor with Make, clicks named
 * nodes with Pick, and reads back the visible texts, the editor's Look and the looks reported to
 * its change callback. Node names such as "choice crate" and "swatch red" are the handles used to
 * find controls, so renaming them breaks these tests. The host must be stepped after every click
 * before the screen is read, which Make and Pick do themselves.
 */
using Troveline.Client.Tests.Harness;
using Troveline.Client.Screens;
using Troveline.Platform.Render;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>
/// Tests of one xUnit collection do not run in parallel with each other.
/// </summary>
[Collection(AppCollection.Name)]
public sealed class LookEditorTests
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the host and the list of changes
    /// start empty every time.
    /// </summary>
    private readonly HeadlessHost _host = new();
    private readonly List<Look> _changes = [];

    public LookEditorTests() => Ui.Init();

    /// <summary>
    /// Builds the editor inside a full-size column and steps once, so that the first frame has been
    /// processed before anything is looked up. Each look the editor reports is appended to
    /// _changes.
    /// </summary>
    private LookEditor Make(string type, Look? look)
    {
        var column = Ui.Fill(Ui.Rect(_host.Ui.Root, "page"));
        Ui.VStack(column, 0);
        var editor = new LookEditor(column, type, look, _changes.Add);
        _host.Step();
        return editor;
    }

    private void Pick(string name)
    {
        // A missing node fails with a dump of the screen, which tells a misspelt name from a
        // section that is hidden.
        var node = _host.FindByName(name) ?? throw new InvalidOperationException($"no node '{name}' in:\n{_host.Screen()}");
        node.Get<UiTapTarget>()!.Click();
        _host.Step();
    }

    private bool Shows(string text) => _host.VisibleTexts().Contains(text);

    [Fact]
    public void A_locker_look_shows_every_section_in_order()
    {
        Make("locker", new Look { shape = "locker" });
        var texts = _host.VisibleTexts().ToList();
        string[] order = ["Medium classic locker, troveline green, black trim", "SHAPE", "Classic locker", "SIZE", "Small\nabout 45 cm",
            "Medium\nabout 1 m", "Large\nabout 1.9 m", "FINISH", "Kente-style", "COLOUR", "Troveline green", "TRIM (handles, bands, edges)", "Black", "DOOR", "Hinge right"];
        int at = -1;
        foreach (var t in order)
        {
            // Searching from just past the previous match makes this an order check. Other texts
            // may lie between the expected ones, but a text found only earlier gives -1 and fails.
            int i = texts.IndexOf(t, at + 1);
            Assert.True(i > at, $"'{t}' missing or out of order in:\n{string.Join("\n", texts)}");
            at = i;
        }
        // The trim row has swatches with the same name prefix, so the parent's name is needed to
        // count the colour row alone.
        Assert.Equal(12, _host.Ui.Root.Descendants().Count(n => n.Name.StartsWith("swatch ") && n.Parent!.Name == "colour"));
    }

    [Fact]
    public void Switching_to_a_shape_without_a_hinge_hides_the_door_and_back_keeps_the_choice()
    {
        var editor = Make("locker", new Look { shape = "locker" });
        Pick("choice right");
        Assert.Equal("right", editor.Look.hinge);
        Pick("choice crate");
        Assert.False(Shows("DOOR"));
        // Size captions follow the shape: "Small" read 45 cm for the locker and reads 30 cm for
        // the crate.
        Assert.True(Shows("Small\nabout 30 cm"));
        Pick("choice locker");
        Assert.True(Shows("DOOR"));
        Assert.Equal("right", editor.Look.hinge);
        // One report per pick. The first pick changed the hinge and the others the shape, hence
        // the switch on the index. The entries must be separate objects, since a single shared
        // look would show "locker" for both later picks.
        Assert.Equal(["right", "crate", "locker"], _changes.Select((l, i) => i == 0 ? l.hinge : l.shape));
    }

    [Fact]
    public void An_untinted_finish_replaces_the_colour_swatches_with_a_note()
    {
        // A null look starts from the default for the type, here a medium crate.
        var editor = Make("locker", null);
        Assert.True(Shows("COLOUR"));
        Pick("choice wood_light");
        Assert.False(Shows("COLOUR"));
        Assert.True(Shows("Light wood keeps its own colours."));
        Assert.True(Shows("TRIM (handles, bands, edges)"));
        Assert.Equal("Medium crate, light wood, black trim", editor.Look.Describe("locker"));
        Assert.True(Shows("Medium crate, light wood, black trim"));
    }

    [Fact]
    public void Swatches_pick_colour_and_trim_and_mark_the_selection()
    {
        var editor = Make("locker", null);
        // Both rows contain a "swatch red", so the parent decides whether a click sets the colour
        // or the trim.
        var colourSwatch = _host.Ui.Root.Descendants().First(n => n.Name == "swatch red" && n.Parent!.Name == "colour");
        colourSwatch.Get<UiTapTarget>()!.Click();
        _host.Step();
        Assert.Equal(("red", "black"), (editor.Look.color, editor.Look.trim));
        var trimSwatch = _host.Ui.Root.Descendants().First(n => n.Name == "swatch gold" && n.Parent!.Name == "trim");
        trimSwatch.Get<UiTapTarget>()!.Click();
        _host.Step();
        Assert.Equal(("red", "gold"), (editor.Look.color, editor.Look.trim));
        // Looked up again after the clicks, so that the check reads the node now in the tree
        // rather than one held from before.
        var selected = _host.Ui.Root.Descendants().First(n => n.Name == "swatch red" && n.Parent!.Name == "colour");
        Assert.Equal(Troveline.Client.Ui.Theme.Ink, selected.Get<UiImage>()!.Color);
        Assert.True(Shows("Red") && Shows("Gold"));
    }

    [Fact]
    public void A_billboard_chooses_only_its_size()
    {
        var editor = Make("billboard", null);
        // Compares the whole list of visible texts, so any shape, finish or trim section showing
        // up for a billboard fails the test.
        Assert.Equal(["Small billboard", "SIZE", "Small\n0.9 x 0.6 m", "Medium\n1.8 x 1.2 m", "Large\n3 x 2 m"], _host.VisibleTexts());
        Pick("choice l");
        Assert.Equal("l", editor.Look.size);
        Assert.True(Shows("Large billboard"));
    }

    [Fact]
    public void The_editor_keeps_its_own_copy()
    {
        var look = new Look { shape = "pod" };
        var editor = Make("locker", look);
        Pick("choice safe");
        // Picking "safe" must leave the caller's look at "pod", and the reported look must not be
        // the caller's object either.
        Assert.Equal("pod", look.shape);
        Assert.NotSame(look, editor.Look);
        Assert.NotSame(_changes[0], look);
    }

    [Theory]
    [InlineData("locker", "pod", new[] { "locker", "cabinet", "chest", "safe", "postbox", "crate", "pod" }, 3, 104f)]
    [InlineData("locker", "s", new[] { "s", "m", "l" }, 3, 132f)]
    [InlineData("locker", "vinyl", new[] { "color", "wood_light", "wood_dark", "vinyl", "tile", "metal", "stone", "kente" }, 4, 104f)]
    [InlineData("billboard", "m", new[] { "s", "m", "l" }, 3, 132f)]
    public void Choices_fill_rows_of_equal_buttons_and_mark_the_selected_one(string type, string selected, string[] keys, int perRow, float height)
    {
        // The look is set so that the choice named by each data row is the selected one, whichever
        // group that row examines.
        var look = new Look { shape = "pod", size = type == "billboard" ? "m" : "s", finish = "vinyl" };
        Make(type, look);
        // Two sample buttons supply the primary and quiet colours, so the test follows the theme
        // instead of repeating its values.
        var reference = Ui.Rect(_host.Ui.Root, "reference");
        var primary = Ui.Button(reference, "p", null, Troveline.Client.Ui.Kind.Primary).Node.Get<UiImage>()!.Color;
        var quiet = Ui.Button(reference, "q", null, Troveline.Client.Ui.Kind.Quiet).Node.Get<UiImage>()!.Color;
        _host.Step();
        var buttons = keys.Select(k => _host.FindByName("choice " + k)!).ToList();
        var width = buttons[0].Rect.Width;
        for (int i = 0; i < keys.Length; i++)
        {
            var b = buttons[i];
            // Integer division gives the first index of the row: with four per row, button 5 maps
            // to 5 / 4 * 4 = 4 and must share that button's parent.
            Assert.Same(buttons[i / perRow * perRow].Parent, b.Parent);
            Assert.Equal(width, b.Rect.Width, 1);
            Assert.Equal(height, b.Rect.Height, 1);
            Assert.Equal(keys[i] == selected ? primary : quiet, b.Get<UiImage>()!.Color);
            var text = b.GetInChildren<UiText>()!;
            Assert.True(text.BestFit && text.MinSize == 22 && text.MaxSize == 34, $"{keys[i]}: text {text.MinSize}..{text.MaxSize}");
        }
        // A short last row is padded with empty cells, so its buttons keep the group's width.
        var last = buttons[^1].Parent!;
        Assert.Equal(perRow, last.Children.Count);
        // Seven shapes in rows of three leave one in the last row: 3 - 1 - 6 % 3 = 2 padding
        // cells. Eight finishes in rows of four give 4 - 1 - 7 % 4 = 0.
        Assert.Equal(perRow - 1 - (keys.Length - 1) % perRow, last.Children.Count(c => c.Name == "cell"));
    }

    /// <summary>
    /// Below a metre the value is rounded to the nearest 5 cm: 0.2925 is 5.85 fives, so 30 cm.
    /// Rounding can reach "100 cm", because the unit is chosen from the unrounded value: 0.975 is
    /// 19.5 fives and goes to 20. From one metre up, one decimal is kept at most.
    /// </summary>
    [Theory]
    [InlineData(0.45f, "45 cm")]
    [InlineData(0.2925f, "30 cm")]
    [InlineData(0.125f, "10 cm")]   // 2.5 fives: halves go to even
    [InlineData(0.975f, "100 cm")]
    [InlineData(1.0f, "1 m")]
    [InlineData(1.235f, "1.2 m")]
    [InlineData(1.9f, "1.9 m")]
    public void Metres_are_centimetres_to_five_below_a_metre(float m, string text) => Assert.Equal(text, LookEditor.Metres(m));
}
