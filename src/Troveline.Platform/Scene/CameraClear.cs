namespace Troveline.Platform.Scene;

public enum CameraClear
{
    /// <summary>Colour and depth, colour from <see cref="Camera.ClearColor"/>.</summary>
    SolidColor,
    /// <summary>Depth only: draws over what earlier cameras left.</summary>
    DepthOnly,
    Nothing,
}
