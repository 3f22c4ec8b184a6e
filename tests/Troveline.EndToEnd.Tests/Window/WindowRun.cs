using SkiaSharp;
using Troveline.Platform;
using Troveline.Platform.Render;

namespace Troveline.EndToEnd.Tests.Window;

/// <summary>Runs the real window in this process on SDL's offscreen driver (no X server needed) and hands
/// back the screenshot it wrote. SDL is one per process, so runs take turns.</summary>
internal static class WindowRun
{
    private static readonly object _sdl = new();

    public static SKBitmap Shot(Engine engine, int frames = 3, int width = 240, int height = 400,
        SKColor? clear = null, Action<SdlWindowHost>? withHost = null, string driver = "offscreen")
    {
        var path = Path.Combine(Path.GetTempPath(), $"tl-window-{Guid.NewGuid():N}.png");
        try
        {
            lock (_sdl)
            {
                using var host = SdlWindowHost.Open(new WindowOptions
                {
                    Title = "window test",
                    Width = width,
                    Height = height,
                    VideoDriver = driver,
                    ClearColor = clear ?? SKColors.Black,
                    ScreenshotPath = path,
                    ScreenshotFrames = frames,
                });
                host.Attach(engine);
                withHost?.Invoke(host);
                // Unpaced: these runs check pixels, not timing.
                host.Run(engine, () => 0);
            }
            return SKBitmap.Decode(path) ?? throw new InvalidOperationException("the screenshot is not a PNG");
        }
        finally
        {
            File.Delete(path);
        }
    }

    /// <summary>Runs an action with the window open; the action runs frames itself if it needs them.</summary>
    public static void WithHost(Action<SdlWindowHost> action) => WithOptions(o => o, action);

    public static void WithOptions(Func<WindowOptions, WindowOptions> options, Action<SdlWindowHost> action)
    {
        lock (_sdl)
        {
            using var host = SdlWindowHost.Open(options(new WindowOptions { Width = 200, Height = 300, VideoDriver = "offscreen" }));
            action(host);
        }
    }
}
