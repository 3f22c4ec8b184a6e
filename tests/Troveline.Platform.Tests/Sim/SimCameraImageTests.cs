using System.Numerics;
using Troveline.Platform.Ar;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;
using Troveline.Platform.Tests.Scene;

namespace Troveline.Platform.Tests.Sim;

/// <summary>The simulated camera image drawn behind an AR camera, on a real offscreen GL context.</summary>
[Collection(GlCollection.Name)]
public sealed class SimCameraImageTests
{
    private const int W = 270, H = 480;

    // Standing on the road north of the park, facing north: the facade across the street is 8 m ahead.
    private static readonly SimPose Street = new(0, SimWorld.ParkHalfM + SimWorld.StreetM / 2, 1.5, 0, 0, 0);

    [Fact]
    public void Environment_depth_hides_a_thing_behind_a_building_only_while_occlusion_is_on()
    {
        using var gpu = new GlOffscreen(W, H, samples: 1);
        using var device = new SimDevice(new SimOptions());
        device.Truth = Street;
        using var image = new SimCameraImage(device);

        var engine = new Engine();
        engine.Resize(W, H, 1);
        using var renderer = new GlRenderer(engine.Scene);
        engine.AddLayer(renderer);
        var cam = engine.Scene.Create("ar camera").AddComponent<Camera>();
        cam.FieldOfView = device.Ar.VerticalFieldOfView;
        cam.Background = image;
        // The AR camera sits where the phone is (no drift here); a red board stands inside the building across the
        // street, so nothing of it can be seen from outside.
        var across = device.World.Buildings.First(b => b.MinNorth > Street.North && b.MinEast < Street.East && b.MaxEast > Street.East);
        var board = engine.Scene.Create("board");
        board.LocalPosition = new Vector3(0, 0, (float)(across.MinNorth + 3 - Street.North));
        board.LocalScale = new Vector3((float)Math.Min(Street.East - across.MinEast, across.MaxEast - Street.East) - 0.5f, (float)across.HeightM / 2 - 0.5f, 1);
        var r = board.AddComponent<MeshRenderer>();
        r.Mesh = Board();
        r.Material = new Material(Shader.Unlit) { Color = new Rgba(1, 0, 0) };

        byte[] Frame(bool occlude, string name)
        {
            cam.BackgroundDepth = occlude;
            gpu.BeginFrame();
            engine.Update(0, 0.016);
            engine.Render3D(gpu.Gl, W, H);
            engine.EndFrame();
            var px = gpu.ReadFrame();
            Save(px, name);
            return px;
        }

        var hidden = Frame(true, "occlusion-on");
        var shown = Frame(false, "occlusion-off");
        Assert.Equal(0, Red(hidden));
        // Without occlusion the board is drawn over the camera image, all of it in view.
        Assert.InRange(Red(shown), W * H / 20, W * H);
        // The phone stood still: its town was drawn once and the same picture served both frames.
        Assert.Equal(1, image.FramesRendered);
        // Turned, it is drawn again, at most every other frame.
        device.Truth = device.Truth with { YawDeg = device.Truth.YawDeg + 1 };
        Frame(true, "turned-1");
        Assert.Equal(2, image.FramesRendered);
        device.Truth = device.Truth with { YawDeg = device.Truth.YawDeg + 1 };
        Frame(true, "turned-2");
        Assert.Equal(2, image.FramesRendered);
        Frame(true, "turned-3");
        Assert.Equal(3, image.FramesRendered);
    }

    [Fact]
    public void A_photo_is_the_view_from_the_phone_at_the_asked_size()
    {
        using var gpu = new GlOffscreen(64, 64, samples: 1);
        using var device = new SimDevice(new SimOptions());
        device.Truth = Street with { PitchDeg = 85 };
        using var image = new SimCameraImage(device);
        byte[]? photo = null;
        image.TakePhoto(80, 120, p => photo = p);
        ((IEngineLayer)image).Render3D(gpu.Gl, 64, 64);
        Assert.NotNull(photo);
        Assert.Equal(80 * 120 * 4, photo!.Length);
        // Looking up from the street: sky in the middle, light and blue.
        var sky = GlCollection.Pixel(photo, 80, 40, 60);
        Assert.True(sky.B > 170 && sky.B > sky.R, $"sky, not {sky}");

        image.TakePhoto(10, 10, p => photo = p);
        ((IEngineLayer)image).Render3D(null, 64, 64);
        Assert.Null(photo);
    }

    private static int Red(byte[] px)
    {
        int n = 0;
        for (int i = 0; i < px.Length; i += 4) if (px[i] == 255 && px[i + 1] == 0 && px[i + 2] == 0) n++;
        return n;
    }

    private static Mesh Board()
    {
        var m = new Mesh("board");
        m.SetPositions([new(-1, 0, 0), new(-1, 2, 0), new(1, 2, 0), new(1, 0, 0)]);
        m.SetNormals([-Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ, -Vector3.UnitZ]);
        m.SetUv0([new(0, 0), new(0, 1), new(1, 1), new(1, 0)]);
        m.SetSubMeshes([0, 1, 2, 0, 2, 3]);
        return m;
    }

    // Set TROVELINE_SHOTS to a folder to look at the frames.
    private static void Save(byte[] rgba, string name)
    {
        var dir = Environment.GetEnvironmentVariable("TROVELINE_SHOTS");
        if (string.IsNullOrEmpty(dir)) return;
        Directory.CreateDirectory(dir);
        WindowScreenshot.Save(rgba, W, H, Path.Combine(dir, name + ".png"));
    }
}
