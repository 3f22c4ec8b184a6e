/*
 * Collects the settings for a new locker or billboard and posts them with the user's position.
 * Build lays out the form and ends in SetType, which refills the field column and the look area
 * for the chosen type. Input handlers change the shared state (_ws, _type, _visibility, _remember,
 * _pin) and then call the matching Paint method, since nothing repaints by itself. Tick judges the
 * position each frame and sets the final button through Status; Place checks the input, asks for a
 * fix and sends what RequestBody assembles. Without a workspace, Build stops at a hint card and
 * most control fields stay unset.
 */
using System.Globalization;
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>The "place" tab: puts up a locker or a billboard where the user stands, in one of their workspaces,
/// with its name, code and options, height, look, who can find it and whether its location is remembered. The
/// final button is enabled only while the position is good enough (a fix of 25 m or better, or a precise pin).</summary>
public sealed class PlaceScreen : AppScreen
{
    /// <summary>A pin is dropped when the user walks more than the fix's accuracy plus this far from it, in metres.</summary>
    public const double PinStaysM = 15.0;

    /// <summary>
    /// Null until Build has found a workspace. The owner check and the name used in messages both
    /// derive from it, so it has to be set before anything that asks for them.
    /// </summary>
    private WorkspaceDto? _ws;
    private string _type = "locker";
    private UiInputField? _name;
    /// <summary>
    /// Null while the form is for a billboard, which has no code; Place then reads an empty code
    /// and skips the length check.
    /// </summary>
    private UiInputField? _code;
    /// <summary>
    /// Reads the tick box when the request is built. This and _submissions are null for the type
    /// that lacks the box.
    /// </summary>
    private Func<bool>? _othersCanAdd;
    private Func<bool>? _submissions;
    private Func<float> _height = () => 0;
    private bool _remember = true;
    private string _visibility = "workspace";
    private readonly Dictionary<string, UiTapTarget> _visButtons = [];
    /// <summary>
    /// One look per type, kept outside the controls, so switching from locker to billboard and back
    /// doesn't lose what was edited.
    /// </summary>
    private Look _lockerLook = Look.DefaultFor("locker");
    private Look _billboardLook = new() { size = "m" };
    private ModelPreview? _preview;
    private LookEditor? _look;
    /// <summary>
    /// Null means the thing goes where the GPS fix is. Change it together with a call to PaintPin,
    /// or the note and the button's text go stale.
    /// </summary>
    private GeoPose? _pin;

    private UiTapTarget _wsButton = null!;
    private UiTapTarget _lockerTab = null!;
    private UiTapTarget _billboardTab = null!;
    private UiText _typeNote = null!;
    private UiNode _fields = null!;
    private UiNode _lookArea = null!;
    /// <summary>
    /// Stays null when Build stopped at the "Join a workspace first" card; Tick uses that to tell
    /// whether there is a form to update.
    /// </summary>
    private UiText? _gps;
    private UiText _whereNote = null!;
    private UiTapTarget _pinButton = null!;
    private UiTapTarget _place = null!;
    private UiText _rememberNote = null!;
    private UiText _visNote = null!;

    public override string? Tab => "place";

    private bool OwnerOfWs => _ws?.role == "owner";

    private string WsName => _ws?.name ?? "";

    /// <summary>The look being edited for the current type (a copy).</summary>
    public Look CurrentLook => (_type == "billboard" ? _billboardLook : _lockerLook).Clone();

    public string Type => _type;
    public string Visibility => _visibility;
    public GeoPose? Pin => _pin;
    public ModelPreview? Preview => _preview;

