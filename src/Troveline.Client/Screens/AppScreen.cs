using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Device;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>Base of every screen: a plain object owning one root node under the app's screens host. The
/// stack creates, shows, hides, ticks and destroys it; after every await a screen checks <see cref="Alive"/>
/// before touching its nodes, since a request may outlive the screen that started it.</summary>
public abstract partial class AppScreen
{
    public UiNode? Root { get; private set; }

    /// <summary>Row at the header's right end for screen buttons (set by <see cref="Header"/>).</summary>
    public UiNode HeaderRight { get; private set; } = null!;

    public UiText TitleText { get; private set; } = null!;

    /// <summary>Content node of the scrolling body (set by <see cref="Frame"/>).</summary>
    public UiNode Body { get; protected set; } = null!;

    public bool Alive => Root != null;

    public App App => App.I;

    /// <summary>The navigation tab this screen belongs to; null hides the navigation bar.</summary>
    public virtual string? Tab => null;

    /// <summary>True while a native view covers the UI (changes where toasts show).</summary>
    public virtual bool HasNativeView => false;

    /// <summary>Builds the screen's nodes under <see cref="Root"/>; called once by <see cref="Create"/>.</summary>
    protected abstract void Build();

    /// <summary>The screen became the visible top screen.</summary>
    public virtual void OnShow() { }

    /// <summary>The screen stops being the visible top screen (covered, popped or replaced).</summary>
    public virtual void OnHide() { }

    /// <summary>Back (Escape) on this screen with no modal open: true when the screen used it (left a full-window
    /// view), false to go back as usual.</summary>
    public virtual bool OnBackPressed() => false;

    /// <summary>Once per frame while this is the top screen.</summary>
    public virtual void Tick() { }

    /// <summary>After <see cref="Tick"/>: when this screen must tick again if nothing else happens (a reload due, a
    /// countdown); at or before <paramref name="now"/> for every frame. A screen that ticks only for what it is
    /// told (input, replies) rests: infinity.</summary>
    public virtual double NextTickAt(double now) => double.PositiveInfinity;

    /// <summary>Release own resources; runs just before the root node is destroyed.</summary>
    protected virtual void OnDestroyed() { }

    /// <summary>Called by the screen stack only.</summary>
    internal void Create(UiNode host)
    {
        Root = Ui.Fill(Ui.Rect(host, GetType().Name));
        Build();
    }

    /// <summary>Called by the screen stack only.</summary>
    internal void Destroy()
    {
        OnDestroyed();
        Root?.Destroy();
        Root = null;
    }

    /// <summary>Header, then a scrolling column under it (spacing 24, padding 48) as <see cref="Body"/>.</summary>
    protected void Frame(string title, bool back)
    {
        Header(title, back);
        Body = Ui.Scroll(Ui.Fill(Ui.Rect(Root!, "body"), 0, Theme.HeaderH, 0, 0), 24, 48);
    }

    /// <summary>The 168-unit header: optional "&lt;" back button, the title (72 units, 48 with a back button,
    /// shrinking to 32 before it wraps) and <see cref="HeaderRight"/>.</summary>
    protected void Header(string title, bool back)
    {
        var header = Ui.Top(Ui.Rect(Root!, "header"), Theme.HeaderH);
        var row = Ui.Fill(Ui.Rect(header, "row"), back ? 16 : 48, 0, 48, 0);
        var stack = row.Add<UiHStack>();
        stack.ChildAlignment = UiAlign.MiddleLeft;
        stack.Spacing = 12;
        stack.ControlChildWidth = true;
        stack.ControlChildHeight = true;
        stack.ForceExpandWidth = false;
        stack.ForceExpandHeight = false;
        int size = 72;
        if (back)
        {
            var b = Ui.Button(row, "<", App.Back, Kind.Quiet, 120);
            Ui.Size(b.Node, 120, 120);
            size = 48;
        }
        TitleText = Ui.Label(row, title, size, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleLeft);
        TitleText.BestFit = true;
        TitleText.ShrinkBeforeWrap = true;
        TitleText.MinSize = 32;
        TitleText.MaxSize = size;
        Ui.Size(TitleText.Node, 120, -1, 1);
        HeaderRight = Ui.Row(row, 12);
    }

    /// <summary>Starts <see cref="Guard"/> without waiting (for button handlers).</summary>
    protected void Run(Func<Task> work) => _ = Guard(work);

    /// <summary>Awaits the work; a failure closes the busy overlay, shows one error toast while the screen is
    /// still open, and is logged. It goes no further.</summary>
    protected async Task Guard(Func<Task> work)
    {
        try
        {
            await work();
        }
        catch (Exception e)
        {
            App.Busy(null);
            if (Alive) App.Toast(App.Explain(e), error: true);
            Log.Warning("[Troveline] " + e);
        }
    }

    /// <summary>True for a failure to reach the service at all (no answer), as opposed to an answer refusing.</summary>
    protected static bool IsOffline(Exception e) => e is ApiException { Code: "offline" };

    /// <summary>What a screen shows in place of its content when its first load found no service: what is wrong, and
    /// "Try again". The error toast still comes from <see cref="Guard"/>.</summary>
    protected static void OfflineCard(UiNode into, Action retry)
    {
        Ui.Clear(into);
        var card = Ui.Card(into, null, 14, 36);
        card.Name = "offline";
        Ui.Label(card, "Can't reach Troveline", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(card, "The service isn't answering. Check this computer's internet connection, then try again.", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Button(card, "Try again", retry, Kind.Secondary, 128);
    }

    /// <summary>What a screen shows in place of content it could not load: the offline card when no service answered,
    /// else "Couldn't load this" with the explanation; both with "Try again". The error toast still comes from
    /// <see cref="Guard"/>.</summary>
    protected static void FailedCard(UiNode into, Exception e, Action retry)
    {
        if (IsOffline(e))
        {
            OfflineCard(into, retry);
            return;
        }
        Ui.Clear(into);
        var card = Ui.Card(into, null, 14, 36);
        card.Name = "failed";
        Ui.Label(card, "Couldn't load this", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Label(card, App.Explain(e), 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Button(card, "Try again", retry, Kind.Secondary, 128);
    }

    /// <summary>Secondary explanatory text in the body.</summary>
    protected UiText Note(string text, UiColor? color = null) =>
        Ui.Label(Body, text, 33, color ?? Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);

    /// <summary>A small bold section heading in the body.</summary>
    protected UiText Heading(string text) =>
        Ui.Label(Body, text, 33, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
}
