namespace Troveline.Platform.Scene;

/// <summary>An off-screen image a camera draws into: RGBA colour plus a depth buffer, optionally multisampled and
/// resolved into a plain texture after each frame. The renderer creates the GPU side lazily on the frame thread;
/// <see cref="ColorTextureId"/> is that resolved texture (0 until the first frame), in the GL context of the renderer,
/// with rows bottom to top (shown flipped). A <see cref="Ui.UiRawImage"/> shows it directly.</summary>
public sealed class RenderTarget : Ui.IUiImageSource
{
    public RenderTarget(int width, int height, int depthBits = 24, int samples = 2, string name = "target")
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A render target needs a positive size, not {width} x {height}.");
        if (depthBits is not (0 or 16 or 24)) throw new ArgumentOutOfRangeException(nameof(depthBits), depthBits, "Depth is 0, 16 or 24 bits.");
        if (samples < 1) throw new ArgumentOutOfRangeException(nameof(samples), samples, "Use 1 for no multisampling.");
        Width = width;
        Height = height;
        DepthBits = depthBits;
        Samples = samples;
        Name = name;
    }

    public string Name { get; set; }
    public int Width { get; }
    public int Height { get; }
    public int DepthBits { get; }
    public int Samples { get; }

    /// <summary>GL name of the resolved colour texture; set by the renderer.</summary>
    public uint ColorTextureId { get; internal set; }

    /// <summary>Keep the depth as a texture too (<see cref="DepthTextureId"/>), for drawing it behind another camera's
    /// scene. Needs depth bits.</summary>
    public bool DepthTexture { get; init; }

    /// <summary>GL name of the resolved depth texture when <see cref="DepthTexture"/>; set by the renderer.</summary>
    public uint DepthTextureId { get; internal set; }

    /// <summary>Frames drawn into this target so far; lets a viewer tell a fresh image from a stale one.</summary>
    public long FramesRendered { get; internal set; }

    /// <summary>Rows of the texture run bottom to top, as GL stores them.</summary>
    public bool FlipY => true;

    uint Ui.IUiImageSource.GlTexture => Released ? 0 : ColorTextureId;

    /// <summary>Each frame drawn into the target is a new picture (a release too: it shows nothing then).</summary>
    long Ui.IUiImageSource.Version => Released ? -FramesRendered - 1 : FramesRendered;

    /// <summary>None: the picture lives on the GPU only (headless hosts render no 3D).</summary>
    SkiaSharp.SKImage? Ui.IUiImageSource.CpuImage => null;

    public bool Released { get; private set; }

    /// <summary>Frees the GPU side on the next frame; the target cannot be drawn into again.</summary>
    public void Release() => Released = true;

    /// <summary>Copies the last frame's pixels (RGBA8, rows top to bottom) into <paramref name="into"/>; false when
    /// nothing is rendered yet or the renderer cannot read back. Set by the renderer.</summary>
    public Func<byte[], bool>? ReadPixels { get; internal set; }
}
