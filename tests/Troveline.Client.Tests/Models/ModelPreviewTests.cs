/*
 * Checks ModelPreview, which renders a model to a texture shown inside a UI area. A typical test
 * makes a preview under a parent of known size, calls Show to build a model, steps the headless
 * host and calls Tick, which fits the render target to the area and turns the model. The framing
 * tests call the static Framing directly and need no preview. Resizing the parent resizes the
 * area, because Make stretches the area over it.
 */
using Troveline.Client.Tests.Harness;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Screens;
using Troveline.Client.Ui;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Ui;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

using Ui = Troveline.Client.Ui.Ui;

[Collection(AppCollection.Name)]
public sealed class ModelPreviewTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so no scene or UI node of this host carries over.
    /// </summary>
    private readonly HeadlessHost _host = new();

    public ModelPreviewTests() => Ui.Init();

    private (ModelPreview Preview, UiNode Parent) Make(float width, float height)
    {
        var parent = Ui.Rect(_host.Ui.Root, "parent");
        parent.SizeDelta = new Vector2(width, height);
        var preview = new ModelPreview(parent, height, _host.Engine.Scene);
        // Fill the parent so the area's size is the parent's, laid out or not.
        Ui.Fill(preview.Area);
        return (preview, parent);
    }

    [Theory]
    [InlineData(0.42f, 1.0f, 0.45f, 1.5f, 2.5194f)]   // classic locker: the height decides
    [InlineData(3.0f, 2.0f, 0.06f, 1.0f, 8.3971f)]    // large billboard in a square image: the width decides
    [InlineData(0.1f, 0.1f, 0.1f, 1.5f, 0.7558f)]     // tiny: at least 0.3 m of height is framed
    public void Framing_fits_the_model_in_a_30_degree_view(float w, float h, float d, float aspect, float distance)
    {
        var (position, dist) = ModelPreview.Framing(w, h, d, aspect);
        Assert.Equal(distance, dist, 3);
        // The camera sits above the middle of the model: for the first row y is 0.5 + 0.18 *
        // 2.5194 + 0.25, about 1.203, at z 2.519.
        Assert.Equal(new Vector3(0, h / 2 + 0.18f * dist + 0.25f * h, dist), position);
    }

    [Theory]
    [InlineData("locker", "crate", "m", 1.65f)]   // the default look
    [InlineData("locker", "crate", "l", 1.0f)]
    [InlineData("locker", "safe", "l", 1.65f)]
    [InlineData("locker", "locker", "m", 1.5f)]
    [InlineData("locker", "chest", "s", 1.65f)]
    [InlineData("billboard", "crate", "l", 1.0f)]
    public void The_whole_model_stays_in_view_as_it_swings(string type, string shape, string size, float aspect)
    {
        var world = _host.Engine.Scene;
        var model = new LockerModel(world, type, new Look { shape = shape, size = size });
        var cam = world.Create("framing-camera").AddComponent<Camera>();
        cam.FieldOfView = 30;
        cam.Target = new RenderTarget((int)(aspect * 300), 300);
        var (position, _) = ModelPreview.Framing(model.Width, model.Height, model.Depth, aspect);
        cam.Object.LocalPosition = position;
        cam.Object.LookAt(new Vector3(0, model.Height / 2, 0));
        // Tries the two ends and the middle of the swing with the eight corners of the model's
        // box: x and z are centred on the turning axis, and y runs up from the floor at 0.
        foreach (var yaw in new[] { -32f, 0f, 32f })
            foreach (var x in new[] { -0.5f, 0.5f })
                foreach (var y in new[] { 0f, 1f })
                    foreach (var z in new[] { -0.5f, 0.5f })
                    {
                        var corner = Vector3.Transform(new Vector3(x * model.Width, y * model.Height, z * model.Depth), SceneMath.Euler(0, yaw, 0));
                        var p = cam.WorldToViewportPoint(corner);
                        Assert.True(p.Y is > 0 and < 1 && p.X is > 0 and < 1, $"corner {corner} at {yaw}° shows at {p}");
                    }
    }

    /// <summary>
    /// Each side is rounded to a whole number, halves to even (300.5 to 300, 301.5 to 302), and
    /// clamped on its own, so 20 by 500 becomes 64 by 500 and the image's ratio may differ from the
    /// area's.
    /// </summary>
    [Theory]
    [InlineData(0, 0, 64, 64)]
    [InlineData(300.5f, 301.5f, 300, 302)]
    [InlineData(984, 1200, 900, 900)]
    [InlineData(20, 500, 64, 500)]
    public void Render_target_follows_the_area_within_64_to_900(float width, float height, int rtW, int rtH)
    {
        var (preview, _) = Make(width, height);
        _host.Step();
        preview.Tick();
        Assert.Equal((rtW, rtH), (preview.Target!.Width, preview.Target.Height));
        Assert.Equal(24, preview.Target.DepthBits);
        Assert.Equal(2, preview.Target.Samples);
        Assert.Same(preview.Target, preview.Camera.Target);
        Assert.Same(preview.Target, preview.Area.FindByName("image")!.Get<UiRawImage>()!.Source);
    }

    [Fact]
    public void Target_is_made_again_only_when_the_size_changes_and_then_the_camera_reframes()
    {
        // An area of size 0 still gets a 64 by 64 target, so the billboard is first framed for a
        // ratio of 1.
        var (preview, parent) = Make(0, 0);
        preview.Show("billboard", new Look { size = "l" });
        _host.Step();
        preview.Tick();
        var first = preview.Target!;
        Assert.Equal(64, first.Width);
        float before = preview.Camera.Object.LocalPosition.Z;
        // An unchanged size must keep the target; otherwise each frame would allocate a new one.
        preview.Tick();
        Assert.Same(first, preview.Target);

        parent.SizeDelta = new Vector2(800, 400);
        _host.Step();
        preview.Tick();
        Assert.NotSame(first, preview.Target);
        // The preview owns its targets, so it has to release the old one when it puts another in
        // its place.
        Assert.True(first.Released);
        Assert.Equal((800, 400), (preview.Target!.Width, preview.Target.Height));
        // Wider image: the billboard's width needs less distance.
        Assert.Equal(ModelPreview.Framing(3, 2, 0.06f, 2).Distance, preview.Camera.Object.LocalPosition.Z, 4);
        Assert.True(preview.Camera.Object.LocalPosition.Z < before);
    }

    [Fact]
    public void Stage_camera_and_model_live_on_the_preview_layer_far_below()
    {
        var (preview, _) = Make(400, 400);
        preview.Show("locker", new Look { shape = "chest" });
        var stage = preview.Camera.Object.Parent!;
        Assert.Equal("preview-stage", stage.Name);
        Assert.True(stage.LocalPosition.Y <= -2000 && stage.LocalPosition.Y > -4000);
        // Stages stand at whole steps of 100 below -2000, for instance at -2300. The far clip of
        // 50 checked below is shorter than a step, which keeps a neighbouring stage out of view.
        Assert.Equal(0, (-2000 - (int)stage.LocalPosition.Y) % 100);
        Assert.Equal(1 << 29, preview.Camera.CullingMask);
        Assert.Equal((30f, 0.05f, 50f), (preview.Camera.FieldOfView, preview.Camera.NearClip, preview.Camera.FarClip));
        Assert.Equal("turntable", preview.Model!.Root.Parent!.Name);
        // The camera's mask holds a single layer, so a part left on another one would be missing
        // from the picture.
        Assert.All(Descendants(preview.Model.Root), o => Assert.Equal(LookMaterials.PreviewLayer, o.Layer));
        // The camera looks at the middle of the model.
        var toModel = Vector3.Normalize(stage.WorldPosition + new Vector3(0, preview.Model.Height / 2, 0) - preview.Camera.Object.WorldPosition);
        // A dot product of 0.9999 allows an error of about 0.8 degrees.
        Assert.True(Vector3.Dot(toModel, preview.Camera.Object.Forward) > 0.9999f);
    }

    [Fact]
    public void Model_swings_32_degrees_with_a_period_of_about_ten_seconds()
    {
        var (preview, _) = Make(400, 400);
        preview.Show("locker", null);
        var turntable = preview.Model!.Root.Parent!;
        for (int i = 0; i < 157; i++) // 2.6 s at 60 frames per second: 0.6 t ≈ π/2, the far end of the swing
        {
            _host.Step();
            preview.Tick();
        }
        // For a turn about y the quaternion's Y is the sine of half the angle, so 32 degrees reads
        // as about 0.276.
        float yaw = 2 * MathF.Asin(turntable.LocalRotation.Y) * SceneMath.Rad2Deg;
        Assert.InRange(yaw, 31.5f, 32f);
    }

    [Fact]
    public void Showing_another_look_keeps_the_doors_open()
    {
        var (preview, _) = Make(400, 400);
        preview.Show("locker", new Look { shape = "locker" });
        var first = preview.Model!;
        first.Doors.Open();
        preview.Show("locker", new Look { shape = "safe" });
        Assert.True(first.Root.Destroyed);
        Assert.True(preview.Model!.Doors.IsOpen);
        // No frame has been stepped since Open, so the new model has to start with its doors fully
        // open and not play the opening again.
        Assert.Equal(1f, preview.Model.Doors.Position);
        preview.Show("locker", new Look { shape = "pod" });
        // The pod took over the open state, so closing it is what makes the crate start closed.
        preview.Model.Doors.Close();
        preview.Show("locker", new Look { shape = "crate" });
        Assert.False(preview.Model.Doors.IsOpen);
    }

    [Fact]
    public void Inactive_preview_draws_nothing_and_destroy_frees_the_target()
    {
        // Headless hosts run no 3D pass: build the draw lists by hand.
        var renderer = new HeadlessSceneRenderer(_host.Engine.Scene);
        var (preview, _) = Make(400, 400);
        preview.Show("locker", new Look { shape = "cabinet" });
        preview.Tick();
        _host.Step();
        renderer.Render3D(null, 540, 1170);
        var pass = Assert.Single(renderer.Plan.Passes, p => p.Camera == preview.Camera);
        Assert.True(pass.DrawCount > 10);
        // An inactive preview must drop out of the plan altogether, not just add an empty pass.
        preview.SetActive(false);
        _host.Step();
        renderer.Render3D(null, 540, 1170);
        Assert.DoesNotContain(renderer.Plan.Passes, p => p.Camera == preview.Camera);
        var target = preview.Target!;
        preview.Destroy();
        _host.Step();
        Assert.True(target.Released);
        Assert.Null(_host.Engine.Scene.Find("preview-stage"));
    }

    /// <summary>
    /// Returns the object itself first, then its subtree depth first. It is evaluated lazily, so
    /// the tree must not change during the loop.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        yield return o;
        foreach (var c in o.Children)
            foreach (var d in Descendants(c)) yield return d;
    }
}
