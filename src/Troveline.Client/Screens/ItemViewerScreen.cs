using System.Numerics;
using System.Text;
using Troveline.Client.Geo;
using Troveline.Client.Net;
using Troveline.Client.Ui;
using Troveline.Platform.Device;
using Troveline.Platform.Media;
using Troveline.Platform.Ui;

namespace Troveline.Client.Screens;

using Ui = Troveline.Client.Ui.Ui;

/// <summary>One item of an open locker: a note's text, a photo fitted to the width and turned upright, or a video
/// streamed from the service. Every content request carries the locker's session and the current fix: the service
/// hands contents only to someone standing at the locker during an open session.</summary>
public sealed class ItemViewerScreen : AppScreen
{
    private const float MinStage = 300, MaxStage = 1500;

    private readonly LockerScreen _locker;
    private readonly ItemDto _item;
    private UiNode? _stage;
    private UiRawImage? _raw;
    private StillImage? _photo;
    private VideoPlayer? _player;
    private VideoPlayer? _failed;
    private UiTapTarget? _play;
    private Vector2 _mediaSize;
    private int _rotation;
    private bool _fitPending;
    private UiZoomPan? _zoom;
    private UiText? _zoomText;
    private UiNode? _controls;
    private UiSlider? _seek, _volume;
    private UiText? _time;
    private UiNode? _full;
    private int _stageIndex;
    private bool _wantPlay;
    private float _volumeLevel = 1;

    /// <summary>A video's stage keeps one height whatever the video's shape, so nothing below it moves when it loads.</summary>
    private const float VideoStage = 560;

    public ItemViewerScreen(LockerScreen locker, ItemDto item)
    {
        _locker = locker ?? throw new ArgumentNullException(nameof(locker));
        _item = item ?? throw new ArgumentNullException(nameof(item));
    }

    /// <summary>The video player while one exists (for checks).</summary>
    public VideoPlayer? Player => _player;

    /// <summary>The upright rotation applied to the picture: 0, 90, 180 or 270 degrees.</summary>
    public int Rotation => _rotation;

    public UiNode? Stage => _stage;

    /// <summary>The pixel size of the photo or video as decoded (for a photo, at most <see cref="ShownMaxSide"/>).</summary>
    public Vector2 PictureSize => _mediaSize;

    /// <summary>The photo's zoom and pan (photos only).</summary>
    public UiZoomPan? Zoom => _zoom;

    /// <summary>The video's seek bar and volume (videos only).</summary>
    public UiSlider? SeekBar => _seek;
    public UiSlider? VolumeBar => _volume;

    /// <summary>True while the video fills the window.</summary>
    public bool FullWindow => _full != null;

    /// <summary>The item's content address: fix and locker session in the query, for loaders that send no headers.</summary>
    public string ContentPath(Fix fix) =>
        Endpoints.ItemContent(_item.id ?? "", App.FixQuery(fix), Uri.EscapeDataString(_locker.Session ?? ""));

    protected override void Build()
    {
        Frame(_item.name ?? "", true);
        Note(LockerScreen.KindName(_item) + ", " + GeoText.Bytes(_item.sizeBytes) + ", added " + GeoText.When(_item.createdAt));
        if (_item.kind == "text") Run(LoadText);
        else if (_item.kind == "image")
        {
            BuildStage(900);
            _zoom = _stage!.Add<UiZoomPan>();
            _zoom.Target = _stage.Find("media");
            _zoom.Changed += ShowZoom;
            BuildZoomControls();
            Run(LoadImage);
        }
        else
        {
            BuildStage(VideoStage);
            BuildVideoControls();
            _play = Ui.Button(Body, "Play video (" + GeoText.Bytes(_item.sizeBytes) + ")", PlayPause, Kind.Primary, 128);
            Note("Videos stream over your connection; nothing is kept on the phone.");
            // The first frame stands in the stage as a poster until Play.
            StartPlayer(poster: true);
        }
        if (_locker.CanRemove(_item))
        {
            Ui.Space(Body, 24);
            Ui.Button(Body, "Remove this file", ConfirmRemove, Kind.Danger, 128);
        }
    }

