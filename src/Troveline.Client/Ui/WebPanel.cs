using Troveline.Platform.Device;
using Troveline.Platform.Ui;
using Troveline.Platform.Web;

namespace Troveline.Client.Ui;

/// <summary>A web page shown by the platform's native web view over one rectangle of the app's UI (its area). It
/// keeps the view's place, size and visibility in step with the area, loads one address at a time and destroys the
/// view when its screen goes. Called on the main thread; everything that touches the view is posted to the host's
/// UI thread with the values captured here.</summary>
public sealed class WebPanel
{
    private UiNode? _area;
    private bool _scripts;
    private (float X, float Y, float Width, float Height) _lastRect;
    private bool _visible = true;
    private string? _url;
    private WebViewHost? _activity;
    private WebView? _web;
    // A destroy before the first show action ran must leave no view: show actions of an older life do nothing.
    private int _life;

    /// <summary>A page the view was showing or going to (its own address or a link followed in it) did not load;
    /// raised on the main thread with the browser's reason. The view is left as it is (often blank).</summary>
    public event Action<string>? LoadFailed;

    /// <summary>True where a browser engine is installed; web screens show a message instead of a page elsewhere.</summary>
    public static bool Supported => WebViewHost.Supported;

    public void Show(UiNode area, string url, bool scripts)
    {
        _area = area;
        _url = url;
        _scripts = scripts;
        _lastRect = ScreenRect();
        var rect = _lastRect;
        bool visible = _visible;
        var (screenW, screenH) = ScreenSize();
        int life = _life;
        OnUi(() =>
        {
            if (life != _life) return;
            if (_web == null) Create();
            Place(rect, screenW, screenH);
            _web!.Settings.JavaScriptEnabled = scripts;
            // The sign-in token never goes to the page: its address carries its own viewing token.
            _web.LoadUrl(url);
            _web.SetVisible(visible);
        });
    }

    /// <summary>Every frame: keeps the view over the area and shows or hides it; posts only on a change.</summary>
    public void Sync(bool visible)
    {
        if (_area == null) return;
        var r = ScreenRect();
        bool moved = r != _lastRect;
        if (!moved && visible == _visible) return;
        _lastRect = r;
        _visible = visible;
        var (screenW, screenH) = ScreenSize();
        OnUi(() =>
        {
            if (_web == null) return;
            if (moved) Place(r, screenW, screenH);
            _web.SetVisible(visible);
        });
    }

    public void Reload()
    {
        if (_area != null && _url != null) Show(_area, _url, _scripts);
    }

    public void Destroy()
    {
        _area = null;
        _url = null;
        _life++;
        var web = _web;
        var activity = _activity;
        _web = null;
        _activity = null;
        if (web == null) return;
        OnUi(activity, () =>
        {
            try
            {
                web.StopLoading();
                activity?.RemoveView(web);
                web.Destroy();
            }
            catch (Exception e) when (e is InvalidOperationException or ObjectDisposedException)
            {
                Log.Warning("[Troveline] webview destroy: " + e.Message);
            }
        });
    }

    /// <summary>Shows the platform's toast, drawn above native views. False when it could not be posted.</summary>
    public static bool NativeToast(string message)
    {
        try
        {
            var activity = App.I?.Engine is { } engine ? WebViewHost.Of(engine) : null;
            if (activity == null) return false;
            bool longer = message.Length > 60;
            OnUi(activity, () => activity.ShowToast(message, longer));
            return true;
        }
        catch (InvalidOperationException e)
        {
            Log.Warning("[Troveline] toast: " + e.Message);
            return false;
        }
    }

    /// <summary>The area's rectangle in screen pixels, origin at the screen's bottom-left corner; zero with no area.</summary>
    private (float X, float Y, float Width, float Height) ScreenRect()
    {
        if (_area == null) return default;
        var layer = _area.Layer;
        var r = _area.Rect;
        float screenH = layer.PixelHeight;
        var first = layer.CanvasToPixel(new(r.X, r.Y));
        var third = layer.CanvasToPixel(new(r.XMax, r.YMax));
        float x = first.X, y = screenH - first.Y;
        return (x, y, third.X - x, screenH - third.Y - y);
    }

    private static (int W, int H) ScreenSize()
    {
        var engine = App.I.Engine;
        return (engine.PixelWidth, engine.PixelHeight);
    }

    private WebViewHost Activity() => _activity ??= WebViewHost.Of(App.I.Engine);

    private void OnUi(Action action) => OnUi(Activity(), action);

    private static void OnUi(WebViewHost? activity, Action action)
    {
        if (activity == null) return;
        activity.RunOnUiThread(() =>
        {
            try
            {
                action();
            }
            catch (Exception e)
            {
                Log.Warning("[Troveline] webview: " + e.Message);
            }
        });
    }

    // ---- on the UI thread

    private void Create()
    {
        var activity = Activity();
        var web = new WebView(activity);
        var s = web.Settings;
        s.JavaScriptEnabled = false;
        s.AllowFileAccess = false;
        s.AllowContentAccess = false;
        s.DomStorageEnabled = false;
        s.DatabaseEnabled = false;
        s.GeolocationEnabled = false;
        s.SupportMultipleWindows = false;
        s.MixedContent = MixedContentMode.NeverAllow;
        s.MediaPlaybackRequiresUserGesture = true;
        web.BackgroundColor = Theme.Bg;
        int life = _life;
        web.LoadFailed += text =>
        {
            Log.Warning("[Troveline] webview: the page did not load: " + text);
            if (life == _life) LoadFailed?.Invoke(text);
        };
        web.SetLayout(0, 0, 1, 1);
        activity.AddView(web);
        _web = web;
    }

    private void Place((float X, float Y, float Width, float Height) rect, int screenW, int screenH)
    {
        var content = Activity();
        float cw = content.Width, ch = content.Height;
        float sx = cw > 0 ? cw / screenW : 1, sy = ch > 0 ? ch / screenH : 1;
        int width = Math.Max(1, Near(rect.Width * sx)), height = Math.Max(1, Near(rect.Height * sy));
        _web!.SetLayout(left: Near(rect.X * sx), top: Near((screenH - (rect.Y + rect.Height)) * sy), width, height);
    }

    private static int Near(float v) => (int)MathF.Round(v, MidpointRounding.ToEven);
}
