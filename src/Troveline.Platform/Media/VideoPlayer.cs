using System.Collections.Concurrent;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;
using VlcMedia = LibVLCSharp.Shared.Media;
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>Streams a video from a network address (or a file) with libvlc, decoding into our own buffer that a
/// <see cref="UiRawImage"/> shows; sound goes straight to the default output. libvlc calls back on its own
/// threads: everything it reports is queued and raised on the frame thread by <see cref="Tick"/>, which the owner
/// calls every frame. Frame thread only, except where noted.</summary>
public sealed class VideoPlayer : IUiImageSource, IDisposable
{
    private readonly MediaPlayer _player;
    private readonly VlcMedia _media;
    private readonly ConcurrentQueue<Action> _events = new();
    private readonly object _frameLock = new();
    // Kept alive as fields: libvlc holds only the function pointers.
    private readonly MediaPlayer.LibVLCVideoFormatCb _format;
    private readonly MediaPlayer.LibVLCVideoCleanupCb _cleanup;
    private readonly MediaPlayer.LibVLCVideoLockCb _lock;
    private readonly MediaPlayer.LibVLCVideoUnlockCb _unlock;
    private readonly MediaPlayer.LibVLCVideoDisplayCb _display;
    private readonly EventHandler<LogEventArgs> _log;
    private IntPtr _buffer;
    private int _bufferW, _bufferH;
    private byte[]? _latest;
    private long _decoded, _shown;
    private SKImage? _image;
    private string? _lastError;
    private bool _prepared, _disposed;

    /// <param name="address">An http(s) address or a local file path.</param>
    public VideoPlayer(string address)
    {
        ArgumentException.ThrowIfNullOrEmpty(address);
        var vlc = VlcRuntime.Instance;
        _media = Uri.TryCreate(address, UriKind.Absolute, out var uri) && !uri.IsFile
            ? new VlcMedia(vlc, uri)
            : new VlcMedia(vlc, address, FromType.FromPath);
        _player = new MediaPlayer(_media) { EnableHardwareDecoding = false };
        _format = Format;
        _cleanup = Cleanup;
        _lock = Lock;
        _unlock = (_, _, _) => { };
        _display = Display;
        _player.SetVideoFormatCallbacks(_format, _cleanup);
        _player.SetVideoCallbacks(_lock, _unlock, _display);
        _player.EncounteredError += (_, _) => _events.Enqueue(() => Error?.Invoke(_lastError ?? "the stream could not be opened."));
        _player.EndReached += (_, _) => _events.Enqueue(() =>
        {
            IsPlaying = false;
            Ended = true;
            EndReached?.Invoke();
        });
        _log = (_, e) =>
        {
            // The first error is the cause ("HTTP 403 error"); later ones repeat it with the address, whose query
            // may carry a session, so no message naming an address is kept.
            if (e.Level == LogLevel.Error && _lastError == null && !string.IsNullOrWhiteSpace(e.Message) && !e.Message.Contains("://"))
                _lastError = e.Message.Trim();
        };
        vlc.Log += _log;
    }

    /// <summary>The first frame's size is known (<see cref="VideoWidth"/>, <see cref="VideoHeight"/>).</summary>
    public event Action? Prepared;

    /// <summary>Opening or decoding failed; the text is libvlc's reason.</summary>
    public event Action<string>? Error;

    public event Action? EndReached;

    public int VideoWidth { get; private set; }
    public int VideoHeight { get; private set; }
    public bool IsPlaying { get; private set; }
    public bool Ended { get; private set; }

    /// <summary>Frames shown so far (each new decoded frame that reached the image).</summary>
    public long FramesShown { get; private set; }

    public int Width => _image?.Width ?? 0;
    public int Height => _image?.Height ?? 0;
    public uint GlTexture => 0;
    public bool FlipY => false;
    public SKImage? CpuImage => _image;
    public long Version => FramesShown;

    /// <summary>Starts opening the stream. Frames flow once it is prepared; they are shown while playing.</summary>
    public void Prepare()
    {
        if (_prepared) return;
        _prepared = true;
        _lastError = null;
        _player.Play();
    }

    /// <summary>Opens the stream silently and holds it at its first frame, shown as a poster until <see cref="Play"/>.</summary>
    public void PreparePoster()
    {
        if (_prepared) return;
        _poster = true;
        _player.Mute = true;
        Prepare();
    }
    private bool _poster;

    /// <summary>The video's length in seconds; 0 until the stream says.</summary>
    public double Length => Math.Max(0, _player.Length) / 1000.0;

    /// <summary>Where playback is, in seconds from the start.</summary>
    public double Time => Ended ? Length : Math.Max(0, _player.Time) / 1000.0;

    /// <summary>Sound volume, 0 (silent) to 1 (full).</summary>
    public float Volume
    {
        get => _volume;
        set
        {
            _volume = Math.Clamp(float.IsNaN(value) ? 0 : value, 0, 1);
            _player.Volume = (int)MathF.Round(_volume * 100);
        }
    }
    private float _volume = 1;

