using System.Text.Json;
using System.Text.Json.Nodes;
using System.Threading.Channels;
using SkiaSharp;
using Troveline.Platform.Device;
using Troveline.Platform.Input;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Web;

/// <summary>A web page shown over a rectangle of the window, like a phone's native web view: a headless chromium of its
/// own, driven over the DevTools protocol, whose screencast frames are drawn by its <see cref="WebViewHost"/> above
/// the app's UI. Called on the frame thread; the browser work runs in order on a pipeline of its own, so no call
/// blocks. The browser starts with the first load and is killed by <see cref="Destroy"/>.</summary>
public sealed class WebView
{
    private const string NoStorageScript =
        "(()=>{for(const k of ['localStorage','sessionStorage']){try{Object.defineProperty(window,k,{get(){throw new DOMException('Storage is off in this view.','SecurityError')},configurable:false})}catch(e){}}})()";
    private const string NoDatabaseScript =
        "(()=>{for(const k of ['indexedDB','openDatabase','caches']){try{Object.defineProperty(window,k,{get(){return undefined},configurable:false})}catch(e){}}})()";

    private readonly WebViewHost _host;
    private readonly Channel<Func<Task>> _commands = Channel.CreateUnbounded<Func<Task>>(new UnboundedChannelOptions { SingleReader = true });
    private readonly CancellationTokenSource _closing = new();
    private readonly object _frameLock = new();
    private readonly Task _pipeline;
    private SKImage? _frame;
    private long _frameCount;
    private long _loads;

    // Pipeline state: touched only by commands, one at a time.
    private ChromiumProcess? _browser;
    private CdpConnection? _cdp;
    private string? _session;
    private string? _target;
    private bool _casting;
    private volatile bool _loadedOnce;
    private volatile string? _documentRequest;
    private volatile string? _loadError;
    private string? _storageScriptId;
    private string? _databaseScriptId;
    private volatile bool _popupsAllowed;
    private readonly object _failLock = new();
    private int _requested;
    private volatile int _current;
    private int _failed;
    private bool _wantVisible = true;
    private int _cssWidth = 1;
    private int _cssHeight = 1;
    private float _scale = 1;

    public WebView(WebViewHost host)
    {
        _host = host ?? throw new ArgumentNullException(nameof(host));
        _pipeline = Task.Run(RunPipeline);
    }

    public WebViewSettings Settings { get; } = new();

    /// <summary>Painted where the page has no frame yet.</summary>
    public UiColor BackgroundColor { get; set; } = UiColor.White;

    /// <summary>The view's rectangle in the host's pixels, origin top-left, y down.</summary>
    public int Left { get; private set; }
    public int Top { get; private set; }
    public int Width { get; private set; } = 1;
    public int Height { get; private set; } = 1;

    public bool Visible { get; private set; } = true;

    /// <summary>Address of the last load asked for.</summary>
    public string? Url { get; private set; }

    /// <summary>Why the current page did not load ("net::ERR_CONNECTION_REFUSED", "HTTP 404 Not Found"), or null.</summary>
    public string? LoadError => _loadError;

    /// <summary>Load events seen since the view was made (each page and reload once).</summary>
    public long Loads => Interlocked.Read(ref _loads);

    /// <summary>Screencast frames received since the view was made.</summary>
    public long FrameCount => Interlocked.Read(ref _frameCount);

    /// <summary>Pid of the view's browser while it runs, else 0.</summary>
    public int BrowserPid => _browser is { Exited: false } b ? b.Pid : 0;

    public bool Destroyed { get; private set; }

    /// <summary>A page did not load; raised on the frame thread with <see cref="LoadError"/>'s text.</summary>
    public event Action<string>? LoadFailed;

    /// <summary>A new frame of the page arrived. Raised on the browser connection's thread: only note that a frame
    /// is wanted.</summary>
    public event Action? FrameArrived;

    /// <summary>Places the view; size at least 1 x 1 pixel.</summary>
    public void SetLayout(int left, int top, int width, int height)
    {
        width = Math.Max(1, width);
        height = Math.Max(1, height);
        bool resized = width != Width || height != Height;
        if (resized || left != Left || top != Top) _host.Engine.RequestFrame();
        (Left, Top, Width, Height) = (left, top, width, height);
        if (!resized) return;
        float scale = _host.Engine.DisplayScale > 0 ? _host.Engine.DisplayScale : 1;
        int cssW = Math.Max(1, (int)Math.Round(width / scale)), cssH = Math.Max(1, (int)Math.Round(height / scale));
        Enqueue(() =>
        {
            (_cssWidth, _cssHeight, _scale) = (cssW, cssH, scale);
            return _cdp == null ? Task.CompletedTask : ApplyViewport();
        });
    }