    protected override void Build()
    {
        Frame("Place", false);
        var session = App.Session;
        if (session.Workspaces.Count == 0)
        {
            var card = Ui.Card(Body, null, 14, 36);
            Ui.Label(card, "Join a workspace first", 40, Theme.Ink, UiFontStyle.Bold, UiAlign.UpperLeft);
            Ui.Label(card, "Everything you place belongs to a workspace, so the right people can find it.", 33, Theme.Muted,
                UiFontStyle.Normal, UiAlign.UpperLeft);
            Ui.Button(card, "Go to Spaces", () => App.SwitchTab("spaces"), Kind.Secondary, 128);
            return;
        }
        // Falls back to the first workspace when the last used one is unknown or no longer in the
        // list; the count check above guarantees there is a first.
        _ws = session.Workspaces.FirstOrDefault(w => w.id == session.LastWorkspace) ?? session.Workspaces[0];

        Heading("WORKSPACE");
        _wsButton = Ui.Button(Body, _ws.name ?? "", PickWorkspace, Kind.Quiet, 128);
        Heading("WHAT");
        var types = Ui.Row(Body, 24);
        _lockerTab = Ui.Button(types, "Locker", () => SetType("locker"), Kind.Primary, 128);
        _billboardTab = Ui.Button(types, "Billboard", () => SetType("billboard"), Kind.Primary, 128);
        ShareWidth(_lockerTab, _billboardTab);
        _typeNote = Note("");
        _fields = Ui.Column(Body, 24, 0);
        _fields.Name = "fields";
        _lookArea = Ui.Column(Body, 24, 0);
        _lookArea.Name = "look";

        var where = Ui.Card(Body, Theme.AccentSoft, 14, 36);
        _gps = Ui.Label(where, "", 33, Theme.Accent, UiFontStyle.Bold, UiAlign.UpperLeft);
        _whereNote = Ui.Label(where, "It goes exactly where you're standing now.", 33, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
        _pinButton = Ui.Button(where, "Pin it precisely with the camera", PinOrClear, Kind.Quiet, 128);
        _place = Ui.Button(Body, "Place locker here", () => Run(Place), Kind.Primary, 128);
        // Enter in the form places, as the final button would.
        Root!.Add<UiFocusScope>().DefaultButton = _place;
        // Has to come last: SetType writes to the tabs, the note, both columns and the final
        // button, all created above.
        SetType("locker");
    }

    /// <summary>
    /// The preview is null when there is no workspace, hence the null checks here and in the two
    /// overrides below.
    /// </summary>
    public override void OnShow() => _preview?.SetActive(true);
    public override void OnHide() => _preview?.SetActive(false);
    protected override void OnDestroyed() => _preview?.Destroy();

    /// <summary>Switches between "locker" and "billboard", carrying the typed name over; only the field column and
    /// the look area are rebuilt.</summary>
    public void SetType(string type)
    {
        // A refused billboard doesn't return but carries on as a locker, so the form still ends up
        // consistent: tabs, fields, look and button text are all set for "locker".
        if (type == "billboard" && !OwnerOfWs)
        {
            App.Toast("Only the workspace owner can put up billboards in " + WsName + ".", error: true);
            type = "locker";
        }
        _type = type;
        bool locker = type == "locker";
        Paint(_lockerTab, locker);
        Paint(_billboardTab, !locker);
        _typeNote.Text = locker
            ? "A locker holds notes, photos and videos behind a four-digit code. Any member can place one."
            : "A billboard shows text, photos, video and sound to everyone in the workspace who walks up to it. No code.";
        // The name is read before BuildFields clears the column that holds its input. On the first
        // call there is no input yet, and the name starts empty.
        BuildFields(_name?.Text ?? "");
        // Corrected before painting, so that the buttons and the note show the value that will be
        // sent.
        if (_visibility == "public" && !OwnerOfWs) _visibility = "workspace";
        PaintVisibility();
        BuildLookArea();
        Ui.SetText(_place, locker ? "Place locker here" : "Put up billboard here");
    }

    /// <summary>
    /// Rebuilds the column for _type. The name comes in as an argument and the remember choice from
    /// its field; the code, the type's own tick box and the height start over. The visibility
    /// buttons are left unpainted here, so the caller has to run PaintVisibility afterwards.
    /// </summary>
    private void BuildFields(string name)
    {
        bool locker = _type == "locker";
        Ui.Clear(_fields);
        // Dropped with the cleared controls, so that a billboard's request can't read a code or
        // tick box left from the locker form, or the other way round.
        _code = null;
        _othersCanAdd = null;
        _submissions = null;

        Label("NAME");
        _name = Ui.Input(_fields, locker ? "e.g. Gate locker" : "e.g. Market notices", UiContentType.Standard, Config.MaxNameChars, false, 128);
        _name.Text = name;
        Ui.LimitHint(_fields, _name, "A name");
        if (locker)
        {
            Label("CODE");
            _code = Ui.Input(_fields, "Four digits", UiContentType.Pin, 4, false, 128);
            FieldNote("Share the code only with people who should open this locker. Wrong codes are limited.");
            _othersCanAdd = Ui.Check(_fields, "Others can add files", true);
        }
        else
        {
            _submissions = Ui.Check(_fields, "Members can submit (you review first)", false);
            FieldNote("You add to it whenever you're there. Members' submissions wait for your approval.");
        }
        _height = Ui.Stepper(_fields, "Height above ground", locker ? 0 : 1, 0, 10, 0.2f, HeightText);
        Ui.Check(_fields, "Remember where it is", _remember, SetRemember);
        _rememberNote = FieldNote("");
        PaintRemember();

        Label("WHO CAN FIND IT");
        var row = Ui.Row(_fields, 24);
        _visButtons.Clear();
        // The keys are the very values stored in _visibility and sent to the service;
        // PaintVisibility compares against them to find the chosen button.
        foreach (var (label, key) in new[] { ("Workspace", "workspace"), ("Only me", "personal"), ("Public", "public") })
            _visButtons[key] = Ui.Button(row, label, () => SetVisibility(key), Kind.Quiet, 128);
        ShareWidth([.. _visButtons.Values]);
        _visNote = FieldNote("");
    }

    /// <summary>"on the ground" below 0.05 m, else one decimal and " m".</summary>
    public static string HeightText(float m) =>
        m < 0.05f ? "on the ground" : m.ToString("0.0", CultureInfo.InvariantCulture) + " m";

    /// <summary>
    /// Hiding the location takes "public" back to "workspace", since public things need a
    /// remembered one. Switching it on again does not bring "public" back.
    /// </summary>
    private void SetRemember(bool on)
    {
        _remember = on;
        if (!on && _visibility == "public")
        {
            _visibility = "workspace";
            PaintVisibility();
            App.Toast("Public things need a remembered location, so this one is for the workspace.");
        }
        PaintRemember();
    }

    private void PaintRemember()
    {
        _rememberNote.Text = _remember
            ? "It shows on your map in Mine, with directions back to it."
            : "Hidden location: only your memory knows where it is. Troveline keeps no position you could look up, it never shows on a map, and people find it only within about 50 m. Its access log still works.";
        _rememberNote.Color = _remember ? Theme.Muted : Theme.Gold;
    }

    /// <summary>Chooses who can find the thing; "public" is refused, with a toast saying why, unless the user owns a
    /// workspace that allows it and the location is remembered.</summary>
    public void SetVisibility(string v)
    {
        if (v == "public")
        {
            // The first reason that applies is the one shown: a member with a hidden location is
            // told about ownership, not about the location. A missing workspace counts as not
            // allowing public things.
            string? refusal =
                !OwnerOfWs ? "Only the workspace owner can make things public."
                : _ws?.publicAllowed != true ? "Troveline's operator hasn't allowed public things in " + WsName + " yet. Ask them to."
                : !_remember ? "Public things need a remembered location: switch on Remember where it is."
                : null;
            if (refusal != null)
            {
                App.Toast(refusal, error: true);
                return;
            }
        }
        _visibility = v;
        PaintVisibility();
    }

    private void PaintVisibility()
    {
        foreach (var (key, button) in _visButtons) Paint(button, key == _visibility);
        _visNote.Text = _visibility switch
        {
            "personal" => "Only you can find it. The workspace owner can still see that it exists and remove it.",
            "public" => "Anyone with Troveline who walks by can find it. People outside " + WsName
                + " can look but not add, and anyone can report it to Troveline's operator.",
            _ => "Everyone in " + WsName + " can find it.",
        };
        _visNote.Color = _visibility == "public" ? Theme.Gold : Theme.Muted;
    }

    private void PickWorkspace()
    {
        var all = App.Session.Workspaces;
        // With a single workspace there is nothing to choose, so the button does nothing.
        if (all.Count <= 1) return;
        App.ShowModal("Choose a workspace", card =>
        {
            foreach (var w in all)
            {
                var choice = w;
                Ui.Button(card, w.name ?? "", () => ChooseWorkspace(choice), w.id == _ws?.id ? Kind.Primary : Kind.Quiet, 128);
            }
        });
    }

    private void ChooseWorkspace(WorkspaceDto w)
    {
        App.CloseModal();
        // Set before the checks below, because OwnerOfWs and WsName read it.
        _ws = w;
        Ui.SetText(_wsButton, w.name ?? "");
        // "Public" survives the change only if the user owns the new workspace and it allows
        // public things; "personal" and "workspace" carry over as they are.
        if (_visibility == "public" && (!OwnerOfWs || !w.publicAllowed)) _visibility = "workspace";
        if (_type == "billboard" && !OwnerOfWs) SetType("locker");
        // Needed even when the type stays the same, because the note names the workspace.
        PaintVisibility();
    }

    private void BuildLookArea()
    {
        // The preview is destroyed before its column is cleared and a new one is made, so there is
        // one preview at a time for Tick, OnShow and OnHide to drive.
        _preview?.Destroy();
        Ui.Clear(_lookArea);
        Ui.Label(_lookArea, "LOOK", 33, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);
        // Type and preview are captured as locals, so an edit goes to the look and preview its
        // editor was made for, whatever the fields hold by then.
        var type = _type;
        _preview = new ModelPreview(_lookArea, 520);
        _preview.Show(type, CurrentLook);
        var preview = _preview;
        _look = new LookEditor(_lookArea, type, CurrentLook, look =>
        {
            if (type == "billboard") _billboardLook = look.Clone();
            else _lockerLook = look.Clone();
            preview.Show(type, look);
        });
    }

    private void PinOrClear()
    {
        // One button does both jobs: with a pin set it clears it, otherwise it opens the camera
        // screen. That screen calls back with the pose before it closes, so the pin is painted by
        // the time this form returns.
        if (_pin != null)
        {
            _pin = null;
            PaintPin();
            return;
        }
        App.Push(new PinScreen(pose =>
        {
            _pin = pose;
            PaintPin();
        }));
    }

    private void PaintPin()
    {
        _whereNote.Text = _pin is { } p
            ? "Precise spot pinned (±" + p.HorizontalAccuracyM.ToString("0.0", CultureInfo.CurrentCulture) + " m): it goes where you stood, at that height."
            : "It goes exactly where you're standing now.";
        Ui.SetText(_pinButton, _pin != null ? "Clear the precise spot" : "Pin it precisely with the camera");
    }

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Per frame: turns the preview, drops a pin the user walked away from, and says whether the position
    /// is good enough to place.</summary>
    public override void Tick()
    {
        _preview?.Tick();
        if (_gps == null) return;
        bool fresh = App.Gps.TryGet(out var fix);
        // The allowance grows with the fix's uncertainty: at 10 m accuracy the pin is kept up to
        // 25 m away and dropped beyond that. Without a fresh fix nothing is measured and the pin
        // stays.
        if (_pin is { } pin && fresh
            && GeoText.Distance(fix.Lat, fix.Lon, pin.Lat, pin.Lon) > fix.AccuracyM + PinStaysM)
        {
            _pin = null;
            PaintPin();
            App.Toast("You've moved away from the precise spot, so it was cleared.");
        }
        // Reads _pin again, since the check above may just have cleared it. Even with a pin the
        // button needs a fresh fix, because Place asks for one and the request is built on it.
        if (_pin is { } kept)
        {
            Status("Precise spot ready: ±" + kept.HorizontalAccuracyM.ToString("0.0", CultureInfo.CurrentCulture) + " m", Theme.Accent, fresh);
        }
        else if (fresh)
        {
            double a = fix.AccuracyM;
            var rounded = Math.Round(a, MidpointRounding.ToEven).ToString("0", CultureInfo.InvariantCulture);
            // The limit is tested on the unrounded accuracy; the rounded figure is only for the
            // text. Halves round to even, so 24.5 shows as 24.
            bool good = a <= Config.MaxPlacementAccuracyM;
            if (good) Status("GPS ready: accurate to " + rounded + " m", Theme.Accent, true);
            else Status("GPS accurate to " + rounded + " m. Needs 25 m or better; wait in the open.", Theme.Gold, false);
        }
        else
        {
            Status("Waiting for GPS (" + App.Gps.Status + ")", Theme.Gold, false);
        }
    }

    /// <summary>
    /// Sets the line and the button together, so the text and what the user can do agree. Only
    /// called from Tick after its null check on _gps.
    /// </summary>
    private void Status(string text, UiColor color, bool enabled)
    {
        _gps!.Text = text;
        _gps.Color = color;
        _place.Interactable = enabled;
    }

    /// <summary>
    /// Checks the name, then the code, then the fix; the first that fails ends it with the form
    /// untouched, so the user can correct it and try again.
    /// </summary>
    private async Task Place()
    {
        bool locker = _type == "locker";
        var name = (_name?.Text ?? "").Trim();
        if (name.Length == 0)
        {
            App.Toast(locker ? "Give the locker a name." : "Give the billboard a name.", error: true);
            return;
        }
        var code = _code?.Text ?? "";
        // For a locker the code must be exactly four characters long; this checks the length
        // alone.
        if (locker && code.Length != 4)
        {
            App.Toast("The code needs four digits.", error: true);
            return;
        }
        if (!App.NeedFix(out var fix)) return;

        // Kept in a local because _pin can change while the request is under way, and is cleared
        // below before the toast asks whether there was a pin.
        var pin = _pin;
        var body = RequestBody(fix, pin, name, code);
        App.Busy(locker ? "Placing your locker..." : "Putting up your billboard...");
        var placed = ApiJson.To<PlacedDto>(await App.Api.Post(Endpoints.Objects, body));
        App.Busy(null);
        // One's own new thing is where one stands: nothing to be told about.
        if (placed?.id is { } placedId) App.Alerts.Placed(placedId);
        // Makes this workspace the one preselected when the form is next built.
        App.Session.LastWorkspace = _ws!.id ?? "";
        _pin = null;
        App.SwitchTab("nearby");
        App.Toast(Placed(locker, _remember, _visibility, pin != null, placed?.closeBy ?? 0));
    }

    /// <summary>The request body of a placement (a pin replaces the fix's position and accuracy).</summary>
    public JsonObject RequestBody(Fix fix, GeoPose? pin, string name, string code)
    {
        // Starts from the fix's fields; a pin then overwrites the position and accuracy.
        var body = App.FixBody(fix);
        if (pin is { } p)
        {
            body["lat"] = p.Lat;
            body["lon"] = p.Lon;
            // Never below 1, while the precise block keeps finer values down to 0.1: a pin of 0.4
            // m sends 1 here and 0.4 there.
            body["accuracyM"] = Math.Max(1, p.HorizontalAccuracyM);
            // The heading is rounded before the remainder is taken, so 359.97 becomes 360 and then
            // 0, not 360. The altitude goes out 1.4 lower than the pose's: 101.4 becomes 100.
            body["precise"] = new JsonObject
            {
                ["altitudeM"] = Math.Round(p.AltitudeM - 1.4, 2, MidpointRounding.ToEven),
                ["headingDeg"] = Math.Round(p.HeadingDeg, 1, MidpointRounding.ToEven) % 360,
                ["accuracyM"] = Math.Round(Math.Max(0.1, p.HorizontalAccuracyM), 2, MidpointRounding.ToEven),
            };
        }
        body["workspaceId"] = _ws?.id;
        body["type"] = _type;
        body["name"] = name;
        // Rounding after widening removes the float's noise: 0.2f would otherwise go out as
        // 0.200000003.
        body["heightM"] = Math.Round((double)_height(), 2, MidpointRounding.ToEven);
        // Comes from the fix even when a pin is set; the pin's altitude travels only in the
        // precise block.
        body["gpsAltM"] = fix.AltitudeM;
        body["locationMode"] = _remember ? "saved" : "hidden";
        body["visibility"] = _visibility;
        // Only the block for the chosen type is added. The fallbacks, true and false, equal the
        // values BuildFields passes for the boxes.
        if (_type == "locker")
        {
            body["appearance"] = _lockerLook.ToJson("locker");
            body["locker"] = new JsonObject { ["code"] = code, ["othersCanAdd"] = _othersCanAdd?.Invoke() ?? true };
        }
        else
        {
            body["appearance"] = _billboardLook.ToJson("billboard");
            body["billboard"] = new JsonObject { ["submissionsOpen"] = _submissions?.Invoke() ?? false };
        }
        return body;
    }

    /// <summary>The success toast, built from its pieces.</summary>
    public static string Placed(bool locker, bool remembered, string visibility, bool pinned, int closeBy) =>
        (locker ? "Locker placed. Share its code with people who should open it." : "Billboard up. Open it from Nearby to add to it.")
        + (remembered ? "" : " Its location is hidden: remember where you are.")
        + (visibility == "personal" ? " Only you can find it." : "")
        + (visibility == "public" ? " It's public: anyone who walks by can find it." : "")
        + (pinned ? " Placed precisely." : "")
        + (closeBy > 0 ? " Note: " + closeBy + " other object(s) sit within 5 m." : "");

    // Buttons painted as a selection: the chosen one accent with white text, the others surface with ink.
    private static void Paint(UiTapTarget button, bool on)
    {
        // Colours only a button whose graphic is an image; the label is looked up separately and
        // may be absent.
        if (button.TargetGraphic is UiImage image) image.Color = on ? Theme.Accent : Theme.Surface;
        var label = button.Node.GetInChildren<UiText>();
        if (label != null) label.Color = on ? UiColor.White : Theme.Ink;
    }

    private static void ShareWidth(params UiTapTarget[] buttons)
    {
        foreach (var b in buttons) Ui.Size(b.Node, 128, 0, 1);
    }

    /// <summary>
    /// Adds to the field column, so the next BuildFields clears it away.
    /// </summary>
    private void Label(string text) => Ui.Label(_fields, text, 33, Theme.Muted, UiFontStyle.Bold, UiAlign.UpperLeft);

    private UiText FieldNote(string text) => Ui.Label(_fields, text, 33, Theme.Muted, UiFontStyle.Normal, UiAlign.UpperLeft);
}
