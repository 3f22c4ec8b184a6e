using System.Numerics;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>Base of the screens that show a page rendered by the service: under the header a two-line strip, a stage
/// where the page shows (the web panel's area), a message card in the stage's place when no page shows, and a bar
/// of buttons. The native view is kept hidden whenever it must not cover the app's own UI: a modal or the busy
/// overlay, or another screen on top.</summary>
public abstract class WebScreen : AppScreen
{
    public const float StripH = 132;
    public const float BarH = 200;

    private UiNode _message = null!;
    private UiText _msgTitle = null!;
    private UiText _msgText = null!;
    private UiNode _msgExtra = null!;
    private WebPanel? _web;
    private bool _webOn;
    // The page last shown, for the error page's way back.
    private (string Path, string FallbackTitle, string FallbackText, bool Scripts)? _page;

    protected UiNode Strip { get; private set; } = null!;
    protected UiNode Stage { get; private set; } = null!;
    protected UiNode Bar { get; private set; } = null!;

    public override bool HasNativeView => _webOn;

    protected void Layout(string title)
    {
        Header(title, back: true);

        Strip = Ui.Rect(Root!, "strip");
        Strip.AnchorMin = new Vector2(0, 1);
        Strip.AnchorMax = new Vector2(1, 1);
        Strip.Pivot = new Vector2(0.5f, 1);
        Strip.SizeDelta = new Vector2(0, StripH);
        Strip.AnchoredPosition = new Vector2(0, -Theme.HeaderH);
        var strip = Strip.Add<UiVStack>();
        strip.Padding = new UiInsets(48, 4, 48, 12);
        strip.Spacing = 4;
        strip.ControlChildWidth = true;
        strip.ControlChildHeight = true;
        strip.ForceExpandWidth = true;
        strip.ForceExpandHeight = false;

        Bar = Ui.Bottom(Ui.Rect(Root!, "bar"), BarH);
        var plain = Ui.Panel(Bar, Theme.Surface, null, 1);
        plain.Sprite = null;
        plain.Type = UiImageType.Simple;
        var line = Ui.Top(Ui.Rect(Bar, "line"), 2);
        line.Add<UiImage>().Color = Theme.Line;
        line.Add<UiSizeHints>().IgnoreLayout = true;
        var bar = Bar.Add<UiHStack>();
        bar.Padding = new UiInsets(48, 36, 48, 36);
        bar.Spacing = 24;
        bar.ChildAlignment = UiAlign.MiddleCenter;
        bar.ControlChildWidth = true;
        bar.ControlChildHeight = true;
        bar.ForceExpandWidth = true;
        bar.ForceExpandHeight = true;

        Stage = Ui.Fill(Ui.Rect(Root!, "stage"), 0, Theme.HeaderH + StripH, 0, BarH);

        _message = Ui.Fill(Ui.Rect(Stage, "message"));
        var column = Ui.Column(_message, 24, 48);
        Ui.Fill(column);
        var card = Ui.Card(column, null, 14, 36);
        _msgTitle = Ui.Label(card, "", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        _msgText = Ui.Label(card, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        _msgExtra = Ui.Column(card, 12, 0);
    }

    /// <summary>The strip's two lines, for the subclass to fill: a bold one and a muted one.</summary>
    protected (UiText First, UiText Second) StripLines() =>
        (Ui.Label(Strip, "", 33, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft),
         Ui.Label(Strip, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft));

    protected UiTapTarget BarButton(string label, Action onClick, Kind kind) => Ui.Button(Bar, label, onClick, kind, 128);

    /// <summary>Removes the bar's buttons, keeping its top line.</summary>
    protected void ClearBar()
    {
        for (int i = Bar.Children.Count - 1; i >= 0; i--)
            if (Bar.Children[i].Name != "line") Bar.Children[i].Destroy();
    }

    /// <summary>Shows the service's page at this path over the stage; where no web view exists, the fallback
    /// message instead.</summary>
    protected void ShowPage(string path, string fallbackTitle, string fallbackText, bool scripts)
    {
        if (!WebPanel.Supported)
        {
            ShowMessage(fallbackTitle, fallbackText);
            return;
        }
        _message.ActiveSelf = false;
        if (_web == null)
        {
            _web = new WebPanel();
            _web.LoadFailed += PageFailed;
        }
        _page = (path, fallbackTitle, fallbackText, scripts);
        _web.Show(Stage, Net.Api.Url(path), scripts);
        _webOn = true;
    }

    /// <summary>The label of the error page's way back to the page the screen showed.</summary>
    protected virtual string BackToPageLabel => "Back to the page";

    /// <summary>The error page's way back: by default the page shown last, again.</summary>
    protected virtual void BackToPage(Action showAgain) => showAgain();

    // A page that did not load (the service gone, or a link followed in it that leads nowhere) leaves no blank view:
    // the screen says why and offers the way back to its own page.
    private void PageFailed(string reason)
    {
        if (!Alive || !_webOn || _page is not { } page) return;
        var extra = ShowMessage("This page didn't load", Reason(reason));
        Ui.Button(extra, BackToPageLabel, () => BackToPage(() => ShowPage(page.Path, page.FallbackTitle, page.FallbackText, page.Scripts)), Kind.Secondary, 128);
    }

    /// <summary>The browser's reason in words for people, with its own code kept for whoever needs it.</summary>
    public static string Reason(string browserReason)
    {
        var r = browserReason ?? "";
        if (r.Contains("ERR_INTERNET_DISCONNECTED") || r.Contains("ERR_NAME_NOT_RESOLVED") || r.Contains("ERR_CONNECTION_REFUSED")
            || r.Contains("ERR_ADDRESS_UNREACHABLE") || r.Contains("TIMED_OUT") || r.Contains("ERR_CONNECTION_RESET") || r.Contains("ERR_NETWORK_CHANGED"))
            return "It couldn't be reached. Check this computer's internet connection, then go back and try again. (" + r + ")";
        if (r.StartsWith("HTTP ", StringComparison.Ordinal)) return "The site answered " + r + ".";
        return "It didn't load: " + r + ".";
    }

    /// <summary>Replaces the page by the message card; returns the card's emptied column for the caller's buttons.</summary>
    protected UiNode ShowMessage(string title, string? text)
    {
        _webOn = false;
        _web?.Sync(false);
        _message.ActiveSelf = true;
        _msgTitle.Text = title;
        SetMessageText(text);
        Ui.Clear(_msgExtra);
        return _msgExtra;
    }

    /// <summary>Changes only the message body; cheap when unchanged, so it may run every frame.</summary>
    protected void SetMessageText(string? text)
    {
        text ??= "";
        if (_msgText.Text == text && _msgText.Node.ActiveSelf == (text.Length > 0)) return;
        _msgText.Text = text;
        _msgText.Node.ActiveSelf = text.Length > 0;
    }

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Every frame while on top: the view shows only while the page is on and nothing overlays it.</summary>
    public override void Tick() => _web?.Sync(_webOn && !App.OverlayOpen);

    public override void OnHide() => _web?.Sync(false);

    protected override void OnDestroyed()
    {
        _web?.Destroy();
        _web = null;
        _webOn = false;
    }
}
