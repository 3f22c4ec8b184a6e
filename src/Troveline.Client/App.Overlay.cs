using System.Globalization;
using System.Numerics;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Device;
using Troveline.Platform.Ui;
using static Troveline.Client.Ui.Ui;

namespace Troveline.Client;

// Modals, toasts, the busy overlay, error texts and hand-offs to other programs.
public sealed partial class App
{
    /// <summary>A modal's button; <see cref="OnClick"/> runs after the modal has closed (null only closes it). A button
    /// made with <see cref="Keeping"/> runs its work with the modal still open instead, and closes it only when the
    /// work succeeds: on a failure the modal stays, with what was typed and the reason under it.</summary>
    public sealed record ModalButton(string Label, Kind Kind, Action? OnClick)
    {
        /// <summary>The work of a button that keeps the modal open until it succeeds (see <see cref="Keeping"/>).</summary>
        public Func<Task>? Work { get; init; }

        public static ModalButton Keeping(string label, Kind kind, Func<Task> work) =>
            new(label, kind, null) { Work = work ?? throw new ArgumentNullException(nameof(work)) };
    }

    private const string MapSearchAddress = "https://www.google.com/maps/search/?api=1&query=";

    private UiNode _overlay = null!;
    private UiNode _toast = null!;
    private UiText _toastText = null!;
    private double _toastUntil;
    private UiNode? _modal;
    private UiText? _modalReason;
    private int _modalButtonsAt;
    private Action? _modalOnBack;
    private bool _modalWorking;
    private UiNode? _busy;
    private UiText? _busyText;

    /// <summary>True while a modal or the busy overlay is open.</summary>
    public bool OverlayOpen => _modal != null || _busy != null;

    /// <summary>The visible toast's text, or null when none shows.</summary>
    public string? ToastText => _toast.ActiveSelf ? _toastText.Text : null;

    /// <summary>Shows a message as the platform's own toast above a native view; true when it did. Set by the
    /// native web view's owner; used while the top screen has <c>HasNativeView</c>.</summary>
    public static Func<string, bool>? NativeToast { get; set; }

    /// <summary>Raised for every toast shown in the app, with its text and error flag.</summary>
    public event Action<string, bool>? Toasted;

    /// <summary>True when the visible toast is in the error style.</summary>
    public bool ToastIsError { get; private set; }

    /// <summary>Unscaled app time (seconds) at which the visible toast goes away.</summary>
    public double ToastUntil => _toastUntil;

    /// <summary>The busy overlay's text, or null when it is closed.</summary>
    public string? BusyText => _busyText?.Text;

    /// <summary>The open modal's card node, or null.</summary>
    public UiNode? ModalCard => _modal?.Find("card");

    /// <summary>Why the open modal's last action failed, as shown under its content; null when it shows none.</summary>
    public string? ModalReason => _modalReason is { } r && r.Node.ActiveSelf ? r.Text : null;

    private void BuildToast()
    {
        _toast = Rect(_overlay, "toast");
        _toast.AnchorMin = new Vector2(0, 0);
        _toast.AnchorMax = new Vector2(1, 0);
        _toast.Pivot = new Vector2(0.5f, 0);
        _toast.AnchoredPosition = new Vector2(0, 188);
        _toast.SizeDelta = new Vector2(-96, 0);
        // A toast informs and goes away; taps pass through it to what lies underneath.
        Panel(_toast, Theme.Ink, Rounded, 1).RaycastTarget = false;
        VStack(_toast, 0, 36, UiAlign.UpperLeft);
        _toast.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        _toastText = Label(_toast, "", 40, UiColor.White, UiFontStyle.Normal, UiAlign.UpperLeft);
        _toast.ActiveSelf = false;
    }

    private const float ToastBottom = 188, ToastGap = 24;
    private bool _placeToast;

    // A toast stands clear of the screen's buttons: where its usual place near the bottom would cover one, it
    // goes up to just above the highest one it would cover (under the header at the most).
    private double _toastPlacedAt;

