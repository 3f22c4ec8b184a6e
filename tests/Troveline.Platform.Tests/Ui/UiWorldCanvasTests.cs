using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Tests.Scene;
using Troveline.Platform.Ui;

namespace Troveline.Platform.Tests.Ui;

/// <summary>A UI tree standing in the 3D scene, drawn for real on an offscreen GL context.</summary>
[Collection(GlCollection.Name)]
public sealed class UiWorldCanvasTests
{
    [Fact]
    public void A_canvas_looking_away_from_the_camera_reads_upright_and_unmirrored_and_is_redrawn_only_when_asked()
    {
        using var gpu = new GlOffscreen(64, 64, samples: 1);
        var engine = new Engine();
        using var renderer = new GlRenderer(engine.Scene);
        engine.AddLayer(renderer);
        var cam = engine.Scene.Create("cam").AddComponent<Camera>();
        cam.Object.LocalPosition = new Vector3(0, 0, -3);
        cam.ClearColor = new Rgba(0, 0, 0);

        // 200 x 200 units at 0.01 m a unit: a 2 m square filling the middle of the view. Top half blue,
        // lower left red, lower right green.
        var obj = engine.Scene.Create("sign");
        obj.LocalScale = new Vector3(0.01f);
        var canvas = UiWorldCanvas.Add(engine, obj, 200, 200, pixelsPerUnit: 0.25f);
        var top = UiFixture.Box(canvas.Root, "top", 0, 100, 200, 100).Add<UiImage>();
        top.Color = new UiColor(0, 0, 1);
        UiFixture.Box(canvas.Root, "left", 0, 0, 100, 100).Add<UiImage>().Color = new UiColor(1, 0, 0);
        var right = UiFixture.Box(canvas.Root, "right", 100, 0, 100, 100).Add<UiImage>();
        right.Color = new UiColor(0, 1, 0);

        byte[] Frame()
        {
            gpu.BeginFrame();
            engine.Update(0, 0.016);
            engine.Render3D(gpu.Gl, 64, 64);
            engine.EndFrame();
            return gpu.ReadFrame();
        }

        var px = Frame();
        Assert.Equal((0, 0, 255), GlCollection.Pixel(px, 64, 32, 24));
        Assert.Equal((255, 0, 0), GlCollection.Pixel(px, 64, 26, 38));
        Assert.Equal((0, 255, 0), GlCollection.Pixel(px, 64, 38, 38));
        Assert.Equal((0, 0, 0), GlCollection.Pixel(px, 64, 2, 2)); // nothing drawn outside the canvas
        Assert.Equal(1, canvas.Renders);

        right.Color = new UiColor(1, 1, 1);
        px = Frame();
        Assert.Equal((0, 255, 0), GlCollection.Pixel(px, 64, 38, 38)); // unchanged until asked
        canvas.Invalidate();
        px = Frame();
        Assert.Equal((255, 255, 255), GlCollection.Pixel(px, 64, 38, 38));
        Assert.Equal(2, canvas.Renders);

        // Transparent parts of the tree let the scene through.
        top.Color = new UiColor(0, 0, 1, 0);
        canvas.Invalidate();
        Assert.Equal((0, 0, 0), GlCollection.Pixel(Frame(), 64, 32, 24));
    }

    [Fact]
    public void Many_canvases_changing_at_once_are_redrawn_a_few_a_frame()
    {
        var engine = new Engine();
        var canvases = Enumerable.Range(0, 10).Select(i => UiWorldCanvas.Add(engine, engine.Scene.Create("label " + i), 100, 40)).ToList();
        int Drawn() => canvases.Count(c => c.Renders > 0);
        engine.Update(0.016, 0.016);
        Assert.Equal(UiWorldCanvas.MaxRendersPerFrame, Drawn());
        engine.Update(0.032, 0.016);
        Assert.Equal(10, Drawn());
        Assert.All(canvases, c => Assert.False(c.Dirty));

        // An explicit flush draws at once, whatever the frame's budget.
        foreach (var c in canvases) c.Invalidate();
        foreach (var c in canvases) c.Flush();
        Assert.All(canvases, c => Assert.Equal(2, c.Renders));
    }
}
