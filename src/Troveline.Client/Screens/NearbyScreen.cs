using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The home screen: the lockers and billboards the service reports around the current fix, grouped by
/// spot and nearest first, reloaded every 8 s while shown. Without a fresh fix it explains what is missing.</summary>
public sealed class NearbyScreen : AppScreen
{
    private UiText _gps = null!;
    private UiNode _list = null!;
    private double _nextRefresh;
    private bool _loading;
    private List<NearbyObject>? _objects;
    // The rows on screen by key, reused by the next reload; empty while the list shows a card.
    private readonly Dictionary<string, NearbyRow> _rows = [];
    // Which card the list shows instead of rows, if any.
    private string? _card;

    public override string? Tab => "nearby";

    protected override void Build()
    {
        Frame("Nearby", false);
        var find = Ui.Button(HeaderRight, "Find it", FindIt, Kind.Secondary, 100);
        Ui.Size(find.Node, 100, 190);
        var chip = Ui.Chip(HeaderRight, "GPS", Theme.AccentSoft, Theme.Accent);
        _gps = chip.GetInChildren<UiText>()!;
        _list = Ui.Column(Body, 24, 0);
        Note("Shows lockers and billboards within 150 m (hidden-location ones only within about 50 m). Walk up to one to open it.");
    }

    public override void OnShow() => _nextRefresh = 0;

    /// <summary>Per frame: the GPS chip, then at most one load every 8 s (a check every second without a fix).</summary>
    public override void Tick()
    {
        _gps.Text = App.Gps.Status;
        double now = App.Engine.Clock.Now;
        if (_loading || now < _nextRefresh) return;
        if (App.Gps.TryGet(out var fix))
        {
            _nextRefresh = now + Config.NearbyRefreshSeconds;
            Run(() => Load(fix));
            return;
        }
        _nextRefresh = now + 1;
        if (_objects == null) ShowStatus();
    }

    // At rest until the next load (or the next check for a fix); a load's reply wakes the frame by itself.
    public override double NextTickAt(double now) => _loading ? double.PositiveInfinity : _nextRefresh;

    private async Task Load(Fix fix)
    {
        _loading = true;
        try
        {
            var reply = await App.Api.Get<NearbyResponse>(Endpoints.Nearby(App.FixQuery(fix)));
            if (!Alive) return;
            _objects = reply?.objects ?? [];
            App.Alerts.Offer(_objects, fix, App.Engine.Clock.Now);
            Render();
        }
        catch (Exception e) when (IsOffline(e) && _objects == null && Alive)
        {
            // Nothing to show yet: say why instead of a blank list. The toast follows from Guard.
            ShowCard("offline", () => OfflineCard(_list, () => _nextRefresh = 0));
            throw;
        }
        finally
        {
            _loading = false;
        }
    }

    // Checked every second; the card is rebuilt only when the cause changes, so a press on its button is never
    // lost to a rebuild between finger down and up.
    private void ShowStatus()
    {
        var gps = App.Gps;
        var status = gps.PermissionDenied ? "permission" : gps.LocationOff ? "off" : "searching";
        ShowCard(status, () =>
        {
            if (gps.PermissionDenied)
                Card("Location permission is off", "Troveline only works where you are. Allow location for Troveline, then come back.",
                    "Ask again", gps.AskAgain);
            else if (!gps.LocationOff)
                Card("Finding your position...", "This is quickest outdoors, away from tall buildings.", null, null);
            else
                Card("Location is turned off", null, "Open location settings", gps.OpenSettings);
        });
    }

