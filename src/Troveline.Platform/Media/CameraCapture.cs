/*
 * Runs a camera viewfinder that hands its caller the path of a finished photo or video, or null
 * when it was cancelled, replaced or failed. TakePhoto and RecordVideo both go through Open, which
 * ends the session before it and starts a new one. From then on Ticker drives Session.Tick with
 * the UI: it asks the Grab source for preview pictures, feeds due frames to Recording and watches
 * for the end of a save. Recording passes raw frames through a bounded queue to an ffmpeg process,
 * so encoding stays off the frame thread. Whatever way a session ends, it ends in Finish, which
 * releases its resources and then calls back.
 */
using System.Diagnostics;
using System.Globalization;
using System.Numerics;
using System.Threading.Channels;
using SkiaSharp;
using Troveline.Platform.Device;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Media;

/// <summary>The phone's camera over a source of camera pictures (the simulated phone's view): a full-screen
/// viewfinder with a live picture; a still is written as JPEG, a video is encoded by ffmpeg from the frames while
/// the recording time shows, and a tap on the picture stops it. Frame thread only, except the encoder's feed.</summary>
public sealed class CameraCapture : ICameraCapture
{
    /// <summary>Takes one picture of the camera's view: RGBA rows top to bottom at the asked size, or null when
    /// nothing can be rendered; the callback runs on the frame thread, at the latest on the next drawn frame.</summary>
    public delegate void Grab(int width, int height, Action<byte[]?> done);

    /// <summary>
    /// Preview, video and photo share the 9:16 upright shape, so the picture keeps its proportions
    /// between the viewfinder and the saved file.
    /// </summary>
    private const int PreviewW = 360, PreviewH = 640;
    /// <summary>
    /// Both sides are even because yuv420p halves the colour resolution in each direction. One RGBA
    /// frame is 540 x 960 x 4 = 2,073,600 bytes, which is what the encoder queue holds per entry.
    /// </summary>
    private const int VideoW = 540, VideoH = 960, VideoFps = 15;

    private readonly Engine _engine;
    private readonly UiLayer _ui;
    private readonly Grab _grab;
    private readonly string _dir;
    /// <summary>
    /// The session on screen, set by Open and cleared by that session's own Finish; null means the
    /// camera is closed.
    /// </summary>
    private Session? _open;

    /// <param name="dir">Where new photos and videos are written (the app's cache).</param>
    public CameraCapture(Engine engine, UiLayer ui, Grab grab, string dir)
    {
        _engine = engine ?? throw new ArgumentNullException(nameof(engine));
        _ui = ui ?? throw new ArgumentNullException(nameof(ui));
        _grab = grab ?? throw new ArgumentNullException(nameof(grab));
        _dir = dir ?? throw new ArgumentNullException(nameof(dir));
    }

    public bool IsOpen => _open != null;

    public void TakePhoto(int maxSide, Action<string?> done)
    {
        // Checked before Open, so a bad argument throws without closing a viewfinder that is
        // already up.
        ArgumentOutOfRangeException.ThrowIfLessThan(maxSide, 16);
        Open(done).StartPhoto(maxSide);
    }

    public void RecordVideo(double maxSeconds, long maxBytes, Action<string?> done)
    {
        ArgumentOutOfRangeException.ThrowIfLessThanOrEqual(maxSeconds, 0);
        ArgumentOutOfRangeException.ThrowIfLessThan(maxBytes, 1024);
        Open(done).StartVideo(maxSeconds, maxBytes);
    }

    /// <summary>
    /// Keeps to one session at a time: an earlier one is finished with null, so its caller still
    /// gets an answer before the new sheet is built. The null check on done comes first, so a
    /// failed call leaves the earlier session alone.
    /// </summary>
    private Session Open(Action<string?> done)
    {
        ArgumentNullException.ThrowIfNull(done);
        _open?.Finish(null);
        _open = new Session(this, done);
        return _open;
    }