    private void PlaceToast()
    {
        _placeToast = false;
        _toastPlacedAt = Engine.Clock.Now;
        if (Current?.Root is not { } screen)
        {
            _toast.AnchoredPosition = new Vector2(0, ToastBottom);
            return;
        }
        Canvas.UpdateLayout();
        // Where it would sit in its usual place; moved only when that changes (a still frame stays still).
        var at = _toast.Rect;
        var toast = new UiRect(at.X, at.Y - (_toast.AnchoredPosition.Y - ToastBottom), at.Width, at.Height);
        float bottom = toast.Y;
        for (int round = 0; round < 8; round++)
        {
            float raise = 0;
            var r = new UiRect(toast.X, bottom, toast.Width, toast.Height);
            foreach (var n in screen.Descendants())
            {
                if (n.Get<UiTapTarget>() is not { IsLive: true, Interactable: true, TabStop: true }) continue;
                var b = Canvas.VisibleRect(n);
                if (!b.IsEmpty && b.Overlaps(r)) raise = MathF.Max(raise, b.YMax + ToastGap - bottom);
            }
            if (raise <= 0) break;
            bottom += raise;
        }
        float top = _safe.Rect.YMax - Theme.HeaderH;
        bottom = MathF.Min(bottom, top - toast.Height);
        var want = new Vector2(0, ToastBottom + (bottom - toast.Y));
        if (Vector2.Distance(want, _toast.AnchoredPosition) > 0.5f) _toast.AnchoredPosition = want;
    }

    /// <summary>Shows a short message for 2.5 to 7 s depending on its length; a new toast replaces the one
    /// showing.</summary>
    public void Toast(string message, bool error = false)
    {
        message ??= "";
        if (Current is { HasNativeView: true } && NativeToast is { } native && native(message))
        {
            Toasted?.Invoke(message, error);
            return;
        }
        _toastText.Text = message;
        ToastIsError = error;
        Panel(_toast, error ? Theme.Danger : Theme.Ink, Rounded, 1);
        _toast.ActiveSelf = true;
        _toast.SetAsLastSibling();
        _toastUntil = Engine.Clock.Now + ToastSeconds(message);
        _placeToast = true;
        Toasted?.Invoke(message, error);
    }

    /// <summary>How long a toast with this text stays: 2.2 s plus 0.04 s a character, within 2.5..7 s.</summary>
    public static double ToastSeconds(string message) => Math.Clamp(2.2 + 0.04 * message.Length, 2.5, 7.0);

