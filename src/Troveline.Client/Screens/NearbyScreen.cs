using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The home screen: the lockers and billboards the service reports around the current fix, grouped by
/// spot and nearest first, reloaded every 8 s while shown. Without a fresh fix it explains what is missing.
/// On a desktop the rows must not move under the pointer: while it (or the keyboard's focus) rests on the list, a
/// reload updates the rows in place and the new order waits until the pointer leaves the list or has rested on
/// another row for 2 s; and things whose distances differ by less than their placement accuracy keep the order
/// they are shown in, so a fix that jitters does not swap them.</summary>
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
    // Thing ids in the order last shown, for the order to settle against.
    private readonly Dictionary<string, int> _shownRank = [];
    // A new order waits while the pointer or the focus rests on the list: the row it rested on when the order was held,
    // the row it rests on now and since when (unscaled app time).
    private bool _orderHeld;
    private UiNode? _heldOn, _restingOn;
    private double _restingSince;

    /// <summary>How long the pointer must rest on another row before a held order is applied.</summary>
    public const double ResortRestSeconds = 2;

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
        if (_orderHeld) ReleaseOrderWhenFree(now);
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
    public override double NextTickAt(double now)
    {
        double next = _loading ? double.PositiveInfinity : _nextRefresh;
        // A held order is looked at again when the pointer's rest elsewhere would have lasted long enough; moving it
        // wakes the frame by itself.
        return _orderHeld ? Math.Min(next, _restingSince + ResortRestSeconds) : next;
    }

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

    // Per frame while a new order waits: applied once nothing rests on the list, or once the pointer has rested on
    // another row than the one it held for 2 s.
    private void ReleaseOrderWhenFree(double now)
    {
        var on = RowUnderPointerOrFocus();
        if (on != _restingOn)
        {
            _restingOn = on;
            _restingSince = now;
        }
        if (on == null || (on != _heldOn && now - _restingSince >= ResortRestSeconds)) Render(hold: false);
    }

    // The list's child (a row or a group line) under the mouse or holding the keyboard's focus, or null.
    private UiNode? RowUnderPointerOrFocus()
    {
        var canvas = App.Canvas;
        return ChildOfList(canvas.KeyboardButton?.Node) ?? (canvas.MousePosition is { X: >= 0 } p ? ChildOfList(canvas.HitTest(p)) : null);
    }

    private UiNode? ChildOfList(UiNode? n)
    {
        for (; n != null; n = n.Parent)
            if (n.Parent == _list) return n.Destroyed ? null : n;
        return null;
    }

    // A reload that brings back mostly the same things touches only what changed: rows are kept by key, their
    // texts updated in place, new ones built and gone ones removed. With hold, rows keep their places while the pointer
    // or focus rests on the list (new ones go at the end) and the new order waits.
    private void Render() => Render(hold: true);

    private void Render(bool hold)
    {
        _orderHeld = false;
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
        {
            if (hold && RowUnderPointerOrFocus() is { } on)
            {
                _orderHeld = true;
                _heldOn = _restingOn = on;
                _restingSince = App.Engine.Clock.Now;
                return;
            }
            foreach (var row in order) row.Node.SetAsLastSibling();
        }
        _shownRank.Clear();
        int rank = 0;
        foreach (var o in order.Select(r => r.Shown).OfType<NearbyObject>())
            if (o.id != null) _shownRank.TryAdd(o.id, rank++);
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
    /// first; both sorts stable, so ties keep the service's order, and settled against the order shown (see
    /// <see cref="Settle{T}"/>).</summary>
    private List<List<NearbyObject>> Groups(IReadOnlyList<NearbyObject> objects)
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
        var members = groups.Select(g => Settle(g.OrderBy(o => o.distanceM).ToList(), o => o.distanceM, Band, Rank)).ToList();
        return Settle(members.OrderBy(g => g[0].distanceM).ToList(), g => g[0].distanceM, g => Band(g[0]), g => g.Min(Rank));
    }

    private static double Band(NearbyObject o) => o.accuracyM is { } a && a > 0 ? a : 0;

    private int Rank(NearbyObject o) => o.id != null && _shownRank.TryGetValue(o.id, out var r) ? r : int.MaxValue;

    /// <summary>The items (sorted by distance) in the order they were shown, each moved up only past those that are
    /// farther by at least the larger of the two accuracies: a swap needs a real difference, not jitter. Items not
    /// shown before keep their place by distance.</summary>
    private static List<T> Settle<T>(List<T> byDistance, Func<T, double> distance, Func<T, double> band, Func<T, int> rank)
    {
        if (byDistance.Count < 2) return byDistance;
        var shown = byDistance.Where(x => rank(x) != int.MaxValue).OrderBy(rank).ToList();
        if (shown.Count < 2) return byDistance;
        // The shown ones settle among themselves; then new ones are placed by distance among them.
        for (int i = 1; i < shown.Count; i++)
        {
            var x = shown[i];
            int j = i;
            while (j > 0 && distance(shown[j - 1]) - distance(x) >= Math.Max(band(shown[j - 1]), band(x)))
            {
                shown[j] = shown[j - 1];
                j--;
            }
            shown[j] = x;
        }
        foreach (var x in byDistance.Where(x => rank(x) == int.MaxValue))
        {
            int at = shown.FindIndex(y => distance(y) > distance(x));
            shown.Insert(at < 0 ? shown.Count : at, x);
        }
        return shown;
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