    /// <summary>One open viewfinder: its nodes, the live picture and, for a video, the encoder.</summary>
    private sealed class Session
    {
        private readonly CameraCapture _c;
        private readonly Action<string?> _done;
        private readonly UiNode _sheet;
        private readonly UiRawImage _picture;
        private readonly UiText _status;
        private readonly UiNode _buttons;
        /// <summary>
        /// Taken in the constructor and released in Finish. Ticks and Grab callbacks depend on
        /// frames being drawn, so without it the preview could stall while nothing else on screen
        /// changes.
        /// </summary>
        private readonly FrameHold _hold;
        /// <summary>
        /// The preview picture now displayed. The session owns it and disposes it when the next one
        /// arrives or when it finishes.
        /// </summary>
        private StillImage? _shown;
        private Recording? _recording;
        /// <summary>
        /// Set once recording stops; Tick polls it, so the result is handled on the frame thread
        /// rather than on the encoder's.
        /// </summary>
        private Task<string?>? _saving;
        /// <summary>
        /// _grabbing allows one preview request in flight at a time; _finished makes Finish run
        /// once and turns late callbacks into no-ops.
        /// </summary>
        private bool _grabbing, _finished;
        private int _photoSide;

        public Session(CameraCapture c, Action<string?> done)
        {
            _c = c;
            _done = done;
            _hold = c._engine.HoldFrames("camera viewfinder");
            _sheet = Stretch(c._ui.CreateNode("camera"));
            var face = _sheet.Add<UiImage>();
            face.Color = new UiColor(0.05f, 0.05f, 0.06f);
            face.RaycastTarget = true;
            var pictureNode = Stretch(_sheet.CreateChild("picture"));
            // Leaves the bottom 260 units free for the button bar, whose height is set to the same
            // number below.
            pictureNode.OffsetMin = new Vector2(0, 260);
            _picture = pictureNode.Add<UiRawImage>();
            _picture.Color = UiColor.White;
            // The handler is attached for photos too, but does nothing unless a recording is
            // running.
            pictureNode.Add<UiTapTarget>().OnClick += () => { if (_recording != null) StopRecording(); };
            _status = Text(_sheet.CreateChild("status"), "", 38, UiAlign.MiddleCenter);
            var statusNode = _status.Node;
            statusNode.AnchorMin = new Vector2(0, 1);
            statusNode.AnchorMax = new Vector2(1, 1);
            statusNode.Pivot = new Vector2(0.5f, 1);
            statusNode.SizeDelta = new Vector2(0, 110);
            statusNode.AnchoredPosition = Vector2.Zero;
            _buttons = _sheet.CreateChild("buttons");
            _buttons.AnchorMin = Vector2.Zero;
            _buttons.AnchorMax = new Vector2(1, 0);
            _buttons.Pivot = new Vector2(0.5f, 0);
            _buttons.SizeDelta = new Vector2(0, 260);
            _sheet.SetAsLastSibling();
            // The session is assigned after the element is added, so Ticker has to tolerate a null
            // Session until then.
            _sheet.Add<Ticker>().Session = this;
        }

        public void StartPhoto(int maxSide)
        {
            _photoSide = maxSide;
            _status.Text = "Photo";
            Button("Take photo", 0.05f, 0.6f, Shoot);
            Button("Cancel", 0.65f, 0.95f, () => Finish(null));
        }

        public void StartVideo(double maxSeconds, long maxBytes)
        {
            _status.Text = "Video";
            Button("Record", 0.05f, 0.6f, () =>
            {
                try
                {
                    Directory.CreateDirectory(_c._dir);
                    var path = Path.Combine(_c._dir, "video-" + Guid.NewGuid().ToString("N") + ".mp4");
                    // The constructor starts ffmpeg. If the program can't be found, Win32Exception
                    // lands in the catch below with _recording still null, and the caller gets
                    // null.
                    _recording = new Recording(path, maxSeconds, maxBytes, _c._engine.Clock.Now);
                    // Record and Cancel both go, so a second recording can't be started over this
                    // one; from here the user can only stop and save.
                    _buttons.DestroyChildren();
                    Button("Stop", 0.05f, 0.95f, StopRecording);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException or System.ComponentModel.Win32Exception)
                {
                    Log.Warning("[Troveline] camera: " + e.Message);
                    Finish(null);
                }
            });
            Button("Cancel", 0.65f, 0.95f, () => Finish(null));
        }