    /// <summary>Moves playback to <paramref name="seconds"/> from the start (clamped to the video); a paused video
    /// shows the frame there.</summary>
    public void Seek(double seconds)
    {
        if (!_prepared) return;
        double length = Length;
        double t = Math.Max(0, length > 0 ? Math.Min(seconds, length - 0.05) : seconds);
        if (Ended)
        {
            // After the end libvlc has stopped: start again, held where asked.
            Ended = false;
            _player.Stop();
            _player.Play();
            if (!IsPlaying) _holdAfterSeek = true;
        }
        _player.Time = (long)(t * 1000);
        // A paused player shows the frame it lands on.
        if (!IsPlaying) _showOne = true;
    }
    private bool _showOne, _holdAfterSeek;

    public void Play()
    {
        IsPlaying = true;
        if (_poster)
        {
            _poster = false;
            _player.Mute = false;
            _player.Volume = (int)MathF.Round(_volume * 100);
        }
        if (Ended)
        {
            // libvlc ends in a stopped state: playing again starts over.
            Ended = false;
            _player.Stop();
            _player.Play();
            return;
        }
        if (!_prepared) Prepare();
        else _player.SetPause(false);
    }

    public void Pause()
    {
        IsPlaying = false;
        _player.SetPause(true);
    }

    /// <summary>Per frame: raises queued events and takes the newest decoded frame into the image.</summary>
    public void Tick()
    {
        while (_events.TryDequeue(out var e)) e();
        if (!IsPlaying && FramesShown > 0 && !_showOne) return;
        byte[]? pixels = null;
        int w = 0, h = 0;
        lock (_frameLock)
        {
            if (_decoded != _shown && _latest != null)
            {
                pixels = _latest;
                w = _bufferW;
                h = _bufferH;
                _shown = _decoded;
            }
        }
        if (pixels == null) return;
        var info = new SKImageInfo(w, h, SKColorType.Bgra8888, SKAlphaType.Opaque);
        var next = SKImage.FromPixelCopy(info, pixels, w * 4);
        _image?.Dispose();
        _image = next;
        FramesShown++;
        _showOne = false;
        // A poster or a seek while paused shows its one frame and waits there.
        if (!IsPlaying && (_poster || _holdAfterSeek))
        {
            _holdAfterSeek = false;
            _player.SetPause(true);
        }
    }

    // ---- libvlc's threads

    private uint Format(ref IntPtr opaque, IntPtr chroma, ref uint width, ref uint height, ref uint pitches, ref uint lines)
    {
        Marshal.Copy("RV32"u8.ToArray(), 0, chroma, 4);
        // libvlc offers the decoder's padded size (a 120-line clip arrives as 128); the track knows the real one.
        var (realW, realH) = TrackSize();
        if (realW > 0 && realH > 0 && realW <= width && realH <= height)
        {
            width = realW;
            height = realH;
        }
        int w = (int)Math.Max(2u, width), h = (int)Math.Max(2u, height);
        width = (uint)w;
        height = (uint)h;
        // Our own size, not a padded one: rows are exactly w pixels.
        pitches = (uint)(w * 4);
        lines = (uint)h;
        lock (_frameLock)
        {
            if (_buffer != IntPtr.Zero) Marshal.FreeHGlobal(_buffer);
            _buffer = Marshal.AllocHGlobal(w * h * 4);
            _bufferW = w;
            _bufferH = h;
            _latest = new byte[w * h * 4];
        }
        _events.Enqueue(() =>
        {
            VideoWidth = w;
            VideoHeight = h;
            Prepared?.Invoke();
        });
        return 1;
    }

    private (uint W, uint H) TrackSize()
    {
        foreach (var t in _media.Tracks)
            if (t.TrackType == TrackType.Video && t.Data.Video.Width > 0) return (t.Data.Video.Width, t.Data.Video.Height);
        return (0, 0);
    }

    private void Cleanup(ref IntPtr opaque) { }

    private IntPtr Lock(IntPtr opaque, IntPtr planes)
    {
        Marshal.WriteIntPtr(planes, _buffer);
        return IntPtr.Zero;
    }

    private void Display(IntPtr opaque, IntPtr picture)
    {
        lock (_frameLock)
        {
            if (_latest == null || _buffer == IntPtr.Zero) return;
            Marshal.Copy(_buffer, _latest, 0, _latest.Length);
            _decoded++;
        }
    }

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        VlcRuntime.Instance.Log -= _log;
        // Stop waits for libvlc's threads, so no callback runs after the buffer is freed.
        _player.Stop();
        _player.Dispose();
        _media.Dispose();
        lock (_frameLock)
        {
            if (_buffer != IntPtr.Zero) Marshal.FreeHGlobal(_buffer);
            _buffer = IntPtr.Zero;
            _latest = null;
        }
        _image?.Dispose();
        _image = null;
    }
}