    /// <summary>Shows or hides the view. A hidden page sends no frames and takes no input.</summary>
    public void SetVisible(bool visible)
    {
        if (visible == Visible) return;
        Visible = visible;
        _host.Engine.RequestFrame();
        if (!visible && _host.Focused == this) _host.Focused = null;
        Enqueue(() =>
        {
            _wantVisible = visible;
            return ApplyVisibility();
        });
    }

    /// <summary>Loads an address with the current <see cref="Settings"/>. Only http, https and about addresses load
    /// (file: too when <see cref="WebViewSettings.AllowFileAccess"/> is on); any other is refused as a load failure.</summary>
    public void LoadUrl(string url)
    {
        ArgumentNullException.ThrowIfNull(url);
        Url = url;
        _loadError = null;
        int load = Interlocked.Increment(ref _requested);
        if (!Uri.TryCreate(url, UriKind.Absolute, out var uri) || !Allowed(uri, Settings))
        {
            Fail(load, "Blocked: this view does not load " + (uri?.Scheme ?? "such") + " addresses.");
            return;
        }
        var settings = Settings.Snapshot();
        Enqueue(() => Navigate(url, settings, load));
    }

    public void Reload()
    {
        _loadError = null;
        int load = Interlocked.Increment(ref _requested);
        Enqueue(async () =>
        {
            if (_cdp == null) return;
            _current = load;
            _documentRequest = null;
            await Send("Page.reload", new JsonObject { ["ignoreCache"] = true }).ConfigureAwait(false);
        });
    }

    public void StopLoading() => Enqueue(() => _cdp == null ? Task.CompletedTask : Send("Page.stopLoading"));