        /// <summary>Per frame: a new live picture when the last one arrived, the recording's time and its limits.</summary>
        public void Tick()
        {
            if (_finished) return;
            // The encoder finishes on another thread; the caller hears back here, on the frame thread.
            if (_saving is { IsCompleted: true } saving)
            {
                if (saving.Exception is { } e) Log.Warning("[Troveline] camera: the recording could not be saved: " + e.GetBaseException().Message);
                Finish(saving.IsCompletedSuccessfully ? saving.Result : null);
                return;
            }
            if (_recording is { } r)
            {
                double seconds = _c._engine.Clock.Now - r.StartedAt;
                _status.Text = "Recording " + Clock(seconds) + " - tap to stop";
                // Stops at the time limit or when the file comes within 256 KiB of the byte limit,
                // for example at 9.75 MiB of a 10 MiB cap. The stop is tested before feeding, so
                // no further frame is requested on that tick.
                if (seconds >= r.MaxSeconds || r.Full) StopRecording();
                else if (r.Due(_c._engine.Clock.Now)) Feed(r);
            }
            if (_grabbing) return;
            // Set before the call because the callback may run inside it; set afterwards, the flag
            // would stay true and the preview would freeze.
            _grabbing = true;
            _c._grab(PreviewW, PreviewH, pixels =>
            {
                _grabbing = false;
                if (_finished || pixels == null) return;
                using var picture = DecodedImage.FromRgba(PreviewW, PreviewH, pixels);
                _shown?.Dispose();
                _shown = StillImage.From(picture);
                _picture.Source = _shown;
            });
        }

        /// <summary>
        /// The picture may arrive after the recording has stopped or the session has ended, so the
        /// callback checks that r is still the current recording before queuing its pixels.
        /// </summary>
        private void Feed(Recording r) => _c._grab(VideoW, VideoH, pixels =>
        {
            if (pixels != null && !_finished && _recording == r) r.Write(pixels);
        });

        /// <summary>
        /// Requests a fresh picture at photo size instead of saving the smaller preview, then
        /// finishes with the file's path, or with null if rendering or writing fails.
        /// </summary>
        private void Shoot()
        {
            // Portrait, like the phone held upright: the longest side is the height.
            int h = _photoSide, w = Math.Max(1, (int)Math.Round(_photoSide * 9 / 16.0));
            _c._grab(w, h, pixels =>
            {
                if (_finished) return;
                if (pixels == null)
                {
                    Log.Warning("[Troveline] camera: the camera's view could not be rendered");
                    Finish(null);
                    return;
                }
                try
                {
                    using var picture = DecodedImage.FromRgba(w, h, pixels);
                    Directory.CreateDirectory(_c._dir);
                    var path = Path.Combine(_c._dir, "photo-" + Guid.NewGuid().ToString("N") + ".jpg");
                    File.WriteAllBytes(path, picture.EncodeJpeg(90));
                    Finish(path);
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException)
                {
                    Log.Warning("[Troveline] camera: " + e.Message);
                    Finish(null);
                }
            });
        }

        /// <summary>
        /// Called by the Stop button, a tap on the picture and the limits in Tick; a second call
        /// finds _recording null and returns. Clearing the field also stops feeding and makes late
        /// frames drop out. Task.Run unwraps the task Stop returns, so _saving completes only when
        /// the file is done.
        /// </summary>
        private void StopRecording()
        {
            var r = _recording;
            if (r == null) return;
            _recording = null;
            _status.Text = "Saving...";
            _buttons.DestroyChildren();
            _saving = Task.Run(r.Stop);
        }

