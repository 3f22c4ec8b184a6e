using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>A billboard: watches the phone's distance to it, asks the service for a view once within 55 m, then shows
/// the page the service built from its blocks. A raw billboard runs its own code only after the visitor read the
/// warning and chose to. Adding blocks and the owner's settings are in the other parts of this class.</summary>
public sealed partial class BillboardScreen : WebScreen
{
    public const double TryWithinM = 55.0;
    private const double RetrySeconds = 6;
    private const double ViewSeconds = 9.5 * 60;

    private BillboardView? _view;
    // Unscaled app time at which the view stops being used.
    private double _expires;
    private UiText _where = null!;
    private UiText _status = null!;
    private bool _loading;
    /// <summary>
    /// True while the "Walk up" message is up, so Tick builds it once and afterwards only rewrites
    /// its distance text.
    /// </summary>
    private bool _far;
    private bool _stopped;
    /// <summary>
    /// Null means the visitor has not chosen, true the raw page, false the page built from blocks.
    /// View leaves it alone, so a refresh does not ask again.
    /// </summary>
    private bool? _rawChoice;
    private double _nextTry;

    public BillboardScreen(NearbyObject o) => Obj = o;

    /// <summary>The billboard as the opener gave it; name, visibility and look changes made here are written back.</summary>
    public NearbyObject Obj { get; }

    /// <summary>
    /// The role in the view wins once there is one; until then the session's role in the workspace
    /// decides.
    /// </summary>
    private bool IsOwner => _view?.role != null ? _view.role == "owner" : App.Session.RoleIn(Obj.workspaceId ?? "") == "owner";

    protected override void Build()
    {
        Layout(Obj.name ?? "");
        var find = Ui.Button(HeaderRight, "Find it", FindIt, Kind.Secondary, 100);
        Ui.Size(find.Node, 100, 190);
        (_where, _status) = StripLines();
        _status.Text = "Billboard in " + Obj.workspaceName + (Obj.mine ? " - yours" : "");
        ShowMessage("Opening the billboard...", "Checking where you are.");
        ClearBar();
        BarButton("Find it (camera)", FindIt, Kind.Secondary);
    }

    /// <summary>
    /// Lets the next eligible frame ask at once instead of sitting out an old wait. A view still
    /// held is kept.
    /// </summary>
    public override void OnShow() => _nextTry = 0;

    protected override string BackToPageLabel => "Back to the billboard";

    // A fresh view: the page's own address carries a viewing token that may have run out meanwhile.
    protected override void BackToPage(Action showAgain) => Run(View);

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Every frame while on top: the where line, expiry of the view, and at most one automatic request every
    /// 6 s while within 55 m with nothing in the way.</summary>
    public override void Tick()
    {
        base.Tick();
        double d = -1;
        if (App.Gps.TryGet(out var fix))
        {
            d = GeoText.Distance(fix.Lat, fix.Lon, Obj.lat, Obj.lon);
            double b = GeoText.Bearing(fix.Lat, fix.Lon, Obj.lat, Obj.lon);
            _where.Text = d < 15 ? "You're here (about " + GeoText.Dist(d) + " away)" : GeoText.Dist(d) + " " + GeoText.Compass(b) + " of you";
        }
        else _where.Text = "Waiting for GPS...";

        if (_view != null)
        {
            if (App.Engine.Clock.Now > _expires)
            {
                _view = null;
                _nextTry = 0;
            }
            if (_view != null) return;
        }
        if (_loading || _stopped || App.OverlayOpen || d < 0) return;
        if (d > TryWithinM)
        {
            if (!_far) ShowFar();
            SetMessageText("You're " + GeoText.Dist(d) + " away. It shows when you're within about 30 m, and opens by itself when you arrive.");
            return;
        }
        double now = App.Engine.Clock.Now;
        if (now < _nextTry) return;
        _nextTry = now + RetrySeconds;
        Run(View);
    }

    /// <summary>Asks for a view again (the blocks screen, after a block was taken down).</summary>
    public void Refresh() => Run(View);

    // The AR finder is not part of the app yet: until it is, this has nowhere to go.
    private void FindIt() => App.Push(new ArScreen([Obj], Obj.id));

    /// <summary>
    /// Leaves the message text empty; both callers fill it with SetMessageText right after.
    /// </summary>
    private void ShowFar()
    {
        _far = true;
        var extra = ShowMessage("Walk up to the billboard", "");
        Ui.Button(extra, "Try anyway", () => Run(View), Kind.Secondary, 128);
        ClearBar();
        BarButton("Find it (camera)", FindIt, Kind.Secondary);
    }

    private async Task View()
    {
        if (!App.Gps.TryGet(out var fix)) return;
        _loading = true;
        try
        {
            BillboardView? view;
            try
            {
                view = Api.Convert<BillboardView>(await App.Api.Post(Endpoints.ViewBillboard(Obj.id ?? ""), App.FixBody(fix)));
            }
            catch (ApiException e)
            {
                if (!Alive) return;
                Refused(e);
                return;
            }
            if (!Alive || view == null) return;
            _view = view;
            _far = false;
            _expires = App.Engine.Clock.Now + ViewSeconds;
            if (!string.IsNullOrEmpty(view.name) && view.name != Obj.name)
            {
                Obj.name = view.name;
                TitleText.Text = view.name;
            }
            Render();
        }
        finally
        {
            _loading = false;
        }
    }

