using Silk.NET.OpenGL;

namespace Troveline.Platform.Scene;

/// <summary>A picture a camera draws behind its scene (a phone's live camera image). The renderer asks for it once
/// per pass, before the camera's own drawing, at the camera's pixel size.</summary>
public interface ICameraImageSource
{
    /// <summary>Draws this frame's image and returns the target holding its colour and, when it has one, its depth
    /// texture (same projection as the camera, so depths compare directly). Null: nothing to show yet.</summary>
    RenderTarget? Render(GL gl, int pixelWidth, int pixelHeight);
}
