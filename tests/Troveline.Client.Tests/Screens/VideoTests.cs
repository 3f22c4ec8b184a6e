/*
 * Plays the demo locker's video in the item viewer and checks frames, poster, seeking and recovery
 * from a refused stream. The tests start from AtTheVideo, which signs a visitor up, opens the
 * welcome locker and taps the video, then hands over the running app. From there they wait on the
 * player's own counters with h.Until, since decoding runs at its own pace, and compare pictures
 * through Pixels. The service and its clock are shared by the tests of the class, so a test that
 * moves the clock has to move it back.
 */
using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Service.Demo;

namespace Troveline.Client.Tests.Screens;

/// <summary>The demo's video streamed by the real libvlc from the local service through the session address.</summary>
[Collection(AppCollection.Name)]
public sealed class VideoTests(DemoScreenService service) : IClassFixture<DemoScreenService>
{
    /// <summary>
    /// The callback runs once the locker is open but before the video is tapped, the only moment at
    /// which a test can spoil the session without spoiling the unlocking. The harness comes back
    /// undisposed, so the caller must dispose it.
    /// </summary>
    private async Task<(AppHarness H, ItemViewerScreen Viewer)> AtTheVideo(Action? beforeViewing = null)
    {
        var visitor = await service.Register("vis");
        await service.Workspace(visitor, "Home");
        var h = await LockerSteps.AtLocker(service, visitor, 0, 20, DemoSeed.WelcomeLocker);
        await LockerSteps.OpenWith(h, DemoSeed.WelcomeCode);
        Assert.True(LockerSteps.Locker(h).IsOpen, h.Describe());
        beforeViewing?.Invoke();
        h.Tap("Test pattern.mp4");
        return (h, Assert.IsType<ItemViewerScreen>(h.Screen));
    }

    [Fact]
    public async Task The_demo_video_streams_shows_changing_frames_and_ends()
    {
        var (h, viewer) = await AtTheVideo();
        using var _ = h;
        // Single also fails when two such labels are on screen; what follows the bracket is left
        // open.
        var play = h.Texts.Single(t => t.StartsWith("Play video ("));
        h.Tap(play);
        var player = viewer.Player;
        Assert.NotNull(player);
        Assert.Contains("Loading...", h.Texts);
        // A second press while it loads plays the same player instead of making another.
        h.Tap("Loading...");
        Assert.Same(player, viewer.Player);

        // Both conditions are needed: a counted frame does not by itself show that the stage's
        // media node was switched on.
        await h.Until(() => player!.FramesShown >= 1 && viewer.Stage!.Find("media")!.ActiveSelf, "the first frame", 60_000);
        Assert.Contains("Pause", h.Texts);
        Assert.Equal((480, 270), (player!.VideoWidth, player.VideoHeight));
        // Copied now, because the player's image has moved on by the time four frames are counted.
        var first = Pixels(player);
        await h.Until(() => player.FramesShown >= 4, "more frames", 60_000);
        Assert.NotEqual(first, Pixels(player));

        await h.Until(() => h.Shows("Play again"), "the end", 60_000);
        Assert.DoesNotContain(h.Toasts, t => t.Error);

        // Leaving stops and drops the player.
        h.Press(Troveline.Platform.Input.Key.Escape);
        Assert.Null(viewer.Player);
    }

    [Fact]
    public async Task A_session_the_service_no_longer_honours_gives_the_error_text_and_another_try_plays()
    {
        // The eleven minutes pass after the code was accepted, so app and service disagree about
        // the session.
        var (h, viewer) = await AtTheVideo(beforeViewing: () => service.Clock.Advance(TimeSpan.FromMinutes(11)));
        using var _ = h;
        // The app still counts the locker open; the service's session ran out: the poster's stream is refused.
        await h.Until(() => h.Toasts.Any(t => t.Error), "an error", 60_000);
        // The toast holds the whole sentence; the anchored pattern below accepts only HTTP 401 or
        // 403 with nothing after "error".
        var (text, _) = h.Toasts.First(t => t.Error);
        Assert.StartsWith("The video couldn't play: ", text);
        // libvlc's reason, without the address: its query carries the session.
        Assert.Matches("^The video couldn't play: HTTP 40[13] error$", text);

        // The failed player is gone and the button offers another try, from this screen.
        await h.Until(() => h.Shows("Try again"), "the button offering another try");
        Assert.Null(viewer.Player);
        Assert.DoesNotContain("Loading...", h.Texts);
        // Undoing the same eleven minutes makes the session good again for the second try, and
        // puts the shared clock back for other tests.
        service.Clock.Advance(TimeSpan.FromMinutes(-11));
        h.Tap("Try again");
        var player = viewer.Player;
        Assert.NotNull(player);
        await h.Until(() => player!.FramesShown >= 1, "frames of the second try", 60_000);
        Assert.Contains("Pause", h.Texts);
    }

