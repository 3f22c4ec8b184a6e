using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Service.Demo;

namespace Troveline.Client.Tests.Screens;

/// <summary>The demo's video streamed by the real libvlc from the local service through the session address.</summary>
[Collection(AppCollection.Name)]
public sealed class VideoTests(DemoScreenService service) : IClassFixture<DemoScreenService>
{
    private async Task<(AppHarness H, ItemViewerScreen Viewer)> AtTheVideo()
    {
        var visitor = await service.Register("vis");
        await service.Workspace(visitor, "Home");
        var h = await LockerSteps.AtLocker(service, visitor, 0, 20, DemoSeed.WelcomeLocker);
        await LockerSteps.OpenWith(h, DemoSeed.WelcomeCode);
        Assert.True(LockerSteps.Locker(h).IsOpen, h.Describe());
        h.Tap("Test pattern.mp4");
        return (h, Assert.IsType<ItemViewerScreen>(h.Screen));
    }

    [Fact]
    public async Task The_demo_video_streams_shows_changing_frames_and_ends()
    {
        var (h, viewer) = await AtTheVideo();
        using var _ = h;
        var play = h.Texts.Single(t => t.StartsWith("Play video ("));
        h.Tap(play);
        var player = viewer.Player;
        Assert.NotNull(player);
        Assert.Contains("Loading...", h.Texts);
        // A second press while it loads plays the same player instead of making another.
        h.Tap("Loading...");
        Assert.Same(player, viewer.Player);

        await h.Until(() => player!.FramesShown >= 1 && viewer.Stage!.Find("media")!.ActiveSelf, "the first frame", 60_000);
        Assert.Contains("Pause", h.Texts);
        Assert.Equal((480, 270), (player!.VideoWidth, player.VideoHeight));
        var first = Pixels(player);
        await h.Until(() => player.FramesShown >= 4, "more frames", 60_000);
        Assert.NotEqual(first, Pixels(player));

        await h.Until(() => h.Shows("Play again"), "the end", 60_000);
        Assert.Empty(h.Toasts.Where(t => t.Error));

        // Leaving stops and drops the player.
        h.Press(Troveline.Platform.Input.Key.Escape);
        Assert.Null(viewer.Player);
    }

    [Fact]
    public async Task A_session_the_service_no_longer_honours_gives_the_error_text_and_another_try_plays()
    {
        var (h, viewer) = await AtTheVideo();
        using var _ = h;
        // The app still counts the locker open; the service's session ran out.
        service.Clock.Advance(TimeSpan.FromMinutes(11));
        h.Tap(h.Texts.Single(t => t.StartsWith("Play video (")));

        await h.Until(() => h.Toasts.Any(t => t.Error), "an error", 60_000);
        var (text, _) = h.Toasts.First(t => t.Error);
        Assert.StartsWith("The video couldn't play: ", text);
        // libvlc's reason, without the address: its query carries the session.
        Assert.Matches("^The video couldn't play: HTTP 40[13] error$", text);

        // The failed player is gone and the button offers another try, from this screen.
        await h.Until(() => h.Shows("Try again"), "the button offering another try");
        Assert.Null(viewer.Player);
        Assert.DoesNotContain("Loading...", h.Texts);
        service.Clock.Advance(TimeSpan.FromMinutes(-11));
        h.Tap("Try again");
        var player = viewer.Player;
        Assert.NotNull(player);
        await h.Until(() => player!.FramesShown >= 1, "frames of the second try", 60_000);
        Assert.Contains("Pause", h.Texts);
    }

    private static byte[] Pixels(Troveline.Platform.Media.VideoPlayer player)
    {
        using var data = player.CpuImage!.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
