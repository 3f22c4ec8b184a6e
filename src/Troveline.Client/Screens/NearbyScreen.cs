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
    private string? _status;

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

    private async Task Load(Fix fix)
    {
        _loading = true;
        try
        {
            var reply = await App.Api.Get<NearbyResponse>(Endpoints.Nearby(App.FixQuery(fix)));
            if (!Alive) return;
            _objects = reply?.objects ?? [];
            Render();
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
        if (status == _status) return;
        _status = status;
        Ui.Clear(_list);
        if (gps.PermissionDenied)
            Card("Location permission is off", "Troveline only works where you are. Allow location for Troveline, then come back.",
                "Ask again", gps.AskAgain);
        else if (!gps.LocationOff)
            Card("Finding your position...", "This is quickest outdoors, away from tall buildings.", null, null);
        else
            Card("Location is turned off", null, "Open location settings", gps.OpenSettings);
    }

    private void Render()
    {
        _status = null;
        Ui.Clear(_list);
        var objects = _objects ?? [];
        if (App.Session.Workspaces.Count == 0)
        {
            Card("You're not in a workspace yet", "Lockers and billboards belong to a workspace: a group of people who share them.",
                "Create or join a workspace", () => App.SwitchTab("spaces"));
            return;
        }
        if (objects.Count == 0)
        {
            Card("Nothing here yet", "Nothing within 150 m. Leave something from the Place tab.",
                "Place something here", () => App.SwitchTab("place"));
            return;
        }
        foreach (var group in Groups(objects))
        {
            var nearest = group[0];
            if (group.Count >= 2)
                Ui.Label(_list, group.Count + " together, " + GeoText.Dist(nearest.distanceM) + " " + GeoText.Compass(nearest.bearingDeg),
                    Theme.Tiny, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
            foreach (var o in group) Row(o);
        }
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

    private void Row(NearbyObject o)
    {
        var row = Ui.ListRow(_list, "object", 32, 28);

        var letter = o.type == "billboard" ? "B" : "L";
        if (o.engageable) Ui.Badge(row, letter, Theme.Accent, UiColor.White, 96);
        else Ui.Badge(row, letter, Theme.AccentSoft, Theme.Accent, 96);

        var column = Ui.Column(row, 6, 0);
        Ui.Size(column, -1, -1, 1);
        Ui.Label(column, o.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(column, Describe(o), 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Label(column, GeoText.Dist(o.distanceM) + " " + GeoText.Compass(o.bearingDeg), 33, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);

        if (o.engageable) Ui.Chip(row, "HERE", Theme.GoldSoft, Theme.Gold);
        else if (o.visibility == "public") Ui.Chip(row, "PUBLIC", Theme.AccentSoft, Theme.Accent);

        Ui.Tappable(row, () => Open(o));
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

    // The AR finder is not part of the app yet: until it is, this tap has nowhere to go.

    private void FindIt() { }
}
