/*
 * Runs a web view and its browser end to end, with the test pages reporting their state as a
 * background colour. Each test builds a Rig, loads a page from the shared TestPages server, sends
 * input through the engine and steps frames until the expected colour or counter turns up. The
 * browser works in its own processes and in real time, so results are polled through Rig.Until and
 * not asserted straight after an action. Tests about the browser itself take its pid from the view
 * and look it up through Processes.
 */
using System.Diagnostics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Web;
using Troveline.Testing;
using Troveline.Testing.Web;

namespace Troveline.Platform.Tests.Web;

/// <summary>The web view against a real headless chromium: frames, taps, load failures, the closed settings, hiding,
/// and no browser left behind.</summary>
[Collection(WebCollection.Name)]
public sealed class WebViewTests(TestPages pages) : IClassFixture<TestPages>
{
    /// <summary>
    /// Owns one host, its web view host and a single view. In the 540 x 1170 window the view covers
    /// x 20 to 520 and y 100 to 800, so a click at (270, 450) hits its centre and one at (10, 1000)
    /// misses it.
    /// </summary>
    private sealed class Rig : IDisposable
    {
        public HeadlessHost Host { get; } = new(pixelWidth: 540, pixelHeight: 1170);
        public WebViewHost Web { get; }
        public WebView View { get; }

        public Rig(bool scripts)
        {
            Web = WebViewHost.Of(Host.Engine);
            View = new WebView(Web);
            // Set before any page is loaded, so the first load already runs under the chosen
            // setting.
            View.Settings.JavaScriptEnabled = scripts;
            View.SetLayout(20, 100, 500, 700);
            Web.AddView(View);
        }

        /// <summary>Steps frames, letting real time pass, until the condition holds (30 s at the most).</summary>
        public async Task Until(Func<bool> condition, string what)
        {
            // The condition is tested before the first step, so one that already holds returns at
            // once. Host.Step alone advances only the engine; the delay gives the browser's
            // processes real time to answer. On a timeout the message carries the view's load
            // error, which often tells a failed load from a wrong colour.
            var sw = Stopwatch.StartNew();
            while (!condition())
            {
                if (sw.Elapsed > TimeSpan.FromSeconds(30)) throw new Xunit.Sdk.XunitException("Never saw: " + what + "; load error: " + View.LoadError);
                Host.Step();
                await Task.Delay(10);
            }
        }

        /// <summary>A click at a window pixel, through the engine as the window would send it.</summary>
        public void Click(float x, float y)
        {
            Host.Engine.Pointer(new PointerEvent(PointerPhase.Down, x, y));
            Host.Engine.Pointer(new PointerEvent(PointerPhase.Up, x, y));
        }

        /// <summary>
        /// Reads the middle of the latest frame; a null pixel counts as not there yet, so this can
        /// be awaited right after LoadUrl.
        /// </summary>
        public Task Shows(SKColor colour) => Until(() => View.FramePixel(0.5f, 0.5f) is { } c && Near(c, colour), "the page in " + colour);

        public void Dispose()
        {
            // Closing finishes in the background, so this waits up to 10 s for it before the next
            // test starts. Running out of time is not reported here, since the result of Wait is
            // dropped.
            Web.Dispose();
            View.Closed.Wait(TimeSpan.FromSeconds(10));
        }
    }

    /// <summary>
    /// Any two of these differ by at least 144 in some channel, far beyond the tolerance in Near,
    /// so one can't pass for another.
    /// </summary>
    private static readonly SKColor Red = new(0xd0, 0x20, 0x20), Blue = new(0x20, 0x40, 0xd0), Green = new(0x20, 0xb0, 0x40);

    private static bool Near(SKColor a, SKColor b) => Math.Abs(a.Red - b.Red) < 24 && Math.Abs(a.Green - b.Green) < 24 && Math.Abs(a.Blue - b.Blue) < 24;

    [Fact]
    public async Task A_tap_inside_the_view_reaches_the_page_and_its_new_colour_comes_back_in_a_frame()
    {
        using var rig = new Rig(scripts: true);
        rig.View.LoadUrl(pages.Base + "/tap");
        await rig.Shows(Red);

        // A press outside the view is not the page's.
        rig.Click(10, 1000);
        rig.Click(270, 450);
        await rig.Shows(Blue);
        Assert.Same(rig.View, rig.Web.Focused);
    }

