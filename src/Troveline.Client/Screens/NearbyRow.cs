using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One entry of the Nearby list (a thing, or the line over a group of them), kept across reloads: a reload
/// that brings the same thing back updates its texts in place instead of building the row again.</summary>
internal sealed class NearbyRow
{
    private readonly UiText[] _texts;
    private NearbyObject? _object;

    private NearbyRow(string key, UiNode node, params UiText[] texts)
    {
        Key = key;
        Node = node;
        _texts = texts;
    }

    /// <summary>What must match for the row to be reused: the thing (or group) and the parts its build depends on
    /// (badge, chip); everything else is text and is updated in place.</summary>
    public string Key { get; }
    public UiNode Node { get; }

    /// <summary>The thing the row shows now; null for a group's line.</summary>
    public NearbyObject? Shown => _object;

    public static string KeyOf(NearbyObject o) => $"{o.id}|{o.type}|{o.engageable}|{o.visibility}";

    public static string GroupKeyOf(NearbyObject nearest) => "group|" + nearest.id;

    /// <summary>The line over a group of things at one spot.</summary>
    public static NearbyRow Group(UiNode list, NearbyObject nearest, int count, string key)
    {
        var label = Ui.Label(list, null, Theme.Tiny, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
        var row = new NearbyRow(key, label.Node, label);
        row.ShowGroup(nearest, count);
        return row;
    }

    public void ShowGroup(NearbyObject nearest, int count) =>
        _texts[0].Text = count + " together, " + GeoText.Dist(nearest.distanceM) + " " + GeoText.Compass(nearest.bearingDeg);

    /// <summary>A thing's row: badge, name, description, distance and chip; a tap opens the thing it shows now.</summary>
    public static NearbyRow Thing(UiNode list, NearbyObject o, string key, Func<NearbyObject, string> describe, Action<NearbyObject> open)
    {
        var node = Ui.ListRow(list, "object", 32, 28);

        var letter = o.type == "billboard" ? "B" : "L";
        if (o.engageable) Ui.Badge(node, letter, Theme.Accent, UiColor.White, 96);
        else Ui.Badge(node, letter, Theme.AccentSoft, Theme.Accent, 96);

        var column = Ui.Column(node, 6, 0);
        Ui.Size(column, -1, -1, 1);
        var name = Ui.Label(column, null, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        var info = Ui.Label(column, null, 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        var where = Ui.Label(column, null, 33, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);

        if (o.engageable) Ui.Chip(node, "HERE", Theme.GoldSoft, Theme.Gold);
        else if (o.visibility == "public") Ui.Chip(node, "PUBLIC", Theme.AccentSoft, Theme.Accent);

        var row = new NearbyRow(key, node, name, info, where);
        Ui.Tappable(node, () => open(row._object!));
        row.ShowThing(o, describe);
        return row;
    }

    public void ShowThing(NearbyObject o, Func<NearbyObject, string> describe)
    {
        _object = o;
        _texts[0].Text = o.name ?? "";
        _texts[1].Text = describe(o);
        _texts[2].Text = GeoText.Dist(o.distanceM) + " " + GeoText.Compass(o.bearingDeg);
    }
}
