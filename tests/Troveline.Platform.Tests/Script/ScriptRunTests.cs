/*
 * Runs whole scripts through HeadlessScript against a headless host and checks their effects, exit
 * status and printed output. Form builds the screen and collects clicks and polled keys in one
 * Log, which the tests compare with the order of the steps. Time is the host's own clock: Later
 * components change texts at a set time, so expect steps have something to wait for. FakeWalker
 * stands in for a simulated device, and the last test builds its own scrolling list instead of the
 * form.
 */
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Input;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Script;
using Troveline.Platform.Tests.Ui;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Script;

/// <summary>Scripts run on the headless host against a small form: two buttons (one without text), a field, a
/// label that answers late, and a component that polls the back key the way an app's frame code does.</summary>
public class ScriptRunTests
{
    private sealed class Form
    {
        public readonly HeadlessHost Host = UiFixture.Host(540, 960);
        public readonly List<string> Log = [];
        public readonly UiInputField Field;
        public readonly UiText Reply;
        public readonly UiText Banner;

        public Form()
        {
            var root = Host.Ui.Root;
            Button(root, "send", 40, 1500, 480, 140, "Send", () =>
            {
                // Field is assigned further down in the constructor; the handler reads it only
                // when clicked, hence the null-forgiving mark.
                Log.Add("send:" + Field!.Text);
                // The reply comes two seconds after the click, inside the three seconds Run allows
                // for waiting. The field is read again when the reply is made.
                Host.Engine.Scene.Create("reply").AddComponent<Later>().Set(Host.Engine.Clock.Now + 2, () => Reply!.Text = "Sent to " + Field.Text);
            });
            Button(root, "icon", 560, 1500, 140, 140, null, () => Log.Add("icon"));
            // A handler that throws, to show that the exception ends the run as a failed step.
            Button(root, "fail", 740, 1500, 300, 140, "Break", () => throw new InvalidOperationException("the handler broke"));

            var f = UiFixture.Box(root, "field", 40, 1700, 1000, 128);
            f.Add<UiImage>();
            var text = UiFixture.Label(f, "", 40, "text");
            UiFixture.Fill(text.Node);
            var ph = UiFixture.Label(f, "Your name", 40, "placeholder");
            UiFixture.Fill(ph.Node);
            Field = f.Add<UiInputField>();
            Field.TextComponent = text;
            Field.Placeholder = ph;

            Reply = UiFixture.Label(UiFixture.Box(root, "reply", 40, 1300, 1000, 100), "", 40);
            UiFixture.Fill(Reply.Node);
            Banner = UiFixture.Label(UiFixture.Box(root, "banner", 40, 1100, 1000, 100), "Loading...", 40);
            UiFixture.Fill(Banner.Node);
            // Empties the banner once the clock reaches one second, which is what the expect-not
            // test waits for.
            Host.Engine.Scene.Create("banner").AddComponent<Later>().Set(1, () => Banner.Text = "");
            // AddComponent takes no arguments, so the key state and log are filled in right after;
            // they must be there before the first Update, which uses them unchecked.
            var keys = Host.Engine.Scene.Create("keys").AddComponent<KeyPoll>();
            (keys.Keys, keys.Log) = (Host.Engine.Keys, Log);
        }

        private static void Button(UiNode parent, string name, float x, float y, float w, float h, string? label, Action click)
        {
            var n = UiFixture.Box(parent, name, x, y, w, h);
            n.Add<UiImage>();
            n.Add<UiTapTarget>().OnClick += click;
            // Without a label the button has no text to find, so a script must reach it by path or
            // by point.
            if (label != null) UiFixture.Fill(UiFixture.Label(n, label, 40).Node);
        }

        /// <summary>
        /// Runs the script to its end and returns the runner with all it printed. The name form.txt
        /// appears in failure messages, and WaitSeconds is the limit for steps that give none of
        /// their own.
        /// </summary>
        public (ScriptRunner Runner, string Output) Run(string script, IScriptWalker? walker = null, string? shots = null)
        {
            var output = new StringWriter();
            var runner = HeadlessScript.Run(Host, StepScript.Parse(script, "form.txt"), new ScriptOptions
            {
                Output = output,
                Walker = walker,
                WaitSeconds = 3,
                ScreenshotDirectory = shots,
            });
            return (runner, output.ToString());
        }
    }

    private sealed class Later : Component
    {
        /// <summary>
        /// Infinity means not armed: the clock never gets there, so Update does nothing until Set
        /// is called.
        /// </summary>
        private double _at = double.PositiveInfinity;
        private Action? _then;

        public void Set(double at, Action then) => (_at, _then) = (at, then);