    [Fact]
    public async Task A_text_field_in_the_page_takes_typed_text_and_editing_keys_once_clicked()
    {
        using var rig = new Rig(scripts: true);
        rig.View.LoadUrl(pages.Base + "/field");
        await rig.Until(() => rig.View.FramePixel(0.5f, 0.9f) is { } c && Near(c, Red), "the page under its field");

        // Focuses the field, 100 pixels below the view's top edge. The text then goes "hix", "hi",
        // "hi!", and the page turns green only at the last.
        rig.Click(270, 200);
        rig.Host.Engine.Text(new TextInputEvent("hix"));
        rig.Host.Engine.Key(new KeyEvent(Key.Backspace, KeyModifiers.None, Down: true));
        rig.Host.Engine.Key(new KeyEvent(Key.Backspace, KeyModifiers.None, Down: false));
        rig.Host.Engine.Text(new TextInputEvent("!"));
        await rig.Until(() => rig.View.FramePixel(0.5f, 0.9f) is { } c && Near(c, Green), "the field reading hi!");

        // A click outside the view takes the keyboard away from the page: the "?" typed then never reaches it. Input
        // reaches the page in order, so once a "." typed after clicking back in shows, a "?" would have shown first.
        rig.Click(10, 1100);
        Assert.Null(rig.Web.Focused);
        rig.Host.Engine.Text(new TextInputEvent("?"));
        rig.Host.Step();
        rig.Click(270, 200);
        // The click may put the caret anywhere in the text, so End moves it behind "hi!" before
        // the "." is typed.
        rig.Host.Engine.Key(new KeyEvent(Key.End, KeyModifiers.None, Down: true));
        rig.Host.Engine.Key(new KeyEvent(Key.End, KeyModifiers.None, Down: false));
        rig.Host.Engine.Text(new TextInputEvent("."));
        // Waits for any colour but green, so that a wrong text fails at the assertion below with
        // its own message and not as a timeout.
        await rig.Until(() => rig.View.FramePixel(0.5f, 0.9f) is { } c && !Near(c, Green), "the field after the \".\"");
        Assert.True(Near(rig.View.FramePixel(0.5f, 0.9f)!.Value, Blue), "the field does not read hi!.");
    }

    // Typed text is sent as the window sends it: a key's press and release around its text, where the key has a name.
    // "^X" is the chord Ctrl+X. The clipboard holds "CLIP"; the last "!" ends the text the page checks.
    [Theory]
    [InlineData("v!", "v!")]        // a plain v is typed, not a paste
    [InlineData("ab^Az!", "z!")]   // Ctrl+A selects what is there; no other chord pastes
    [InlineData("x^Cy!", "xy!")]
    [InlineData("^V!", "CLIP!")]   // Ctrl+V pastes the app's clipboard
    public async Task Only_ctrl_v_pastes_the_clipboard_into_the_page(string keys, string want)
    {
        using var rig = new Rig(scripts: true);
        rig.Host.Clipboard.SetText("CLIP");
        rig.View.LoadUrl(pages.Base + "/want?want=" + Uri.EscapeDataString(want));
        await rig.Until(() => rig.View.FramePixel(0.5f, 0.9f) is { } c && Near(c, Red), "the page under its field");
        rig.Click(270, 200);

        void Press(Key key, KeyModifiers mods, string? text)
        {
            rig.Host.Engine.Key(new KeyEvent(key, mods, Down: true));
            if (text != null) rig.Host.Engine.Text(new TextInputEvent(text));
            rig.Host.Engine.Key(new KeyEvent(key, mods, Down: false));
        }
        // Traced for "ab^Az!": a and b are typed, the caret takes the A after it as Ctrl+A without
        // text, z replaces the selection, and "!" goes as bare text, leaving "z!".
        for (int i = 0; i < keys.Length; i++)
        {
            if (keys[i] == '^') Press(Enum.Parse<Key>(keys[++i].ToString()), KeyModifiers.Ctrl, null);
            else if (Enum.TryParse<Key>(keys[i].ToString(), ignoreCase: true, out var key) && char.IsLetter(keys[i])) Press(key, KeyModifiers.None, keys[i].ToString());
            else rig.Host.Engine.Text(new TextInputEvent(keys[i].ToString()));
        }

        // The page leaves red once the text ends in "!", whether right or wrong; green then means
        // it matched the wanted text.
        await rig.Until(() => rig.View.FramePixel(0.5f, 0.9f) is { } c && !Near(c, Red), "the field's text ending in !");
        Assert.True(Near(rig.View.FramePixel(0.5f, 0.9f)!.Value, Green), "the field does not read " + want);
    }