        /// <summary>
        /// Ends the session once; later calls return at the flag, so the caller hears back a single
        /// time. A recording still in progress is abandoned and its file deleted.
        /// </summary>
        public void Finish(string? path)
        {
            if (_finished) return;
            _finished = true;
            _recording?.Abandon();
            _recording = null;
            _hold.Dispose();
            // The UI lets go of the picture before it is disposed, so it isn't left pointing at a
            // freed image.
            _picture.Source = null;
            _shown?.Dispose();
            if (!_sheet.Destroyed) _sheet.Destroy();
            // Cleared before the callback, so a caller that checks IsOpen there no longer sees
            // this session.
            if (_c._open == this) _c._open = null;
            _done(path);
        }

        /// <summary>
        /// from and to are fractions of the bar's width. Vertically the button takes 0.2 to 0.8 of
        /// the 260-unit bar, which is 156 units.
        /// </summary>
        private void Button(string label, float from, float to, Action act)
        {
            var n = _buttons.CreateChild("button");
            n.AnchorMin = new Vector2(from, 0.2f);
            n.AnchorMax = new Vector2(to, 0.8f);
            n.OffsetMin = n.OffsetMax = Vector2.Zero;
            n.Add<UiImage>().Color = new UiColor(0.22f, 0.24f, 0.27f);
            n.Add<UiTapTarget>().OnClick += act;
            Text(Stretch(n.CreateChild("label")), label, 40, UiAlign.MiddleCenter);
        }

        private static UiText Text(UiNode n, string text, float size, UiAlign align)
        {
            var t = n.Add<UiText>();
            t.Text = text;
            t.Size = size;
            t.Color = new UiColor(0.95f, 0.95f, 0.95f);
            t.Alignment = align;
            // Labels lie over tap targets; as raycast targets they could take the tap meant for
            // the button.
            t.RaycastTarget = false;
            return t;
        }

        /// <summary>
        /// Cuts off fractions and doesn't roll over into hours: 75.9 gives "1:15" and 3725 gives
        /// "62:05".
        /// </summary>
        private static string Clock(double seconds)
        {
            int s = (int)seconds;
            return (s / 60).ToString(CultureInfo.InvariantCulture) + ":" + (s % 60).ToString("00", CultureInfo.InvariantCulture);
        }
    }

    private static UiNode Stretch(UiNode n)
    {
        n.AnchorMin = Vector2.Zero;
        n.AnchorMax = Vector2.One;
        n.OffsetMin = n.OffsetMax = Vector2.Zero;
        return n;
    }

    /// <summary>Ticks the open viewfinder with the UI.</summary>
    private sealed class Ticker : UiElement, IUiTicker
    {
        public Session? Session;
        void IUiTicker.Tick(double now, float dt) => Session?.Tick();
    }

    /// <summary>ffmpeg encoding raw frames from its standard input into an MP4; frames are queued to a writer off the
    /// frame thread, and dropped when it lags rather than stalling the app.</summary>
    private sealed class Recording
    {
        private readonly Process _ffmpeg;
        /// <summary>
        /// Holds at most 8 frames, about half a second of video or 16.6 MB. When it is full,
        /// DropWrite discards the incoming frame and TryWrite returns at once, so the frame thread
        /// never waits for ffmpeg.
        /// </summary>
        private readonly Channel<byte[]> _frames = Channel.CreateBounded<byte[]>(new BoundedChannelOptions(8) { FullMode = BoundedChannelFullMode.DropWrite });
        private readonly Task _writer;
        private readonly string _path;
        private readonly long _maxBytes;
        /// <summary>
        /// Counts frames that came due, not frames written: a null picture or a dropped frame still
        /// uses up its slot.
        /// </summary>
        private int _fed;

