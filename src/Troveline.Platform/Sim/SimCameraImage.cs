using Silk.NET.OpenGL;
using SkiaSharp;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Sim;

/// <summary>The simulated phone's camera: the town rendered from the phone's true pose, at the size the AR camera
/// draws, with its depth kept as a texture (the environment depth that hides things behind buildings). Also an
/// engine layer that takes photos of the same view at any size, for the camera-capture path. Frame thread only.</summary>
public sealed class SimCameraImage : ICameraImageSource, IEngineLayer, IDisposable
{
    private readonly SimDevice _device;
    private GlRenderer? _renderer;
    private SimWorldScene? _world;
    private readonly Queue<(int Width, int Height, Action<byte[]?> Done)> _photos = new();
    private RenderTarget? _live;

    public SimCameraImage(SimDevice device)
    {
        _device = device ?? throw new ArgumentNullException(nameof(device));
    }

    /// <summary>The town's scene, built on first use: most runs never open a camera view, and building it is a good
    /// part of a start-up.</summary>
    public SimWorldScene World => _world ??= new SimWorldScene(_device.World);

    private GlRenderer Renderer => _renderer ??= new GlRenderer(World.Scene);

    /// <summary>Frames of the live image drawn so far.</summary>
    public long FramesRendered => _live?.FramesRendered ?? 0;

    public RenderTarget? Render(GL gl, int pixelWidth, int pixelHeight)
    {
        if (pixelWidth <= 0 || pixelHeight <= 0) return null;
        // A phone camera's picture is soft anyway: drawn at a lower resolution and stretched over the view, the town
        // costs half the pixels.
        pixelWidth = Math.Max(1, (int)Math.Round(pixelWidth * ResolutionScale));
        pixelHeight = Math.Max(1, (int)Math.Round(pixelHeight * ResolutionScale));
        bool fresh = false;
        if (_live == null || _live.Width != pixelWidth || _live.Height != pixelHeight)
        {
            _live?.Release();
            _live = new RenderTarget(pixelWidth, pixelHeight, 24, 1, "camera image") { DepthTexture = true };
            fresh = true;
        }
        // A phone's camera image costs the app nothing; the town drawn for it costs most of a frame on a CPU
        // rasteriser. So it is drawn again only when the phone has moved or turned since, and then at most every
        // other frame: half the camera's rate while walking, no cost at all while still.
        var pose = _device.Truth;
        _sinceDrawn++;
        if (!fresh && (Same(pose, _drawnPose) || _sinceDrawn < RedrawEveryFrames)) return _live;
        Draw(gl, _live);
        _drawnPose = pose;
        _sinceDrawn = 0;
        return _live;
    }

    /// <summary>The live image's resolution against the view it fills, 0 to 1.</summary>
    public double ResolutionScale
    {
        get => _scale;
        set => _scale = Math.Clamp(value, 0.1, 1);
    }

    private double _scale = 0.7;

    /// <summary>The live image is drawn again at most every this many frames.</summary>
    public int RedrawEveryFrames { get; set; } = 2;

    private SimPose _drawnPose = new(double.NaN, 0, 0, 0, 0, 0);
    private int _sinceDrawn;

    // Within a millimetre and a hundredth of a degree: the same picture.
    private static bool Same(SimPose a, SimPose b) =>
        Math.Abs(a.East - b.East) < 0.001 && Math.Abs(a.North - b.North) < 0.001 && Math.Abs(a.Up - b.Up) < 0.001
        && Math.Abs(a.YawDeg - b.YawDeg) < 0.01 && Math.Abs(a.PitchDeg - b.PitchDeg) < 0.01 && Math.Abs(a.RollDeg - b.RollDeg) < 0.01;

    /// <summary>Asks for a photo of what the phone's camera sees now, RGBA rows top to bottom; <paramref name="done"/>
    /// runs on the frame thread during the next drawn frame, with null where nothing can be rendered (no GPU).</summary>
    public void TakePhoto(int width, int height, Action<byte[]?> done)
    {
        if (width <= 0 || height <= 0) throw new ArgumentOutOfRangeException(nameof(width), $"A photo needs a positive size, not {width} x {height}.");
        ArgumentNullException.ThrowIfNull(done);
        _photos.Enqueue((width, height, done));
    }

    // Photos render into targets of their own and the window never sees this layer; but they are taken in the 3D
    // pass, which a frame built on the last one skips.
    WindowChange? IEngineLayer.PlanFrame(GRRecordingContext? gpu) => _photos.Count == 0 ? WindowChange.None : null;

    void IEngineLayer.Render3D(GL? gl, int pixelWidth, int pixelHeight)
    {
        while (_photos.Count > 0)
        {
            var (w, h, done) = _photos.Dequeue();
            if (gl == null)
            {
                done(null);
                continue;
            }
            var target = new RenderTarget(w, h, 24, 1, "photo");
            Draw(gl, target);
            var pixels = new byte[w * h * 4];
            bool ok = target.ReadPixels?.Invoke(pixels) ?? false;
            target.Release();
            done(ok ? pixels : null);
        }
    }

    private void Draw(GL gl, RenderTarget target)
    {
        World.Aim(_device.Truth, _device.Ar.VerticalFieldOfView, target.Width / (float)target.Height);
        World.Camera.Target = target;
        Renderer.Render3D(gl, target.Width, target.Height);
    }

    public void Dispose()
    {
        _live?.Release();
        _renderer?.Dispose();
    }
}
