using System.Text.Json.Nodes;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One locker: its model turning, where it is from here, then either the code entry (locked) or the
/// countdown, the items and the add buttons (open), and under both the report and management section. An open
/// lasts 9.5 minutes by the app's clock; uploads and reloads do not extend it.</summary>
public sealed partial class LockerScreen : AppScreen
{
    public const double SessionSeconds = 9.5 * 60;

    private readonly OpenResponse? _opened;
    private OpenResponse? _open;
    private double _expires;
    private UiText _where = null!;
    private UiText? _status;
    private UiNode _content = null!;
    private UiInputField? _code;
    private ModelPreview _preview = null!;

    /// <param name="o">The locker.</param>
    /// <param name="opened">An open answer obtained elsewhere (the camera view), or null: the screen starts locked.</param>
    public LockerScreen(NearbyObject o, OpenResponse? opened)
    {
        Obj = o ?? throw new ArgumentNullException(nameof(o));
        _opened = opened;
    }

    /// <summary>The locker; its appearance and visibility follow changes made here.</summary>
    public NearbyObject Obj { get; }

    /// <summary>The locker session of the open state; null while locked.</summary>
    public string? Session { get; private set; }

    public bool IsOpen => _open != null;

    public ModelPreview Preview => _preview;

    public static string KindName(ItemDto item) => item.kind switch
    {
        "image" => "Photo",
        "video" => "Video",
        _ => "Note",
    };

    /// <summary>The suffix saying who can find a thing: " - only you can find it" (one's own personal thing),
    /// " - personal", " - public", or "" for a workspace thing or an unknown value.</summary>
    public static string VisibilityText(string? visibility, bool mine) => visibility switch
    {
        "personal" => mine ? " - only you can find it" : " - personal",
        "public" => " - public",
        _ => "",
    };

    public bool CanRemove(ItemDto item) => item.mine || Obj.mine || IsOwner;

    /// <summary>Reloads the items (after one was removed elsewhere).</summary>
    public void Refresh() => Run(Reload);

    private Look Look => Look.From(Obj.appearance, "locker");

    private string? Role => _open?.role ?? App.Session.RoleIn(Obj.workspaceId ?? "");

    private bool IsOwner => Role == "owner";

