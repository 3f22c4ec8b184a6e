/*
 * Checks the app's shell: how a GPS fix is written for the service, what NeedFix answers, and how
 * the safe area, AR mode and titles behave. The wire test calls App's static methods directly; the
 * others start a harness of their own against an unreachable address, so no service takes part.
 * They change the app inside h.OnFrame and step a frame where layout has to catch up before it is
 * measured.
 */
using Troveline.Client.Geo;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Device;
using Troveline.Platform.Sim;
using Troveline.Platform.Ui;

namespace Troveline.Client.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class AppTests
{
    /// <summary>
    /// Place, time and source stay fixed, so the cases differ only in accuracy and the mock flag.
    /// </summary>
    private static Fix At(float accuracy, bool mock = false) =>
        new(51.5, -0.12, 20, accuracy, mock, new DateTime(2026, 5, 1, 12, 0, 0, DateTimeKind.Utc), "gps");

    /// <summary>
    /// An accuracy of 0.4 goes out as 1. The float 3.7 widened to a double reads 3.700000047683716
    /// in the query and the form field, while the JSON body keeps 3.7; 12.5 is exact in both.
    /// </summary>
    [Theory]
    [InlineData(0.4f, false, "lat=51.5&lon=-0.12&acc=1&mock=false", "{\"lat\":51.5,\"lon\":-0.12,\"accuracyM\":1,\"mock\":false}", "1")]
    [InlineData(3.7f, true, "lat=51.5&lon=-0.12&acc=3.700000047683716&mock=true", "{\"lat\":51.5,\"lon\":-0.12,\"accuracyM\":3.7,\"mock\":true}", "3.700000047683716")]
    [InlineData(12.5f, false, "lat=51.5&lon=-0.12&acc=12.5&mock=false", "{\"lat\":51.5,\"lon\":-0.12,\"accuracyM\":12.5,\"mock\":false}", "12.5")]
    public void A_fix_on_the_wire(float accuracy, bool mock, string query, string body, string fieldAcc)
    {
        var f = At(accuracy, mock);
        Assert.Equal(query, App.FixQuery(f));
        Assert.Equal(body, App.FixBody(f).ToJsonString());
        // Compared as a sequence, so the order of the fields counts. The accuracy is called
        // accuracyM here and in the body, but acc in the query.
        Assert.Equal(
            [("lat", "51.5"), ("lon", "-0.12"), ("accuracyM", fieldAcc), ("mock", mock ? "true" : "false")],
            App.FixFields(f).Select(kv => (kv.Key, kv.Value)));
    }

    /// <summary>
    /// The last column is the toast's error flag: a refused permission or a switched-off Location
    /// is the user's to change, waiting for GPS is not an error.
    /// </summary>
    public static TheoryData<string, string, bool> NoFix => new()
    {
        { "refused", "Troveline needs location permission. Allow it in Settings > Apps > Troveline.", true },
        { "off", "Turn on Location to use Troveline.", true },
        { "waiting", "Waiting for GPS... step outside or near a window.", false },
    };

    [Theory]
    [MemberData(nameof(NoFix))]
    public async Task NeedFix_says_why_there_is_no_fix(string situation, string toast, bool error)
    {
        using var h = AppHarness.Start(new HarnessOptions
        {
            ApiBase = AppHarness.Unreachable,
            Prefs = p => p.SetString("tl.token", "t"),
            Device = d =>
            {
                if (situation == "refused") d.PermissionMode = SimPermissionMode.Refused;
                if (situation == "off") d.LocationOn = false;
                if (situation == "waiting") d.NoFix = true;
            },
        });
        // The GPS notices its state some frames after the start, and asking sooner could meet
        // "starting" instead of the situation under test. A device without a fix has no flag of
        // its own, so leaving that status is the sign.
        await h.Until(() => situation switch
        {
            "refused" => h.App.Gps.PermissionDenied,
            "off" => h.App.Gps.LocationOff,
            _ => h.App.Gps.Status != "starting",
        }, "the GPS noticed");
        h.StepSeconds(3);
        bool ok = h.OnFrame(() => h.App.NeedFix(out _));
        Assert.False(ok);
        // The whole list is compared, so a second toast would fail the test as well.
        Assert.Equal([(toast, error)], h.Toasts);
    }

