/*
 * Shows one placed thing and pages through its access log. Build draws the summary card once,
 * creates the events column and the hidden "Show older" button, then starts Load. Load fetches a
 * page older than the _before cursor, appends it through Row, and moves the cursor to the last id
 * received. Row colours an event by outcome and takes its sentence from Describe, which is static
 * and needs no screen. _shown separates a failed first load, which gets a card with a retry, from
 * a later failure, which leaves the loaded rows standing.
 */
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One of the user's own things: a summary card (workspace, age, contents, where it is, directions) and
/// its access log, what happened and when but never by whom, newest first, 50 events a page; "Show older" appends
/// the next page.</summary>
public sealed class LogScreen : AppScreen
{
    /// <summary>
    /// Must equal the number of events the service returns for a full page: the request doesn't
    /// send it, and Load compares against it to decide whether older events may exist.
    /// </summary>
    private const int PageSize = 50;

    private readonly MyObject _o;
    private UiNode _events = null!;
    private UiTapTarget _more = null!;
    /// <summary>
    /// Id of the oldest event loaded, sent as the cursor for the next page. Null asks for the
    /// newest page, and stays null while no event has arrived.
    /// </summary>
    private long? _before;
    private bool _loading;
    // Whether a page arrived: until then the events column may hold the failure card.
    private bool _shown;

    public LogScreen(MyObject o) => _o = o ?? throw new ArgumentNullException(nameof(o));