        protected internal override void Update()
        {
            if (World.Clock.Now < _at) return;
            // Disarmed before the call, so the action runs once, and an action that calls Set
            // again is not overwritten.
            _at = double.PositiveInfinity;
            _then?.Invoke();
        }
    }

    // Code that polls keys in its update, as the app's back key does.
    private sealed class KeyPoll : Component
    {
        public KeyState? Keys;
        public List<string>? Log;

        protected internal override void Update()
        {
            // WasPressed is read once per update, so a press that lasted over two updates would be
            // logged twice and break the comparison of the log.
            foreach (var k in new[] { Key.Escape, Key.Enter, Key.A })
                if (Keys!.WasPressed(k)) Log!.Add("key:" + k);
        }
    }

    [Fact]
    public void A_script_taps_by_text_and_path_types_presses_keys_and_waits_for_late_replies()
    {
        var form = new Form();

        var (runner, output) = form.Run("""
            # fill the form and send it
            tap "Your name"
            type "Ann \"the\" tester"
            tap "Send"
            expect "Sent to Ann*"
            tap #icon
            tap @58.3%,18.2%
            key Escape
            key Enter
            """);

        Assert.True(runner.Status == ScriptStatus.Passed, output);
        // A passed run exits with 0, a failed one with 1, as the failing expect test checks.
        Assert.Equal(0, runner.ExitCode);
        // The icon again, by its place on the window: 58 % across, 18 % down.
        Assert.Equal(["send:Ann \"the\" tester", "icon", "icon", "key:Escape", "key:Enter"], form.Log);
        // The escaped quotes in the type step arrive as plain quotes, and the star in the expect
        // step matched the rest of the text.
        Assert.Equal("Sent to Ann \"the\" tester", form.Reply.Text);
        Assert.Contains("script: line 2: tap \"Your name\"", output);
        Assert.Contains("script: line 9: key Enter", output);
        Assert.Contains("script: passed: 8 steps", output);
    }

    [Fact]
    public void A_failed_expect_names_its_line_and_shows_the_screen()
    {
        var form = new Form();

        var (runner, output) = form.Run("tap \"Send\"\n\nexpect \"Delivered\"\ntap #icon");

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Equal(1, runner.ExitCode);
        Assert.Contains("FAILED at form.txt:3 (expect \"Delivered\"): \"Delivered\" did not show within 3 s", runner.Failure);
        Assert.Contains("on screen:\n", runner.Failure);
        // The field was left empty, so the late reply reads "Sent to " with nothing after it. The
        // added line break lets the last text listed match too.
        foreach (var t in new[] { "  Send", "  Break", "  Your name", "  Sent to " })
            Assert.Contains(t + "\n", runner.Failure + "\n");
        Assert.DoesNotContain("icon", form.Log); // nothing after the failure ran
        Assert.Contains(runner.Failure!, output);
    }

    /// <summary>
    /// The flag says whether the failure lists the texts on screen. It does so for steps about the
    /// interface, but not for the walk, where the screen would explain nothing.
    /// </summary>
    [Theory]
    [InlineData("tap \"Cancel\"", "no visible text \"Cancel\" to tap within 3 s", true)]
    [InlineData("tap #nowhere/button", "no visible node 'nowhere/button' to tap within 3 s", true)]
    [InlineData("type \"hello\"", "no input field has focus", true)]
    [InlineData("expect-not \"Send\" 1", "\"Send\" was still on screen after 1 s", true)]
    [InlineData("walk 10 0", "there is no simulated device to walk", false)]
    [InlineData("tap \"Break\"", "UI handler failed: the handler broke", true)]
    public void Steps_that_cannot_happen_fail_the_run(string step, string why, bool showsScreen)
    {
        var form = new Form();

        // The quit after the failing step would pass the run if it were reached.
        var (runner, _) = form.Run(step + "\nquit");

        Assert.Equal(ScriptStatus.Failed, runner.Status);
        Assert.Contains(why, runner.Failure);
        Assert.Equal(showsScreen, runner.Failure!.Contains("on screen:"));
    }

    [Fact]
    public void Expect_not_waits_for_a_text_to_go_and_quit_ends_the_run_early()
    {
        var form = new Form();

        var (runner, output) = form.Run("expect \"Loading...\"\nexpect-not \"Loading...\"\nquit\ntap \"Send\"");

        Assert.Equal(ScriptStatus.Passed, runner.Status);
        // The first expect passes while the banner still shows; the expect-not then holds the
        // script until the text is cleared at one second.
        Assert.True(form.Host.Time >= 1, "the banner goes after a second");
        Assert.Empty(form.Log);
        // Quit counts as a step, and the tap behind it is neither run nor counted.
        Assert.Contains("passed: 3 steps", output);
    }

