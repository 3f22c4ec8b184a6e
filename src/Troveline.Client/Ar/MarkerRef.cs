using Troveline.Platform.Scene;

namespace Troveline.Client.Ar;

/// <summary>Tags a tappable part of an AR marker so that a ray hit leads back to the thing it shows.</summary>
public sealed class MarkerRef : Component
{
    public string Id { get; set; } = "";

    /// <summary>The tag on the hit object or the nearest of its parents, or null.</summary>
    public static MarkerRef? Of(SceneObject? hit)
    {
        for (var o = hit; o != null; o = o.Parent)
            if (o.GetComponent<MarkerRef>() is { } tag) return tag;
        return null;
    }
}
