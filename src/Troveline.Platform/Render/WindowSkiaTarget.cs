using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>Skia's GPU surface over the window's default framebuffer, on the window's GL context. The
/// surface is rebuilt when the pixel size changes; the GR context lives as long as the window.</summary>
public sealed class WindowSkiaTarget : IDisposable
{
    private const uint GlRgba8 = 0x8058;
    private const int GlyphAtlasBytes = 2 * 1024 * 1024;

    private readonly GRContext _context;
    private readonly int _stencilBits;
    private GRBackendRenderTarget? _target;
    private SKSurface? _surface;

    private WindowSkiaTarget(GRContext context, int stencilBits)
    {
        _context = context;
        _stencilBits = stencilBits;
    }

    public GRContext Context => _context;
    public int PixelWidth { get; private set; }
    public int PixelHeight { get; private set; }

    /// <summary>Null when Skia cannot use the current context. The context must be current.</summary>
    internal static WindowSkiaTarget? Create(GRGlGetProcedureAddressDelegate getProcAddress, int stencilBits)
    {
        using var glInterface = GRGlInterface.CreateOpenGl(getProcAddress);
        if (glInterface == null || !glInterface.Validate()) return null;
        // A glyph atlas a quarter of Skia's default (one 1024x1024 page for plain text, more pages as needed):
        // the UI's text fits in it, and on a software GL every atlas page is resident memory.
        var options = new GRContextOptions { GlyphCacheTextureMaximumBytes = GlyphAtlasBytes };
        var context = GRContext.CreateGl(glInterface, options);
        return context == null ? null : new WindowSkiaTarget(context, stencilBits);
    }

    /// <summary>The canvas for this frame, rebuilt first when the size changed. Null if Skia cannot wrap the
    /// framebuffer at this size.</summary>
    internal SKCanvas? Canvas(int pixelWidth, int pixelHeight)
    {
        if (_surface == null || pixelWidth != PixelWidth || pixelHeight != PixelHeight)
        {
            ReleaseSurface();
            _target = new GRBackendRenderTarget(pixelWidth, pixelHeight, 0, _stencilBits, new GRGlFramebufferInfo(0, GlRgba8));
            _surface = SKSurface.Create(_context, _target, GRSurfaceOrigin.BottomLeft, SKColorType.Rgba8888);
            PixelWidth = pixelWidth;
            PixelHeight = pixelHeight;
        }
        return _surface?.Canvas;
    }

    /// <summary>Sends what Skia drew to GL. Per frame.</summary>
    internal void Flush() => _context.Flush(submit: true);

    private void ReleaseSurface()
    {
        _surface?.Dispose();
        _surface = null;
        _target?.Dispose();
        _target = null;
    }

    public void Dispose()
    {
        ReleaseSurface();
        SkiaGpuKeeper.ReleaseAll(_context);
        _context.Dispose();
    }
}
