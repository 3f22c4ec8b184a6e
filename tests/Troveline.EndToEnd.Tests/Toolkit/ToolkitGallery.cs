/*
 * Builds a fixed tree of toolkit controls under the given layer and keeps the nodes that the
 * window tests measure. All the work is in the constructor; the tests then run frames before they
 * read rectangles or pixels. Texts, colours and sizes here are matched by those checks, so change
 * both together.
 */
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using UiKit = Troveline.Client.Ui.Ui;

namespace Troveline.EndToEnd.Tests.Toolkit;

/// <summary>A test-only screen holding one of each toolkit control, with handles on the nodes the checks look at.</summary>
internal sealed class ToolkitGallery
{
    public ToolkitGallery(UiLayer layer)
    {
        UiKit.Init();
        var background = UiKit.Fill(UiKit.Rect(layer.Root, "background")).Add<UiImage>();
        background.Color = Theme.Bg;

        // The page scrolls as a screen's body does, so every control keeps its preferred height.
        var screen = UiKit.Scroll(UiKit.Fill(UiKit.Rect(layer.Root, "gallery")), Theme.Gap, Theme.Pad);
        UiKit.Label(screen, "Toolkit", Theme.H1, Theme.Ink, UiFontStyle.Bold);

        // A new Kind gets its button by itself, but the pixel check looks its fill up in a table
        // and throws until an entry is added there.
        foreach (var kind in Enum.GetValues<Kind>())
            Buttons[kind] = UiKit.Button(screen, kind.ToString(), null, kind).Node;

        Card = UiKit.Card(screen);
        UiKit.Label(Card, "Blue locker", Theme.H2, null, UiFontStyle.Bold);
        UiKit.Label(Card, "Behind the bakery, next to the bike stand. Open it when you are close.", Theme.Small, Theme.Muted);
        var tags = UiKit.Row(Card, 18, 96);
        Badge = UiKit.Badge(tags, "L", Theme.AccentSoft, Theme.Accent);
        Chip = UiKit.Chip(tags, "HERE", Theme.GoldSoft, Theme.Gold);
        UiKit.Chip(tags, "PUBLIC", Theme.AccentSoft, Theme.Accent);

        Input = UiKit.Input(screen, "User name", UiContentType.EmailAddress);
        Input.Text = "ada@example.org";
        UiKit.Check(screen, "Others can add items", true);
        // Found by node path, so it depends on the names the toolkit gives the parts of a check
        // row.
        Box = screen.Find("row/box")!;
        UiKit.Stepper(screen, "Size", 7, 0, 20, 5, v => v.ToString("0") + " m");

        List = UiKit.Rect(screen, "list");
        // Kept far shorter than its thirty rows, because the clipping check needs them to run past
        // the bottom edge.
        UiKit.Size(List, 700);
        UiKit.Panel(List, Theme.Surface);
        // The scroll area's own image is a clear drag catcher, so the white panel sits on a parent.
        var rows = UiKit.Scroll(UiKit.Fill(UiKit.Rect(List, "rows")), 0, 24);
        for (int i = 1; i <= 30; i++)
        {
            var row = UiKit.Row(rows, 24, 112);
            // Letters wrap after 26, so row 26 shows Z and row 27 shows A again; rows 3, 6, 9 and
            // so on are gold.
            UiKit.Badge(row, ((char)('A' + (i - 1) % 26)).ToString(), i % 3 == 0 ? Theme.GoldSoft : Theme.AccentSoft, i % 3 == 0 ? Theme.Gold : Theme.Accent, 80);
            UiKit.Size(UiKit.Label(row, $"Thing {i}", Theme.Body, null, UiFontStyle.Normal, UiAlign.MiddleLeft), -1, -1, 1);
            UiKit.Label(row, $"{i * 12} m", Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.MiddleLeft);
            // Dividers go between rows, so the last row has none and thirty rows get 29.
            if (i < 30) UiKit.Divider(rows);
        }
        Rows = rows;
    }

    public Dictionary<Kind, UiNode> Buttons { get; } = [];
    public UiNode Card { get; }
    public UiNode Chip { get; }
    public UiNode Badge { get; }
    public UiInputField Input { get; }
    public UiNode Box { get; }
    public UiNode List { get; }
    /// <summary>
    /// The content that moves when the list is scrolled, while List is the frame that stays in
    /// place.
    /// </summary>
    public UiNode Rows { get; }
}
