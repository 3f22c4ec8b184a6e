using System.Diagnostics;
using Silk.NET.OpenGL;
using SDL;
using SkiaSharp;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using static SDL.SDL3;

namespace Troveline.Platform.Render;

/// <summary>The desktop window: an SDL3 window with an OpenGL 3.3 core context (EGL), Skia drawing on the
/// same context, and the loop that drives an <see cref="IFrameClient"/>. One per process; open it, run it,
/// dispose it, all on the thread that opened it.</summary>
/// <remarks>Each frame: SDL events become the client's input calls, then <see cref="IFrameClient.Update"/>.
/// Only when <see cref="IFrameClient.NeedsFrame"/> says something changed (or the window was resized, exposed, or a
/// screenshot is due) is the frame drawn and presented: the default framebuffer is reset to <see cref="WindowGlState"/> and cleared to
/// <see cref="WindowOptions.ClearColor"/> (depth 1, stencil 0) for <see cref="IFrameClient.Render3D"/>;
/// Skia's cached GL state is dropped and <see cref="IFrameClient.Draw2D"/> draws over the 3D pass; Skia
/// flushes, the GL state is reset again, and the frame is swapped. Where the EGL surface guarantees what its back
/// buffer holds (<see cref="EglBackBuffer"/>) and the client's <see cref="IFrameClient.PlanFrame"/> says what changed,
/// a frame skips the clear and the 3D pass and draws the 2D pass clipped to what changed since the frame the buffer
/// holds; a resize, an exposure, a screenshot or an unknown age draws it whole. An undrawn frame waits for input
/// until the client's next deadline (<see cref="IFrameClient.NextTickAt"/>) instead of ticking at the frame rate, so a
/// resting window sleeps until input, a deadline or <see cref="Engine.Wake"/>, and still answers at once.</remarks>
public sealed unsafe class SdlWindowHost : IDisposable
{
    private const int MinWidth = 200, MinHeight = 300;

    private readonly WindowOptions _options;
    private readonly SdlEventTranslator _input = new();
    private readonly WindowFramePacer _pacer = new();
    private readonly GRGlGetProcedureAddressDelegate _skiaProc;
    private SDL_Window* _window;
    private SDL_GLContextState* _context;
    private bool _sdlStarted;
    private GL? _gl;
    private WindowSkiaTarget? _skia;
    private IFrameClient? _sizedClient;
    private bool _disposed;
    // The app's unscaled clock: seconds since the window opened, rising across runs.
    private readonly Stopwatch _clock = Stopwatch.StartNew();
    private double _lastFrameTime = -1;
    private PointerCursor _cursor;
    private readonly SDL_Cursor*[] _cursors = new SDL_Cursor*[3];
    private bool _mustDraw = true;
    private EglBackBuffer? _backBuffer;
    private readonly WindowDamageHistory _history = new();

    private SdlWindowHost(WindowOptions options)
    {
        _options = options;
        _skiaProc = name => SDL_GL_GetProcAddress(name);
    }

    public WindowOptions Options => _options;
    public SdlClipboard Clipboard { get; } = new();
    public SdlKeyboard Keyboard { get; private set; } = null!;

    /// <summary>Size of the drawable in physical pixels.</summary>
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Window size in points (what <see cref="WindowOptions.Width"/> asks for).</summary>
    public int PointWidth { get; private set; }
    public int PointHeight { get; private set; }

    /// <summary>SDL's display scale for the window: 2 on a high-DPI screen, 1 otherwise.</summary>
    public float DisplayScale { get; private set; } = 1;

    public string VideoDriver { get; private set; } = "";

    /// <summary>How the window knows what its back buffer holds at a frame's start (<see cref="EglBackBuffer.Kind"/>):
    /// "none" draws every frame whole.</summary>
    public string BackBuffer { get; private set; } = "none";

    /// <summary>The back buffer's age at the last drawn frame's start (0: unknown).</summary>
    public int LastBufferAge { get; private set; }

    /// <summary>The area the last drawn frame repainted over the kept back buffer, or null when it was drawn whole.</summary>
    public SKRectI? LastRepaint { get; private set; }