        public Recording(string path, double maxSeconds, long maxBytes, double now)
        {
            _path = path;
            _maxBytes = maxBytes;
            MaxSeconds = maxSeconds;
            StartedAt = now;
            // Redirecting the streams requires UseShellExecute to be false. Standard input carries
            // the frames and standard error the encoder's messages.
            var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardInput = true, RedirectStandardError = true, UseShellExecute = false };
            foreach (var a in new[]
                     {
                         "-v", "error", "-f", "rawvideo", "-pix_fmt", "rgba", "-s", $"{VideoW}x{VideoH}", "-r", VideoFps.ToString(CultureInfo.InvariantCulture),
                         "-i", "pipe:0", "-c:v", "libx264", "-preset", "veryfast", "-crf", "26", "-pix_fmt", "yuv420p",
                         // The size limit ends the file cleanly at the cap even when the timer has not come yet.
                         "-fs", maxBytes.ToString(CultureInfo.InvariantCulture), "-movflags", "+faststart", "-y", path,
                     })
                psi.ArgumentList.Add(a);
            _ffmpeg = Process.Start(psi) ?? throw new InvalidOperationException("ffmpeg did not start.");
            _ffmpeg.ErrorDataReceived += (_, e) => { if (!string.IsNullOrWhiteSpace(e.Data)) Log.Warning("[Troveline] camera: ffmpeg: " + e.Data); };
            // Reads standard error continuously; left unread, a full pipe could block ffmpeg and
            // with it the whole recording.
            _ffmpeg.BeginErrorReadLine();
            _writer = Task.Run(Write);
        }

        public double StartedAt { get; }
        public double MaxSeconds { get; }

        /// <summary>The file has reached the size cap (checked on the frame thread; ffmpeg stops at it too).</summary>
        public bool Full => File.Exists(_path) && new FileInfo(_path).Length >= _maxBytes - 256 * 1024;

        /// <summary>True when the next frame is due for the encoder's frame rate.</summary>
        public bool Due(double now)
        {
            // Frame n is due n/15 s after the start: the first at once, the second from 0.067 s.
            // After a stall, successive ticks return true until the count catches up, one frame
            // per tick.
            if ((now - StartedAt) * VideoFps < _fed) return false;
            _fed++;
            return true;
        }

        public void Write(byte[] rgba) => _frames.Writer.TryWrite(rgba);

        /// <summary>
        /// Sole consumer of the queue. It runs until the queue is completed and drained, or until
        /// ffmpeg closes its end of the pipe. Closing the input in the finally block is what tells
        /// ffmpeg the video is over; without it, Stop would wait for an exit that doesn't come.
        /// </summary>
        private async Task Write()
        {
            var input = _ffmpeg.StandardInput.BaseStream;
            try
            {
                await foreach (var f in _frames.Reader.ReadAllAsync()) await input.WriteAsync(f);
            }
            catch (IOException e)
            {
                // ffmpeg stops reading at its size limit.
                Log.Info("[Troveline] camera: the encoder stopped taking frames: " + e.Message);
            }
            finally
            {
                try { input.Close(); } catch (IOException) { }
            }
        }

        /// <summary>Ends the stream and waits for the file; null when the encoder failed.</summary>
        public async Task<string?> Stop()
        {
            // The order matters: completing the queue lets the writer drain the remaining frames
            // and close the input, and only then can ffmpeg write the end of the file and exit. An
            // MP4 isn't playable before that.
            _frames.Writer.TryComplete();
            await _writer;
            await _ffmpeg.WaitForExitAsync();
            bool ok = _ffmpeg.ExitCode == 0 && File.Exists(_path) && new FileInfo(_path).Length > 0;
            if (!ok) Log.Warning($"[Troveline] camera: the recording could not be saved (ffmpeg exit {_ffmpeg.ExitCode})");
            // Disposed last, because the exit code is read from the process above.
            _ffmpeg.Dispose();
            return ok ? _path : null;
        }

        /// <summary>
        /// Discards the recording instead of saving it: ffmpeg is killed rather than allowed to
        /// finish, and the partial file is deleted. Completing the queue lets the writer task end
        /// as well. Failures caught here are only logged, so Finish can go on to its callback.
        /// </summary>
        public void Abandon()
        {
            _frames.Writer.TryComplete();
            try { if (!_ffmpeg.HasExited) _ffmpeg.Kill(); }
            catch (InvalidOperationException e) { Log.Info("[Troveline] camera: " + e.Message); }
            try { File.Delete(_path); } catch (IOException e) { Log.Info("[Troveline] camera: " + e.Message); }
        }
    }
}
