/*
 * Checks how pixel data reaches the screen as sprites, raw images and offscreen canvases. The
 * tests make a texture or image source, show it in a box on a headless host, and compare pixels
 * sampled at canvas positions, where y grows upwards. An offscreen canvas is itself an image
 * source: it draws its own tree when Render is called, and a raw image on another canvas then
 * shows the result.
 */
using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

public class UiTextureTests
{
    [Fact]
    public void Pixel_arrays_count_rows_from_the_bottom()
    {
        // 2 x 2: bottom-left red, bottom-right green, top row blue.
        byte[] px = [255, 0, 0, 255, 0, 255, 0, 255, 0, 0, 255, 255, 0, 0, 255, 255];
        var tex = UiTexture.FromRgba(2, 2, px);
        // Each of the four pixels is stretched over 100 by 100 units. Smoothing would blend
        // neighbours and could spoil the exact colours sampled below.
        tex.Smooth = false;
        var host = UiFixture.Host(1080, 1920);
        var img = UiFixture.Box(host.Ui.Root, "img", 0, 0, 200, 200).Add<UiImage>();
        img.Sprite = UiSprite.Create(tex);
        using var bmp = host.Capture();
        Assert.Equal(SKColors.Red, host.PixelAt(bmp, new Vector2(50, 50)));
        Assert.Equal(new SKColor(0, 255, 0), host.PixelAt(bmp, new Vector2(150, 50)));
        Assert.Equal(SKColors.Blue, host.PixelAt(bmp, new Vector2(100, 150)));
    }

    [Fact]
    public void Bad_pixel_arrays_and_borders_are_refused_with_the_sizes_in_the_message()
    {
        // A 4 by 4 image needs 4 * 4 * 4 = 64 bytes, so 60 is refused and the message names the
        // size needed.
        var e = Assert.Throws<ArgumentException>(() => UiTexture.FromRgba(4, 4, new byte[60]));
        Assert.Contains("64 bytes", e.Message);
        var tex = UiTexture.FromRgba(4, 4, new byte[64]);
        // Borders of 3 on opposite sides take 6 pixels, more than the texture's 4.
        Assert.Throws<ArgumentOutOfRangeException>(() => UiSprite.Create(tex, UiInsets.All(3)));
        Assert.Throws<ArgumentException>(() => UiTexture.FromEncoded([1, 2, 3]));
    }

    [Fact]
    public void Raw_image_draws_its_source_cpu_image_tinted()
    {
        using var src = new SKBitmap(4, 4);
        src.Erase(SKColors.White);
        var source = new Source { CpuImage = SKImage.FromBitmap(src), Width = 4, Height = 4 };
        var host = UiFixture.Host(1080, 1920);
        var raw = UiFixture.Box(host.Ui.Root, "preview", 0, 0, 300, 300).Add<UiRawImage>();
        raw.Source = source;
        // The tint multiplies the source, so white turns into pure blue. The second sample lies
        // outside the 300-unit box and stays background.
        raw.Color = new UiColor(0, 0, 1);
        using var bmp = host.Capture();
        Assert.Equal(SKColors.Blue, host.PixelAt(bmp, new Vector2(150, 150)));
        Assert.Equal(SKColors.Black, host.PixelAt(bmp, new Vector2(400, 150)));
    }

    [Fact]
    public void An_offscreen_canvas_renders_its_tree_into_an_image_a_raw_image_can_show()
    {
        var host = UiFixture.Host(1080, 1920);
        using var label = new UiOffscreenCanvas(host.Engine, 900, 240, pixelsPerUnit: 0.5f);
        // 900 and 240 units at half a pixel per unit.
        Assert.Equal((450, 120), (label.Width, label.Height));
        var bg = UiFixture.Fill(label.Root.CreateChild("bg")).Add<UiImage>();
        bg.Color = new UiColor(0, 1, 0);
        var text = UiFixture.Label(label.Root, "Locker 12 m");
        // There is no image until the first Render, which also brings the version to 1.
        Assert.Null(label.CpuImage);
        label.Render();
        Assert.Equal(1, label.Version);
        Assert.NotNull(label.Layer.FindByText("Locker 12 m"));

        var raw = UiFixture.Box(host.Ui.Root, "shown", 0, 0, 900, 240).Add<UiRawImage>();
        raw.Source = label;
        using var bmp = host.Capture();
        // Near the lower right corner, away from the text, so only the green background is
        // sampled.
        Assert.Equal(new SKColor(0, 255, 0), host.PixelAt(bmp, new Vector2(880, 20)));
        text.Node.Destroy();
        label.Render();
        Assert.DoesNotContain(label.Root.Children, c => c.Destroyed); // destruction completes with the render
        // "label" is the name the fixture gives a label when none is passed.
        Assert.Null(label.Root.Find("label"));
    }

    /// <summary>
    /// A minimal image source with no GL texture, so the raster drawing has only the CPU image to
    /// use.
    /// </summary>
    private sealed class Source : IUiImageSource
    {
        public int Width { get; init; }
        public int Height { get; init; }
        public uint GlTexture => 0;
        public bool FlipY => false;
        public SKImage? CpuImage { get; init; }
    }
}
