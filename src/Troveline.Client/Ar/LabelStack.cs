using System.Numerics;
using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>Keeps the labels of things that stand close together in the view from covering each other: nearest
/// first, each label that would overlap one already placed is lifted just above it. Nearer labels also draw in
/// front, since the overlay draws translucent surfaces back to front.</summary>
public static class LabelStack
{
    /// <summary>Labels are lifted by at most this many of their own heights.</summary>
    public const int MaxLevels = 6;

    private const float Gap = 0.04f; // of a label's height

    private static readonly List<(ArMarker Marker, float Depth)> _order = [];
    private static readonly List<(float X0, float X1, float Y0, float Y1)> _placed = [];

    /// <summary>Per frame after the markers' updates; allocates nothing once the lists have grown.</summary>
    public static void Arrange(Camera cam, IEnumerable<ArMarker> markers)
    {
        _order.Clear();
        var view = cam.ViewMatrix;
        foreach (var m in markers)
        {
            if (!m.Visible) continue;
            float depth = Vector3.Transform(m.Root.WorldPosition, view).Z;
            if (depth <= cam.NearClip)
            {
                m.SetLabelLift(0);
                continue;
            }
            _order.Add((m, depth));
        }
        _order.Sort(static (a, b) => a.Depth.CompareTo(b.Depth));
        _placed.Clear();
        float tan = MathF.Tan(cam.FieldOfView * SceneMath.Deg2Rad / 2);
        foreach (var (m, _) in _order)
        {
            // The label's rectangle in view units (the view's half-height is 1), before any lift.
            m.SetLabelLift(0);
            var centre = Vector3.Transform(m.Label.WorldPosition, view);
            if (centre.Z <= cam.NearClip) continue;
            float unit = 1 / (centre.Z * tan);
            float hw = ArMarker.LabelWidth / 2 * m.LabelScale * unit, hh = ArMarker.LabelHeight / 2 * m.LabelScale * unit;
            float cx = centre.X * unit, cy = centre.Y * unit;
            float lift = 0;
            for (int level = 0; level < MaxLevels; level++)
            {
                float? clear = null;
                foreach (var p in _placed)
                    if (cx + hw > p.X0 && cx - hw < p.X1 && cy + lift + hh > p.Y0 && cy + lift - hh < p.Y1)
                        clear = MathF.Max(clear ?? float.MinValue, p.Y1 + hh + Gap * 2 * hh);
                if (clear == null) break;
                lift = clear.Value - cy;
            }
            _placed.Add((cx - hw, cx + hw, cy + lift - hh, cy + lift + hh));
            if (lift > 0) m.SetLabelLift(lift / unit);
        }
    }
}
