using System.Numerics;
using Troveline.Client.Tests.Harness;
using Troveline.Client.Ui;
using Troveline.Platform.Device;
using Troveline.Testing.Web;
using Troveline.Platform.Ui;
using Troveline.Platform.Web;

namespace Troveline.Client.Tests.Web;

/// <summary>The web panel in the real app with a real headless browser: what it posts to the view's thread, where the
/// view lands, the scripts switch from page to page, a destroy that overtakes the first show, load failures, and no
/// browser left behind.</summary>
[Collection(AppCollection.Name)]
public sealed class WebPanelTests(TestPages pages) : IClassFixture<TestPages>
{
    private static WebViewHost Host(AppHarness h) => WebViewHost.Of(h.Engine);

    /// <summary>A node on a probe screen covering (x, y, w, h) canvas units from its lower-left corner.</summary>
    private static UiNode Area(AppHarness h, float x, float y, float w, float h2)
    {
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        var n = probe.Root!.CreateChild("area");
        n.AnchorMin = n.AnchorMax = n.Pivot = Vector2.Zero;
        n.SizeDelta = new Vector2(w, h2);
        n.AnchoredPosition = new Vector2(x, y);
        return n;
    }

    private static async Task Until(AppHarness h, Func<bool> condition, string what)
    {
        var sw = System.Diagnostics.Stopwatch.StartNew();
        while (!condition())
        {
            if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("Never saw: " + what);
            h.Step();
            await Task.Delay(10);
        }
    }

    [Fact]
    public async Task Sync_posts_only_on_a_change_and_places_the_view_on_even_rounded_pixels()
    {
        using var h = AppHarness.SignedInOffline();
        // 540 pixels across 1080 units: half a pixel a unit, so x = 5 units is 2.5 px and 7 units 3.5 px.
        var area = Area(h, 5, 1000, 801, 600);
        var panel = new WebPanel();
        long posted = Host(h).PostedCount;
        panel.Sync(true);
        Assert.Equal(posted, Host(h).PostedCount);

        h.OnFrame(() => panel.Show(area, "about:blank", false));
        Assert.Equal(posted + 1, Host(h).PostedCount);
        h.Step();
        var view = Assert.Single(Host(h).Views);
        // 2.5 -> 2 and 400.5 -> 400; the top edge: 1170 - (500 + 300) = 370.
        Assert.Equal((2, 370, 400, 300), (view.Left, view.Top, view.Width, view.Height));

        panel.Sync(true);
        panel.Sync(true);
        Assert.Equal(posted + 1, Host(h).PostedCount);

        area.AnchoredPosition = new Vector2(7, 1000);
        panel.Sync(true);
        Assert.Equal(posted + 2, Host(h).PostedCount);
        h.Step();
        Assert.Equal(4, view.Left);

        panel.Sync(false);
        panel.Sync(false);
        Assert.Equal(posted + 3, Host(h).PostedCount);
        h.Step();
        Assert.False(view.Visible);

        area.SizeDelta = Vector2.Zero;
        panel.Sync(true);
        h.Step();
        Assert.Equal((1, 1, true), (view.Width, view.Height, view.Visible));

        h.OnFrame(panel.Destroy);
        long afterDestroy = Host(h).PostedCount;
        panel.Sync(true);
        panel.Reload();
        Assert.Equal(afterDestroy, Host(h).PostedCount);
        h.Step();
        Assert.Empty(Host(h).Views);
        Assert.True(view.Destroyed);
        await view.Closed;
        Assert.Empty(Processes.Browsers());
    }