    /// <summary>For tests: called at each drawn frame's start with the age the platform reported, on the frame thread
    /// with the context current; its answer is used instead (a lost buffer can be staged, a wrong claim shown wrong).</summary>
    public Func<int, int>? AgeOverride { get; set; }

    /// <summary>The GL driver's renderer string (e.g. "llvmpipe (LLVM 15.0.6, 256 bits)").</summary>
    public string GlRendererName { get; private set; } = "";

    /// <summary>Frames completed by <see cref="Run(IFrameClient, Func{int})"/> so far, drawn or not.</summary>
    public long Frames { get; private set; }

    /// <summary>Frames drawn and swapped onto the screen so far.</summary>
    public long PresentedFrames { get; private set; }

    /// <summary>Opens the window, its GL context and Skia's surface. Throws <see cref="WindowStartException"/>
    /// with a one-line message naming the fix when any of them cannot start.</summary>
    public static SdlWindowHost Open(WindowOptions options)
    {
        ArgumentNullException.ThrowIfNull(options);
        if (options.Width < 1 || options.Height < 1)
            throw new ArgumentOutOfRangeException(nameof(options), $"window size must be positive, got {options.Width}x{options.Height}");
        var host = new SdlWindowHost(options);
        try
        {
            host.Start();
            return host;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException or BadImageFormatException)
        {
            host.Dispose();
            throw SdlStartErrors.NativeLibrary(e);
        }
        catch (TypeInitializationException e) when (e.InnerException is DllNotFoundException or EntryPointNotFoundException)
        {
            host.Dispose();
            throw SdlStartErrors.NativeLibrary(e.InnerException);
        }
        catch
        {
            host.Dispose();
            throw;
        }
    }

