/*
 * Covers the two ways a screen starts async work: GuardWork, which returns a task, and RunWork,
 * which does not hold up its caller. The tests push a probe screen onto an app that is signed in
 * but offline, start the work on the frame and then poll with Until. The two failure tests also
 * listen to the log through a sink. The log is static and shared, so the sink has to come off in a
 * finally block.
 */
using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Shell;

[Collection(AppCollection.Name)]
public sealed class GuardTests
{
    private static AppHarness SignedIn() => AppHarness.SignedInOffline();

    /// <summary>
    /// The returned list keeps filling while the sink is attached, so the caller must keep the sink
    /// in order to remove it.
    /// </summary>
    private static List<string> CaptureWarnings(out Action<LogLevel, string> sink)
    {
        var lines = new List<string>();
        sink = (level, m) => { if (level == LogLevel.Warning && m.StartsWith("[Troveline] ")) lines.Add(m); };
        Log.AddSink(sink);
        return lines;
    }

    [Fact]
    public async Task A_failure_on_an_open_screen_closes_busy_toasts_once_and_logs()
    {
        using var h = SignedIn();
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        var warnings = CaptureWarnings(out var sink);
        try
        {
            var guarded = h.OnFrame(() => probe.GuardWork(async () =>
            {
                // The work itself does not clear this, so the later null check on Busy shows that
                // the guard did.
                h.App.Busy("Opening...");
                // Yielding first makes the exception arise in a continuation instead of in the
                // starting call.
                await Task.Yield();
                throw new ApiException(403, "wrong_code", "Wrong code entered.", null);
            }));
            await h.Until(() => guarded.IsCompleted, "the guarded work ended");
            // The guard absorbs the exception: its task ends as a success although the work threw.
            Assert.True(guarded.IsCompletedSuccessfully);
            Assert.Null(h.Busy);
            Assert.Equal([("Wrong code.", true)], h.Toasts);
            var line = Assert.Single(warnings, w => w.Contains("wrong_code") || w.Contains("Wrong code entered."));
            Assert.Contains(nameof(ApiException), line);
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task A_failure_after_the_screen_left_shows_nothing_but_is_logged()
    {
        using var h = SignedIn();
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        var release = new TaskCompletionSource();
        var warnings = CaptureWarnings(out var sink);
        try
        {
            var guarded = h.OnFrame(() => probe.GuardWork(async () =>
            {
                await release.Task;
                throw new ApiException(403, "wrong_code", "Wrong code entered.", null);
            }));
            // The screen is popped while the work still waits on release, so the exception is
            // certain to come after it left.
            h.OnFrame(() => h.App.Back());
            release.SetResult();
            await h.Until(() => guarded.IsCompleted, "the guarded work ended");
            Assert.Empty(h.Toasts);
            Assert.Single(warnings, w => w.Contains("Wrong code entered."));
        }
        finally { Log.RemoveSink(sink); }
    }

    [Fact]
    public async Task Run_starts_the_work_without_waiting_and_continues_on_the_frame()
    {
        using var h = SignedIn();
        var probe = new ProbeScreen();
        h.OnFrame(() => h.App.Push(probe));
        var gate = new TaskCompletionSource();
        bool done = false;
        SynchronizationContext? resumedOn = null;
        h.OnFrame(() => probe.RunWork(async () =>
        {
            await gate.Task;
            resumedOn = SynchronizationContext.Current;
            done = true;
        }));
        // The gate is still closed, so getting here shows that RunWork returned before its work
        // ended.
        Assert.False(done);
        gate.SetResult();
        await h.Until(() => done, "the work finished");
        // The gate was opened from the test's own flow, yet the code after the await ran in the
        // app's frame context.
        Assert.Same(h.App.Frame, resumedOn);
        Assert.Empty(h.Toasts);
    }
}
