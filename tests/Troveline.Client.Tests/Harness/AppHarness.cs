using System.Numerics;
using SkiaSharp;
using Troveline.Client.Screens;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Harness;

/// <summary>The real app in a headless engine with a fixed clock (1/60 s a frame), against a real service.
/// Tests read as steps: <c>h.Type("Username", "ann"); h.Tap("Sign in"); await h.Until(() => h.Busy == null,
/// "busy overlay gone"); Assert.Equal("...", h.Toast);</c>. Only one harness runs at a time (see
/// <see cref="AppCollection"/>).</summary>
public sealed class AppHarness : IDisposable
{
    public const double FrameSeconds = 1.0 / 60;

    /// <summary>A loopback address nothing listens on: the service is down.</summary>
    public static string Unreachable => "http://127.0.0.1:" + FreePort();

    private readonly bool _ownsProfile;
    private double _time;
    private Exception? _seenHandlerError;

    private AppHarness(HarnessOptions options)
    {
        _ownsProfile = options.ProfileDir == null;
        ProfileDir = options.ProfileDir ?? Directory.CreateTempSubdirectory("tl-app-").FullName;
        Paths = DevicePaths.Profile(ProfileDir);
        Config.UseApiBase(options.ApiBase);

        Engine = new Engine { Clipboard = new MemoryClipboard() };
        Engine.Resize(options.Width, options.Height, 1);
        Window = new HeadlessWindow(Engine);
        Device = new SimDevice(new SimOptions(), new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        options.Device?.Invoke(Device);
        var prefs = new Preferences(Paths.PreferencesFile);
        options.Prefs?.Invoke(prefs);
        prefs.Flush();

        App.Forget();
        WithFrameContext(null, () => App.Boot(new AppHost
        {
            Engine = Engine,
            Paths = Paths,
            Window = Window,
            Browser = Browser,
            Sensors = Device,
        }));
        App = App.I;
        App.Toasted += (text, error) => Toasts.Add((text, error));
        Step();
    }

    public static AppHarness Start(HarnessOptions options) => new(options);

    public static AppHarness Start(string apiBase, Action<Preferences>? prefs = null) =>
        new(new HarnessOptions { ApiBase = apiBase, Prefs = prefs });

    public App App { get; }
    public Engine Engine { get; }
    public HeadlessWindow Window { get; }
    public SimDevice Device { get; }
    public RecordingBrowser Browser { get; } = new();
    public DevicePaths Paths { get; }
    public string ProfileDir { get; }
    public UiLayer Ui => App.Canvas;

    /// <summary>Every toast shown since start, in order, with its error flag.</summary>
    public List<(string Text, bool Error)> Toasts { get; } = [];

    /// <summary>The toast on screen now, or null.</summary>
    public string? Toast => App.ToastText;

    /// <summary>The busy overlay's text, or null when it is closed.</summary>
    public string? Busy => App.BusyText;

    public AppScreen? Screen => App.Current;

    public bool NavVisible => Ui.FindByPath("safe-area/nav")?.ActiveInHierarchy ?? false;

    /// <summary>Texts on screen now, in draw order.</summary>
    public IReadOnlyList<string> Texts => Ui.VisibleTexts();

    public bool Shows(string text) => Ui.FindText(text) != null;

    // ---- stepping

    /// <summary>Runs frames: the simulated phone, then the engine (the app's loop), then the end of frame.</summary>
    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Frame(null);
    }

    /// <summary>Runs frames covering this much app time.</summary>
    public void StepSeconds(double seconds) => Step((int)Math.Ceiling(seconds / FrameSeconds - 1e-9));

    /// <summary>Steps frames, letting real time pass between them for the network, until the condition holds.
    /// Fails with what the screen shows when it never does.</summary>
    public async Task Until(Func<bool> condition, string what, int maxFrames = 20000)
    {
        for (int i = 0; i < maxFrames; i++)
        {
            if (condition()) return;
            Step();
            await Task.Delay(1).ConfigureAwait(false);
        }
        if (condition()) return;
        throw new Xunit.Sdk.XunitException($"Never saw: {what}. Screen: {Describe()}");
    }

    /// <summary>Runs code as the app's own frame code would: its awaits resume on the frame.</summary>
    public T OnFrame<T>(Func<T> action)
    {
        T result = default!;
        WithFrameContext(App.Frame, () => result = action());
        return result;
    }

