/*
 * Checks which thread Api sends on and where the awaiting code resumes when a
 * FrameSynchronizationContext is current. Work posted to that context waits for Pump, so both
 * tests pump in a loop until the call completes. The first test records the sending thread in a
 * stub handler; the second makes a request to a live server and checks that the continuation runs
 * during a pump.
 */
using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Net;

public sealed class FrameContextTests
{
    [Theory]
    [InlineData("get")]
    [InlineData("post")]
    [InlineData("bytes")]
    public async Task Requests_are_sent_off_the_callers_thread_and_resume_on_its_context(string call)
    {
        var handler = new ThreadRecorder();
        var api = new Api("http://127.0.0.1:9", handler);
        var frame = new FrameSynchronizationContext();
        int caller = 0;
        bool resumedOnFrame = false;

        async Task Run()
        {
            caller = Environment.CurrentManagedThreadId;
            if (call == "get") await api.Get("/api/x");
            else if (call == "post") await api.Post("/api/x", null);
            else await api.GetBytes("/api/x");
            resumedOnFrame = SynchronizationContext.Current == frame;
        }

        // The caller is a thread of its own that never goes back to the pool, so the send cannot land on it by chance.
        Exception? failure = null;
        var callerThread = new Thread(() =>
        {
            try
            {
                SynchronizationContext.SetSynchronizationContext(frame);
                var running = Run();
                // Plays the part of the frame loop, with up to 2000 rounds of 5 ms, about ten
                // seconds.
                for (int i = 0; i < 2000 && !running.IsCompleted; i++)
                {
                    Thread.Sleep(5);
                    frame.Pump();
                }
                running.GetAwaiter().GetResult();
            }
            catch (Exception e) { failure = e; }
        });
        callerThread.Start();
        await Task.Run(() => callerThread.Join());
        // The exception is carried over to the test by hand, since one left unhandled on a plain
        // thread would end the whole test process.
        if (failure != null) throw failure;

        // Zero means the handler never ran. Without this check the next one would pass for a
        // request that was never sent.
        Assert.NotEqual(0, handler.SentOn);
        Assert.NotEqual(caller, handler.SentOn);
        Assert.True(resumedOnFrame);
    }

    /// <summary>
    /// Answers at once without a network. SendAsync runs on the thread that calls it, so the
    /// recorded id is the sending thread's.
    /// </summary>
    private sealed class ThreadRecorder : HttpMessageHandler
    {
        public int SentOn { get; private set; }

        protected override Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            SentOn = Environment.CurrentManagedThreadId;
            return Task.FromResult(new HttpResponseMessage(System.Net.HttpStatusCode.OK) { Content = new StringContent("{}") });
        }
    }

    [Fact]
    public async Task Awaited_calls_resume_only_inside_the_frame_pump()
    {
        await using var server = await RecordingServer.StartAsync();
        server.Respond = RecordingServer.Reply(200, "{\"ok\":true}");
        var frame = new FrameSynchronizationContext();
        var api = new Api(server.BaseAddress);
        bool pumping = false, resumedInPump = false;

        async Task Run()
        {
            await api.Get("/api/x");
            resumedInPump = pumping && SynchronizationContext.Current == frame;
        }

        var previous = SynchronizationContext.Current;
        // An await captures the context that is current when it suspends, so the frame context is
        // needed only while Run starts. It is put back at once, or the test's own awaits below
        // would be posted to a context that nobody is pumping.
        SynchronizationContext.SetSynchronizationContext(frame);
        Task call;
        try { call = Run(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        for (int i = 0; i < 2000 && !call.IsCompleted; i++)
        {
            await Task.Delay(5);
            // True only around Pump, so a continuation that ran on a pool thread between pumps
            // would see false.
            pumping = true;
            frame.Pump();
            pumping = false;
        }
        await call;
        Assert.True(resumedInPump);
    }
}
