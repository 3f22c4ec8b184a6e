using SkiaSharp;

namespace Troveline.Platform.Ui;

/// <summary>An image produced outside the UI each frame (a camera's render target, a video frame) that a
/// <see cref="UiRawImage"/> shows. The GPU path (window) draws <see cref="GlTexture"/> when it is not 0; the CPU path
/// (headless raster) draws <see cref="CpuImage"/>. Implementers keep both valid until the next frame.</summary>
public interface IUiImageSource
{
    /// <summary>Pixel size of the texture or image.</summary>
    int Width { get; }
    int Height { get; }

    /// <summary>A GL_TEXTURE_2D (RGBA8) name in the window's context, or 0 when there is none.</summary>
    uint GlTexture { get; }

    /// <summary>True when the texture's first row is the bottom row (GL render targets), so it is drawn flipped.</summary>
    bool FlipY { get; }

    /// <summary>The same picture as a CPU image, upright (first row at the top, <see cref="FlipY"/> does not apply), or
    /// null; drawn when there is no GL texture or no GPU canvas (the headless raster).</summary>
    SKImage? CpuImage { get; }

    /// <summary>Rises whenever the picture changes (a new video frame, a new page frame); a raw image showing the
    /// source draws the next frame when it does. Sources that keep 0 must request frames themselves
    /// (<see cref="Engine.RequestFrame"/>, <see cref="Engine.HoldFrames"/>). Read on the frame thread.</summary>
    long Version => 0;
}
