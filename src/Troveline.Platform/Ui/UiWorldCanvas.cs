using System.Numerics;
using SkiaSharp;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Ui;

/// <summary>A UI tree standing in the 3D scene: a quad of <see cref="Canvas"/>'s size in its object's local units
/// (1 canvas unit = 1 local unit before the object's scale), centred on the object, its face towards the object's −z
/// so that an object looking away from the viewer shows it upright and unmirrored. The tree is drawn into the quad's
/// texture only when <see cref="Invalidate"/> asks for it (at the next late update), never per frame by itself. It
/// takes no input; colliders belong on other objects.</summary>
public sealed class UiWorldCanvas : Component
{
    private UiOffscreenCanvas? _canvas;
    private Texture? _texture;
    private Material? _material;
    private MeshRenderer? _renderer;
    private byte[] _pixels = [];
    private bool _dirty = true;

    /// <summary>Puts a world canvas of <paramref name="widthUnits"/> × <paramref name="heightUnits"/> units on
    /// <paramref name="obj"/>, drawn at <paramref name="pixelsPerUnit"/> texture pixels per unit.</summary>
    public static UiWorldCanvas Add(Engine engine, SceneObject obj, float widthUnits, float heightUnits, float pixelsPerUnit = 0.5f)
    {
        ArgumentNullException.ThrowIfNull(engine);
        ArgumentNullException.ThrowIfNull(obj);
        var c = obj.AddComponent<UiWorldCanvas>();
        c.Setup(engine, widthUnits, heightUnits, pixelsPerUnit);
        return c;
    }

    /// <summary>The tree drawn on the quad; its root covers the whole canvas.</summary>
    public UiOffscreenCanvas Canvas => _canvas ?? throw Unset();
    public UiNode Root => Canvas.Root;

    /// <summary>The quad's renderer, on a child object named "canvas quad" (set its layer with the object's).</summary>
    public MeshRenderer Renderer => _renderer ?? throw Unset();

    /// <summary>Texture updates so far; the picture changes only on these.</summary>
    public int Renders { get; private set; }

    /// <summary>Canvases redrawn at the end of one frame at most (per thread); the others wait for the next frames, so
    /// that many labels changing at once (a new position fix) spread their cost instead of stalling one frame.</summary>
    public static int MaxRendersPerFrame { get; set; } = 6;

    [ThreadStatic] private static long _budgetFrame;
    [ThreadStatic] private static int _rendersThisFrame;

    /// <summary>Asks for the tree to be drawn again at the end of this frame, or of a later one when many canvases
    /// changed together (after a text or colour change).</summary>
    public void Invalidate() => _dirty = true;

    /// <summary>A redraw is still waiting.</summary>
    public bool Dirty => _dirty;

    /// <summary>Draws the tree into the quad's texture now if it changed since the last draw.</summary>
    public void Flush()
    {
        if (!_dirty || _canvas == null || _texture == null) return;
        _dirty = false;
        _canvas.Render();
        var image = _canvas.CpuImage!;
        // Scene textures take straight alpha; the offscreen canvas draws premultiplied.
        var info = new SKImageInfo(_canvas.Width, _canvas.Height, SKColorType.Rgba8888, SKAlphaType.Unpremul);
        var handle = System.Runtime.InteropServices.GCHandle.Alloc(_pixels, System.Runtime.InteropServices.GCHandleType.Pinned);
        try
        {
            if (!image.ReadPixels(info, handle.AddrOfPinnedObject(), info.RowBytes, 0, 0))
                throw new InvalidOperationException($"Skia could not read the {info.Width} x {info.Height} picture of the world canvas on '{Object.Name}'.");
        }
        finally { handle.Free(); }
        _texture.SetPixels(_pixels);
        Renders++;
    }

    protected internal override void LateUpdate()
    {
        if (!_dirty) return;
        long frame = World.Clock.Frame;
        if (frame != _budgetFrame) (_budgetFrame, _rendersThisFrame) = (frame, 0);
        if (_rendersThisFrame >= MaxRendersPerFrame) return;
        _rendersThisFrame++;
        Flush();
    }

    protected internal override void OnDestroy()
    {
        _canvas?.Dispose();
        _canvas = null;
        _texture?.Destroy();
        _material?.Destroy();
        _renderer?.Mesh?.Destroy();
    }

    private void Setup(Engine engine, float widthUnits, float heightUnits, float pixelsPerUnit)
    {
        _canvas = new UiOffscreenCanvas(engine, widthUnits, heightUnits, pixelsPerUnit);
        _pixels = new byte[_canvas.Width * _canvas.Height * 4];
        _texture = new Texture(_canvas.Width, _canvas.Height, new byte[_pixels.Length], Object.Name + " canvas");
        _material = new Material(Shader.Unlit, Object.Name + " canvas") { BaseTexture = _texture, AlphaBlend = true };
        var quad = World.Create("canvas quad", Object);
        quad.Layer = Object.Layer;
        _renderer = quad.AddComponent<MeshRenderer>();
        _renderer.Mesh = Quad(widthUnits, heightUnits);
        _renderer.Material = _material;
        _renderer.CastShadows = false;
        _renderer.ReceiveShadows = false;
    }

    private static Mesh Quad(float w, float h)
    {
        float x = w / 2, y = h / 2;
        var m = new Mesh($"canvas quad {w}x{h}");
        // Seen from −z: top-left, top-right, bottom-right, bottom-left run clockwise, which faces the viewer.
        m.SetPositions([new(-x, y, 0), new(x, y, 0), new(x, -y, 0), new(-x, -y, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        // Texture rows run top to bottom: v = 0 is the picture's top edge.
        m.SetUv0([new(0, 0), new(1, 0), new(1, 1), new(0, 1)]);
        m.SetSubMeshes([0, 1, 2, 0, 2, 3]);
        m.RecalculateBounds();
        return m;
    }

    private InvalidOperationException Unset() =>
        new($"The world canvas on '{Object.Name}' was added without a size; create it with UiWorldCanvas.Add(engine, obj, width, height).");
}
