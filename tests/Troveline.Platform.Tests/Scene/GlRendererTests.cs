using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;

namespace Troveline.Platform.Tests.Scene;

/// <summary>Real rendering on an offscreen GL context (SDL's offscreen driver over EGL).</summary>
[Collection(GlCollection.Name)]
public sealed class GlRendererTests
{
    private static Mesh Quad()
    {
        // A 2 x 2 square facing -z (towards a camera at -z looking along +z), geometric normal (b - a) x (c - a) along -z.
        var m = new Mesh("quad");
        m.SetPositions([new(-1, -1, 0), new(-1, 1, 0), new(1, 1, 0), new(1, -1, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetUv0([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        m.SetSubMeshes([0, 1, 2, 0, 2, 3]);
        return m;
    }

    [Fact]
    public void Draws_cameras_into_the_host_framebuffer_and_into_multisampled_targets()
    {
        using var gpu = new GlOffscreen(64, 64, samples: 1);
        var engine = new Engine();
        using var renderer = new GlRenderer(engine.Scene);
        engine.AddLayer(renderer);
        var world = engine.Scene;

        var screenCam = world.Create("screen-cam").AddComponent<Camera>();
        screenCam.Object.LocalPosition = new Vector3(0, 0, -3);
        screenCam.ClearColor = new Rgba(0, 0, 1);
        screenCam.CullingMask = 1 << 0;

        var previewCam = world.Create("preview-cam").AddComponent<Camera>();
        previewCam.Object.LocalPosition = new Vector3(0, 0, -3);
        previewCam.ClearColor = new Rgba(0, 1, 0);
        previewCam.CullingMask = 1 << 29;
        previewCam.Target = new RenderTarget(32, 16, samples: 2);

        var red = world.Create("red");
        var r = red.AddComponent<MeshRenderer>();
        r.Mesh = Quad();
        r.Material = new Material(Shader.Unlit) { Color = new Rgba(1, 0, 0) };
        // Lit grey, facing the sun head-on: ambient + light.
        var lit = world.Create("lit");
        lit.Layer = 29;
        lit.LocalScale = new Vector3(0.5f, 0.5f, 1);
        var lr = lit.AddComponent<MeshRenderer>();
        lr.Mesh = r.Mesh;
        lr.Material = new Material(Shader.Lit) { Color = new Rgba(0.5f, 0.5f, 0.5f) };
        var sun = world.Create("sun").AddComponent<DirectionalLight>();
        sun.Object.LocalRotation = Quaternion.Identity; // shines along +z, onto the quad's -z face
        world.AmbientColor = new Rgba(0.2f, 0.2f, 0.2f);

        gpu.BeginFrame();
        engine.Update(0, 0.016);
        engine.Render3D(gpu.Gl, 64, 64);
        engine.EndFrame();
        var screen = gpu.ReadFrame();
        Assert.Equal((255, 0, 0), GlCollection.Pixel(screen, 64, 32, 32));
        Assert.Equal((0, 0, 255), GlCollection.Pixel(screen, 64, 1, 1));

        var preview = new byte[32 * 16 * 4];
        Assert.True(previewCam.Target.ReadPixels!(preview));
        Assert.NotEqual(0u, previewCam.Target.ColorTextureId);
        var centre = GlCollection.Pixel(preview, 32, 16, 8);
        // Lit in linear light: 0.5 and 0.2 decode to 0.214 and 0.033; 0.214 × (0.033 + 1.0) = 0.221 encodes to 0.508.
        Assert.InRange(centre.R, 125, 134);
        Assert.Equal(centre.R, centre.G);
        Assert.Equal((0, 255, 0), GlCollection.Pixel(preview, 32, 0, 0));
        Assert.Equal(2, renderer.LastDrawCalls);
        Assert.Equal(1, renderer.GpuMeshCount);

        // Seen from behind, the quad is culled.
        screenCam.Object.LocalPosition = new Vector3(0, 0, 3);
        screenCam.Object.LookAt(Vector3.Zero);
        gpu.BeginFrame();
        engine.Render3D(gpu.Gl, 64, 64);
        Assert.Equal((0, 0, 255), GlCollection.Pixel(gpu.ReadFrame(), 64, 32, 32));

        // A released target frees its texture.
        previewCam.Target.Release();
        engine.Render3D(gpu.Gl, 64, 64);
        Assert.Equal(0u, previewCam.Target.ColorTextureId);
    }
}
