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
            Run(LoadImage);
        }
        else
        {
            BuildStage(700);
            _play = Ui.Button(Body, "Play video (" + GeoText.Bytes(_item.sizeBytes) + ")", PlayPause, Kind.Primary, 128);
            Note("Videos stream over your connection; nothing is kept on the phone.");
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

    /// <summary>Per frame: the player's events and newest frame, and the stage's fit once the picture's size is known.</summary>
    public override void Tick()
    {
        _player?.Tick();
        _failed?.Dispose();
        _failed = null;
        if (!_fitPending || _stage == null) return;
        float w = _stage.Rect.Width;
        if (w <= 0) return;
        _fitPending = false;
        var (h, size) = Fit(w, _mediaSize, _rotation);
        Ui.Size(_stage, h);
        var media = _stage.Find("media")!;
        media.SizeDelta = size;
        media.Rotation = -_rotation;
        media.ActiveSelf = true;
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
            else
            {
                _player.Play();
                Ui.SetText(_play!, "Pause");
            }
            return;
        }
        if (!App.NeedFix(out var fix)) return;
        var player = new VideoPlayer(App.Api.Address(ContentPath(fix)));
        _player = player;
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
        Ui.SetText(_play!, "Loading...");
        player.Prepare();
    }

    private void OnPrepared(VideoPlayer player)
    {
        if (!Alive || player != _player) return;
        _raw!.Source = player;
        _rotation = 0;
        _mediaSize = new Vector2(Math.Max(2, player.VideoWidth), Math.Max(2, player.VideoHeight));
        _fitPending = true;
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