    /// <summary>
    /// Drops any held view first, because Tick makes no requests while one is set. "too_far" is
    /// tested before the status, so it gets its own message whatever status came with it.
    /// </summary>
    private void Refused(ApiException e)
    {
        _view = null;
        // The service judges distance itself and can refuse someone Tick counted as in range.
        // Automatic requests go on, which is what makes "opens by itself" true.
        if (e.Code == "too_far")
        {
            ShowFar();
            SetMessageText(App.Explain(e) + " It opens by itself when you arrive.");
            return;
        }
        if (e.Status == 404)
        {
            // Makes Tick return before its request step, so a billboard that is gone is not asked
            // for every 6 s.
            _stopped = true;
            ShowMessage("This billboard is gone", "It may have been taken down.");
            ClearBar();
            return;
        }
        var extra = ShowMessage("Can't show it right now", App.Explain(e));
        _far = false;
        Ui.Button(extra, "Try again", () =>
        {
            // Clears the wait as well, so if this attempt fails Tick may follow with an automatic
            // one immediately when in range.
            _nextTry = 0;
            Run(View);
        }, Kind.Secondary, 128);
    }

    // A choice made on a view that has since expired (a button of the raw warning, the menu) asks for a new one
    // instead of drawing from nothing.
    private void Render()
    {
        if (_view is not { } v)
        {
            Run(View);
            return;
        }
        string status;
        if (IsOwner)
            status = (v.submissionsOpen ? "Open to member submissions" : "Only you add to it")
                + (v.pendingTotal is > 0 ? " - " + v.pendingTotal + " waiting for your review" : "");
        else if (v.canSubmit)
            status = "You can submit; the owner reviews it first" + (v.myPending > 0 ? " - " + v.myPending + " of yours waiting" : "");
        else
            status = (Obj.member ? "Billboard in " : "Public billboard from ") + Obj.workspaceName;

        string? page = v.pageUrl;
        bool scripts = false;
        bool ask = false;
        if (v.renderMode == "raw" && !string.IsNullOrEmpty(v.rawPageUrl))
        {
            status += " - raw HTML";
            if (_rawChoice == null) ask = true;
            else if (_rawChoice == true) (page, scripts) = (v.rawPageUrl, true);
        }
        _status.Text = status;
        if (ask) AskRaw();
        else
        {
            int n = v.items?.Count ?? 0;
            ShowPage(page ?? "", "Billboards show on the phone", n + " block(s) on this billboard. Open Troveline on an Android phone to see them.", scripts);
        }

        ClearBar();
        if (v.canPublish) BarButton("Add", () => Compose(submit: false), Kind.Primary);
        else if (v.canSubmit) BarButton("Submit", () => Compose(submit: true), Kind.Primary);
        else BarButton("Refresh", () => Run(View), Kind.Secondary);
        BarButton("More", More, Kind.Secondary);
    }

    private void AskRaw()
    {
        var extra = ShowMessage("This billboard runs its own code",
            "Its owner switched it to raw HTML. While you look at it, its code runs on your phone. It can load things from other websites, which then see your phone's internet address, and it can show anything, including fake sign-in pages. Troveline keeps it away from your account and your other data, and never types anything for you. Only go ahead if you trust the owner of "
            + Obj.workspaceName + ".");
        Ui.Button(extra, "Show it anyway", () =>
        {
            _rawChoice = true;
            Render();
        }, Kind.Danger, 128);
        Ui.Button(extra, "Show the safe version", () =>
        {
            _rawChoice = false;
            Render();
        }, Kind.Secondary, 128);
    }

    /// <summary>
    /// Does nothing until a view has arrived. The buttons are built from the view held at this
    /// moment, even if it expires while the menu is open.
    /// </summary>
    private void More()
    {
        var v = _view;
        if (v == null) return;
        bool owner = IsOwner;
        var buttons = new List<App.ModalButton> { new("Refresh", Kind.Secondary, () => Run(View)) };
        // A visitor who is not the owner gets this entry only with at least one block of their
        // own; the owner gets it even for an empty billboard.
        if (owner || (v.items?.Any(i => i.mine) ?? false))
            buttons.Add(new(owner ? "Blocks on this billboard" : "Your blocks", Kind.Secondary,
                () => App.Push(new BillboardBlocksScreen(this, v.items ?? [], owner))));
        // Offered only after a choice was made, since before that the warning itself is on screen.
        if (v.renderMode == "raw" && _rawChoice != null)
            buttons.Add(new(_rawChoice == true ? "Show the safe version" : "Show its own code (raw)", Kind.Secondary, () =>
            {
                // Back from the safe version goes through the warning again.
                _rawChoice = _rawChoice == true ? false : null;
                Render();
            }));
        if (owner && v.pendingTotal is > 0)
            buttons.Add(new("Review submissions (" + v.pendingTotal + ")", Kind.Primary, () => App.Push(new ReviewScreen())));
        if (owner) buttons.Add(new("Settings", Kind.Secondary, Settings));
        else buttons.Add(new("Report to Troveline", Kind.Quiet, () => ReportFlow.Show(Obj.id ?? "", "billboard")));
        buttons.Add(new("Cancel", Kind.Quiet, null));
        App.ShowModal(Obj.name, card => Ui.Label(card,
            owner ? "You own this workspace, so you decide what goes on this billboard." : "Troveline doesn't record who looked at it, only that someone did.",
            33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft), [.. buttons]);
    }
}
