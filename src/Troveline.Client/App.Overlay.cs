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
    /// <summary>A modal's button; <see cref="OnClick"/> runs after the modal has closed (null only closes it).</summary>
    public sealed record ModalButton(string Label, Kind Kind, Action? OnClick);

    private const string MapSearchAddress = "https://www.google.com/maps/search/?api=1&query=";

    private UiNode _overlay = null!;
    private UiNode _toast = null!;
    private UiText _toastText = null!;
    private double _toastUntil;
    private UiNode? _modal;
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
        // The keyboard stays in the modal: its first field takes focus, Enter presses its primary button.
        var keys = modal.Add<UiFocusScope>();
        keys.FocusFirstField = true;
        foreach (var b in buttons ?? [])
        {
            var handler = b.OnClick;
            var button = Button(card, b.Label, () =>
            {
                CloseModal();
                handler?.Invoke();
            }, b.Kind, 128);
            if (b.Kind == Kind.Primary) keys.DefaultButton ??= button;
        }
        _toast.SetAsLastSibling();
    }

    public void CloseModal()
    {
        if (_modal == null) return;
        _modal.Destroy();
        _modal = null;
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
        if (e is not ApiException a) return "Something went wrong: " + e.Message;
        return a.Code switch
        {
            null => a.Message,
            "bad_fix" => "Your GPS position isn't usable yet. Wait a moment.",
            "offline" => a.Message,
            "too_far" => DistanceOf(a) is { } d and > 0
                ? "You need to be at it - you're " + GeoText.Dist(d) + " away."
                : "You need to be at it.",
            "throttled" => "Too many tries. Wait a few minutes.",
            "no_session" => "The locker closed. Enter the code again.",
            "owner_only" => "Only the workspace owner can do that.",
            "wrong_code" => "Wrong code.",
            "not_allowed" => "Only the locker's creator can add files to it.",
            "not_pending" => "That submission was already reviewed.",
            "raw_disabled" => "Raw HTML billboards are switched off on this server.",
            "mock_location" => "Fake locations aren't allowed. Turn off any location-faking app.",
            "poor_accuracy" => "GPS isn't accurate enough yet (it needs 25 m or better). Step into the open and wait.",
            "invite_invalid" => "That invite code isn't valid or has expired.",
            "quota_exceeded" => "This workspace's storage is full. Its owner can free space in Spaces > Manage everything.",
            "username_taken" => "That username is taken.",
            "locker_cooldown" => "This locker is resting after too many wrong codes. Try again later.",
            "account_disabled" => "This account has been disabled. Contact the person who runs Troveline.",
            "submissions_closed" => "This billboard isn't taking submissions right now.",
            "public_not_allowed" => "Troveline's operator hasn't allowed public things in this workspace yet.",
            "invalid_credentials" => "Wrong username or password.",
            "implausible_location" => "Your location jumped. Wait a moment for GPS to settle.",
            _ => a.Message,
        };
    }

    // Any JSON number, whether parsed from a reply or built in code (an int value does not read as a double).
    private static double? DistanceOf(ApiException a)
    {
        if (a.Detail is not System.Text.Json.Nodes.JsonObject o || o["distanceM"] is not System.Text.Json.Nodes.JsonValue v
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
