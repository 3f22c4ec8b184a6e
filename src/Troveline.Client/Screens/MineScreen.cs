using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The "mine" tab: everything the signed-in user has placed, as cards or as a north-up map around them,
/// and a banner while members' submissions wait for their review. A thing opens its access log. Loaded once, when
/// built; the list/map switch only redraws. On the desktop the map also zooms with the wheel and pans with a drag;
/// "Centre" undoes the pan.</summary>
public sealed class MineScreen : AppScreen
{
    /// <summary>
    /// Shared by the drawing and by Pan, which turns pointer movement into metres with it; the two
    /// must use the same size for the map to keep up with the pointer.
    /// </summary>
    private const float MapSize = 960;

    private UiNode _view = null!;
    private List<MyObject>? _objects;
    private int _pending;
    private bool _map;
    private UiTapTarget _toggle = null!;

    // The desktop's map view: nice-scale steps from the fitting scale (negative = closer) and the pan in metres.
    private int _zoom;
    private double _panEast, _panNorth;
    private UiNode? _mapArea;
    private UiText? _mapNote, _crowded;

    private const string NoteCentred = "North is up; you're in the middle. Tap a dot for its log and directions.";
    private const string NoteMoved = "North is up; you're the \"You\" dot, off the middle. Tap a dot for its log and directions.";
    private const string NoteMovedFar = "North is up; you're past the edge, towards the \"You\" dot. Tap a dot for its log and directions.";
    private const string NoteNoFix = "North is up. Tap a dot for its log and directions.";

    public override string? Tab => "mine";

    /// <summary>The things loaded, or null while loading.</summary>
    public IReadOnlyList<MyObject>? Objects => _objects;

    public bool MapMode => _map;

    /// <summary>The radius in metres of the map drawn last (its outer ring), or 0 before one was drawn.</summary>
    public double MapScaleM { get; private set; }

    protected override void Build()
    {
        Frame("Mine", false);
        _toggle = Ui.Button(HeaderRight, "Map", Toggle, Kind.Secondary, 100);
        Ui.Size(_toggle.Node, 100, 180);
        _view = Ui.Column(Body, 24, 0);
        _view.Name = "view";
        Note("Troveline doesn't record who opened your things, only that someone did, when, and whether it worked.");
        Render();
        Run(Load);
    }

    private async Task Load()
    {
        try
        {
            var objects = await App.Api.Get<List<MyObject>>(Endpoints.MyObjects) ?? [];
            if (!Alive) return;
            int pending = 0;
            if (App.Session.Workspaces.Any(w => w.role == "owner"))
            {
                var queue = await App.Api.Get(Endpoints.ReviewQueue);
                if (!Alive) return;
                pending = queue is System.Text.Json.Nodes.JsonArray a ? a.Count : 0;
            }
            _objects = objects;
            _pending = pending;
        }
        catch (Exception e) when (_objects == null && Alive)
        {
            // Nothing to show yet: say why instead of "Loading..." for good. The toast follows from Guard.
            FailedCard(_view, e, Retry);
            throw;
        }
        Render();
    }

    private void Retry()
    {
        Render();
        Run(Load);
    }

    private void Toggle()
    {
        _map = !_map;
        Ui.SetText(_toggle, _map ? "List" : "Map");
        Render();
    }

