/*
 * Shows how much of a workspace's storage is used and lists the objects placed in it, each row
 * leading to a screen where the object can be removed. Build lays out two empty columns, one for
 * storage and one for the objects; OnShow then starts Load, which fills both. Load asks for the
 * usage and then the objects, and redraws only when it has both. Row draws one object, and
 * StorageBar draws the gauge from the used and allowed bytes.
 */
using System.Numerics;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>"Manage everything": a workspace owner's view of its storage and of every locker and billboard in it,
/// reloaded each time it comes to the top.</summary>
public sealed class ModerationScreen : AppScreen
{
    private readonly WorkspaceDto _w;
    private UiNode _storage = null!;
    private UiNode _list = null!;
    /// <summary>
    /// Set by the first load that succeeds and not cleared again; from then on a failed reload
    /// keeps the last content on screen instead of adding a failure card.
    /// </summary>
    private bool _loaded;

    public ModerationScreen(WorkspaceDto w) => _w = w ?? throw new ArgumentNullException(nameof(w));

    protected override void Build()
    {
        Frame("Manage everything", true);
        Note(_w.name ?? "");
        _storage = Ui.Column(Body, 24, 0);
        Heading("LOCKERS AND BILLBOARDS");
        _list = Ui.Column(Body, 24, 0);
        Note("As owner you can remove anything here, including members' lockers, without their codes. You can't open them.");
    }

    /// <summary>
    /// Loading starts here and not in Build, so coming back from a ModerationObjectScreen fetches
    /// again and picks up what was removed there.
    /// </summary>
    public override void OnShow() => Run(Load);

    /// <summary>
    /// Both replies are in hand before either column is cleared, so a failure of the second request
    /// can't leave new totals above old rows. Null replies become a default UsageDto and an empty
    /// list.
    /// </summary>
    private async Task Load()
    {
        var id = _w.id ?? "";
        UsageDto usage;
        List<ModObject> objects;
        try
        {
            // The objects are asked for only once the usage answered.
            usage = await App.Api.Get<UsageDto>(Endpoints.Usage(id)) ?? new UsageDto();
            objects = await App.Api.Get<List<ModObject>>(Endpoints.WorkspaceObjects(id)) ?? [];
        }
        catch (Exception e) when (!_loaded && Alive)
        {
            // Nothing to show yet: say why. The toast follows from Guard.
            FailedCard(_list, e, () => Run(Load));
            throw;
        }
        // The owner may have left during the requests; the columns are touched only while the
        // screen lives.
        if (!Alive) return;
        _loaded = true;

        Ui.Clear(_storage);
        var card = Ui.Card(_storage, null, 14, 36);
        Ui.Label(card, "Storage: " + GeoText.Bytes(usage.usedBytes) + " of " + GeoText.Bytes(usage.quotaBytes) + " used",
            40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        StorageBar(card, usage.usedBytes, usage.quotaBytes);
        Ui.Label(card, usage.fileCount + (usage.fileCount == 1 ? " file" : " files")
            + (usage.pendingBytes >= 1 ? ", " + GeoText.Bytes(usage.pendingBytes) + " waiting for review" : ""),
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        if (usage.quarantinedBytes >= 1)
            Ui.Label(card, GeoText.Bytes(usage.quarantinedBytes) + " removed recently; deleted for good within " + usage.retentionDays
                + " days (it no longer counts).", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);

        Ui.Clear(_list);
        if (objects.Count == 0)
        {
            Ui.Label(_list, "Nothing placed in this workspace yet.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            return;
        }
        foreach (var o in objects) Row(o);
    }

    private void Row(ModObject o)
    {
        var row = Ui.ListRow(_list, "object", 32, 26);

        bool billboard = o.type == "billboard";
        Ui.Badge(row, billboard ? "B" : "L", Theme.AccentSoft, Theme.Accent, 88);
        var column = Ui.Column(row, 4, 0);
        Ui.Size(column, -1, -1, 1);
        Ui.Label(column, o.name, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        // Only "personal" and "public" are named; another visibility, null included, adds nothing
        // to the line.
        Ui.Label(column, (billboard ? "Billboard" : "Locker") + " by " + o.creator + ", " + GeoText.Ago(o.createdAt)
            + (o.hidden ? ", hidden location" : "")
            + o.visibility switch { "personal" => ", personal", "public" => ", public", _ => "" },
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Label(column, o.itemCount + (o.itemCount == 1 ? " item, " : " items, ") + GeoText.Bytes(o.sizeBytes)
            + (o.pendingCount > 0 ? ", " + o.pendingCount + " waiting for review" : ""),
            33, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Tappable(row, () => App.Push(new ModerationObjectScreen(_w, o)));
    }

    /// <summary>The storage gauge: a 24-unit pill in Line filled to used / quota (clamped to 0..1; 0 without a
    /// quota), never less than a 2 % sliver; Accent up to 80 %, Gold up to 95 %, Danger above.</summary>
    public static void StorageBar(UiNode parent, long used, long quota)
    {
        // For example, 850 used of 1000 gives 0.85, a Gold bar over 85 % of the width; 1200 of
        // 1000 is clamped to 1 and fills the bar in Danger.
        float fraction = Fraction(used, quota);
        var bar = Ui.Rect(parent, "bar");
        Ui.Panel(bar, Theme.Line, Ui.Round, 4);
        Ui.Size(bar, 24);
        var fill = Ui.Rect(bar, "fill");
        fill.AnchorMin = Vector2.Zero;
        // The fill's width is its right anchor, a share of the bar's width, so no pixel size is
        // needed. The minimum applies to the width alone: 5 of 1000 is drawn as 0.02, while the
        // colour below is still chosen from 0.005.
        fill.AnchorMax = new Vector2(Math.Max(fraction, 0.02f), 1);
        fill.OffsetMin = Vector2.Zero;
        fill.OffsetMax = Vector2.Zero;
        Ui.Panel(fill, fraction > 0.95f ? Theme.Danger : fraction > 0.8f ? Theme.Gold : Theme.Accent, Ui.Round, 4);
    }

    /// <summary>used / quota in single precision, clamped to 0..1; 0 when there is no quota.</summary>
    private static float Fraction(long used, long quota) => quota > 0 ? Math.Clamp((float)used / quota, 0f, 1f) : 0f;
}
