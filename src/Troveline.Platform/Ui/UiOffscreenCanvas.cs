using SkiaSharp;

namespace Troveline.Platform.Ui;

/// <summary>A UI tree drawn into an image instead of the window: labels that stand in the 3D scene, previews.
/// Its canvas is <c>widthUnits</c> × <c>heightUnits</c> canvas units (y up), drawn at <c>pixelsPerUnit</c>. It takes
/// no input. The owner calls <see cref="Render"/> when it wants a fresh picture (typically once a frame); the result
/// is <see cref="CpuImage"/>, also offered as an <see cref="IUiImageSource"/> for a raw image or a 3D texture upload.</summary>
public sealed class UiOffscreenCanvas : IUiImageSource, IDisposable
{
    private readonly SKSurface _surface;
    private SKImage? _image;
    private double _lastTime = double.NaN;

    public UiOffscreenCanvas(Engine engine, float widthUnits, float heightUnits, float pixelsPerUnit = 1)
    {
        if (!(widthUnits > 0) || !(heightUnits > 0)) throw new ArgumentOutOfRangeException(nameof(widthUnits), $"An offscreen canvas needs a positive size; got {widthUnits} x {heightUnits} units.");
        if (!(pixelsPerUnit > 0)) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), pixelsPerUnit, "Pixels per unit must be positive.");
        Width = Math.Max(1, (int)MathF.Round(widthUnits * pixelsPerUnit));
        Height = Math.Max(1, (int)MathF.Round(heightUnits * pixelsPerUnit));
        if ((long)Width * Height > 4096L * 4096) throw new ArgumentOutOfRangeException(nameof(pixelsPerUnit), $"{Width} x {Height} pixels is too large for an offscreen canvas (at most 4096 x 4096).");
        Layer = new UiLayer(engine, widthUnits);
        Layer.SetPixelSize(Width, Height);
        _surface = SKSurface.Create(new SKImageInfo(Width, Height, SKColorType.Rgba8888, SKAlphaType.Premul))
            ?? throw new InvalidOperationException($"Skia could not make a {Width} x {Height} raster surface.");
    }

    /// <summary>The canvas's own layer (not one of the engine's layers): lookups, layout counters.</summary>
    public UiLayer Layer { get; }
    public UiNode Root => Layer.Root;

    /// <summary>Pixel size of the picture.</summary>
    public int Width { get; }
    public int Height { get; }

    /// <summary>Pictures rendered so far; changes whenever <see cref="CpuImage"/> does (so a raw image showing it
    /// redraws).</summary>
    public long Version { get; private set; }

    public uint GlTexture => 0;
    public bool FlipY => false;

    /// <summary>The last rendered picture (premultiplied RGBA, first row at the top), or null before the first render.</summary>
    public SKImage? CpuImage => _image;

    /// <summary>Advances the tree's animations to the engine's clock, lays it out, draws it on a transparent
    /// background, and completes destructions asked for since the last render.</summary>
    public void Render()
    {
        ObjectDisposedException.ThrowIf(Version < 0, this);
        double now = Layer.Engine.Clock.Now;
        float dt = double.IsNaN(_lastTime) ? 0 : (float)Math.Max(0, now - _lastTime);
        _lastTime = now;
        Layer.Tick(now, dt);
        var canvas = _surface.Canvas;
        canvas.Clear(SKColors.Transparent);
        Layer.Draw(canvas);
        canvas.Flush();
        Layer.EndOfFrame();
        _image?.Dispose();
        _image = _surface.Snapshot();
        Version++;
    }

    public void Dispose()
    {
        _image?.Dispose();
        _image = null;
        _surface.Dispose();
        Version = -1;
    }
}