    [Fact]
    public async Task A_page_shown_with_scripts_then_another_without_runs_the_second_without_them()
    {
        using var h = AppHarness.SignedInOffline();
        var area = Area(h, 0, 400, 1080, 1000);
        var panel = new WebPanel();
        h.OnFrame(() => panel.Show(area, pages.Base + "/green", true));
        h.Step();
        var view = Assert.Single(Host(h).Views);
        await Until(h, () => view.FramePixel(0.5f, 0.5f) is { Green: > 160, Red: < 80 }, "the script's green");

        h.OnFrame(() => panel.Show(area, pages.Base + "/green", false));
        await Until(h, () => view.Loads >= 2 && view.FramePixel(0.5f, 0.5f) is { Red: > 160, Green: < 80 }, "the page's own red");
        Assert.Same(view, Assert.Single(Host(h).Views));
        h.OnFrame(panel.Destroy);
    }

    [Fact]
    public async Task A_destroy_before_the_first_show_ran_leaves_no_view_and_starts_no_browser()
    {
        using var h = AppHarness.SignedInOffline();
        // Browsers of earlier tests are on their way out.
        await Until(h, () => Processes.Browsers().Count == 0, "no browser from before");
        var area = Area(h, 0, 400, 1080, 1000);
        var panel = new WebPanel();
        h.OnFrame(() =>
        {
            panel.Show(area, pages.Base + "/tap", true);
            panel.Destroy();
        });
        h.Step(30);
        Assert.Empty(Host(h).Views);
        // A panel shown afterwards is the only one with a view and a browser, once its page is up: a browser for the
        // first would have been started before this one.
        var later = new WebPanel();
        h.OnFrame(() => later.Show(area, pages.Base + "/green", false));
        h.Step();
        var view = Assert.Single(Host(h).Views);
        await Until(h, () => view.FramePixel(0.5f, 0.5f) is { Red: > 160, Green: < 80 }, "the later panel's page");
        Assert.Equal(new[] { view.BrowserPid }, Processes.Browsers());
        h.OnFrame(later.Destroy);
    }

    [Fact]
    public async Task A_page_that_does_not_load_is_logged_with_the_reason()
    {
        var lines = new List<string>();
        void Sink(LogLevel level, string line) { lock (lines) lines.Add(line); }
        Log.AddSink(Sink);
        try
        {
            using var h = AppHarness.SignedInOffline();
            var area = Area(h, 0, 400, 1080, 1000);
            var panel = new WebPanel();
            h.OnFrame(() => panel.Show(area, pages.Base + "/missing", false));
            await Until(h, () => { lock (lines) return lines.Any(l => l.Contains("[Troveline] webview: the page did not load: HTTP 404 Not Found")); }, "the 404 logged");
            h.OnFrame(() => panel.Show(area, AppHarness.Unreachable + "/page", false));
            await Until(h, () => { lock (lines) return lines.Any(l => l.Contains("[Troveline] webview: the page did not load: net::ERR_CONNECTION_REFUSED")); }, "the refusal logged");
            h.OnFrame(panel.Destroy);
        }
        finally
        {
            Log.RemoveSink(Sink);
        }
    }

    [Fact]
    public async Task A_tap_on_the_page_in_the_app_reaches_it_and_its_toast_shows_above_it()
    {
        var h = AppHarness.SignedInOffline();
        var area = Area(h, 0, 400, 1080, 1000);
        var panel = new WebPanel();
        h.OnFrame(() => panel.Show(area, pages.Base + "/tap", true));
        h.Step();
        var view = Assert.Single(Host(h).Views);
        await Until(h, () => view.FramePixel(0.5f, 0.5f) is { Red: > 160, Blue: < 80 }, "the red page");
        h.TapNode(area);
        await Until(h, () => view.FramePixel(0.5f, 0.5f) is { Blue: > 160, Red: < 80 }, "the page turned blue by the tap");

        Assert.True(WebPanel.NativeToast("Saved."));
        h.Step();
        Assert.Equal("Saved.", Host(h).Toast);
        int pid = view.BrowserPid;
        Assert.Contains(pid, Processes.Browsers());

        // The app ends (the harness disposes it like the process would end): no browser stays.
        h.Dispose();
        await view.Closed;
        Assert.Empty(Processes.Browsers());
    }
}