    [Theory]
    [InlineData(null, false)] // the view's defaults
    [InlineData(MixedContentMode.NeverAllow, false)]
    [InlineData(MixedContentMode.AlwaysAllow, true)]
    public async Task The_browser_runs_insecure_parts_of_secure_pages_only_when_asked(MixedContentMode? mode, bool allowed)
    {
        using var rig = new Rig(scripts: false);
        if (mode is { } m) rig.View.Settings.MixedContent = m;
        rig.View.LoadUrl(pages.Base + "/tap");
        // A shown page proves the browser is up, so its pid and command line can be read.
        await rig.Shows(Red);
        var args = Processes.CommandLine(rig.View.BrowserPid);
        // CommandLine gives an empty array for a process that is gone, which would satisfy the
        // cases expecting no flag. Finding the profile argument first shows that the list was
        // really read.
        Assert.Contains(args, a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal));
        Assert.Equal(allowed, args.Contains("--allow-running-insecure-content"));
    }

    [Fact]
    public async Task Load_failures_say_why_and_tell_an_http_error_from_a_network_one()
    {
        using var rig = new Rig(scripts: false);
        var failures = new List<string>();
        // Collects the failures in order; the indexes and counts below rely on each failed load
        // adding exactly one entry.
        rig.View.LoadFailed += failures.Add;

        rig.View.LoadUrl(pages.Base + "/missing");
        await rig.Until(() => failures.Count == 1, "the 404");
        Assert.Equal("HTTP 404 Not Found", failures[0]);

        // The port holder must live until the failure has arrived, so the wait stays inside the
        // using block.
        using (var refused = new RefusedPort())
        {
            rig.View.LoadUrl(refused.Url + "/");
            await rig.Until(() => failures.Count == 2, "the refused connection");
        }
        Assert.Equal("net::ERR_CONNECTION_REFUSED", failures[1]);

        rig.View.LoadUrl("file:///etc/passwd");
        // A single step is enough here, unlike the two failures above, which have to be waited
        // for.
        rig.Host.Step();
        Assert.Equal("Blocked: this view does not load file addresses.", failures[2]);

        rig.View.LoadUrl(pages.Base + "/tap");
        await rig.Shows(Red);
        // A load that succeeds clears the earlier error and adds no failure.
        Assert.Null(rig.View.LoadError);
        Assert.Equal(3, failures.Count);
    }

    [Fact]
    public async Task Scripts_run_only_where_allowed_and_find_storage_position_and_popups_closed()
    {
        using var rig = new Rig(scripts: true);
        rig.View.LoadUrl(pages.Base + "/closed");
        await rig.Shows(Green);
        rig.Click(270, 450);
        await rig.Shows(Blue);

        // Changed on a view already in use: the setting has to hold for the next page loaded,
        // which stays red if its script does not run.
        rig.View.Settings.JavaScriptEnabled = false;
        rig.View.LoadUrl(pages.Base + "/green");
        // Waiting for the second load first ties the colour checked next to the new page.
        await rig.Until(() => rig.View.Loads >= 2, "the second page");
        await rig.Shows(Red);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public async Task Leaving_a_sandboxed_page_for_another_keeps_the_frames_coming(bool hiddenBetween)
    {
        using var rig = new Rig(scripts: true);
        rig.View.LoadUrl(pages.Base + "/sandboxed");
        await rig.Shows(Green);
        if (hiddenBetween)
        {
            // The step and the pause let the hiding take effect before the next address is loaded,
            // so that load begins in a hidden view.
            rig.View.SetVisible(false);
            rig.Host.Step();
            await Task.Delay(200);
        }
        rig.View.LoadUrl(pages.Base + "/tap");
        // Called in both cases; without hiding in between, the view is visible already.
        rig.View.SetVisible(true);
        await rig.Shows(Red);
    }

    [Fact]
    public async Task A_hidden_view_gets_no_frames_and_no_clicks_until_shown_again()
    {
        using var rig = new Rig(scripts: true);
        // A second view with the same never-still page keeps the time: what it gets, the hidden one would get.
        var clock = new WebView(rig.Web);
        clock.Settings.JavaScriptEnabled = true;
        clock.SetLayout(0, 900, 100, 100);
        rig.Web.AddView(clock);
        rig.View.LoadUrl(pages.Base + "/busy");
        clock.LoadUrl(pages.Base + "/busy");
        await rig.Shows(Red);
        long start = rig.View.FrameCount;
        // Shows that the page really keeps producing frames; with a still page the unchanged count
        // checked later would prove nothing.
        await rig.Until(() => rig.View.FrameCount >= start + 5, "the busy page's frames");

        rig.View.SetVisible(false);
        rig.Host.Step();
        // A frame already on its way when the view hid may still land; after that none.
        long ticks = clock.FrameCount;
        await rig.Until(() => clock.FrameCount >= ticks + 3, "three frames of the other view");
        long frames = rig.View.FrameCount;
        // A click on the hidden view's place is not the view's.
        rig.Click(270, 450);
        Assert.Null(rig.Web.Focused);
        ticks = clock.FrameCount;
        await rig.Until(() => clock.FrameCount >= ticks + 10, "ten frames of the other view");
        // Ten more frames reached the other view meanwhile, so an equal count means that frames
        // were withheld, not that too little time passed.
        Assert.Equal(frames, rig.View.FrameCount);

        rig.View.SetVisible(true);
        await rig.Until(() => rig.View.FrameCount > frames, "a frame after showing again");
        Assert.True(Near(rig.View.FramePixel(0.5f, 0.5f)!.Value, Red));
        // Rig.Dispose waits only for its own view, so the second one is closed and awaited here.
        clock.Destroy();
        await clock.Closed.WaitAsync(TimeSpan.FromSeconds(10));
    }

    [Fact]
    public async Task The_browser_listens_on_no_port_that_another_program_could_drive_and_keeps_its_profile_private()
    {
        using var rig = new Rig(scripts: true);
        rig.View.LoadUrl(pages.Base + "/tap");
        await rig.Shows(Red);
        var group = Processes.Group(rig.View.BrowserPid);
        // The browser's pid also leads its process group. Requiring several members keeps the port
        // check below from passing on an empty list.
        Assert.True(group.Count >= 3, "the browser runs with its helpers");
        Assert.Empty(Processes.ListeningTcp(group));
        var profile = Processes.Argument(rig.View.BrowserPid, "--user-data-dir");
        Assert.NotNull(profile);
        Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite | UnixFileMode.UserExecute, File.GetUnixFileMode(profile));
        // Driven all the same: a tap still reaches the page.
        rig.Click(270, 450);
        await rig.Shows(Blue);
    }

    [Fact]
    public async Task Destroying_the_view_ends_its_browser_and_every_process_of_it()
    {
        // Disposed by hand at the very end, so the checks see what Destroy does by itself, before
        // Web.Dispose runs.
        var rig = new Rig(scripts: false);
        rig.View.LoadUrl(pages.Base + "/tap");
        await rig.Shows(Red);
        int pid = rig.View.BrowserPid;
        Assert.NotEqual(0, pid);
        Assert.NotEmpty(Processes.Group(pid));
        // Must be read while the browser lives: afterwards CommandLine returns nothing and Single
        // would throw.
        var profile = Processes.CommandLine(pid).Single(a => a.StartsWith("--user-data-dir=", StringComparison.Ordinal))["--user-data-dir=".Length..];
        Assert.True(Directory.Exists(profile));

        rig.View.Destroy();
        // Destroy only starts the shutdown; the processes and the profile folder are checked once
        // Closed completes, and a wait over 10 s throws.
        await rig.View.Closed.WaitAsync(TimeSpan.FromSeconds(10));
        Assert.Empty(Processes.Group(pid));
        Assert.DoesNotContain(pid, ChromiumProcess.LivePids);
        Assert.False(Directory.Exists(profile), "the browser's profile outlived it");
        rig.Dispose();
    }
}

/// <summary>
/// Test classes naming this collection do not run in parallel with one another, under xUnit's
/// rules.
/// </summary>
[CollectionDefinition(Name)]
public sealed class WebCollection
{
    public const string Name = "Web";
}