    [Fact]
    public void Wait_and_frames_hold_the_next_step_back()
    {
        var form = new Form();

        var (runner, _) = form.Run("wait 0.5\nframes 10");

        Assert.Equal(ScriptStatus.Passed, runner.Status);
        // Half a second is 30 frames at 60 a second, then 10 more; up to three extra are allowed
        // for starting and finishing steps.
        Assert.InRange(form.Host.Frames, 30 + 10, 30 + 10 + 3);
    }

    private sealed class FakeWalker(int framesToArrive) : IScriptWalker
    {
        public readonly List<(double, double)> Walks = [];
        private int _left;

        public void StartWalk(double eastM, double northM)
        {
            Walks.Add((eastM, northM));
            _left = framesToArrive;
        }

        /// <summary>
        /// Reading this has a side effect: it counts down. After StartWalk with 20, twenty reads
        /// give false and the next gives true, so it must be polled and not read in passing.
        /// </summary>
        public bool Arrived => _left-- <= 0;
    }

    [Fact]
    public void A_walk_goes_through_the_walker_and_the_next_step_waits_for_arrival()
    {
        var form = new Form();
        var walker = new FakeWalker(20);

        var (runner, _) = form.Run("walk 12.5 -3\ntap #icon", walker);

        Assert.Equal(ScriptStatus.Passed, runner.Status);
        Assert.Equal([(12.5, -3.0)], walker.Walks);
        Assert.Equal(["icon"], form.Log);
        // Twenty unfinished polls took at least twenty frames, so the runner asks no more than
        // once a frame.
        Assert.True(form.Host.Frames >= 20);
    }

    [Fact]
    public void A_screenshot_writes_the_frame_as_a_png_under_the_shots_folder()
    {
        var form = new Form();
        var dir = Directory.CreateTempSubdirectory("tl-script-shots-").FullName;
        try
        {
            // The folder sub does not exist yet, so the runner has to create it under the
            // screenshot directory.
            var (runner, output) = form.Run("screenshot sub/form.png", shots: dir);

            Assert.True(runner.Status == ScriptStatus.Passed, output);
            var file = Path.Combine(dir, "sub", "form.png");
            using var png = SKBitmap.Decode(file);
            // The picture has the size of the host's window, not of the larger units in which the
            // form is laid out.
            Assert.Equal((540, 960), (png.Width, png.Height));
            Assert.Contains("wrote " + file, output);
        }
        finally
        {
            Directory.Delete(dir, true);
        }
    }

    [Fact]
    public void A_tap_scrolls_a_row_below_the_fold_into_view_first()
    {
        var host = UiFixture.Host(540, 960);
        // The area is 1000 units high and will hold 20 rows of 100, so about half the list lies
        // outside the view.
        var area = UiFixture.Box(host.Ui.Root, "area", 0, 200, 1080, 1000);
        area.Add<UiImage>().Color = UiColor.Clear;
        var viewport = UiFixture.Fill(area.CreateChild("viewport"));
        viewport.Add<UiMask>();
        var content = viewport.CreateChild("content");
        // Anchors and pivot hang the content from the top edge, so it grows downwards as rows are
        // added.
        content.AnchorMin = new(0, 1);
        content.AnchorMax = new(1, 1);
        content.Pivot = new(0.5f, 1);
        content.SizeDelta = Vector2.Zero;
        content.Add<UiVStack>().ForceExpandHeight = false;
        content.Add<UiFitContent>().VerticalFit = UiFitMode.PreferredSize;
        var tapped = new List<int>();
        for (int i = 0; i < 20; i++)
        {
            var row = content.CreateChild("row" + i);
            row.Add<UiSizeHints>().PreferredHeight = 100;
            row.Add<UiImage>();
            // A copy for each turn of the loop; the handlers would otherwise share i and all
            // report 20.
            int n = i;
            row.Add<UiTapTarget>().OnClick += () => tapped.Add(n);
            UiFixture.Fill(UiFixture.Label(row, "Row " + i).Node);
        }
        var scroll = area.Add<UiScrollView>();
        scroll.Content = content;
        scroll.Viewport = viewport;
        host.Step();

        var output = new StringWriter();
        var runner = HeadlessScript.Run(host, StepScript.Parse("tap \"Row 17\"\nexpect \"Row 17\"", "list.txt"),
            new ScriptOptions { Output = output, WaitSeconds = 1 });

        Assert.True(runner.Status == ScriptStatus.Passed, output.ToString());
        Assert.Equal([17], tapped);
        // The value falls as the list moves down. Row 17 ends at 1800 of 2000 units, so the
        // 1000-unit view must move down by at least 800 of its 1000 to show it whole.
        Assert.True(scroll.VerticalNormalizedPosition < 0.5f);
    }
}