    private void BuildStage(float height)
    {
        _stage = Ui.Rect(Body, "stage");
        Ui.Panel(_stage, Theme.Ink);
        _stage.Add<UiMask>();
        Ui.Size(_stage, height);
        var media = Ui.Rect(_stage, "media");
        media.AnchorMin = media.AnchorMax = media.Pivot = new Vector2(0.5f, 0.5f);
        media.AnchoredPosition = Vector2.Zero;
        _raw = media.Add<UiRawImage>();
        _raw.Color = UiColor.White;
        _raw.RaycastTarget = false;
        media.ActiveSelf = false;
    }

    // It follows the fix, a camera or a clock with every frame.
    public override double NextTickAt(double now) => now;

    /// <summary>Per frame: the player's events and newest frame, the video's time and keys, and the stage's fit once
    /// the picture's size is known.</summary>
    public override void Tick()
    {
        _player?.Tick();
        _failed?.Dispose();
        _failed = null;
        if (_player != null) ShowTime();
        Keys();
        if (!_fitPending || _stage == null) return;
        float w = _stage.Rect.Width;
        if (w <= 0) return;
        _fitPending = false;
        var media = _stage.Find("media")!;
        if (_zoom != null)
        {
            var (h, size) = Fit(w, _mediaSize, _rotation);
            Ui.Size(_stage, h);
            media.Rotation = -_rotation;
            _zoom.Reset(size, _rotation);
        }
        else media.SizeDelta = Inside(new Vector2(w, _stage.Rect.Height), _mediaSize);
        media.ActiveSelf = true;
    }

    /// <summary>The largest size of this shape that fits in the box.</summary>
    public static Vector2 Inside(Vector2 box, Vector2 media)
    {
        if (media.X <= 0 || media.Y <= 0) return box;
        float s = Math.Min(box.X / media.X, box.Y / media.Y);
        return media * s;
    }

    // Keys the page's controls answer when no button or field has them: Space plays or pauses, Left and Right seek
    // five seconds, + and - zoom a photo, 0 fits it.
    private void Keys()
    {
        var keys = App.Engine.Keys;
        bool Pressed(Troveline.Platform.Input.Key k) => keys.WasPressed(k) && !App.Canvas.WasKeyConsumed(k);
        if (_play != null)
        {
            if (Pressed(Troveline.Platform.Input.Key.Space)) PlayPause();
            if (_player != null && Pressed(Troveline.Platform.Input.Key.Right)) SeekTo(_player.Time + 5);
            if (_player != null && Pressed(Troveline.Platform.Input.Key.Left)) SeekTo(_player.Time - 5);
        }
        if (_zoom != null)
        {
            if (Pressed(Troveline.Platform.Input.Key.Plus)) _zoom.ZoomBy(UiZoomPan.WheelStep);
            if (Pressed(Troveline.Platform.Input.Key.Minus)) _zoom.ZoomBy(1 / UiZoomPan.WheelStep);
            if (Pressed(Troveline.Platform.Input.Key.Digit0)) _zoom.Fit();
        }
    }

    // ---- photo zoom

    private void BuildZoomControls()
    {
        var row = Ui.Row(Body, 16, 100);
        row.Name = "zoom";
        foreach (var (label, act) in new (string, Action)[]
                 {
                     ("-", () => _zoom!.ZoomBy(1 / UiZoomPan.WheelStep)),
                     ("+", () => _zoom!.ZoomBy(UiZoomPan.WheelStep)),
                     ("Fit", () => _zoom!.Fit()),
                     ("100 %", ActualSize),
                 })
        {
            var b = Ui.Button(row, label, act, Kind.Secondary, 100);
            Ui.Size(b.Node, 100, label.Length > 1 ? 180 : 100);
        }
        _zoomText = Ui.Label(row, "", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.MiddleRight);
        Ui.Size(_zoomText, -1, -1, 1);
    }

    // One picture pixel to one window pixel.
    private void ActualSize()
    {
        if (_zoom == null || _zoom.FitSize.X <= 0) return;
        float unitsWide = _mediaSize.X / App.Canvas.PixelsPerUnit;
        _zoom.ZoomTo(unitsWide / _zoom.FitSize.X);
    }

