namespace Troveline.Platform.Scene;

/// <summary>The scene's renderer without a GPU: builds the same per-camera draw lists as the GL renderer every
/// frame, so tests can read what would be drawn. Add it to the engine in place of the GL renderer.</summary>
public sealed class HeadlessSceneRenderer(SceneWorld world) : IEngineLayer
{
    public RenderPlan Plan { get; } = new();

    public void Resize(int pixelWidth, int pixelHeight, float displayScale) =>
        world.ScreenSize = new System.Numerics.Vector2(pixelWidth, pixelHeight);

    public void Render3D(Silk.NET.OpenGL.GL? gl, int pixelWidth, int pixelHeight)
    {
        Plan.Sync(world);
        foreach (var pass in Plan.Passes)
            if (pass.Camera.Target is { } t) t.FramesRendered++;
    }
}
