using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Ui;

/// <summary>One model drawn off-screen by its own camera into an image inside the UI, swinging gently from side to
/// side. The owning screen ticks it every frame, activates it while shown and destroys it with itself.</summary>
public sealed class ModelPreview
{
    private static int _stages;

    private readonly UiNode _area;
    private readonly UiRawImage _image;
    private readonly SceneObject _stage;
    private readonly SceneObject _turntable;
    private readonly Camera _cam;
    private RenderTarget? _rt;
    private Vector2 _rtSize;
    private float _t;

    /// <summary>A preview in <paramref name="parent"/> (preferred height in canvas units) with its stage in the app's
    /// scene, whose renderer it makes sure of.</summary>
    public ModelPreview(UiNode parent, float height) : this(parent, height, App.I.World) =>
        Troveline.Platform.Render.GlRenderer.Of(App.I.Engine);

    public ModelPreview(UiNode parent, float height, SceneWorld world)
    {
        _area = Ui.Rect(parent, "preview");
        Ui.Size(_area, height);
        Ui.Panel(_area, Theme.Surface);
        var imageNode = Ui.Fill(Ui.Rect(_area, "image"), 8, 8, 8, 8);
        _image = imageNode.Add<UiRawImage>();
        _image.RaycastTarget = false;

        // Each stage stands 100 m from the others, far below the AR scene and out of every other camera's range.
        _stage = world.Create("preview-stage");
        _stage.LocalPosition = new Vector3(0, -2000 - 100 * (_stages % 20), 0);
        _stages++;
        _turntable = world.Create("turntable", _stage);
        var camObject = world.Create("preview-camera", _stage);
        _cam = camObject.AddComponent<Camera>();
        _cam.ClearFlags = CameraClear.SolidColor;
        _cam.ClearColor = new Rgba(Theme.Surface.R, Theme.Surface.G, Theme.Surface.B, Theme.Surface.A);
        _cam.CullingMask = 1 << LookMaterials.PreviewLayer;
        _cam.FieldOfView = 30;
        _cam.NearClip = 0.05f;
        _cam.FarClip = 50;
        _cam.RenderShadows = false;
        _cam.PostProcessing = false;
    }

    /// <summary>The model shown, or null before the first <see cref="Show"/>.</summary>
    public LockerModel? Model { get; private set; }

    /// <summary>The UI rectangle "preview".</summary>
    public UiNode Area => _area;

    /// <summary>The render target's pixel size (zero until the first <see cref="Tick"/>).</summary>
    public Vector2 TargetSize => _rtSize;

    public RenderTarget? Target => _rt;
    public Camera Camera => _cam;

    /// <summary>Replaces the model, keeping its doors open if they were.</summary>
    public void Show(string? type, Look? look)
    {
        bool wasOpen = Model?.Doors.IsOpen ?? false;
        Model?.Destroy();
        Model = new LockerModel(type, look, _turntable);
        LookMaterials.SetLayer(Model.Root, LookMaterials.PreviewLayer);
        if (wasOpen) Model.Doors.Set(true);
        Frame();
    }

    /// <summary>Per frame while the owning screen is shown: follows the area's size and swings the model.</summary>
    public void Tick()
    {
        var rect = _area.Rect;
        var size = new Vector2(Pixels(rect.Width), Pixels(rect.Height));
        if (_rt == null || Vector2.DistanceSquared(size, _rtSize) > 0.01f)
        {
            _cam.Target = null;
            _rt?.Release();
            _rt = new RenderTarget((int)size.X, (int)size.Y, depthBits: 24, samples: 2, name: "preview");
            _rtSize = size;
            _cam.Target = _rt;
            _image.Source = _rt;
            if (Model != null) Frame();
        }
        _t += (float)_stage.World.Clock.Delta;
        _turntable.LocalRotation = SceneMath.Euler(0, 32 * MathF.Sin(0.6f * _t), 0);
    }

    /// <summary>Camera and stage on or off, as the owning screen is shown or hidden.</summary>
    public void SetActive(bool on)
    {
        _cam.Enabled = on;
        _stage.ActiveSelf = on;
    }

    /// <summary>Frees the render target and the stage; the UI area goes with the screen's nodes.</summary>
    public void Destroy()
    {
        _cam.Target = null;
        _image.Source = null;
        _rt?.Release();
        _rt = null;
        if (!_stage.Destroyed) _stage.Destroy();
        Model = null;
    }

    // Units to target pixels: whole numbers, halves to even, within 64..900 (a size-0 area renders at 64 until laid out).
    private static float Pixels(float units) => Math.Clamp(MathF.Round(units, MidpointRounding.ToEven), 64, 900);

    /// <summary>Places the camera in front of the model (+z), slightly above, so the whole model fits.</summary>
    private void Frame()
    {
        if (Model == null) return;
        float H = Model.Height, W = Model.Width, D = Model.Depth;
        var (position, _) = Framing(W, H, D, _rt != null ? _rtSize.X / _rtSize.Y : 1.5f);
        _cam.Object.LocalPosition = position;
        _cam.Object.LookAt(_stage.WorldPosition + new Vector3(0, H / 2, 0));
    }

    /// <summary>The camera's position relative to the stage, and its distance, for a model of this size at this
    /// aspect (30° vertical field of view).</summary>
    public static (Vector3 Position, float Distance) Framing(float width, float height, float depth, float aspect)
    {
        float h = MathF.Max(MathF.Max(height, 0.9f * width), 0.3f);
        float c = MathF.Tan(15 * MathF.PI / 180);
        float d = MathF.Max(MathF.Max(1.35f * h / (2 * c), 1.5f * MathF.Max(width, depth) / (aspect * 2 * c)), 0.6f);
        // The distance above is to the model's centre; a deep model (a crate, a safe) comes nearer than that, and
        // seen from above its front lower edge would leave the picture as it swings. Step back just until it fits.
        float reach = MathF.Sqrt(width * width + depth * depth) / 2;
        for (int i = 0; i < 60 && !FitsVertically(d, height, reach, c); i++) d *= 1.03f;
        return (CameraAt(d, height), d);
    }

    private static Vector3 CameraAt(float d, float height) => new(0, height / 2 + 0.18f * d + 0.25f * height, d);

    // Whether the nearest corners a swinging model can bring forward (reach metres in front of its axis), at its
    // foot and at its top, and its top's farthest corner, stay within the view's half-height (with 3 % to spare).
    private static bool FitsVertically(float d, float height, float reach, float tanHalf)
    {
        var cam = CameraAt(d, height);
        var f = Vector3.Normalize(new Vector3(0, height / 2, 0) - cam);
        var up = new Vector3(0, -f.Z, f.Y);
        return Inside(new Vector3(0, 0, reach)) && Inside(new Vector3(0, height, reach)) && Inside(new Vector3(0, height, -reach));

        bool Inside(Vector3 p)
        {
            var v = p - cam;
            float z = Vector3.Dot(v, f);
            return z > 0 && MathF.Abs(Vector3.Dot(v, up)) <= 0.97f * tanHalf * z;
        }
    }
}