    private void ShowZoom()
    {
        if (_zoomText == null || _zoom == null || _zoom.FitSize.X <= 0) return;
        // Shown as the share of the picture's own pixels on screen.
        float percent = _zoom.FitSize.X * _zoom.Zoom * App.Canvas.PixelsPerUnit / Math.Max(1, _mediaSize.X) * 100;
        _zoomText.Text = Math.Round(percent).ToString(System.Globalization.CultureInfo.InvariantCulture) + " %";
    }

    // ---- video controls

    // One row under the stage that never changes its layout: the time, the seek bar, the volume and full window.
    private void BuildVideoControls()
    {
        var bar = Ui.Row(Body, 20, 100);
        bar.Name = "controls";
        _controls = bar;
        _time = Ui.Label(bar, "0:00 / 0:00", 33, Theme.Ink, UiFontStyle.Normal, UiAlign.MiddleLeft);
        Ui.Size(_time, 100, 230);
        _seek = Slider(bar, "seek", 1);
        _seek.OnValueChanged += v => { if (_player != null) SeekTo(v * _player.Length); };
        var speaker = Ui.Label(bar, "Vol", 33, Theme.Muted, UiFontStyle.Normal, UiAlign.MiddleRight);
        Ui.Size(speaker, 100, 70);
        _volume = Slider(bar, "volume", 0);
        Ui.Size(_volume.Node, 100, 140);
        _volume.Value = _volumeLevel;
        _volume.OnValueChanged += v =>
        {
            _volumeLevel = v;
            if (_player != null) _player.Volume = v;
        };
        var full = Ui.Button(bar, "Full window", ToggleFullWindow, Kind.Quiet, 100);
        Ui.Size(full.Node, 100, 280);
    }

    private static UiSlider Slider(UiNode parent, string name, float flex)
    {
        var n = Ui.Rect(parent, name);
        Ui.Size(n, 100, -1, flex);
        // A clear strip the height of the row takes the presses; the track is drawn thin in its middle.
        Ui.Panel(n, UiColor.Clear);
        var track = Ui.Rect(n, "track");
        track.AnchorMin = new Vector2(0, 0.5f);
        track.AnchorMax = new Vector2(1, 0.5f);
        track.SizeDelta = new Vector2(0, 12);
        Ui.Panel(track, Theme.Line, Ui.Round, 32f / 6).RaycastTarget = false;
        var fill = Ui.Rect(track, "fill");
        fill.AnchorMin = Vector2.Zero;
        fill.AnchorMax = new Vector2(0, 1);
        fill.Pivot = new Vector2(0, 0.5f);
        fill.SizeDelta = Vector2.Zero;
        Ui.Panel(fill, Theme.Accent, Ui.Round, 32f / 6).RaycastTarget = false;
        var knob = Ui.Rect(n, "knob");
        knob.SizeDelta = new Vector2(36, 36);
        Ui.Panel(knob, Theme.Accent, Ui.Round, 32f / 18).RaycastTarget = false;
        var slider = n.Add<UiSlider>();
        slider.Fill = fill;
        slider.Knob = knob;
        slider.Value = 0;
        return slider;
    }

    private void SeekTo(double seconds)
    {
        if (_player == null) return;
        _player.Seek(seconds);
        ShowTime();
    }

    private void ShowTime()
    {
        if (_player == null || _time == null) return;
        double length = _player.Length, now = Math.Min(_player.Time, length > 0 ? length : double.MaxValue);
        _time.Text = Clock(now) + " / " + Clock(length);
        if (_seek != null && !_seek.IsDragging) _seek.Value = length > 0 ? (float)(now / length) : 0;
    }