    public void OnFrame(Action action) => WithFrameContext(App.Frame, action);

    // ---- input

    /// <summary>Taps the centre of the topmost visible text showing exactly this text.</summary>
    public void Tap(string text)
    {
        var t = Ui.FindText(text) ?? throw new Xunit.Sdk.XunitException($"No \"{text}\" to tap. Screen: {Describe()}");
        TapNode(t.Node);
    }

    /// <summary>Taps the centre of the first node with this name (for things without text).</summary>
    public void TapName(string name)
    {
        var n = Ui.FindByName(name) ?? throw new Xunit.Sdk.XunitException($"No node \"{name}\" to tap. Screen: {Describe()}");
        TapNode(n);
    }

    public void TapNode(UiNode node)
    {
        var r = Ui.VisibleRect(node);
        var p = Ui.CanvasToPixel(new Vector2(r.X + r.Width / 2, r.Y + r.Height / 2));
        Engine.Pointer(new PointerEvent(PointerPhase.Down, p.X, p.Y));
        Step();
        Engine.Pointer(new PointerEvent(PointerPhase.Up, p.X, p.Y));
        Step();
    }

    /// <summary>Replaces the text of the input field with this placeholder by typing into it.</summary>
    public void Type(string placeholder, string text)
    {
        var field = Input(placeholder);
        TapNode(field.Node);
        field.Text = "";
        Engine.Text(new TextInputEvent(text));
        Step();
    }

    /// <summary>The input field whose placeholder reads so.</summary>
    public UiInputField Input(string placeholder)
    {
        foreach (var n in Ui.Root.Descendants())
            if (n.Get<UiInputField>() is { } f && f.Placeholder is UiText p && p.Text == placeholder && n.ActiveInHierarchy) return f;
        throw new Xunit.Sdk.XunitException($"No input \"{placeholder}\". Screen: {Describe()}");
    }

    /// <summary>Presses and releases a key (Escape is the back key).</summary>
    public void Press(Key key)
    {
        Engine.Key(new KeyEvent(key, KeyModifiers.None, true));
        Step();
        Engine.Key(new KeyEvent(key, KeyModifiers.None, false));
    }

    // ---- looking

    /// <summary>Draws the next frame into a PNG file; returns its path.</summary>
    public string Screenshot(string path)
    {
        using var surface = SKSurface.Create(new SKImageInfo(Engine.PixelWidth, Engine.PixelHeight, SKColorType.Rgba8888, SKAlphaType.Premul));
        surface.Canvas.Clear(SKColors.Black);
        Frame(surface.Canvas);
        using var image = surface.Snapshot();
        using var data = image.Encode(SKEncodedImageFormat.Png, 100);
        using (var f = File.Create(path)) data.SaveTo(f);
        return path;
    }

    public string Describe() =>
        $"[{Screen?.GetType().Name ?? "no screen"}] " + string.Join(" | ", Texts) + (Toast != null ? $" (toast: {Toast})" : "") + (Busy != null ? $" (busy: {Busy})" : "");

    public void Dispose()
    {
        App.Forget();
        Device.Dispose();
        if (_ownsProfile)
            try { Directory.Delete(ProfileDir, true); } catch (IOException) { }
    }

    private void Frame(SKCanvas? canvas)
    {
        WithFrameContext(App?.Frame, () =>
        {
            _time += FrameSeconds;
            Device.Step(FrameSeconds, Engine.Keys);
            Engine.Update(_time, FrameSeconds);
            if (canvas != null) Engine.Draw2D(canvas, Engine.PixelWidth, Engine.PixelHeight);
            else Engine.EndFrame();
        });
        if (Ui.LastHandlerError is { } e && e != _seenHandlerError)
        {
            _seenHandlerError = e;
            throw new Xunit.Sdk.XunitException("A UI handler failed: " + e);
        }
    }

    private static void WithFrameContext(SynchronizationContext? context, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }

    private static int FreePort()
    {
        var l = new System.Net.Sockets.TcpListener(System.Net.IPAddress.Loopback, 0);
        l.Start();
        int port = ((System.Net.IPEndPoint)l.LocalEndpoint).Port;
        l.Stop();
        return port;
    }
}
