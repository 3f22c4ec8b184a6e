using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>Looks along its object's +z with +y up. Every frame the renderer draws each live camera in
/// <see cref="Depth"/> order (lowest first) into its <see cref="Target"/> or, without one, the window.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView { get; set; } = 60;
    public float NearClip { get; set; } = 0.1f;
    public float FarClip { get; set; } = 1000;
    public CameraClear ClearFlags { get; set; } = CameraClear.SolidColor;
    public Rgba ClearColor { get; set; } = new(0.19f, 0.3f, 0.47f);

    /// <summary>Bit i set = objects on layer i are drawn. All layers by default.</summary>
    public int CullingMask { get; set; } = -1;

    public float Depth { get; set; }
    public RenderTarget? Target { get; set; }
    public bool RenderShadows { get; set; }
    public bool PostProcessing { get; set; }

    /// <summary>A picture drawn behind the scene after the clear (a live camera image); null draws none.</summary>
    public ICameraImageSource? Background { get; set; }

    /// <summary>The background also writes its depth, so scene objects behind what it shows are hidden.</summary>
    public bool BackgroundDepth { get; set; }

    /// <summary>Width / height of what it draws into: its target, else the window.</summary>
    public float Aspect
    {
        get
        {
            if (Target != null) return Target.Width / (float)Target.Height;
            var s = World.ScreenSize;
            return s.Y > 0 ? s.X / s.Y : 1;
        }
    }

    public bool Draws(int layer) => (CullingMask & (1 << layer)) != 0;

    /// <summary>World to view (camera at the origin looking along +z).</summary>
    public Matrix4x4 ViewMatrix
    {
        get
        {
            var world = Matrix4x4.CreateFromQuaternion(Object.WorldRotation) * Matrix4x4.CreateTranslation(Object.WorldPosition);
            Matrix4x4.Invert(world, out var view);
            return view;
        }
    }

    /// <summary>View to GL clip space (left-handed: depth grows along +z; clip z in -w..w).</summary>
    public Matrix4x4 ProjectionMatrix(float aspect)
    {
        float f = 1f / MathF.Tan(FieldOfView * MathF.PI / 360f);
        float n = NearClip, fa = FarClip;
        return new Matrix4x4(
            f / aspect, 0, 0, 0,
            0, f, 0, 0,
            0, 0, (fa + n) / (fa - n), 1,
            0, 0, -2 * fa * n / (fa - n), 0);
    }

    /// <summary>Viewport point (x, y in 0..1 from the lower left) to a world ray from the near plane.</summary>
    public Ray ViewportPointToRay(Vector2 viewport)
    {
        var vp = ViewMatrix * ProjectionMatrix(Aspect);
        Matrix4x4.Invert(vp, out var inv);
        float nx = viewport.X * 2 - 1, ny = viewport.Y * 2 - 1;
        var a = Vector4.Transform(new Vector4(nx, ny, -1, 1), inv);
        var b = Vector4.Transform(new Vector4(nx, ny, 1, 1), inv);
        var near = new Vector3(a.X, a.Y, a.Z) / a.W;
        var far = new Vector3(b.X, b.Y, b.Z) / b.W;
        return new Ray(near, Vector3.Normalize(far - near));
    }

    /// <summary>Window pixel (x right, y down from the top-left, as pointer events give it) to a world ray.
    /// Only for cameras drawing to the window.</summary>
    public Ray ScreenPointToRay(Vector2 pixel)
    {
        var s = World.ScreenSize;
        return ViewportPointToRay(new Vector2(pixel.X / s.X, 1 - pixel.Y / s.Y));
    }

    /// <summary>World point to viewport: x, y in 0..1 from the lower left, z the distance in front of the camera
    /// (negative behind it).</summary>
    public Vector3 WorldToViewportPoint(Vector3 world)
    {
        var view = Vector3.Transform(world, ViewMatrix);
        var clip = Vector4.Transform(new Vector4(view, 1), ProjectionMatrix(Aspect));
        float w = MathF.Abs(clip.W) < 1e-6f ? 1e-6f : clip.W;
        return new Vector3(clip.X / w * 0.5f + 0.5f, clip.Y / w * 0.5f + 0.5f, view.Z);
    }
}