    /// <summary>Replaces any open modal by a card with an optional title, the caller's content and the
    /// buttons stacked below it. The dimmed area around the card takes taps and does nothing.</summary>
    public void ShowModal(string? title, Action<UiNode>? build, params ModalButton[] buttons)
    {
        CloseModal();
        var modal = Fill(Rect(_overlay, "modal"));
        modal.Add<UiImage>().Color = Theme.Scrim;
        _modal = modal;
        var card = Rect(modal, "card");
        card.AnchorMin = new Vector2(0, 0.5f);
        card.AnchorMax = new Vector2(1, 0.5f);
        card.Pivot = new Vector2(0.5f, 0.5f);
        card.SizeDelta = new Vector2(-96, 0);
        card.AnchoredPosition = new Vector2(0, 120);
        Panel(card, Theme.Bg);
        VStack(card, 24, 48, UiAlign.UpperLeft);
        card.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        if (!string.IsNullOrEmpty(title)) Label(card, title, 48, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        build?.Invoke(card);
        _modalButtonsAt = card.Children.Count;
        // The keyboard stays in the modal: its first field takes focus, Enter presses its primary button.
        var keys = modal.Add<UiFocusScope>();
        keys.FocusFirstField = true;
        foreach (var b in buttons ?? [])
        {
            var handler = b.OnClick;
            var work = b.Work;
            var button = Button(card, b.Label, () =>
            {
                if (work != null)
                {
                    _ = Keep(modal, work);
                    return;
                }
                CloseModal();
                handler?.Invoke();
            }, b.Kind, 128);
            if (b.Kind == Kind.Primary) keys.DefaultButton ??= button;
        }
        _toast.SetAsLastSibling();
    }

    /// <summary>Runs instead of a plain close when the back key (Esc) closes the open modal: for a modal whose
    /// content must not go without asking. Set after <see cref="ShowModal"/>; the next modal starts without one.</summary>
    public void OnModalBack(Action afterClose) => _modalOnBack = _modal != null ? afterClose : null;

    // A button's work with its modal open: the modal goes when the work succeeds; on a failure it stays, showing why,
    // with everything in it as the user left it. One press at a time.
    private async Task Keep(UiNode modal, Func<Task> work)
    {
        if (_modalWorking) return;
        _modalWorking = true;
        try
        {
            if (_modalReason != null) _modalReason.Node.ActiveSelf = false;
            await work();
        }
        catch (Exception e)
        {
            Busy(null);
            Log.Warning("[Troveline] " + e);
            var text = Explain(e);
            if (_modal == modal) ShowReason(modal, text);
            Toast(text, error: true);
            return;
        }
        finally
        {
            _modalWorking = false;
        }
        if (_modal == modal) CloseModal();
    }

    // Under the content, above the buttons, in the danger colour.
    private void ShowReason(UiNode modal, string text)
    {
        if (_modalReason == null)
        {
            var card = modal.Find("card")!;
            _modalReason = Label(card, "", 33, Theme.Danger, UiFontStyle.Bold, UiAlign.UpperLeft);
            _modalReason.Node.Name = "reason";
            _modalReason.Node.SetSiblingIndex(_modalButtonsAt);
        }
        _modalReason.Text = text;
        _modalReason.Node.ActiveSelf = true;
    }

    public void CloseModal()
    {
        if (_modal == null) return;
        _modal.Destroy();
        _modal = null;
        _modalReason = null;
        _modalOnBack = null;
    }

    // The back key on an open modal: it closes, then its own back action (if any) runs.
    private void BackFromModal()
    {
        var after = _modalOnBack;
        CloseModal();
        after?.Invoke();
    }

    /// <summary>Shows or updates the busy overlay with this text; null removes it.</summary>
    public void Busy(string? message)
    {
        if (message == null)
        {
            _busy?.Destroy();
            _busy = null;
            _busyText = null;
            return;
        }
        if (_busy == null)
        {
            var busy = Fill(Rect(_overlay, "busy"));
            busy.Add<UiImage>().Color = Theme.Scrim;
            busy.Add<UiFocusScope>(); // nothing under it takes keys
            var card = Rect(busy, "card");
            card.AnchorMin = new Vector2(0.15f, 0.5f);
            card.AnchorMax = new Vector2(0.85f, 0.5f);
            card.Pivot = new Vector2(0.5f, 0.5f);
            card.SizeDelta = new Vector2(0, 220);
            Panel(card, Theme.Bg);
            var text = Label(card, "", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.MiddleCenter);
            Fill(text.Node, 36, 0, 36, 0);
            _busy = busy;
            _busyText = text;
        }
        _busyText!.Text = message;
    }

    /// <summary>The sentence shown to the user for an error.</summary>
    public static string Explain(Exception e)
    {
        if (e is Refusal r) return r.Message;
        if (e is not ApiException a) return "Something went wrong: " + e.Message;
        return a.Code switch
        {
            null => a.Message,
            "bad_fix" => "Your GPS position isn't usable yet. Wait a moment.",
            "offline" => a.Message,
            "too_far" => DistanceOf(a) is { } d and > 0
                ? "You need to be at it - you're " + GeoText.Dist(d) + " away."
                : "You need to be at it.",
            "throttled" => WaitOf(a) is { } wait ? "Too many tries. Try again in " + wait + "." : "Too many tries. Wait a few minutes.",
            "no_session" => "The locker closed. Enter the code again.",
            "owner_only" => "Only the workspace owner can do that.",
            "wrong_code" => "Wrong code.",
            // The service says which rule refused; actions with words of their own use Refusals.Saying.
            "not_allowed" => string.IsNullOrWhiteSpace(a.Message) ? "You aren't allowed to do that." : a.Message,
            "not_pending" => "That submission was already reviewed.",
            "raw_disabled" => "Raw HTML billboards are switched off on this server.",
            "mock_location" => "Fake locations aren't allowed. Turn off any location-faking app.",
            "poor_accuracy" => "GPS isn't accurate enough yet (it needs 25 m or better). Step into the open and wait.",
            "invite_invalid" => "That invite code isn't valid or has expired.",
            "quota_exceeded" => "This workspace's storage is full. Its owner can free space in Spaces > Manage everything.",
            "username_taken" => "That username is taken.",
            "locker_cooldown" => "This locker is resting after too many wrong codes. Try again "
                + (WaitOf(a) is { } rest ? "in " + rest : "later") + ".",
            "account_disabled" => "This account has been disabled. Contact the person who runs Troveline.",
            "submissions_closed" => "This billboard isn't taking submissions right now.",
            "public_not_allowed" => "Troveline's operator hasn't allowed public things in this workspace yet.",
            "invalid_credentials" => "Wrong username or password.",
            "implausible_location" => "Your location jumped. Wait a moment for GPS to settle.",
            _ => a.Message,
        };
    }

    private static double? DistanceOf(ApiException a) => DetailNumber(a, "distanceM");

    /// <summary>How long a refusal asked to wait, for people: "14 min", "1 h 5 min", "40 s"; null when it did not say.
    /// The detail's "retryAfterSeconds" wins over the reply's "Retry-After".</summary>
    public static string? WaitOf(ApiException a)
    {
        var seconds = DetailNumber(a, "retryAfterSeconds") ?? a.RetryAfterSeconds;
        if (seconds is not { } s || s <= 0 || double.IsNaN(s)) return null;
        if (s < 60) return (int)Math.Ceiling(s) + " s";
        long minutes = (long)Math.Ceiling(s / 60);
        if (minutes < 90) return minutes + " min";
        long h = minutes / 60, m = minutes % 60;
        return h + " h" + (m > 0 ? " " + m + " min" : "");
    }

    // Any JSON number, whether parsed from a reply or built in code (an int value does not read as a double).
    private static double? DetailNumber(ApiException a, string key)
    {
        if (a.Detail is not System.Text.Json.Nodes.JsonObject o || o[key] is not System.Text.Json.Nodes.JsonValue v
            || v.GetValueKind() != System.Text.Json.JsonValueKind.Number) return null;
        return double.TryParse(v.ToJsonString(), System.Globalization.NumberStyles.Float, System.Globalization.CultureInfo.InvariantCulture, out var d) ? d : null;
    }

    /// <summary>A desktop has no share sheet: the text goes to the clipboard with the toast "Copied.".</summary>
    public void Share(string text, string title)
    {
        Log.Warning("[Troveline] share: this desktop has no share sheet");
        Engine.Clipboard.SetText(text ?? "");
        Toast("Copied.");
    }

    /// <summary>Opens a maps program at the point: the desktop's "geo:" handler when it has one, else a
    /// web map search in the browser. When neither opens (a bare machine) the user is told so and offered the
    /// coordinates to copy, rather than a button that does nothing visible.</summary>
    public static void OpenDirections(double lat, double lon, string? label)
    {
        var browser = I.Host.Browser;
        var q = GeoText.Num(lat) + "," + GeoText.Num(lon);
        var geo = "geo:" + q + "?q=" + q + "(" + Uri.EscapeDataString(label ?? "Troveline") + ")";
        try
        {
            if (browser.HasHandler("geo") && browser.Open(geo)) return;
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] directions: " + e.Message);
        }
        bool opened;
        try
        {
            opened = browser.Open(MapSearchAddress + q);
        }
        catch (Exception e)
        {
            Log.Warning("[Troveline] directions: " + e.Message);
            opened = false;
        }
        // Six decimals are about 10 cm: what a person pastes into a map, not the round-trip digits.
        if (!opened) I.NoMapsProgram(lat.ToString("0.######", CultureInfo.InvariantCulture) + ","
            + lon.ToString("0.######", CultureInfo.InvariantCulture));
    }

    /// <summary>Title of the card shown when no maps program or browser opened.</summary>
    public const string NoMapsTitle = "No maps program opened";

    private void NoMapsProgram(string coordinates)
    {
        ShowModal(NoMapsTitle, card =>
        {
            Label(card, "This computer has no program for map links and no web browser that opened. Copy the coordinates "
                + "to paste them into a map elsewhere; in the camera view the arrow still points the way.",
                33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
            Label(card, coordinates, 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        },
        new ModalButton("Copy coordinates", Kind.Primary, () =>
        {
            Engine.Clipboard.SetText(coordinates);
            Toast("Coordinates copied: " + coordinates);
        }),
        new ModalButton("Close", Kind.Quiet, null));
    }
}