    private void Render()
    {
        Ui.Clear(_view);
        _mapArea = null;
        _mapNote = _crowded = null;
        if (_objects == null)
        {
            Ui.Label(_view, "Loading...", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        if (_pending > 0)
        {
            var banner = Ui.Card(_view, Theme.GoldSoft, 14, 36);
            banner.Name = "pending";
            Ui.Label(banner, _pending + (_pending == 1 ? " submission is" : " submissions are") + " waiting for your review",
                40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Label(banner, "Members sent them to your billboards. Nobody else sees them until you approve.",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            Ui.Tappable(banner, () => App.Push(new ReviewScreen()));
        }
        if (_objects.Count == 0)
        {
            var card = Ui.Card(_view, null, 14, 36);
            Ui.Label(card, "You haven't placed anything yet", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Button(card, "Place something", () => App.SwitchTab("place"), Kind.Secondary, 128);
            return;
        }
        if (_map) Map();
        else foreach (var o in _objects) Card(o);
    }

    private void Card(MyObject o)
    {
        bool billboard = o.type == "billboard";
        var card = Ui.Card(_view, Theme.Surface, 8, 36);
        Line(card, o.name, 40, Theme.Ink, bold: true);
        Line(card, (billboard ? "Billboard in " : "Locker in ") + o.workspaceName + ", " + o.itemCount
            + (billboard ? (o.itemCount == 1 ? " block" : " blocks") : (o.itemCount == 1 ? " file" : " files")));
        if (o.locationMode == "hidden") Line(card, "Hidden location: not on the map, only in your memory");
        Line(card, (o.appearance != null ? Look.From(o.appearance, o.type) : Look.DefaultFor(o.type)).Describe(o.type));
        if (o.visibility == "personal") Line(card, "Only you can find it");
        else if (o.visibility == "public") Line(card, "Public: anyone who walks by can find it", color: Theme.Accent);
        if (o.pendingCount > 0)
            Line(card, o.pendingCount + " submission" + (o.pendingCount == 1 ? "" : "s") + " waiting for your review", color: Theme.Gold, bold: true);
        Line(card, o.lastEventAt is { } last ? "Last activity " + GeoText.Ago(last) : "No activity yet");
        if (o.failures7d > 0)
            Line(card, o.failures7d + " failed attempt" + (o.failures7d == 1 ? "" : "s") + " this week", color: Theme.Danger, bold: true);
        var thing = o;
        Ui.Tappable(card, () => App.Push(new LogScreen(thing)));
    }

    private static void Line(UiNode card, string? text, float size = 33, UiColor? color = null, bool bold = false) =>
        Ui.Label(card, text, size, color ?? Theme.Muted, bold ? UiFontStyle.Bold : UiFontStyle.Normal, UiAlign.UpperLeft);

    private void Map()
    {
        var located = _objects!.Where(o => o.lat.HasValue && o.lon.HasValue).ToList();
        bool haveFix = App.Gps.TryGet(out var fix);
        if (!haveFix && located.Count == 0)
        {
            Ui.Label(_view, "Waiting for GPS to draw the map.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        _mapArea = Ui.Column(_view, 0, 0);
        _mapArea.Name = "map-area";
        var listener = _mapArea.Add<UiPointerListener>();
        listener.Dragged += p => Pan(p.Delta);
        listener.Wheeled += Zoom;
        _mapNote = Ui.Label(_view, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        _crowded = Ui.Label(_view, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        DrawMap(located, haveFix ? fix : null);
        int hidden = _objects!.Count - located.Count;
        if (hidden > 0)
            Ui.Label(_view, hidden + " hidden-location object(s) aren't shown, by design.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
    }

    private void DrawMap(List<MyObject> located, Fix? fix)
    {
        double lat, lon;
        if (fix is { } f) (lat, lon) = (f.Lat, f.Lon);
        else (lat, lon) = (located.Average(o => o.lat!.Value), located.Average(o => o.lon!.Value));
        var points = located.Select(o =>
        {
            var thing = o;
            return new MapPlot.Point(o.lat!.Value, o.lon!.Value, o.name ?? "", () => App.Push(new LogScreen(thing)));
        }).ToList();

        double far = points.Count == 0 ? 0 : points.Max(p => GeoText.Distance(lat, lon, p.Lat, p.Lon));
        double scale = Zoomed(MapPlot.ScaleFor(far));
        bool panned = _panEast != 0 || _panNorth != 0;
        double cLat = lat, cLon = lon;
        if (panned) (cLat, cLon) = Moved(lat, lon, _panEast, _panNorth);
        Ui.Clear(_mapArea!);
        MapPlot.Build(_mapArea!, cLat, cLon, fix != null && !panned, points, MapSize, out int unlabelled,
            scaleM: scale, you: fix is { } y && panned ? (y.Lat, y.Lon) : null, recentre: panned ? Recentre : null,
            tiles: App.Tiles, zoomInOn: ZoomInOn, zoomIn: () => Zoom(1), zoomOut: () => Zoom(-1));
        MapScaleM = scale;

        // The note says where the user is on the map as drawn now, not where they were before a drag.
        _mapNote!.Text = fix is not { } me ? NoteNoFix
            : !panned ? NoteCentred
            : GeoText.Distance(cLat, cLon, me.Lat, me.Lon) <= scale ? NoteMoved : NoteMovedFar;
        _crowded!.Node.ActiveSelf = unlabelled > 0;
        _crowded.Text = unlabelled == 1 ? "1 name doesn't fit between the dots; zoom in with the wheel to read it."
            : unlabelled + " names don't fit between the dots; zoom in with the wheel to read them.";
    }

    private void Recentre()
    {
        _panEast = _panNorth = 0;
        Redraw();
    }

    // The inverse of the flat-earth offset the plot draws with.
    private static (double Lat, double Lon) Moved(double lat, double lon, double east, double north)
    {
        double movedLat = lat + north / GeoText.MetresPerDegree;
        // A degree of longitude shrinks with the cosine of the latitude, taken here midway between
        // the old and new latitude. At 60 degrees the cosine is 0.5, so the same metres east need
        // twice the degrees they need at the equator.
        double lonDeg = east / (GeoText.MetresPerDegree * Math.Cos(GeoText.Rad((lat + movedLat) / 2)));
        // Wraps the longitude into -180 to 180: a sum of 181 becomes 721, then 1 after the
        // remainder, then -179.
        return (movedLat, ((lon + lonDeg + 540) % 360) - 180);
    }

    // Moves from the fitting scale by whole steps of the zoom table, staying inside it.
    private double Zoomed(double fitting)
    {
        int at = MapPlot.Steps.ToList().IndexOf(fitting);
        int index = Math.Clamp(at + _zoom, 0, MapPlot.Steps.Count - 1);
        _zoom = index - at;
        return MapPlot.Steps[index];
    }

    // A cluster's badge: centre on its things and come two steps closer, where they stand apart.
    private void ZoomInOn(double lat, double lon)
    {
        if (_objects == null) return;
        double cLat, cLon;
        if (App.Gps.TryGet(out var f)) (cLat, cLon) = (f.Lat, f.Lon);
        else
        {
            var located = _objects.Where(o => o.lat.HasValue && o.lon.HasValue).ToList();
            if (located.Count == 0) return;
            (cLat, cLon) = (located.Average(o => o.lat!.Value), located.Average(o => o.lon!.Value));
        }
        GeoText.Offset(cLat, cLon, lat, lon, out _panEast, out _panNorth);
        _zoom -= 2;
        Redraw();
    }

    /// <summary>A wheel notch away from the user zooms in one step of the scale table, towards the user out.</summary>
    private void Zoom(float notches)
    {
        // Only the sign counts: a wheel event of three notches still moves one step, and zero does
        // nothing.
        int step = notches > 0 ? -1 : notches < 0 ? 1 : 0;
        if (step == 0) return;
        _zoom += step;
        Redraw();
    }

    // A drag moves the map with the pointer: the centre goes the other way, in metres at the current scale.
    private void Pan(System.Numerics.Vector2 delta)
    {
        if (MapScaleM <= 0) return;
        // The scale's radius spans half the map less 70, which is 410 units. At a scale of 820 m a
        // unit is 2 m, so dragging 10 units to the right moves the centre 20 m west.
        double perUnit = MapScaleM / (MapSize / 2 - 70);
        _panEast -= delta.X * perUnit;
        _panNorth -= delta.Y * perUnit;
        Redraw();
    }

    private void Redraw()
    {
        if (_mapArea == null || _objects == null) return;
        var located = _objects.Where(o => o.lat.HasValue && o.lon.HasValue).ToList();
        // Reads the GPS again, so an unpanned map recentres on the current position with each
        // redraw, and a panned one keeps its offset from it.
        DrawMap(located, App.Gps.TryGet(out var fix) ? fix : null);
    }
}