    private static string Clock(double seconds)
    {
        int s = (int)Math.Max(0, Math.Floor(seconds));
        return s >= 3600
            ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}"
            : $"{s / 60}:{s % 60:00}";
    }

    /// <summary>Shows the video over the whole screen with its controls, or back in the page.</summary>
    public void ToggleFullWindow()
    {
        if (_stage == null || _controls == null || Root == null) return;
        if (_full != null)
        {
            _stage.SetParent(Body);
            _stage.SetSiblingIndex(_stageIndex);
            _controls.SetParent(Body);
            _controls.SetSiblingIndex(_stageIndex + 1);
            _play!.Node.SetParent(Body);
            _play.Node.SetSiblingIndex(_stageIndex + 2);
            _full.Destroy();
            _full = null;
            Ui.Size(_stage, VideoStage);
        }
        else
        {
            _stageIndex = _stage.SiblingIndex;
            var full = Ui.Fill(Ui.Rect(Root, "full-window"));
            full.Add<UiImage>().Color = Theme.Ink;
            var column = Ui.Fill(Ui.Rect(full, "column"), 24, 24, 24, 24);
            Ui.VStack(column, 16);
            column.Get<UiVStack>()!.ForceExpandHeight = false;
            _stage.SetParent(column);
            Ui.Size(_stage, -1, -1, -1, 1);
            _controls.SetParent(column);
            _play!.Node.SetParent(column);
            _full = full;
            // The stage's height comes from the column: fit once it is laid out.
            _stage.Get<UiSizeHints>()!.MinHeight = 0;
            _stage.Get<UiSizeHints>()!.PreferredHeight = 0;
        }
        _fitPending = _mediaSize.X > 0;
    }

    /// <summary>Escape leaves full window before it leaves the screen.</summary>
    public override bool OnBackPressed()
    {
        if (_full == null) return false;
        ToggleFullWindow();
        return true;
    }

    /// <summary>The stage height for a picture of <paramref name="media"/> pixels turned by <paramref name="rotation"/>
    /// degrees at stage width <paramref name="width"/>, and the picture's (unturned) size inside it.</summary>
    public static (float StageHeight, Vector2 MediaSize) Fit(float width, Vector2 media, int rotation)
    {
        float a = media.X, b = media.Y;
        if (rotation is 90 or 270) (a, b) = (b, a);
        float h = Math.Clamp(b * width / a, MinStage, MaxStage);
        float s = Math.Min(width / a, h / b);
        return (h, new Vector2(media.X * s, media.Y * s));
    }

    /// <summary>Degrees that turn a picture of this EXIF orientation upright (mirroring ignored).</summary>
    public static int RotationFor(int? orientation) => orientation switch
    {
        3 or 4 => 180,
        5 or 6 => 90,
        7 or 8 => 270,
        _ => 0,
    };

    private Task<byte[]> Fetch(Fix fix) => App.Api.GetBytes(ContentPath(fix), null, 60);

    private async Task LoadText()
    {
        if (!App.NeedFix(out var fix)) return;
        var bytes = await Fetch(fix);
        if (!Alive) return;
        var card = Ui.Card(Body, null, 14, 36);
        Ui.Label(card, Encoding.UTF8.GetString(bytes), Theme.Body, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft);
        card.SetSiblingIndex(1);
    }

    private async Task LoadImage()
    {
        if (!App.NeedFix(out var fix)) return;
        App.Busy("Loading photo...");
        var bytes = await Fetch(fix);
        App.Busy(null);
        if (!Alive) return;
        // Decoded off the frame thread and only as large as the stage can show it: a small file may hold a huge
        // picture, and decoding it whole here would freeze the window (or run it out of memory).
        int maxSide = ShownMaxSide();
        var (photo, size, declared) = await Task.Run(() =>
        {
            var declared = DecodedImage.ReadSize(bytes);
            if (declared is var (w, h) && DecodedImage.TooLargeToDecode(w, h)) return (null, default, declared);
            using var decoded = DecodedImage.Decode(bytes, maxSide);
            return decoded == null ? (null, default, declared) : (StillImage.From(decoded), new Vector2(decoded.Width, decoded.Height), declared);
        });
        if (photo == null)
        {
            if (Alive)
                App.Toast(declared is var (w, h) && DecodedImage.TooLargeToDecode(w, h)
                    ? "This picture is too large to show here (" + w + " x " + h + " pixels)."
                    : "This picture format can't be shown here.", error: true);
            return;
        }
        if (!Alive)
        {
            photo.Dispose();
            return;
        }
        _photo?.Dispose();
        _photo = photo;
        _raw!.Source = _photo;
        _rotation = RotationFor(_item.orientation);
        _mediaSize = size;
        _fitPending = true;
    }

    /// <summary>The longest side, in window pixels, a picture can have on the stage: its width or its tallest height,
    /// whichever is more.</summary>
    public int ShownMaxSide()
    {
        float units = Math.Max(_stage?.Rect.Width ?? 0, MaxStage);
        return Math.Clamp((int)Math.Ceiling(units * App.Canvas.PixelsPerUnit), 256, 4096);
    }

    private void PlayPause()
    {
        if (_player != null)
        {
            if (_player.IsPlaying)
            {
                _player.Pause();
                Ui.SetText(_play!, "Play");
            }
            else if (_player.VideoWidth == 0)
            {
                // Still opening (the poster's stream): it plays as soon as its first frame is there.
                _wantPlay = true;
                Ui.SetText(_play!, "Loading...");
            }
            else
            {
                _player.Play();
                Ui.SetText(_play!, "Pause");
            }
            return;
        }
        _wantPlay = true;
        StartPlayer(poster: false);
    }

    private void StartPlayer(bool poster)
    {
        if (_player != null) return;
        if (!App.Gps.TryGet(out var fix))
        {
            // No fix yet: no poster, and Play asks for one as before.
            if (poster) return;
            if (!App.NeedFix(out fix)) return;
        }
        var player = new VideoPlayer(App.Api.Address(ContentPath(fix)));
        _player = player;
        player.Volume = _volumeLevel;
        player.Prepared += () => OnPrepared(player);
        player.Error += message =>
        {
            App.Busy(null);
            Log.Warning("[Troveline] video: " + message);
            if (!Alive || player != _player) return;
            // The failed player goes (after its tick, which raised this), so the next press starts a new one.
            _raw!.Source = null;
            _player = null;
            _failed = player;
            Ui.SetText(_play!, "Try again");
            App.Toast("The video couldn't play: " + message, error: true);
        };
        player.EndReached += () =>
        {
            if (Alive && _play != null) Ui.SetText(_play, "Play again");
        };
        if (poster) player.PreparePoster();
        else
        {
            Ui.SetText(_play!, "Loading...");
            player.Prepare();
        }
    }

    private void OnPrepared(VideoPlayer player)
    {
        if (!Alive || player != _player) return;
        _raw!.Source = player;
        _rotation = 0;
        _mediaSize = new Vector2(Math.Max(2, player.VideoWidth), Math.Max(2, player.VideoHeight));
        _fitPending = true;
        if (!_wantPlay) return;
        player.Play();
        Ui.SetText(_play!, "Pause");
    }

    private void ConfirmRemove() =>
        App.ShowModal("Remove this file?", card => Ui.Label(card, "It goes to quarantine and is deleted for good after 30 days.",
                Theme.Body, Theme.Ink, UiFontStyle.Normal, UiAlign.UpperLeft),
            App.ModalButton.Keeping("Remove", Kind.Danger, async () =>
            {
                await App.Api.Delete(Endpoints.Item(_item.id ?? ""))
                    .Saying(("not_allowed", "Only the person who added it, the locker's creator or the workspace owner can remove it."));
                App.BackFrom(this);
                _locker.Refresh();
                App.Toast("File removed.");
            }),
            new App.ModalButton("Keep it", Kind.Quiet, null));

    /// <summary>Hidden (left or covered): the player stops and goes, the photo is freed; a later press starts anew.</summary>
    public override void OnHide() => Release();

    protected override void OnDestroyed() => Release();

    private void Release()
    {
        if (_full != null) ToggleFullWindow();
        _wantPlay = false;
        if (_raw != null) _raw.Source = null;
        _player?.Dispose();
        _player = null;
        _failed?.Dispose();
        _failed = null;
        _photo?.Dispose();
        _photo = null;
        if (_play != null) Ui.SetText(_play, "Play video (" + GeoText.Bytes(_item.sizeBytes) + ")");
    }
}
