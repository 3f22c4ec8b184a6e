using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;

namespace Troveline.Bench.Models;

/// <summary>An engine with the GL renderer on an offscreen context, lit like the app, for rendering models to pixels.</summary>
public sealed class ModelStudio : IDisposable
{
    private double _time;

    public ModelStudio(int width, int height)
    {
        Gpu = new GlOffscreen(width, height, samples: 4);
        Engine = new Engine();
        Renderer = new GlRenderer(Engine.Scene);
        Engine.AddLayer(Renderer);
        Engine.Resize(width, height, 1);
        LookMaterials.EnsureLighting(Engine.Scene);
        var camObj = Engine.Scene.Create("studio-camera");
        Camera = camObj.AddComponent<Camera>();
        Camera.FieldOfView = 30;
        Camera.NearClip = 0.05f;
        Camera.FarClip = 100;
        Camera.ClearColor = new Rgba(0.86f, 0.87f, 0.88f);
    }

    public GlOffscreen Gpu { get; }
    public Engine Engine { get; }
    public GlRenderer Renderer { get; }
    public Camera Camera { get; }
    public SceneWorld World => Engine.Scene;

    /// <summary>Places the camera the way the look preview frames a model of this size (30° field of view).</summary>
    public void Frame(float width, float height, float depth, float aspect)
    {
        Camera.Object.LocalPosition = Troveline.Client.Ui.ModelPreview.Framing(width, height, depth, aspect).Position;
        Camera.Object.LookAt(new Vector3(0, height / 2, 0));
    }

    /// <summary>Runs one frame (components, routines, rendering, end of frame) and returns its time in ms.</summary>
    public double Step(double dt = 1 / 60.0, bool finish = true)
    {
        var t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        _time += dt;
        Engine.Update(_time, dt);
        Gpu.BeginFrame();
        Engine.Render3D(Gpu.Gl, Gpu.Width, Gpu.Height);
        if (finish) Gpu.Finish();
        Engine.EndFrame();
        return System.Diagnostics.Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
    }

    /// <summary>One frame's pixels, RGBA8 rows top to bottom.</summary>
    public byte[] Shoot()
    {
        Step();
        return Gpu.ReadFrame();
    }

    public void Dispose()
    {
        Gpu.MakeCurrent();
        Renderer.Dispose();
        Gpu.Dispose();
    }
}