    [Fact]
    public async Task NeedFix_gives_a_fresh_fix_without_a_toast()
    {
        using var h = AppHarness.Start(AppHarness.Unreachable, p => p.SetString("tl.token", "t"));
        // Nearby would ask the (absent) service as soon as the fix comes, and toast that it can't reach it.
        h.OnFrame(() => h.App.Replace(new ProbeScreen("Base", false)));
        await h.Until(() => h.App.Gps.TryGet(out _), "a GPS fix");
        // Declared outside because the out value is set inside the lambda and read after it.
        Fix fix = default;
        Assert.True(h.OnFrame(() => h.App.NeedFix(out fix)));
        Assert.InRange(fix.Lat, 51.4, 51.6);
        Assert.Empty(h.Toasts);
    }

    [Fact]
    public void The_safe_area_follows_the_window_on_the_next_frame()
    {
        using var h = AppHarness.Start(AppHarness.Unreachable);
        var safe = h.Ui.FindByPath("safe-area")!;
        Assert.Equal((0f, 0f, 1f, 1f), (safe.AnchorMin.X, safe.AnchorMin.Y, safe.AnchorMax.X, safe.AnchorMax.Y));
        // The expected anchors are shares of a window 1170 high: 117 / 1170 = 0.1 at the bottom
        // and (117 + 936) / 1170 = 0.9 at the top.
        h.Window.SafeArea = new SafeArea(0, 117, 540, 936);
        h.Step();
        Assert.Equal(0.1f, safe.AnchorMin.Y, 5);
        Assert.Equal(0.9f, safe.AnchorMax.Y, 5);
        // The background still covers the whole window.
        Assert.Equal(h.Ui.CanvasHeight, h.Ui.FindByPath("background")!.Rect.Height, 3);
    }

    [Fact]
    public void AR_mode_on_and_off_restores_rate_background_and_sleep()
    {
        using var h = AppHarness.Start(AppHarness.Unreachable);
        var background = h.Ui.FindByPath("background")!.Get<UiImage>()!;
        h.OnFrame(() => h.App.SetArMode(true));
        // Compared as one tuple with the background's flag, so turning AR off has to bring back
        // all three and not only the frame rate.
        Assert.Equal((30, false, true), (h.Engine.TargetFrameRate, background.Enabled, h.Window.KeepScreenOn));
        h.OnFrame(() => h.App.SetArMode(false));
        Assert.Equal((60, true, false), (h.Engine.TargetFrameRate, background.Enabled, h.Window.KeepScreenOn));
    }

    // A title shrinks toward 32 on one line before it wraps, and wraps only at 32.
    [Theory]
    [InlineData("Nearby", false, 72, 72, 1)]
    [InlineData("Members of Riverside Allotments", false, 33, 71, 1)]
    [InlineData("Members of Riverside Allotments", true, 33, 47, 1)]
    [InlineData("Members of the Riverside Community Allotment Association North Bank", false, 32, 32, 2)]
    public void A_long_title_shrinks_before_it_wraps(string title, bool back, float minSize, float maxSize, int lines)
    {
        // The same title is tried with and without a back button: the button takes room from it,
        // so the largest size allowed falls from 71 to 47.
        using var h = AppHarness.Start(AppHarness.Unreachable);
        var probe = new ProbeScreen(title, back);
        h.OnFrame(() => h.App.Push(probe));
        h.Step();
        // Read after the step, once layout has settled the size and the line breaks.
        var text = probe.TitleText;
        Assert.InRange(text.RenderedSize, minSize, maxSize);
        Assert.Equal(lines, text.LineCount);
        Assert.Contains(title, h.Texts);
        // A wrapped title must still end inside the header; the 0.01 allows for float rounding.
        Assert.InRange(text.Node.Rect.YMax, 0, probe.Root!.Find("header")!.Rect.YMax + 0.01f);
    }
}
