using Troveline.Client.Screens;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Media;

namespace Troveline.Client.Tests.Screens;

/// <summary>Pictures that declare far more pixels than their file size suggests: decoded only as large as they are
/// shown, and never on the frame thread.</summary>
[Collection(AppCollection.Name)]
public sealed class PictureTests(ScreenService service) : IClassFixture<ScreenService>
{
    /// <summary>The app's HTTP stack, with the bytes of every item's content replaced by these.</summary>
    private sealed class ContentReplaced(byte[] bytes) : DelegatingHandler(new SocketsHttpHandler())
    {
        protected override async Task<HttpResponseMessage> SendAsync(HttpRequestMessage request, CancellationToken cancellationToken)
        {
            var reply = await base.SendAsync(request, cancellationToken);
            if (request.RequestUri?.AbsolutePath.EndsWith("/content", StringComparison.Ordinal) != true || !reply.IsSuccessStatusCode) return reply;
            reply.Content = new ByteArrayContent(bytes);
            return reply;
        }
    }

    [Fact]
    public void A_png_is_decoded_whole_only_within_the_budget_and_then_scaled_to_the_size_asked_for()
    {
        // 49 megapixels (the service takes up to 50): decoded, then scaled.
        using (var picture = DecodedImage.Decode(Troveline.Testing.HugePng.Make(7000, 7000), maxSide: 2048))
        {
            Assert.NotNull(picture);
            Assert.Equal((2048, 2048), (picture.Width, picture.Height));
            Assert.Equal((0, 0, 0), Rgb(picture.PixelAt(200, 1000)));
            Assert.Equal((255, 255, 255), Rgb(picture.PixelAt(1848, 1000)));
        }
        // 400 megapixels in a small file: refused before a byte is decoded, its size still readable.
        var huge = Troveline.Testing.HugePng.Make(20000, 20000);
        Assert.Null(DecodedImage.Decode(huge, maxSide: 2048));
        Assert.Equal((20000, 20000), DecodedImage.ReadSize(huge));
    }

    private async Task<(AppHarness H, ItemViewerScreen Viewer)> Viewer(double x, byte[] content)
    {
        var owner = await service.Register("pic");
        var ws = await service.Workspace(owner, "Pictures");
        var id = await service.Place(owner, ws, "Photo box", x, 5);
        await service.AddFile(owner, id, x, 5, 2048);
        var h = await LockerSteps.AtLocker(service, owner, x, 0, "Photo box", http: new ContentReplaced(content));
        await LockerSteps.OpenWith(h, "1234");
        h.Tap("photo");
        var viewer = Assert.IsType<ItemViewerScreen>(h.Screen);
        await h.Until(() => h.Busy == "Loading photo...", "the download");
        await h.Until(() => h.Busy == null, "the bytes in");
        return (h, viewer);
    }

    [Fact]
    public async Task The_viewer_decodes_a_large_photo_off_the_frame_thread_at_the_size_it_shows()
    {
        var (h, viewer) = await Viewer(-200_000, Troveline.Testing.HugePng.Make(7000, 7000));
        using var _ = h;
        // The frame loop goes on while the picture decodes: decoding it on the frame thread would hold one frame
        // until it is done, with nothing stepped in between.
        int framesWhileDecoding = 0;
        await h.Until(() =>
        {
            bool shown = viewer.Stage!.Find("media")!.ActiveSelf;
            if (!shown) framesWhileDecoding++;
            return shown;
        }, "the photo shown");
        Assert.True(framesWhileDecoding >= 3, framesWhileDecoding + " frames while decoding");
        Assert.Equal(viewer.ShownMaxSide(), (int)Math.Max(viewer.PictureSize.X, viewer.PictureSize.Y));
        Assert.InRange(viewer.ShownMaxSide(), 256, 4096);
    }

    [Fact]
    public async Task A_photo_too_large_to_decode_says_so_and_the_app_goes_on()
    {
        var (h, viewer) = await Viewer(-201_000, Troveline.Testing.HugePng.Make(20000, 20000));
        using var _ = h;
        await h.Until(() => h.Toasts.Any(t => t.Error), "the refusal");
        Assert.Equal(("This picture is too large to show here (20000 x 20000 pixels).", true), h.Toasts.First(t => t.Error));
        Assert.False(viewer.Stage!.Find("media")!.ActiveSelf);
        h.Press(Troveline.Platform.Input.Key.Escape);
        Assert.IsType<LockerScreen>(h.Screen);
    }

    private static (int, int, int) Rgb((byte R, byte G, byte B, byte A) p) => (p.R, p.G, p.B);
}
