using Troveline.Client.Tests.Harness;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

[Collection(AppCollection.Name)]
public sealed class LockerModelTests
{
    private readonly SceneWorld _world = new Engine().Scene;

    public static TheoryData<string, string> PartLists => new()
    {
        { "locker", "body cap door glow handle hinge ring vent vent vent" },
        { "cabinet", "body cap door door glow handle handle hinge hinge leg leg leg leg ring" },
        { "chest", "band band band band base glow lid lid-hinge lock ring" },
        { "safe", "bar bar body dial door glow hinge hinge-pin hinge-pin ring" },
        { "postbox", "body dome flap flap-hinge glow handle opening plinth rim ring slot" },
        { "pod", "band base body dome door glow grip opening ring visor" },
        { "crate", "body brace brace glow lid lid-hinge post post post post ring" },
        { "barrel", "body brace brace glow lid lid-hinge post post post post ring" },
    };

    [Theory]
    [MemberData(nameof(PartLists))]
    public void Each_shape_builds_its_parts(string shape, string parts)
    {
        var m = new LockerModel(_world, "locker", new Look { shape = shape });
        Assert.Equal(parts, string.Join(" ", Descendants(m.Root).Select(o => o.Name).Order(StringComparer.Ordinal)));
        Assert.Equal("model " + shape + "|m|color|green|black|left", m.Root.Name);
        // Parts carry shared meshes named by their cache keys and draw no shadows.
        foreach (var r in Descendants(m.Root).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
        {
            Assert.Same(MeshKit.Cache[r.Mesh!.Name], r.Mesh);
            Assert.Equal(r.Mesh.SubMeshCount, r.Materials.Count);
            Assert.False(r.CastShadows || r.ReceiveShadows);
        }
        Assert.False(m.Root.Find("ring")!.ActiveSelf);
        Assert.False(m.Root.Find("glow")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    [Fact]
    public void Billboard_is_a_board_in_a_frame_without_moving_parts()
    {
        var m = new LockerModel(_world, "billboard", new Look { size = "m", shape = "safe" });
        Assert.Equal("board frame-bottom frame-left frame-right frame-top", string.Join(" ", Descendants(m.Root).Select(o => o.Name).Order(StringComparer.Ordinal)));
        Assert.Equal("billboard|m", m.Key);
        Assert.Equal((1.8f, 1.2f, 0.06f), (m.Width, m.Height, m.Depth));
        var board = m.Root.Find("board")!.GetComponent<MeshRenderer>()!;
        Assert.Equal([LookMaterials.Trim("black"), LookMaterials.Face()], board.Materials);
        Assert.Equal("boxFront|1800|1200|60", board.Mesh!.Name);
        Assert.Equal("boxNone|1854|54|80", m.Root.Find("frame-top")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.Empty(m.Doors.Hinges);
        Assert.Empty(m.Doors.Slides);
    }

    [Theory]
    [InlineData("locker", "l", 0.798f, 1.9f, 0.855f)]
    [InlineData("cabinet", "s", 0.405f, 0.45f, 0.2025f)]
    [InlineData("chest", "s", 0.405f, 0.27f, 0.2475f)]
    [InlineData("chest", "m", 0.9f, 0.6f, 0.55f)]
    [InlineData("safe", "m", 0.7f, 0.75f, 0.65f)]
    [InlineData("postbox", "m", 0.45f, 1.0f, 0.45f)]
    [InlineData("pod", "l", 1.14f, 1.9f, 1.14f)]
    [InlineData("crate", "s", 0.2925f, 0.2925f, 0.2925f)]
    [InlineData("unknown", "xl", 0.65f, 0.65f, 0.65f)]
    public void Models_take_their_size_from_shape_and_size_class(string shape, string size, float w, float h, float d)
    {
        var m = new LockerModel(_world, "locker", new Look { shape = shape, size = size });
        Assert.Equal(w, m.Width, 4);
        Assert.Equal(h, m.Height, 4);
        Assert.Equal(d, m.Depth, 4);
        var box = m.Root.GetComponent<BoxCollider>()!;
        Assert.Equal(new Vector3(0, m.Height / 2, 0), box.Center);
        Near(new Vector3(MathF.Max(w, 0.3f), MathF.Max(m.Height, 0.3f), MathF.Max(d, 0.3f)), box.Size);
    }

    [Fact]
    public void Chest_base_and_lid_stand_where_the_lid_meets_the_back()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "chest", size = "s" });
        float v = 0.14625f;
        Near(new Vector3(0, v, -0.2475f / 2), m.Root.Find("lid-hinge")!.LocalPosition);
        Near(new Vector3(0, v / 2, 0), m.Root.Find("base")!.LocalPosition);
        Assert.Equal("hcx|124|405|14000", m.Root.Find("lid")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
        var hinge = Assert.Single(m.Doors.Hinges);
        Assert.Equal((Vector3.UnitX, -110f), (hinge.Axis, hinge.Angle));
    }

    [Theory]
    [InlineData("locker", 100f)]
    [InlineData("safe", 95f)]
    public void Hinge_choice_mirrors_the_door(string shape, float angle)
    {
        var left = new LockerModel(_world, "locker", new Look { shape = shape, hinge = "left" });
        var right = new LockerModel(_world, "locker", new Look { shape = shape, hinge = "right" });
        Assert.True(left.Root.Find("hinge")!.LocalPosition.X > 0); // a left hinge lies at +x
        foreach (var name in new[] { "hinge", "door" })
            Assert.Equal(Mirror(left.Root.Find(name)!.LocalPosition), right.Root.Find(name)!.LocalPosition);
        var handle = shape == "locker" ? "handle" : "hinge-pin";
        Assert.Equal(Mirror(left.Root.Find(handle)!.LocalPosition), right.Root.Find(handle)!.LocalPosition);
        Assert.Equal(angle, Assert.Single(left.Doors.Hinges).Angle);
        Assert.Equal(-angle, Assert.Single(right.Doors.Hinges).Angle);
        Assert.NotEqual(left.Key, right.Key);
    }

    [Theory]
    [InlineData("cabinet")]
    [InlineData("chest")]
    [InlineData("postbox")]
    [InlineData("pod")]
    [InlineData("crate")]
    public void Hinge_choice_changes_nothing_but_the_key_elsewhere(string shape)
    {
        var left = new LockerModel(_world, "locker", new Look { shape = shape, hinge = "left" });
        var right = new LockerModel(_world, "locker", new Look { shape = shape, hinge = "right" });
        Assert.Equal(Descendants(left.Root).Select(o => (o.Name, o.LocalPosition)), Descendants(right.Root).Select(o => (o.Name, o.LocalPosition)));
        Assert.Equal(left.Doors.Hinges.Select(h => h.Angle), right.Doors.Hinges.Select(h => h.Angle));
        Assert.EndsWith("|right", right.Key);
    }

    [Fact]
    public void Cabinet_doors_open_both_ways_and_pod_door_slides()
    {
        var cab = new LockerModel(_world, "locker", new Look { shape = "cabinet" });
        Assert.Equal([-105f, 105f], cab.Doors.Hinges.Select(h => h.Angle));
        var pod = new LockerModel(_world, "locker", new Look { shape = "pod", size = "l" });
        var slide = Assert.Single(pod.Doors.Slides);
        float dw = 1.1f * 0.57f;
        Assert.Equal(1.02f * dw, slide.To.X - slide.From.X, 4);
        Assert.Equal(0.02f * 1.9f, slide.To.Z - slide.From.Z, 4);
    }

    [Fact]
    public void Absent_look_equals_the_default_look_of_the_type()
    {
        var a = new LockerModel(_world, "locker", null);
        var b = new LockerModel(_world, "locker", Look.DefaultFor("locker"));
        Assert.Equal("crate|m|color|green|black|left", a.Key);
        Assert.Equal(b.Key, a.Key);
        Assert.Equal("billboard|s", new LockerModel(_world, "billboard", null).Key);
        Assert.Equal(Descendants(a.Root).Select(o => o.Name), Descendants(b.Root).Select(o => o.Name));
    }

    [Fact]
    public void Model_under_a_parent_starts_at_its_origin()
    {
        var parent = _world.Create("marker");
        parent.LocalPosition = new Vector3(3, 1, 2);
        var m = new LockerModel("locker", null, parent);
        Assert.Same(parent, m.Root.Parent);
        Assert.Equal(Vector3.Zero, m.Root.LocalPosition);
        Assert.Equal(Quaternion.Identity, m.Root.LocalRotation);
    }

    [Fact]
    public void Selection_shows_the_ring_or_turns_the_frame_gold()
    {
        var locker = new LockerModel(_world, "locker", new Look { shape = "safe" });
        locker.SetSelected(true);
        Assert.True(locker.Root.Find("ring")!.ActiveSelf);
        locker.SetSelected(false);
        Assert.False(locker.Root.Find("ring")!.ActiveSelf);

        var board = new LockerModel(_world, "billboard", null);
        var frame = new[] { "frame-top", "frame-bottom", "frame-left", "frame-right" }.Select(n => board.Root.Find(n)!.GetComponent<MeshRenderer>()!).ToList();
        board.SetSelected(true);
        Assert.All(frame, r => Assert.Same(LookMaterials.Selected(), r.Material));
        board.SetSelected(false);
        board.SetSelected(true);
        board.SetSelected(false);
        Assert.All(frame, r => Assert.Same(LookMaterials.Trim("green"), r.Material));
    }

    [Fact]
    public void Destroy_removes_the_model_but_not_the_shared_meshes()
    {
        int before = _world.ObjectCount;
        var m = new LockerModel(_world, "locker", new Look { shape = "pod" });
        var mesh = m.Root.Find("body")!.GetComponent<MeshRenderer>()!.Mesh!;
        m.Destroy();
        m.Destroy();
        _world.EndOfFrame();
        Assert.Equal(before, _world.ObjectCount);
        Assert.False(mesh.Destroyed);
    }

    [Fact]
    public void A_ray_at_the_model_hits_its_collider()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "locker" });
        m.Root.LocalPosition = new Vector3(0, 0, 5);
        Assert.True(_world.Raycast(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ), out var hit));
        Assert.Same(m.Root, hit.Object);
        Assert.Equal(5 - 0.225f, hit.Distance, 4);
    }

    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
