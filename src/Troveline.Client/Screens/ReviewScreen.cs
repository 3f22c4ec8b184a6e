using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>"Review": every submission waiting for the signed-in user's decision, across all their billboards,
/// grouped by billboard. Fetched again each time it comes to the top, so a decision shows on return.</summary>
public sealed class ReviewScreen : AppScreen
{
    private UiNode _list = null!;
    private List<QueueItem> _queue = [];
    private bool _loaded;

    protected override void Build()
    {
        Frame("Review", true);
        _list = Ui.Column(Body, 24, 0);
        _list.Name = "queue";
        Note("Submissions stay invisible until you approve them. Only you see who sent what; the access log never says.");
    }

    public override void OnShow() => Run(Load);

    private async Task Load()
    {
        List<QueueItem>? queue;
        try
        {
            queue = await App.Api.Get<List<QueueItem>>(Endpoints.ReviewQueue);
        }
        catch (Exception e) when (!_loaded && Alive)
        {
            // Nothing to show yet: say why. The toast follows from Guard.
            FailedCard(_list, e, () => Run(Load));
            throw;
        }
        if (!Alive) return;
        _loaded = true;
        _queue = queue ?? [];
        Render();
    }

    private void Render()
    {
        Ui.Clear(_list);
        if (_queue.Count == 0)
        {
            var card = Ui.Card(_list, null, 14, 36);
            Ui.Label(card, "Nothing waiting for review", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Label(card, "When members submit to your billboards, it shows up here.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        // GroupBy keeps the groups in order of first appearance and the items in queue order.
        foreach (var group in _queue.GroupBy(q => q.objectId))
        {
            var first = group.First();
            Ui.Label(_list, first.objectName + " - " + first.workspaceName, 33, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
            foreach (var q in group) Row(q);
        }
    }

    private void Row(QueueItem q)
    {
        var row = Ui.ListRow(_list, "submission", 32, 26);
        Ui.Badge(row, BillboardBlocksScreen.Letter(q.kind), Theme.GoldSoft, Theme.Gold, 88);
        var column = Ui.Column(row, 4, 0);
        Ui.Size(column, -1, -1, 1);
        Ui.Label(column, q.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(column, From(q), 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Tappable(row, () => App.Push(new ReviewItemScreen(q)));
    }

    /// <summary>"Photo from Ann, 5 min ago": the kind, the sender (or "a former member") and the age.</summary>
    internal static string From(QueueItem q) =>
        BillboardBlocksScreen.KindName(q.kind) + " from " + (q.author ?? "a former member") + ", " + GeoText.Ago(q.submittedAt);
}