    // A reload that brings back mostly the same things touches only what changed: rows are kept by key, their
    // texts updated in place, new ones built and gone ones removed.
    private void Render()
    {
        var objects = _objects ?? [];
        if (App.Session.Workspaces.Count == 0)
        {
            ShowCard("workspace", () => Card("You're not in a workspace yet", "Lockers and billboards belong to a workspace: a group of people who share them.",
                "Create or join a workspace", () => App.SwitchTab("spaces")));
            return;
        }
        if (objects.Count == 0)
        {
            ShowCard("empty", () => Card("Nothing here yet", "Nothing within 150 m. Leave something from the Place tab.",
                "Place something here", () => App.SwitchTab("place")));
            return;
        }
        if (_card != null) ClearList();

        var order = new List<NearbyRow>();
        var stale = new Dictionary<string, NearbyRow>(_rows);
        _rows.Clear();
        foreach (var group in Groups(objects))
        {
            var nearest = group[0];
            if (group.Count >= 2)
            {
                var key = Unique(NearbyRow.GroupKeyOf(nearest));
                var label = Reuse(stale, key) ?? NearbyRow.Group(_list, nearest, group.Count, key);
                label.ShowGroup(nearest, group.Count);
                Keep(label, order);
            }
            foreach (var o in group)
            {
                var key = Unique(NearbyRow.KeyOf(o));
                var row = Reuse(stale, key) ?? NearbyRow.Thing(_list, o, key, Describe, Open);
                row.ShowThing(o, Describe);
                Keep(row, order);
            }
        }
        foreach (var gone in stale.Values) gone.Node.Destroy();
        if (!InOrder(order))
            foreach (var row in order) row.Node.SetAsLastSibling();
    }

    // The same thing twice in one answer still gets a row of its own.
    private string Unique(string key)
    {
        var unique = key;
        for (int n = 2; _rows.ContainsKey(unique); n++) unique = key + "#" + n;
        return unique;
    }

    private static NearbyRow? Reuse(Dictionary<string, NearbyRow> stale, string key) =>
        stale.Remove(key, out var row) ? row : null;

    private void Keep(NearbyRow row, List<NearbyRow> order)
    {
        _rows[row.Key] = row;
        order.Add(row);
    }

    // Whether the kept rows already stand in this order among the list's live children.
    private bool InOrder(List<NearbyRow> order)
    {
        int i = 0;
        foreach (var child in _list.Children)
        {
            if (child.Destroyed) continue;
            if (i >= order.Count || child != order[i].Node) return false;
            i++;
        }
        return i == order.Count;
    }

    private void ShowCard(string which, Action build)
    {
        if (_card == which) return;
        ClearList();
        _card = which;
        build();
    }

    private void ClearList()
    {
        Ui.Clear(_list);
        _rows.Clear();
        _card = null;
    }

    /// <summary>Things grouped by the service's cluster number: groups by their nearest member, members nearest
    /// first; both sorts stable, so ties keep the service's order.</summary>
    private static List<List<NearbyObject>> Groups(IReadOnlyList<NearbyObject> objects)
    {
        var groups = new List<List<NearbyObject>>();
        var byCluster = new Dictionary<int, List<NearbyObject>>();
        foreach (var o in objects)
        {
            if (!byCluster.TryGetValue(o.cluster, out var g))
            {
                g = [];
                byCluster[o.cluster] = g;
                groups.Add(g);
            }
            g.Add(o);
        }
        // OrderBy is stable; List.Sort is not.
        return groups
            .Select(g => g.OrderBy(o => o.distanceM).ToList())
            .OrderBy(g => g[0].distanceM)
            .ToList();
    }

    private void Card(string title, string? text, string? button, Action? onClick)
    {
        var card = Ui.Card(_list, null, 14, 36);
        Ui.Label(card, title, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        if (text != null) Ui.Label(card, text, 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        if (button != null) Ui.Button(card, button, onClick, Kind.Secondary, 128);
    }

    /// <summary>The row's second line: kind, whose it is, and who can find it.</summary>
    private static string Describe(NearbyObject o) =>
        (o.type == "billboard" ? "Billboard, " : "Locker, ")
        + (o.member ? "" : "from ")
        + o.workspaceName
        + (o.mine ? " - yours" : "")
        + (o.hidden ? " - hidden location" : "")
        + LockerScreen.VisibilityText(o.visibility, o.mine);

    private void Open(NearbyObject o)
    {
        if (For(o) is { } screen) App.Push(screen);
    }

    /// <summary>The camera view with the things listed now, the nearest selected.</summary>
    private void FindIt() => App.Push(new ArScreen(_objects));
}
