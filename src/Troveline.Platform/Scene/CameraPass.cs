namespace Troveline.Platform.Scene;

/// <summary>What one camera draws this frame: opaque draws sorted by material then mesh, then transparent
/// (alpha-blended) draws back to front. Reused from frame to frame.</summary>
public sealed class CameraPass
{
    internal readonly List<DrawCall> OpaqueList = new(256);
    internal readonly List<DrawCall> TransparentList = new(32);

    public Camera Camera { get; internal set; } = null!;
    public IReadOnlyList<DrawCall> Opaque => OpaqueList;
    public IReadOnlyList<DrawCall> Transparent => TransparentList;
    public int DrawCount => OpaqueList.Count + TransparentList.Count;
}
