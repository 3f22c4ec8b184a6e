using SkiaSharp;
using Troveline.Platform.Render;

namespace Troveline.Platform.Script;

/// <summary>Runs a script in the real window: the runner is ticked from a scene component created now (so attach
/// before the app boots, and the script's input reaches the app ahead of its own frame code, as window events do);
/// screenshots read the window's framebuffer once every layer has drawn; the engine quits once the script ends.</summary>
public sealed class ScriptWindowLayer : IEngineLayer, IScriptScreenshots
{
    private readonly Engine _engine;
    private ScriptScreenshot? _pending;

    private ScriptWindowLayer(Engine engine, StepScript script, ScriptOptions? options)
    {
        _engine = engine;
        Runner = new ScriptRunner(script, engine, this, options);
    }

    public ScriptRunner Runner { get; }

    /// <summary>Adds the script's layer and its ticking component to <paramref name="engine"/>.</summary>
    public static ScriptWindowLayer Attach(Engine engine, StepScript script, ScriptOptions? options = null)
    {
        ArgumentNullException.ThrowIfNull(engine);
        var layer = new ScriptWindowLayer(engine, script, options);
        var holder = engine.Scene.Create("script");
        holder.Persistent = true;
        holder.AddComponent<ScriptTicker>().Runner = layer.Runner;
        engine.AddLayer(layer);
        return layer;
    }

    void IScriptScreenshots.Request(ScriptScreenshot shot) => _pending = shot;

    public void Tick(double time, double dt)
    {
        if (!Runner.Running && _engine.Running) _engine.Quit();
    }

    // A screenshot needs a drawn frame to read back.
    public bool NeedsFrame => _pending != null;

    // A screenshot's frame is drawn whole.
    public WindowChange? PlanFrame(GRRecordingContext? gpu) => _pending == null ? WindowChange.None : null;

    public void Draw2D(SKCanvas canvas, int pixelWidth, int pixelHeight)
    {
        if (_pending == null) return;
        var shot = _pending;
        _pending = null;
        // Layers after this one have not drawn yet; the end of the frame comes after all of them.
        _engine.AtEndOfFrame(() => Capture(canvas, pixelWidth, pixelHeight, shot));
    }

    private static unsafe void Capture(SKCanvas canvas, int width, int height, ScriptScreenshot shot)
    {
        var surface = canvas.Surface;
        if (surface == null)
        {
            shot.Fail("this host draws into a canvas that cannot be read back");
            return;
        }
        using var bitmap = new SKBitmap(new SKImageInfo(width, height, SKColorType.Rgba8888, SKAlphaType.Premul));
        if (!surface.ReadPixels(bitmap.Info, bitmap.GetPixels(), bitmap.RowBytes, 0, 0))
        {
            shot.Fail("the window's pixels could not be read");
            return;
        }
        // The window shows the framebuffer opaque whatever alpha it kept.
        var p = (byte*)bitmap.GetPixels();
        for (long i = 3, n = (long)bitmap.RowBytes * height; i < n; i += 4) p[i] = 255;
        bitmap.NotifyPixelsChanged();
        try
        {
            WindowScreenshot.Save(bitmap, shot.Path);
            shot.Complete();
        }
        catch (WindowScreenshotException e)
        {
            shot.Fail(e.Message);
        }
    }
}
