/*
 * Checks that code awaiting an Api call under FrameSynchronizationContext continues only while
 * Pump runs, which keeps it inside the frame loop.
 */
using Troveline.Client.Net;
using Troveline.Platform.Device;

namespace Troveline.Client.Tests.Net;

public sealed class FrameContextTests
{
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
        // The context is set only while Run starts, because the await captures it then. The loop
        // below needs the old context back, or its own await would wait for a Pump that only the
        // loop calls.
        SynchronizationContext.SetSynchronizationContext(frame);
        Task call;
        try { call = Run(); }
        finally { SynchronizationContext.SetSynchronizationContext(previous); }

        for (int i = 0; i < 2000 && !call.IsCompleted; i++)
        {
            await Task.Delay(5);
            pumping = true;
            frame.Pump();
            pumping = false;
        }
        await call;
        Assert.True(resumedInPump);
    }
}