    protected override void Build()
    {
        Frame(_o.name ?? "", true);
        // Any type other than "billboard" is worded as a locker with files.
        bool billboard = _o.type == "billboard";
        var card = Ui.Card(Body, null, 14, 36);
        Ui.Label(card, (billboard ? "Billboard in " : "Locker in ") + _o.workspaceName, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        var noun = billboard ? (_o.itemCount == 1 ? " block" : " blocks") : (_o.itemCount == 1 ? " file" : " files");
        Ui.Label(card, "Placed " + GeoText.When(_o.createdAt) + ", " + _o.itemCount + noun, 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        if (_o.locationMode == "hidden")
            Ui.Label(card, "Hidden location: Troveline keeps no position for it, so there are no directions. You'll find it where you left it.",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        if (billboard && _o.pendingCount > 0)
            Ui.Button(card, "Review submissions (" + _o.pendingCount + ")", () => App.Push(new ReviewScreen()), Kind.Primary, 128);
        // Both coordinates must be present; otherwise the distance and the button are left out
        // together.
        if (_o.lat is { } lat && _o.lon is { } lon)
        {
            // Distance and bearing are computed once, from the fix at build time, and don't follow
            // the user afterwards. Without a fix only this label is missing; Directions needs just
            // the thing's own position.
            if (App.Gps.TryGet(out var fix))
            {
                double d = GeoText.Distance(fix.Lat, fix.Lon, lat, lon), b = GeoText.Bearing(fix.Lat, fix.Lon, lat, lon);
                Ui.Label(card, GeoText.Dist(d) + " " + GeoText.Compass(b) + " of you", 33, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
            }
            Ui.Button(card, "Directions", () => App.OpenDirections(lat, lon, _o.name), Kind.Secondary, 128);
        }
        Heading("ACCESS LOG");
        _events = Ui.Column(Body, 12, 0);
        _events.Name = "events";
        _more = Ui.Button(Body, "Show older", () => Run(Load), Kind.Quiet, 128);
        // Stays hidden until Load has seen a full page, so it can't be pressed before there is a
        // cursor to continue from.
        _more.Node.ActiveSelf = false;
        Note("The log records what happened and when, never who.");
        Run(Load);
    }

    // One page at a time: a second press of "Show older" while one is on its way would add the same rows twice.
    private async Task Load()
    {
        // Set before the await and cleared in the finally block, so a failed request doesn't block
        // a retry.
        if (_loading) return;
        _loading = true;
        LogResponse? page;
        try
        {
            page = await App.Api.Get<LogResponse>(Endpoints.ObjectLog(_o.id ?? "", _before));
        }
        catch (Exception e) when (!_shown && Alive)
        {
            // The first page never came: say why in the log's place. The toast follows from Guard.
            FailedCard(_events, e, () => Run(Load));
            throw;
        }
        finally
        {
            _loading = false;
        }
        // The user may have left during the request; the nodes below belong to a screen that may
        // be gone.
        if (!Alive) return;
        // Clears a failure card left by an earlier try. It has to run before _shown is set, and
        // only for the first page, or older pages would wipe the rows above them.
        if (!_shown) Ui.Clear(_events);
        _shown = true;
        var list = page?.events ?? [];
        // A null cursor here means this was the first page, so an empty later page adds no
        // message. The check must come before the cursor moves.
        if (_before == null && list.Count == 0)
            Ui.Label(_events, "Nothing has happened here yet.", 40, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        foreach (var e in list) Row(e);
        if (list.Count > 0) _before = list[^1].id;
        // A short page is the last one. With 120 events the pages hold 50, 50 and 20, and the
        // button goes after the third; with exactly 100, a third, empty page hides it.
        _more.Node.ActiveSelf = list.Count == PageSize;
    }

    private void Row(LogEvent e)
    {
        // Any outcome but "success", a missing one included, counts as a failure, the same test
        // Describe makes.
        bool success = e.outcome == "success";
        var row = Ui.ListRow(_events, "event", 0, 0);
        // The stripe runs the row's full height; the text keeps the right-hand gap.
        var stack = row.Get<UiHStack>()!;
        stack.Padding = new UiInsets(0, 0, 32, 0);
        stack.ForceExpandHeight = true;

        var bar = Ui.Rect(row, "bar");
        Ui.Panel(bar, success ? Theme.Ok : Theme.Danger, Ui.Rounded, 2);
        Ui.Size(bar, -1, 14);
        var column = Ui.Column(row, 4, 0);
        // The vertical padding sits on the text column, not on the row, so that the stripe can
        // reach the row's edges.
        column.Get<UiVStack>()!.Padding = new UiInsets(0, 22, 0, 22);
        Ui.Size(column, -1, -1, 1);
        Ui.Label(column, Describe(e), 40, Theme.Ink, success ? UiFontStyle.Normal : UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(column, GeoText.When(e.at) + " (" + GeoText.Ago(e.at) + ")", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
    }

    /// <summary>The event's sentence: what happened, never who did it.</summary>
    public static string Describe(LogEvent e)
    {
        // Names are quoted; a missing or empty one becomes "a file", so the sentences still read.
        string item = string.IsNullOrEmpty(e.itemName) ? "a file" : "\"" + e.itemName + "\"";
        bool failed = e.outcome != "success";
        string reason = Spaced(e.reason ?? "refused");
        string Removed(string by) => (e.itemId != null ? item + " removed" : "Removed") + by;
        // Arms are tried from the top, so the success arm of an action must stand before its
        // reason arms, and those before its catch-all. An unknown action falls to the last arm: a
        // failed "some_action" reads "some action (failed)".
        return e.action switch
        {
            "open_locker" when !failed => "Opened",
            "open_locker" => e.reason switch
            {
                "wrong_code" => "Wrong code entered",
                "too_far" => "Someone tried to open it from too far away",
                "throttled" => "Blocked: too many wrong codes from one person",
                "cooldown" => "Tried while it was resting",
                _ => "Open attempt refused (location not accepted)",
            },
            "throttled" => "Resting for an hour after many wrong codes",
            "view_item" when !failed => "Viewed " + item,
            "view_item" when e.reason == "too_far" => "Tried to view " + item + " from too far away",
            "view_item" => "Tried to view " + item + " without the code",
            "view_billboard" when !failed => e.reason == "raw" ? "Viewed with its own code (after the warning)" : "Viewed",
            "view_billboard" when e.reason == "too_far" => "Someone tried to view it from too far away",
            "view_billboard" => "View refused (location not accepted)",
            "add_item" when !failed => "Added " + item,
            "add_item" => "Tried to add a file (" + reason + ")",
            "submit" when !failed => "Submission received: " + item,
            "submit" when e.reason == "submissions_closed" => "Submission refused (closed to submissions)",
            "submit" => "Submission refused (" + reason + ")",
            "approve" => "Submission approved: " + item,
            "reject" => "Submission rejected: " + item,
            "remove" => e.reason switch
            {
                "by_owner" => Removed(" by the workspace owner"),
                "by_author" => item + " removed by the person who added it",
                "by_operator" => Removed(" by Troveline's operator"),
                _ => e.itemId != null ? item + " removed by you" : "Removed by you",
            },
            _ => Spaced(e.action ?? "") + (failed ? " (failed)" : ""),
        };
    }

    /// <summary>
    /// Turns a service code into words: "too_far" becomes "too far".
    /// </summary>
    private static string Spaced(string s) => s.Replace('_', ' ');
}
