using Troveline.Client.Screens;
using Troveline.Platform;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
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

    // Held for the whole run, so no other program can come to listen there.
    private static readonly RefusedPort Refused = new();

    /// <summary>A loopback address nothing listens on: the service is down.</summary>
    public static string Unreachable => Refused.Url;

    private readonly bool _ownsProfile;

    private AppHarness(HarnessOptions options)
    {
        _ownsProfile = options.ProfileDir == null;
        ProfileDir = options.ProfileDir ?? Directory.CreateTempSubdirectory("tl-app-").FullName;
        Paths = DevicePaths.Profile(ProfileDir);
        Config.UseApiBase(options.ApiBase);

        Host = new HeadlessHost(null, options.Width, options.Height, FrameSeconds);
        Window = new HeadlessWindow(Engine);
        Device = new SimDevice(new SimOptions(), new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc));
        options.Device?.Invoke(Device);
        Engine.AddLayer(new SimDeviceLayer(Device, Engine.Clock));
        if (options.Prefs != null)
        {
            var prefs = new Preferences(Paths.PreferencesFile);
            options.Prefs(prefs);
            prefs.Flush();
        }

        App.Forget();
        WithFrameContext(null, () => App.Boot(new AppHost
        {
            Engine = Engine,
            Paths = Paths,
            Window = Window,
            Browser = Browser,
            Notifications = options.Notifications ?? Notices,
            // No tile source answers unless a test gives one: the machine may have no way out.
            TileSource = options.TileSource ?? "http://127.0.0.1:9/{z}/{x}/{y}.png",
            Sensors = Device,
            Ar = Device.Ar,
            FilePicker = options.FilePicker,
            Http = options.Http,
            Camera = options.Camera,
        }));
        App = App.I;
        App.Toasted += (text, error) => Toasts.Add((text, error));
        Step();
    }

    public static AppHarness Start(HarnessOptions options) => new(options);

    public static AppHarness Start(string apiBase, Action<Preferences>? prefs = null) =>
        new(new HarnessOptions { ApiBase = apiBase, Prefs = prefs });

    /// <summary>A stored token, the service down and no GPS fix: the first screen is Nearby, which stays quiet
    /// because it asks the service only with a fix. For tests of the shell's own toasts and navigation.</summary>
    public static AppHarness SignedInOffline() => new(new HarnessOptions
    {
        ApiBase = Unreachable,
        Prefs = p => p.SetString("tl.token", "t"),
        Device = d => d.NoFix = true,
    });

    /// <summary>A stored token, the service down and no GPS fix, with the precise-positioning consent stored as given
    /// (0 never asked, 1 allowed, 2 declined): for the camera views' tests that need no server.</summary>
    public static AppHarness ArPhone(int consent, Action<SimDevice>? device = null) => new(new HarnessOptions
    {
        ApiBase = Unreachable,
        Prefs = p => { p.SetString("tl.token", "t"); p.SetInt(Troveline.Client.Ar.Geospatial.ConsentKey, consent); },
        Device = d => { d.NoFix = true; device?.Invoke(d); },
    });

    public App App { get; }

    /// <summary>The platform's headless host driving the engine with a fixed 1/60 s step.</summary>
    public HeadlessHost Host { get; }
    public Engine Engine => Host.Engine;
    public HeadlessWindow Window { get; }
    public SimDevice Device { get; }
    public RecordingBrowser Browser { get; } = new();

    /// <summary>The notices the app raised, unless the options gave it a notification service of their own.</summary>
    public RecordingNotifications Notices { get; } = new();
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
    public void Step(int frames = 1) => OnFrame(() => Host.Step(frames));

    /// <summary>Runs this much app time as a resting window does: frames only when the app asks for them (see
    /// <see cref="HeadlessHost.Rest"/>); returns how many ran.</summary>
    public int Rest(double seconds) => OnFrame(() => Host.Rest(seconds));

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

    /// <summary>Runs code as the app's own frame code would (also every step and injected input).</summary>
    public void OnFrame(Action action) => WithFrameContext(App.Frame, action);

    // ---- input

    /// <summary>Taps the centre of the topmost visible text showing exactly this text.</summary>
    public void Tap(string text) => OnFrame(() => Host.Tap(text));

    /// <summary>Taps the centre of the first node with this name (for things without text).</summary>
    public void TapName(string name) => OnFrame(() => Host.TapName(name));

    public void TapNode(UiNode node) => OnFrame(() => Host.Tap(node));

    /// <summary>Taps a canvas point (a marker in a camera view).</summary>
    public void TapAt(System.Numerics.Vector2 canvasPoint) => OnFrame(() => Host.TapAt(canvasPoint));

    /// <summary>Replaces the text of the input field with this placeholder by typing into it.</summary>
    public void Type(string placeholder, string text)
    {
        var field = Input(placeholder);
        TapNode(field.Node);
        field.Text = "";
        OnFrame(() => Host.Type(text));
    }

    /// <summary>The input field whose placeholder reads so.</summary>
    public UiInputField Input(string placeholder)
    {
        foreach (var n in Ui.Root.Descendants())
            if (n.Get<UiInputField>() is { } f && f.Placeholder is UiText p && p.Text == placeholder && n.ActiveInHierarchy) return f;
        throw new Xunit.Sdk.XunitException($"No input \"{placeholder}\". Screen: {Describe()}");
    }

    /// <summary>Presses and releases a key (Escape is the back key).</summary>
    public void Press(Key key) => OnFrame(() => Host.Press(key));

    // ---- looking

    /// <summary>Draws the current frame into a PNG file; returns its path.</summary>
    public string Screenshot(string path)
    {
        OnFrame(() => Host.SavePng(path));
        return path;
    }

    public string Describe() =>
        $"[{Screen?.GetType().Name ?? "no screen"}] " + string.Join(" | ", Texts) + (Toast != null ? $" (toast: {Toast})" : "") + (Busy != null ? $" (busy: {Busy})" : "");

    public void Dispose()
    {
        // Web views end with the app, as their browsers would with its process.
        Troveline.Platform.Web.WebViewHost.Find(Engine)?.Dispose();
        App.Forget();
        Device.Dispose();
        if (_ownsProfile)
            try { Directory.Delete(ProfileDir, true); } catch (IOException) { }
    }

    private static void WithFrameContext(SynchronizationContext? context, Action action)
    {
        var previous = SynchronizationContext.Current;
        SynchronizationContext.SetSynchronizationContext(context);
        try { action(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }
    }
}