    /// <summary>Ends the view: its browser is closed and killed, in order after everything asked before. The view
    /// draws nothing from now on.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        Destroyed = true;
        _host.Engine.RequestFrame();
        if (_host.Focused == this) _host.Focused = null;
        _commands.Writer.TryComplete();
    }

    /// <summary>Waits until the browser is gone (tests and shutdown).</summary>
    public Task Closed => _pipeline;

    /// <summary>The colour of the latest frame at a point given in fractions of the frame (0..1, y down), or null
    /// before the first frame.</summary>
    public SKColor? FramePixel(float fx, float fy)
    {
        lock (_frameLock)
        {
            if (_frame == null) return null;
            using var bmp = SKBitmap.FromImage(_frame);
            int x = Math.Clamp((int)(fx * bmp.Width), 0, bmp.Width - 1), y = Math.Clamp((int)(fy * bmp.Height), 0, bmp.Height - 1);
            return bmp.GetPixel(x, y);
        }
    }

    // ---- input, from the host (view pixels, origin top-left)

    internal void Tap(float x, float y) => Enqueue(async () =>
    {
        var (cx, cy) = Css(x, y);
        await Mouse("mouseMoved", cx, cy, "none", 0).ConfigureAwait(false);
        await Mouse("mousePressed", cx, cy, "left", 1).ConfigureAwait(false);
        await Mouse("mouseReleased", cx, cy, "left", 1).ConfigureAwait(false);
    });

    internal void Hover(float x, float y) => Enqueue(() =>
    {
        var (cx, cy) = Css(x, y);
        return Mouse("mouseMoved", cx, cy, "none", 0);
    });

    /// <summary>Scrolls the page under the point by this many pixels (positive: the content moves up, as when a
    /// finger drags upwards).</summary>
    internal void Scroll(float x, float y, float deltaPixels) => Enqueue(async () =>
    {
        if (_cdp == null) return;
        var (cx, cy) = Css(x, y);
        await Send("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = "mouseWheel", ["x"] = cx, ["y"] = cy, ["deltaX"] = 0, ["deltaY"] = deltaPixels / _scale,
        }).ConfigureAwait(false);
    });

    internal void Key(KeyEvent e, string? clipboardText) => Enqueue(async () =>
    {
        if (_cdp == null) return;
        if (e.Down && e.Modifiers.HasFlag(KeyModifiers.Ctrl) && e.Key == Input.Key.V)
        {
            // The page's browser has no clipboard of its own: paste the app's.
            if (!string.IsNullOrEmpty(clipboardText))
                await Send("Input.insertText", new JsonObject { ["text"] = clipboardText }).ConfigureAwait(false);
            return;
        }
        if (WebKeys.Of(e.Key) is not { } k) return;
        var p = new JsonObject
        {
            ["type"] = e.Down ? "rawKeyDown" : "keyUp",
            ["key"] = k.Key, ["code"] = k.Code,
            ["windowsVirtualKeyCode"] = k.VirtualKey, ["nativeVirtualKeyCode"] = k.VirtualKey,
            ["modifiers"] = WebKeys.Modifiers(e.Modifiers),
            ["autoRepeat"] = e.Repeat,
        };
        await Send("Input.dispatchKeyEvent", p).ConfigureAwait(false);
        // Enter in a text field types a line break or submits its form; the browser wants it as a character too.
        if (e.Down && e.Key == Input.Key.Enter)
            await Send("Input.dispatchKeyEvent", new JsonObject { ["type"] = "char", ["text"] = "\r", ["key"] = "Enter", ["code"] = "Enter", ["windowsVirtualKeyCode"] = 13 }).ConfigureAwait(false);
    });

    internal void Text(string text) => Enqueue(() =>
        _cdp == null || text.Length == 0 ? Task.CompletedTask : Send("Input.insertText", new JsonObject { ["text"] = text }));

    // ---- drawing, on the frame thread

    internal void Draw(SKCanvas canvas)
    {
        var dest = SKRect.Create(Left, Top, Width, Height);
        lock (_frameLock)
        {
            if (_frame == null)
            {
                var c = BackgroundColor;
                using var paint = new SKPaint { Color = new SKColor(Byte(c.R), Byte(c.G), Byte(c.B), Byte(c.A)) };
                canvas.DrawRect(dest, paint);
                return;
            }
            canvas.DrawImage(_frame, dest, new SKSamplingOptions(SKFilterMode.Linear));
        }
    }

    // ---- the pipeline

    private void Enqueue(Func<Task> command)
    {
        if (!_commands.Writer.TryWrite(command) && !Destroyed)
            Log.Warning("[web] a command was dropped: the view is closing");
    }

    private async Task RunPipeline()
    {
        try
        {
            await foreach (var command in _commands.Reader.ReadAllAsync().ConfigureAwait(false))
            {
                try { await command().ConfigureAwait(false); }
                catch (Exception e) when (e is CdpException or InvalidOperationException or TimeoutException or IOException
                                              or System.Net.WebSockets.WebSocketException or System.ComponentModel.Win32Exception)
                {
                    Log.Warning("[web] " + e.Message);
                }
            }
        }
        finally
        {
            await Close().ConfigureAwait(false);
        }
    }

    private static bool Allowed(Uri uri, WebViewSettings s) => uri.Scheme switch
    {
        "http" or "https" => true,
        "about" => uri.AbsolutePath == "blank",
        "file" => s.AllowFileAccess,
        _ => false,
    };

    private async Task EnsureBrowser(WebViewSettings s)
    {
        if (_cdp != null) return;
        var flags = new List<string>
        {
            "--autoplay-policy=" + (s.MediaPlaybackRequiresUserGesture ? "user-gesture-required" : "no-user-gesture-required"),
            "--window-size=" + _cssWidth + "," + _cssHeight,
        };
        if (!s.SupportMultipleWindows) flags.Add("--block-new-web-contents");
        if (s.MixedContent == MixedContentMode.AlwaysAllow) flags.Add("--allow-running-insecure-content");
        _popupsAllowed = s.SupportMultipleWindows;
        _browser = await ChromiumProcess.StartAsync(flags, _closing.Token).ConfigureAwait(false);
        _cdp = _browser.Connection;
        _cdp.Event += OnEvent;
        await _cdp.SendAsync("Target.setDiscoverTargets", new JsonObject { ["discover"] = true }).ConfigureAwait(false);
        var targets = await _cdp.SendAsync("Target.getTargets").ConfigureAwait(false);
        foreach (var t in targets.GetProperty("targetInfos").EnumerateArray())
            if (t.GetProperty("type").GetString() == "page") { _target = t.GetProperty("targetId").GetString(); break; }
        if (_target == null) throw new InvalidOperationException("chromium started without a page.");
        await AttachPage().ConfigureAwait(false);
    }

    private async Task AttachPage()
    {
        var attached = await _cdp!.SendAsync("Target.attachToTarget", new JsonObject { ["targetId"] = _target, ["flatten"] = true }).ConfigureAwait(false);
        _session = attached.GetProperty("sessionId").GetString();
        await Send("Page.enable").ConfigureAwait(false);
        await Send("Network.enable").ConfigureAwait(false);
        var bg = BackgroundColor;
        await Send("Emulation.setDefaultBackgroundColorOverride", new JsonObject
        {
            ["color"] = new JsonObject { ["r"] = Byte(bg.R), ["g"] = Byte(bg.G), ["b"] = Byte(bg.B), ["a"] = bg.A },
        }).ConfigureAwait(false);
        await ApplyViewport().ConfigureAwait(false);
    }

    private Task ApplyViewport() => Send("Emulation.setDeviceMetricsOverride", new JsonObject
    {
        ["width"] = _cssWidth, ["height"] = _cssHeight, ["deviceScaleFactor"] = _scale, ["mobile"] = true,
    });

    private async Task ApplyVisibility()
    {
        if (_cdp == null || !_loadedOnce) return;
        if (_wantVisible)
        {
            if (!_casting) await StartCast().ConfigureAwait(false);
            return;
        }
        // Hidden, the page only stops casting. It is not frozen: a page thawed after being frozen came back with its
        // document still "hidden" and took no more wheel or taps, so a billboard stopped scrolling after any modal.
        if (_casting)
        {
            await Send("Page.stopScreencast").ConfigureAwait(false);
            _casting = false;
        }
    }

    // Right after a navigation the page may not be active yet for a moment.
    private async Task StartCast()
    {
        for (int attempt = 1; ; attempt++)
        {
            try
            {
                await Send("Page.startScreencast", new JsonObject
                {
                    ["format"] = "jpeg", ["quality"] = 90, ["maxWidth"] = 4096, ["maxHeight"] = 4096, ["everyNthFrame"] = 1,
                }).ConfigureAwait(false);
                _casting = true;
                return;
            }
            catch (CdpException) when (attempt < 20)
            {
                await Task.Delay(50).ConfigureAwait(false);
            }
        }
    }

    // A new document may paint in a renderer of its own: cast it afresh, so its frames come.
    private async Task Recast()
    {
        if (_casting && _wantVisible)
        {
            await Send("Page.stopScreencast").ConfigureAwait(false);
            _casting = false;
        }
        await ApplyVisibility().ConfigureAwait(false);
    }

    private async Task Navigate(string url, WebViewSettings s, int load)
    {
        await EnsureBrowser(s).ConfigureAwait(false);
        await Send("Emulation.setScriptExecutionDisabled", new JsonObject { ["value"] = !s.JavaScriptEnabled }).ConfigureAwait(false);
        _storageScriptId = await PageScript(_storageScriptId, !s.DomStorageEnabled, NoStorageScript).ConfigureAwait(false);
        _databaseScriptId = await PageScript(_databaseScriptId, !s.DatabaseEnabled, NoDatabaseScript).ConfigureAwait(false);
        await Send("Browser.setPermission", new JsonObject
        {
            ["permission"] = new JsonObject { ["name"] = "geolocation" },
            ["setting"] = s.GeolocationEnabled ? "granted" : "denied",
        }, browserLevel: true).ConfigureAwait(false);
        _documentRequest = null;
        _current = load;
        var result = await Send("Page.navigate", new JsonObject { ["url"] = url }).ConfigureAwait(false);
        if (result.ValueKind == JsonValueKind.Object && result.TryGetProperty("errorText", out var err) && err.GetString() is { Length: > 0 } text)
            Fail(load, text);
    }

    // Adds the script that runs before every document's own, or removes it; returns its id while added.
    private async Task<string?> PageScript(string? id, bool wanted, string source)
    {
        if (wanted == (id != null)) return id;
        if (!wanted)
        {
            await Send("Page.removeScriptToEvaluateOnNewDocument", new JsonObject { ["identifier"] = id }).ConfigureAwait(false);
            return null;
        }
        var r = await Send("Page.addScriptToEvaluateOnNewDocument", new JsonObject { ["source"] = source }).ConfigureAwait(false);
        return r.GetProperty("identifier").GetString();
    }

    private Task Mouse(string type, double x, double y, string button, int clicks) => _cdp == null
        ? Task.CompletedTask
        : Send("Input.dispatchMouseEvent", new JsonObject
        {
            ["type"] = type, ["x"] = x, ["y"] = y, ["button"] = button, ["clickCount"] = clicks,
            ["buttons"] = type == "mousePressed" ? 1 : 0,
        });

    private static byte Byte(float channel) => (byte)Math.Clamp(MathF.Round(channel * 255), 0, 255);

    private (double X, double Y) Css(float x, float y) => (x / _scale, y / _scale);

    private Task<JsonElement> Send(string method, JsonObject? parameters = null, bool browserLevel = false) =>
        (_cdp ?? throw new InvalidOperationException("The web view's browser is not running.")).SendAsync(method, parameters, browserLevel ? null : _session);

    private async Task Close()
    {
        _closing.Cancel();
        if (_cdp != null)
        {
            try
            {
                await _cdp.SendAsync("Browser.close").WaitAsync(TimeSpan.FromSeconds(2)).ConfigureAwait(false);
            }
            catch (Exception e) when (e is CdpException or TimeoutException)
            {
                // It is killed below either way.
            }
            await _cdp.DisposeAsync().ConfigureAwait(false);
        }
        _browser?.Kill();
        lock (_frameLock)
        {
            _frame?.Dispose();
            _frame = null;
        }
    }

    // ---- events, on the connection's thread

    private void OnEvent(string method, JsonElement p, string? session)
    {
        try
        {
            if (session == null && method == "Target.targetCreated")
            {
                ClosePopup(p.GetProperty("targetInfo"));
                return;
            }
            if (session != _session) return;
            switch (method)
            {
                case "Page.screencastFrame":
                    OnFrame(p);
                    break;
                case "Page.loadEventFired":
                    Interlocked.Increment(ref _loads);
                    _loadedOnce = true;
                    Enqueue(Recast);
                    break;
                case "Network.requestWillBeSent" when IsMainDocument(p):
                    _documentRequest = p.GetProperty("requestId").GetString();
                    break;
                case "Network.responseReceived" when IsMainDocument(p):
                    var response = p.GetProperty("response");
                    int status = response.GetProperty("status").GetInt32();
                    if (status >= 400)
                    {
                        var statusText = response.TryGetProperty("statusText", out var st) ? st.GetString() : null;
                        Fail(_current, "HTTP " + status + (string.IsNullOrEmpty(statusText) ? "" : " " + statusText));
                    }
                    break;
                case "Network.loadingFailed" when p.GetProperty("requestId").GetString() == _documentRequest:
                    if (!(p.TryGetProperty("canceled", out var c) && c.GetBoolean()))
                        Fail(_current, p.GetProperty("errorText").GetString() ?? "the page did not load");
                    break;
                case "Inspector.targetCrashed":
                    Fail(_current, "the page crashed");
                    break;
            }
        }
        catch (Exception e) when (e is InvalidOperationException or KeyNotFoundException or FormatException)
        {
            Log.Warning("[web] event " + method + ": " + e.Message);
        }
    }

    // A window the page opened: on a phone it would cover the view; here nobody would see it run, so it goes.
    private void ClosePopup(JsonElement info)
    {
        if (_popupsAllowed || info.GetProperty("type").GetString() != "page") return;
        var id = info.GetProperty("targetId").GetString();
        if (id == null || id == _target || info.TryGetProperty("openerId", out var opener) is false || opener.GetString() != _target) return;
        Enqueue(() => _cdp == null ? Task.CompletedTask : _cdp.SendAsync("Target.closeTarget", new JsonObject { ["targetId"] = id }));
    }

    private bool IsMainDocument(JsonElement p) =>
        p.TryGetProperty("type", out var t) && t.GetString() == "Document"
        && p.TryGetProperty("frameId", out var f) && f.GetString() == _target;

    private void OnFrame(JsonElement p)
    {
        int id = p.GetProperty("sessionId").GetInt32();
        // The browser sends the next frame only after this one is acknowledged.
        _ = Ack(id);
        var bytes = Convert.FromBase64String(p.GetProperty("data").GetString() ?? "");
        using var data = SKData.CreateCopy(bytes);
        using var encoded = SKImage.FromEncodedData(data);
        var image = encoded?.ToRasterImage(true);
        if (image == null)
        {
            Log.Warning("[web] a frame could not be decoded");
            return;
        }
        SKImage? old;
        lock (_frameLock)
        {
            old = _frame;
            _frame = Destroyed ? null : image;
        }
        old?.Dispose();
        if (Destroyed) { image.Dispose(); return; }
        Interlocked.Increment(ref _frameCount);
        _host.Engine.RequestFrame();
        FrameArrived?.Invoke();
    }

    private async Task Ack(int frame)
    {
        try { await Send("Page.screencastFrameAck", new JsonObject { ["sessionId"] = frame }).ConfigureAwait(false); }
        catch (Exception e) when (e is CdpException or InvalidOperationException)
        {
            // Closing: no more frames are wanted.
        }
    }

    // A load fails once (its navigate answer and its network event tell the same), and a load that a later one
    // replaced fails no more.
    private void Fail(int load, string text)
    {
        lock (_failLock)
        {
            if (load != Volatile.Read(ref _requested) || load <= _failed) return;
            _failed = load;
            _loadError = text;
        }
        _host.Post(() => LoadFailed?.Invoke(text));
    }
}