    [Fact]
    public async Task The_first_frame_waits_as_a_poster_and_the_controls_keep_their_places_when_it_plays()
    {
        var (h, viewer) = await AtTheVideo();
        using var _ = h;
        // No play button was pressed: the viewer already has a player, which supplies the poster.
        var player = viewer.Player;
        Assert.NotNull(player);
        await h.Until(() => player!.FramesShown >= 1 && viewer.Stage!.Find("media")!.ActiveSelf, "the poster", 60_000);
        var poster = Pixels(player!);
        var stage = viewer.Stage!.Rect;
        var play = h.Ui.FindText(h.Texts.Single(t => t.StartsWith("Play video (")))!.Node.Rect;
        var seek = viewer.SeekBar!.Node.Rect;
        // Pixels that are unchanged after a second show a held frame, not a slow start.
        h.StepSeconds(1);
        Assert.False(player.IsPlaying);
        Assert.Equal(poster, Pixels(player));

        // Space plays; nothing under the pointer moves as it does.
        h.Press(Troveline.Platform.Input.Key.Space);
        await h.Until(() => player.FramesShown >= 5, "playing", 60_000);
        Assert.Contains("Pause", h.Texts);
        Assert.Equal(stage, viewer.Stage.Rect);
        // "Pause" replaces the play label, so an equal rectangle means a second click would hit
        // the same button.
        Assert.Equal(play, h.Ui.FindText("Pause")!.Node.Rect);
        Assert.Equal(seek, viewer.SeekBar.Node.Rect);
        Assert.Matches(@"^0:0\d / 0:04$", h.Texts.Single(t => t.Contains(" / ")));
    }

    [Fact]
    public async Task A_seek_moves_the_paused_video_to_the_frame_there()
    {
        var (h, viewer) = await AtTheVideo();
        using var _ = h;
        var player = viewer.Player!;
        // The length is awaited too, since a place on the bar means a time only once the length is
        // known.
        await h.Until(() => player.FramesShown >= 1 && player.Length > 0, "the poster and the length", 60_000);
        Assert.Equal(4, player.Length, 0.3);
        var before = Pixels(player);
        // Seeking must add to this count. Three quarters of a 4 s video is 3 s, the time awaited
        // below.
        long frames = player.FramesShown;

        // A press three quarters along the seek bar.
        var bar = viewer.SeekBar!.Node.Rect;
        h.TapAt(new System.Numerics.Vector2(bar.X + bar.Width * 0.75f, bar.Center.Y));
        await h.Until(() => player.FramesShown > frames && Math.Abs(player.Time - 3) < 0.5, "the frame three seconds in", 60_000);
        Assert.False(player.IsPlaying);
        Assert.NotEqual(before, Pixels(player));
        // A time within 0.5 s of 3 s lies between 0.625 and 0.875 of the bar, which this range
        // takes in.
        Assert.InRange(viewer.SeekBar.Value, 0.6f, 0.9f);
        Assert.StartsWith("0:0", h.Texts.Single(t => t.Contains(" / ")));

        // Left goes back five seconds: to the start.
        h.Press(Troveline.Platform.Input.Key.Left);
        await h.Until(() => player.Time < 0.5, "back at the start", 60_000);
    }

    /// <summary>
    /// PNG is lossless, so a changed picture gives different bytes. The player must have shown a
    /// frame first, or there is no image to encode.
    /// </summary>
    private static byte[] Pixels(Troveline.Platform.Media.VideoPlayer player)
    {
        using var data = player.CpuImage!.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        return data.ToArray();
    }
}