    private void Start()
    {
        // Skia's GL interface built over GLX crashes; EGL works on X11 and is what offscreen uses anyway.
        SDL_SetHintWithPriority(SDL_HINT_VIDEO_FORCE_EGL, "1", SDL_HintPriority.SDL_HINT_OVERRIDE);
        // One click must be one press and one release. With XInput2, SDL takes buttons from both the master
        // pointer and its slave device and merges them by button state; a window manager's click-to-focus grab
        // (openbox replays the grabbed press) holds the master's copy back past the slave's release, so one
        // click arrives as two press/release pairs. The core protocol delivers each click once for every
        // device (mouse, XTEST, and the server's pointer emulation for touch and pen), so use only that.
        SDL_SetHintWithPriority("SDL_VIDEO_X11_XINPUT2"u8, "0"u8, SDL_HintPriority.SDL_HINT_OVERRIDE);
        // SDL keeps the display awake by default; the app asks for that itself where it needs it.
        SDL_SetHint(SDL_HINT_VIDEO_ALLOW_SCREENSAVER, "1");
        // An explicit driver wins over the environment's SDL_VIDEO_DRIVER.
        if (_options.VideoDriver != null) SDL_SetHintWithPriority(SDL_HINT_VIDEO_DRIVER, _options.VideoDriver, SDL_HintPriority.SDL_HINT_OVERRIDE);
        var driver = _options.VideoDriver ?? NullIfEmpty(Environment.GetEnvironmentVariable("SDL_VIDEO_DRIVER"));
        // Without a Wayland display SDL's Wayland probe can only fail, and libwayland says so on stderr
        // ("XDG_RUNTIME_DIR is invalid"): go straight to X11 when there is an X display.
        if (driver == null && NullIfEmpty(Environment.GetEnvironmentVariable("WAYLAND_DISPLAY")) == null
            && NullIfEmpty(Environment.GetEnvironmentVariable("DISPLAY")) != null)
            SDL_SetHint(SDL_HINT_VIDEO_DRIVER, "x11");
        StartTrace.Mark("window: SDL init");
        if (!SDL_Init(SDL_InitFlags.SDL_INIT_VIDEO)) throw SdlStartErrors.NoVideo(driver, SDL_GetError());
        StartTrace.Mark("window: SDL up");
        _sdlStarted = true;
        VideoDriver = SDL_GetCurrentVideoDriver() ?? "";

        SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MAJOR_VERSION, 3);
        SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_MINOR_VERSION, 3);
        SetGlAttribute(SDL_GLAttr.SDL_GL_CONTEXT_PROFILE_MASK, SDL_GL_CONTEXT_PROFILE_CORE);
        SetGlAttribute(SDL_GLAttr.SDL_GL_DOUBLEBUFFER, 1);
        SetGlAttribute(SDL_GLAttr.SDL_GL_RED_SIZE, 8);
        SetGlAttribute(SDL_GLAttr.SDL_GL_GREEN_SIZE, 8);
        SetGlAttribute(SDL_GLAttr.SDL_GL_BLUE_SIZE, 8);
        SetGlAttribute(SDL_GLAttr.SDL_GL_DEPTH_SIZE, 24);
        SetGlAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, 8);
        // No multisampling on the window: Skia then draws exactly as its CPU raster does.
        SetGlAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLEBUFFERS, 0);
        SetGlAttribute(SDL_GLAttr.SDL_GL_MULTISAMPLESAMPLES, 0);

        var flags = SDL_WindowFlags.SDL_WINDOW_OPENGL | SDL_WindowFlags.SDL_WINDOW_HIGH_PIXEL_DENSITY;
        if (_options.Resizable) flags |= SDL_WindowFlags.SDL_WINDOW_RESIZABLE;
        if (_options.Hidden) flags |= SDL_WindowFlags.SDL_WINDOW_HIDDEN;
        // The offscreen driver's "display" is no screen anyone sees: keep the size asked for.
        var (width, height) = _options.FitToDisplay && VideoDriver != "offscreen" ? FitDisplay(_options.Width, _options.Height) : (_options.Width, _options.Height);
        _window = SDL_CreateWindow(_options.Title, width, height, flags);
        if (_window == null) throw SdlStartErrors.NoWindow(SDL_GetError());
        if (_options.Resizable && !SDL_SetWindowMinimumSize(_window, Math.Min(MinWidth, width), Math.Min(MinHeight, height)))
            Log.Warning("window: minimum size not set: " + SDL_GetError());

        StartTrace.Mark("window: created");
        _context = SDL_GL_CreateContext(_window);
        if (_context == null) throw SdlStartErrors.NoContext(SDL_GetError());
        if (!SDL_GL_MakeCurrent(_window, _context)) throw SdlStartErrors.NoContext(SDL_GetError());
        // Swap on the display's refresh (no tearing); the pacer's deadlines absorb the time a swap blocks.
        // Adaptive first, so a late frame shows at once instead of waiting a whole refresh.
        if (!SDL_GL_SetSwapInterval(-1) && !SDL_GL_SetSwapInterval(1))
            Log.Info("window: no vertical sync: " + SDL_GetError());

        _gl = GL.GetApi(name => SDL_GL_GetProcAddress(name));
        GlRendererName = _gl.GetStringS(StringName.Renderer) ?? "";
        _gl.GetInteger(GetPName.MajorVersion, out int major);
        _gl.GetInteger(GetPName.MinorVersion, out int minor);
        if (major < 3 || (major == 3 && minor < 3))
            throw SdlStartErrors.OldGl(_gl.GetStringS(StringName.Version) ?? $"{major}.{minor}", GlRendererName);

        StartTrace.Mark("window: GL context up");
        int stencil;
        if (!SDL_GL_GetAttribute(SDL_GLAttr.SDL_GL_STENCIL_SIZE, &stencil)) stencil = 8;
        _skia = WindowSkiaTarget.Create(_skiaProc, stencil) ?? throw SdlStartErrors.NoSkia(GlRendererName);

        StartTrace.Mark("window: Skia context up");
        _backBuffer = EglBackBuffer.Of(_window);
        BackBuffer = _backBuffer.Kind;

        _wakeEvent = SDL_RegisterEvents(1);
        Keyboard = new SdlKeyboard(_window);
        DeviceWindow = new SdlDeviceWindow(this);
        RefreshSize();
        if (PixelWidth > 0 && _skia.Canvas(PixelWidth, PixelHeight) == null)
            throw SdlStartErrors.NoSkia(GlRendererName);
    }

    // Room for a window manager's title bar and frame, which the usable area does not leave out.
    private const int FrameAllowance = 48;

    private static (int Width, int Height) FitDisplay(int width, int height)
    {
        var display = SDL_GetPrimaryDisplay();
        SDL_Rect area;
        if (display == 0 || !SDL_GetDisplayUsableBounds(display, &area) || area.w <= 0 || area.h <= 0) return (width, height);
        double scale = Math.Min(1, Math.Min((area.h - FrameAllowance) / (double)height, area.w / (double)width));
        if (scale >= 1) return (width, height);
        return (Math.Max(1, (int)Math.Round(width * scale)), Math.Max(1, (int)Math.Round(height * scale)));
    }

    /// <summary>The window as the app sees it (safe area, screen sleep).</summary>
    public SdlDeviceWindow DeviceWindow { get; private set; } = null!;

    /// <summary>Gives the engine this window's clipboard, keyboard and size, and makes this the process's
    /// <see cref="DeviceWindows.Current"/>. Call before the app boots.</summary>
    public void Attach(Engine engine)
    {
        engine.Clipboard = Clipboard;
        engine.Keyboard = Keyboard;
        engine.Resize(PixelWidth, PixelHeight, DisplayScale);
        engine.SetHostWaker(WakeLoop);
        _sizedClient = engine;
        DeviceWindows.Current = DeviceWindow;
    }

    /// <summary>Runs <paramref name="engine"/> at its <see cref="Engine.TargetFrameRate"/>.</summary>
    public void Run(Engine engine) => Run(engine, () => engine.TargetFrameRate);

    /// <summary>Runs frames until the window is closed, the client stops running, or the screenshot frame
    /// has been written. <paramref name="targetFrameRate"/> is read every frame.</summary>
    /// <exception cref="WindowScreenshotException">The screenshot could not be written.</exception>
    public void Run(IFrameClient client, Func<int> targetFrameRate)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        var gl = _gl!;
        int shotFrame = Math.Max(1, _options.ScreenshotFrames);
        if (!ReferenceEquals(_sizedClient, client))
        {
            client.Resize(PixelWidth, PixelHeight, DisplayScale);
            _sizedClient = client;
        }

        while (client.Running)
        {
            if (!PumpEvents(client)) break;
            // After the events: a wake from now on posts a new one, which ends the next sleep.
            Volatile.Write(ref _wakePosted, 0);

            double now = _clock.Elapsed.TotalSeconds;
            int fps = targetFrameRate();
            double dt = _lastFrameTime < 0 ? 1.0 / Math.Max(1, fps) : now - _lastFrameTime;
            _lastFrameTime = now;
            if (Frames == 0) StartTrace.Mark("frame: first update");
            client.Update(now, dt);
            if (client is Engine engine) ShowCursor(engine.Cursor);

            bool shot = _options.ScreenshotPath != null && Frames + 1 >= shotFrame;
            string? asked = _shotPath;
            // Asked every frame, even when drawing anyway: asking consumes the client's one-shot request.
            bool draw = client.NeedsFrame() | _mustDraw | shot | asked != null;
            bool drawn = false;
            if (PixelWidth > 0 && PixelHeight > 0 && draw)
            {
                bool whole = _mustDraw | shot | asked != null;
                _mustDraw = false;
                drawn = true;
                if (PresentedFrames == 0) StartTrace.Mark("frame: first draw");
                DrawFrame(gl, client, whole);
                if (PresentedFrames == 0) StartTrace.Mark("frame: first drawn");
                if (shot || asked != null)
                {
                    using var bitmap = WindowScreenshot.Capture(gl, PixelWidth, PixelHeight);
                    WindowScreenshot.Save(bitmap, asked ?? _options.ScreenshotPath!);
                    _shotPath = null;
                }
                if (!SDL_GL_SwapWindow(_window)) Log.Warning("window: swap failed: " + SDL_GetError());
                if (PresentedFrames == 0) StartTrace.Mark("frame: first presented");
                PresentedFrames++;
            }
            else if (client is Engine idle) idle.EndFrame(); // nothing to draw (or minimised), but the frame still ends

            Frames++;
            if (shot && PixelWidth > 0 || !client.Running) break;
            if (drawn) _pacer.Wait(fps);
            else if (_options.ScreenshotPath != null) _pacer.WaitForInput(fps); // frames are counted to the shot
            else _pacer.WaitUntil(client.NextTickAt() - _clock.Elapsed.TotalSeconds, fps);
        }
        _input.CancelPress(client);
    }

    /// <summary>Writes the next drawn frame, whole, to a PNG at <paramref name="path"/>, and runs on (a bench's look at
    /// what it measured).</summary>
    public void ScreenshotNextFrame(string path) => _shotPath = path;

    private string? _shotPath;

    // From any thread: ends the loop's sleep with an event of our own, once until the loop takes it.
    private void WakeLoop()
    {
        if (_disposed || _wakeEvent == 0 || Interlocked.Exchange(ref _wakePosted, 1) != 0) return;
        SDL_Event e = default;
        e.type = _wakeEvent;
        e.user.timestamp = SDL_GetTicksNS();
        if (!SDL_PushEvent(&e)) Volatile.Write(ref _wakePosted, 0);
    }
    private uint _wakeEvent;
    private int _wakePosted;

    /// <summary>Asks for a new window size in points, as dragging the window's edge would; the client hears
    /// of it through <see cref="IFrameClient.Resize"/> once the window has changed. The offscreen driver
    /// cannot resize: there it logs a warning and keeps the size.</summary>
    public void Resize(int widthPoints, int heightPoints)
    {
        ObjectDisposedException.ThrowIf(_disposed, this);
        if (VideoDriver == "offscreen")
        {
            // Its EGL surface keeps the size it was made with; frames would no longer match the window.
            Log.Warning($"window: the offscreen video driver cannot resize; staying at {PixelWidth}x{PixelHeight}");
            return;
        }
        if (!SDL_SetWindowSize(_window, widthPoints, heightPoints))
            Log.Warning("window: resize failed: " + SDL_GetError());
        SDL_SyncWindow(_window);
    }

    /// <summary>Ends <see cref="Run(IFrameClient, Func{int})"/> after the current frame, as closing the window
    /// would. Safe from any thread (a signal handler).</summary>
    public void RequestClose()
    {
        if (_disposed) return;
        SDL_Event e = default;
        e.type = (uint)SDL_EventType.SDL_EVENT_QUIT;
        e.quit.timestamp = SDL_GetTicksNS();
        if (!SDL_PushEvent(&e)) Log.Warning("window: close request lost: " + SDL_GetError());
    }

    // System cursors are made once each and kept until the window closes.
    private void ShowCursor(PointerCursor cursor)
    {
        if (cursor == _cursor) return;
        _cursor = cursor;
        int i = (int)cursor;
        if (_cursors[i] == null)
        {
            _cursors[i] = SDL_CreateSystemCursor(cursor switch
            {
                PointerCursor.Hand => SDL_SystemCursor.SDL_SYSTEM_CURSOR_POINTER,
                PointerCursor.Text => SDL_SystemCursor.SDL_SYSTEM_CURSOR_TEXT,
                _ => SDL_SystemCursor.SDL_SYSTEM_CURSOR_DEFAULT,
            });
            if (_cursors[i] == null)
            {
                Log.Warning($"window: no {cursor} cursor: {SDL_GetError()}");
                return;
            }
        }
        SDL_SetCursor(_cursors[i]);
    }

    private bool PumpEvents(IFrameClient client)
    {
        SDL_Event e;
        while (SDL_PollEvent(&e))
        {
            switch ((SDL_EventType)e.type)
            {
                case SDL_EventType.SDL_EVENT_WINDOW_RESIZED:
                case SDL_EventType.SDL_EVENT_WINDOW_PIXEL_SIZE_CHANGED:
                case SDL_EventType.SDL_EVENT_WINDOW_DISPLAY_SCALE_CHANGED:
                    if (RefreshSize()) client.Resize(PixelWidth, PixelHeight, DisplayScale);
                    _mustDraw = true;
                    break;
                case SDL_EventType.SDL_EVENT_WINDOW_EXPOSED:
                case SDL_EventType.SDL_EVENT_WINDOW_SHOWN:
                case SDL_EventType.SDL_EVENT_WINDOW_RESTORED:
                    // The window system may have lost what we last presented.
                    _mustDraw = true;
                    break;
            }
            if (!_input.Dispatch(e, client)) return false;
        }
        return true;
    }

    // With a back buffer known to hold a frame of a known age and a client that says what changed since, only the
    // changed area is drawn (nothing at all when nothing changed); otherwise the frame is cleared and drawn whole.
    private void DrawFrame(GL gl, IFrameClient client, bool whole)
    {
        _skia!.Context.ResetContext();
        var canvas = _skia.Canvas(PixelWidth, PixelHeight)
            ?? throw new InvalidOperationException($"Skia could not wrap the window's framebuffer at {PixelWidth}x{PixelHeight} pixels");
        var change = client.PlanFrame(_skia.Context);
        if (whole) _history.Clear();
        int age = whole ? 0 : _backBuffer?.Age() ?? 0;
        if (AgeOverride != null) age = AgeOverride(age);
        LastBufferAge = age;
        var repaint = _history.Add(change, age);
        LastRepaint = repaint;

        WindowGlState.Reset(gl, PixelWidth, PixelHeight);
        if (repaint == null)
        {
            var c = _options.ClearColor;
            gl.ClearColor(c.Red / 255f, c.Green / 255f, c.Blue / 255f, c.Alpha / 255f);
            gl.ClearDepth(1);
            gl.ClearStencil(0);
            gl.Clear(ClearBufferMask.ColorBufferBit | ClearBufferMask.DepthBufferBit | ClearBufferMask.StencilBufferBit);
            client.Render3D(gl, PixelWidth, PixelHeight);
        }

        _skia.Context.ResetContext();
        int saved = canvas.Save();
        canvas.ResetMatrix();
        if (repaint is { } area) canvas.ClipRect(SKRect.Create(area.Left, area.Top, area.Width, area.Height));
        client.Draw2D(canvas, PixelWidth, PixelHeight);
        canvas.RestoreToCount(saved);
        _skia.Flush();
        WindowGlState.Reset(gl, PixelWidth, PixelHeight);
    }

    /// <summary>Reads the window's sizes; true when any changed.</summary>
    private bool RefreshSize()
    {
        int pw, ph, w, h;
        if (!SDL_GetWindowSizeInPixels(_window, &pw, &ph)) { pw = PixelWidth; ph = PixelHeight; }
        if (!SDL_GetWindowSize(_window, &w, &h)) { w = PointWidth; h = PointHeight; }
        float scale = SDL_GetWindowDisplayScale(_window);
        if (scale <= 0) scale = SDL_GetWindowPixelDensity(_window);
        if (scale <= 0) scale = 1;
        bool changed = pw != PixelWidth || ph != PixelHeight || scale != DisplayScale || w != PointWidth || h != PointHeight;
        PixelWidth = pw;
        PixelHeight = ph;
        PointWidth = w;
        PointHeight = h;
        DisplayScale = scale;
        _input.PixelsPerPoint = w > 0 ? pw / (float)w : 1;
        return changed;
    }

    private static void SetGlAttribute(SDL_GLAttr attribute, int value)
    {
        if (!SDL_GL_SetAttribute(attribute, value))
            throw SdlStartErrors.NoContext($"{attribute}={value}: {SDL_GetError()}");
    }

    private static string? NullIfEmpty(string? s) => string.IsNullOrEmpty(s) ? null : s;

    /// <summary>Releases Skia, the GL context and the window, then SDL. Safe to call twice.</summary>
    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        if (_sizedClient is Engine engine) engine.SetHostWaker(null);
        if (DeviceWindow != null && ReferenceEquals(DeviceWindows.Current, DeviceWindow))
        {
            DeviceWindow.KeepScreenOn = false;
            DeviceWindows.Current = null;
        }
        for (int i = 0; i < _cursors.Length; i++)
            if (_cursors[i] != null)
            {
                SDL_DestroyCursor(_cursors[i]);
                _cursors[i] = null;
            }
        Keyboard?.Hide();
        Keyboard?.Detach();
        if (_skia != null && _context != null && _window != null) SDL_GL_MakeCurrent(_window, _context);
        _skia?.Dispose();
        _skia = null;
        _gl?.Dispose();
        _gl = null;
        if (_context != null)
        {
            SDL_GL_MakeCurrent(_window, null);
            SDL_GL_DestroyContext(_context);
            _context = null;
        }
        if (_window != null)
        {
            SDL_DestroyWindow(_window);
            _window = null;
        }
        if (_sdlStarted)
        {
            SDL_Quit();
            _sdlStarted = false;
        }
    }
}
