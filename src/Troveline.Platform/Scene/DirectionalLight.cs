namespace Troveline.Platform.Scene;

/// <summary>Light from infinitely far away shining along its object's +z. The renderer uses the first live one.</summary>
public sealed class DirectionalLight : Component
{
    public Rgba Color { get; set; } = Rgba.White;
    public float Intensity { get; set; } = 1;
    public bool Shadows { get; set; }
}
