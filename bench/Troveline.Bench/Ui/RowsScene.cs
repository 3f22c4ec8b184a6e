using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using UiKit = Troveline.Client.Ui.Ui;

namespace Troveline.Bench.Ui;

/// <summary>What the UI benchmark draws: nothing at all, or a full-screen scroll view of list rows (a badge, three
/// labels and a chip each, as on Nearby), built with the app's toolkit.</summary>
internal sealed class RowsScene
{
    public const int RowCount = 200;

    private readonly List<UiText> _distances = [];
    private readonly UiSizeHints? _firstRow;
    private readonly UiScrollView? _scroll;
    private int _frame;

    public RowsScene(UiLayer layer, bool empty, int rows = RowCount)
    {
        UiKit.Init();
        if (empty) return;
        var background = UiKit.Fill(UiKit.Rect(layer.Root, "background")).Add<UiImage>();
        background.Color = Theme.Bg;
        var area = UiKit.Fill(UiKit.Rect(layer.Root, "list"));
        var content = UiKit.Scroll(area, 16, Theme.Pad);
        for (int i = 0; i < rows; i++)
        {
            var card = UiKit.Card(content, null, 6, 24);
            var row = UiKit.Row(card, 24, 96);
            UiKit.Badge(row, ((char)('A' + i % 26)).ToString(), Theme.AccentSoft, Theme.Accent);
            var text = UiKit.Column(row, 4);
            UiKit.Size(text, -1, -1, 1);
            UiKit.Label(text, $"Locker {i + 1}", Theme.Body, null, UiFontStyle.Bold);
            _distances.Add(UiKit.Label(text, $"{(i * 37) % 900 + 5} m north-east", Theme.Small, Theme.Muted));
            UiKit.Label(text, "Workspace " + (i % 7 + 1), Theme.Tiny, Theme.Muted);
            UiKit.Chip(row, i % 4 == 0 ? "HERE" : "PUBLIC", i % 4 == 0 ? Theme.GoldSoft : Theme.AccentSoft, i % 4 == 0 ? Theme.Gold : Theme.Accent);
            if (i == 0) _firstRow = UiKit.Size(row, 96);
        }
        _scroll = area.Get<UiScrollView>();
    }

    /// <summary>Changes the first row's height by a unit, so the next frame lays out the whole tree again.</summary>
    public void Relayout() => _firstRow!.PreferredHeight = 96 + (++_frame & 1);

    /// <summary>A reload that brings back the same rows but for a few whose distance changed, updated in place as
    /// the Nearby list does: <paramref name="changed"/> labels get a new text.</summary>
    public void Reload(int changed)
    {
        _frame++;
        for (int i = 0; i < changed; i++)
        {
            var label = _distances[(_frame * changed + i) % _distances.Count];
            label.Text = $"{(_frame + i) % 900 + 5} m north-east";
        }
    }

    /// <summary>Scrolls by one wheel notch, alternating direction: only rectangles move.</summary>
    public void Scroll()
    {
        var content = _scroll!.Content!;
        content.AnchoredPosition = content.AnchoredPosition with { Y = 2000 + 40 * (++_frame & 1) };
    }
}
