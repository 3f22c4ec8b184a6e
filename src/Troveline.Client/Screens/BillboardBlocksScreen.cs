using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The blocks of a billboard, to take them down one by one: every block for the workspace's owner, only
/// one's own for anyone else. The list is the billboard's current view; nothing is fetched here.</summary>
public sealed class BillboardBlocksScreen : AppScreen
{
    private readonly BillboardScreen _board;
    private readonly List<ItemDto> _items;
    private readonly bool _owner;
    private UiNode _list = null!;

    public BillboardBlocksScreen(BillboardScreen board, IEnumerable<ItemDto> items, bool owner)
    {
        _board = board;
        _owner = owner;
        _items = items.Where(i => owner || i.mine).ToList();
    }

    /// <summary>What a block or file of this kind is called: "Photo", "Video", "Sound", "Text", else "Note".</summary>
    public static string KindName(string? kind) => kind switch
    {
        "image" => "Photo",
        "video" => "Video",
        "audio" => "Sound",
        "html" => "Text",
        _ => "Note",
    };

    /// <summary>The badge letter of a block kind: "P"hoto, "V"ideo, "S"ound, "T"ext for anything else.</summary>
    public static string Letter(string? kind) => kind switch
    {
        "image" => "P",
        "video" => "V",
        "audio" => "S",
        _ => "T",
    };

    protected override void Build()
    {
        Frame(_owner ? "Blocks" : "Your blocks", back: true);
        Note(_owner
            ? "Everything on this billboard, oldest first. Tap one to take it down."
            : "What you added to this billboard. Tap one to take it down.");
        _list = Ui.Column(Body, 24, 0);
        Render();
    }

    private void Render()
    {
        Ui.Clear(_list);
        if (_items.Count == 0)
        {
            Ui.Label(_list, "Nothing here.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        foreach (var item in _items)
        {
            var row = Ui.ListRow(_list, "block", 32, 26);
            Ui.Badge(row, Letter(item.kind), Theme.GoldSoft, Theme.Gold, 88);
            var column = Ui.Column(row, 4, 0);
            Ui.Size(column, -1, -1, 1);
            Ui.Label(column, item.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            var by = item.mine ? " - by you" : string.IsNullOrEmpty(item.author) ? "" : " - by " + item.author;
            Ui.Label(column, KindName(item.kind) + ", " + GeoText.Bytes(item.sizeBytes) + ", " + GeoText.Ago(item.createdAt) + by,
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            var it = item;
            Ui.Tappable(row, () => ConfirmRemove(it));
        }
    }

    private void ConfirmRemove(ItemDto it) => App.ShowModal("Take this down?",
        card => Ui.Label(card, "\"" + it.name + "\" leaves the billboard at once and is deleted for good after 30 days.",
            40, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
        new App.ModalButton("Take it down", Kind.Danger, () => Run(async () =>
        {
            await App.Api.Delete(Endpoints.Item(it.id ?? ""));
            _items.Remove(it);
            App.Toast("Taken down.");
            if (Alive) Render();
            if (_board.Alive) _board.Refresh();
        })),
        new App.ModalButton("Keep it", Kind.Quiet, null));
}
