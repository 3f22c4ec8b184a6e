using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>How the desktop window opens. Sizes are window points (pixels on a normal screen; the pixel
/// size is larger on a high-DPI screen).</summary>
public sealed record WindowOptions
{
    public string Title { get; init; } = "";
    public int Width { get; init; } = 540;
    public int Height { get; init; } = 1170;
    public bool Resizable { get; init; } = true;

    /// <summary>Shrinks the size, keeping its shape, until the window with its title bar fits the display's usable
    /// area (the screen less panels and docks); it never grows.</summary>
    public bool FitToDisplay { get; init; }

    /// <summary>Opens the window hidden (it still renders; screenshots still work).</summary>
    public bool Hidden { get; init; }

    /// <summary>SDL video driver to use ("x11", "wayland", "offscreen"); null leaves the choice to SDL and
    /// the SDL_VIDEO_DRIVER environment variable.</summary>
    public string? VideoDriver { get; init; }

    /// <summary>What the window shows where neither pass draws: the colour the frame is cleared to.</summary>
    public SKColor ClearColor { get; init; } = SKColors.Black;

    /// <summary>Insets of the safe area from the top and bottom edges, in window points: a phone's notch and
    /// gesture bar to try layouts against. A desktop window has none by default.</summary>
    public float SafeInsetTop { get; init; }
    public float SafeInsetBottom { get; init; }

    /// <summary>When set, the frame <see cref="ScreenshotFrames"/> is written to this PNG and the run ends.</summary>
    public string? ScreenshotPath { get; init; }

    public int ScreenshotFrames { get; init; } = 60;
}