    protected override void Build()
    {
        Frame(Obj.name ?? "", true);
        _preview = new ModelPreview(Body, 520);
        _preview.Show("locker", Look);

        var card = Ui.Card(Body, null, 14, 36);
        Ui.Label(card, (Obj.member ? "Locker in " : "Public locker from ") + Obj.workspaceName + (Obj.mine ? " - placed by you" : "")
            + VisibilityText(Obj.visibility, Obj.mine), Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        _where = Ui.Label(card, "", Theme.Body, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        Ui.Button(card, "Find it (camera)", FindIt, Kind.Secondary, 128);

        _content = Ui.Column(Body, 24, 0);

        if (_opened == null)
        {
            ShowLocked();
            return;
        }
        _open = _opened;
        Session = _opened.session;
        _expires = App.Engine.Clock.Now + SessionSeconds;
        if (_opened.appearance != null) Obj.appearance = _opened.appearance;
        _preview.Model?.Doors.Set(true);
        ShowOpen();
    }

    public override void OnShow() => _preview.SetActive(true);
    public override void OnHide() => _preview.SetActive(false);
    protected override void OnDestroyed() => _preview.Destroy();

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Per frame: the preview, the distance line and the countdown (which locks the screen at the end).</summary>
    public override void Tick()
    {
        _preview.Tick();
        if (App.Gps.TryGet(out var fix))
        {
            double d = GeoText.Distance(fix.Lat, fix.Lon, Obj.lat, Obj.lon);
            double b = GeoText.Bearing(fix.Lat, fix.Lon, Obj.lat, Obj.lon);
            _where.Text = d < 15 ? "You're here (about " + GeoText.Dist(d) + " away)" : GeoText.Dist(d) + " " + GeoText.Compass(b) + " of you";
        }
        else _where.Text = "Waiting for GPS...";

        if (_open == null || _status == null) return;
        double r = _expires - App.Engine.Clock.Now;
        if (r <= 0)
        {
            Session = null;
            _open = null;
            ShowLocked();
            _preview.Model?.Doors.Close();
            App.Toast("The locker closed. Enter the code again to reopen it.");
            return;
        }
        _status.Text = "OPEN - closes in " + Math.Max(1, (int)Math.Ceiling(r / 60)) + " min";
    }

    /// <summary>The camera view with this locker alone, selected; its first refresh brings the others around.</summary>
    private void FindIt() => App.Push(new ArScreen([Obj], Obj.id));

    private void ShowLocked()
    {
        Ui.Clear(_content);
        _status = null;
        Ui.Label(_content, "CODE", Theme.Small, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
        _code = Ui.Input(_content, "Four digits", UiContentType.Pin, 4, multiline: false, height: 128);
        // Enter in the field opens, as the button does.
        _code.OnSubmit += _ => Run(Open);
        Ui.Button(_content, "Open locker", () => Run(Open), Kind.Primary, 128);
        Ui.Label(_content, "You have to be at the locker to open it. Every attempt shows in its creator's access log, without saying who.",
            Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Manage();
    }

    private async Task Open()
    {
        var code = _code?.Text ?? "";
        if (code.Length != 4)
        {
            App.Toast("Enter the four-digit code.", error: true);
            return;
        }
        if (!App.NeedFix(out var fix)) return;
        App.Busy("Opening...");
        OpenResponse? answer;
        try
        {
            answer = await SendCode(App, Obj, fix, code);
        }
        catch (ApiException e) when (e.Code == "wrong_code")
        {
            App.Busy(null);
            if (Alive) _preview.Model?.Doors.Rattle();
            throw;
        }
        App.Busy(null);
        if (!Alive || answer == null) return;
        _preview.Model?.Doors.Open();
        _open = answer;
        Session = answer.session;
        _expires = App.Engine.Clock.Now + SessionSeconds;
        ShowOpen();
    }

    /// <summary>Tries the code at the fix; a wrong one arrives as an <see cref="ApiException"/> with the code "wrong_code".</summary>
    public static async Task<OpenResponse?> SendCode(App app, NearbyObject o, Fix fix, string code)
    {
        var body = App.FixBody(fix);
        body["code"] = code;
        return Api.Convert<OpenResponse>(await app.Api.Post(Endpoints.OpenLocker(o.id ?? ""), body));
    }

    private void ShowOpen()
    {
        Ui.Clear(_content);
        _code = null;
        _status = Ui.Label(_content, "OPEN", Theme.Small, Theme.Accent, UiFontStyle.Bold, UiAlign.UpperLeft);
        var items = _open?.items ?? [];
        if (items.Count == 0) Ui.Label(_content, "This locker is empty.", Theme.Body, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        foreach (var item in items) ItemRow(item);
        if (_open!.canAdd)
        {
            Ui.Label(_content, "ADD", Theme.Small, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
            AddRow(("Note", AddNote), ("Photo", PickPhoto), ("Video", PickVideo));
            AddRow(("Take photo", TakePhoto), ("Record video", RecordVideo));
        }
        else
            Ui.Label(_content, Obj.member
                    ? "This locker is read-only: only its creator adds files."
                    : "You're not in this workspace, so you can look but not add.",
                Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Manage();
    }

    // Buttons that share the row's width equally.
    private void AddRow(params (string Label, Action Act)[] buttons)
    {
        var row = Ui.Row(_content, 24);
        foreach (var (label, act) in buttons)
            Ui.Size(Ui.Button(row, label, act, Kind.Secondary, 128).Node, 128, 0, 1);
    }

    private void ItemRow(ItemDto item)
    {
        var row = Ui.ListRow(_content, "item", 32, 26);

        Ui.Badge(row, item.kind switch { "image" => "P", "video" => "V", _ => "N" }, Theme.GoldSoft, Theme.Gold, 88);
        var column = Ui.Column(row, 4, 0);
        Ui.Size(column, -1, -1, 1);
        Ui.Label(column, item.name, Theme.Body, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
        var by = item.mine ? " - added by you" : !string.IsNullOrEmpty(item.author) ? " - added by " + item.author : "";
        Ui.Label(column, KindName(item) + ", " + GeoText.Bytes(item.sizeBytes) + ", " + GeoText.Ago(item.createdAt) + by,
            Theme.Small, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
        Ui.Tappable(row, () => App.Push(new ItemViewerScreen(this, item)));
    }

    private async Task Reload()
    {
        if (Session == null) return;
        if (!App.NeedFix(out var fix)) return;
        var headers = new Dictionary<string, string> { ["X-Locker-Session"] = Session };
        var reply = await App.Api.Send("GET", Endpoints.ObjectItems(Obj.id ?? "", App.FixQuery(fix)), null, headers);
        if (!Alive || _open == null) return;
        _open.items = Api.Convert<List<ItemDto>>(reply) ?? [];
        ShowOpen();
    }

    private static JsonObject Patch(string key, JsonNode value) => new() { [key] = value };
}
