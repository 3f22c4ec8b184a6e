/*
 * Checks the models built for lockers and billboards: their part trees, sizes, meshes, materials,
 * hinges, selection and removal. Each test builds a LockerModel from a type and a Look in a fresh
 * scene, then walks the objects under Root or reads Key, the measures and Doors. Meshes and
 * materials are shared between models through static caches, so several tests compare instances
 * and not just values. The tables hold expected values as literals, so a changed proportion in the
 * model must be changed here too.
 */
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
    /// <summary>
    /// The test runner makes a new instance of the class for each test case, so each starts with an
    /// empty scene, while the static mesh and material caches live on between them.
    /// </summary>
    private readonly SceneWorld _world = new Engine().Scene;

    /// <summary>
    /// Names of the parts at every depth below the root, in ordinal order. Repeats are kept, so the
    /// row also fixes how many of each there are: four legs on a cabinet, three vents on a locker.
    /// </summary>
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
        // The root is named after the model's key. With only the shape given, the rest are the
        // defaults: size m, green body, black trim, hinge on the left.
        Assert.Equal("model " + shape + "|m|color|green|black|left", m.Root.Name);
        // Parts carry shared meshes named by their cache keys and draw no shadows.
        foreach (var r in Descendants(m.Root).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>())
        {
            Assert.Same(MeshKit.Cache[r.Mesh!.Name], r.Mesh);
            // Each submesh needs its own material; an open box such as "boxFront" has two, outside
            // and inside.
            Assert.Equal(r.Mesh.SubMeshCount, r.Materials.Count);
            Assert.False(r.CastShadows || r.ReceiveShadows);
        }
        // Both start hidden, but in different ways: the ring's object is inactive, while the glow
        // object stays active with its renderer off.
        Assert.False(m.Root.Find("ring")!.ActiveSelf);
        Assert.False(m.Root.Find("glow")!.GetComponent<MeshRenderer>()!.Enabled);
    }

    // Large models (scale 1.9) with the hinge on the right, blue body and gold trim, worked out by hand from the
    // model drawings: part path (first of its name at each level), mesh key (millimetres; exact halves such as the
    // 47.5 mm door fall as the single-precision product does), materials, local position.
    public static TheoryData<string, string, string?, string, float, float, float> Blueprints => new()
    {
        { "locker", "body", "boxFront|798|1900|855", "body|color|blue inside", 0.00000f, 0.95000f, 0.00000f },
        { "locker", "cap", "boxNone|830|57|889", "trim|gold", 0.00000f, 1.92850f, 0.00000f },
        { "locker", "glow", "boxNone|718|1710|2", "flat|glow", 0.00000f, 0.95000f, 0.42950f },
        { "locker", "hinge", null, "", -0.39900f, 0.95000f, 0.45125f },
        { "locker", "hinge/door", "boxNone|766|1824|48", "body|color|blue", 0.38304f, 0.00000f, 0.00000f },
        { "locker", "hinge/door/vent", "boxNone|399|27|19", "inside", 0.00000f, 0.57000f, 0.02375f },
        { "locker", "hinge/door/handle", "boxNone|48|247|57", "trim|gold", 0.28728f, 0.00000f, 0.05225f },
        { "cabinet", "leg", "boxNone|95|114|95", "trim|gold", -0.77900f, 0.05700f, -0.35150f },
        { "cabinet", "body", "boxFront|1710|1786|855", "body|color|blue inside", 0.00000f, 1.00700f, 0.00000f },
        { "cabinet", "cap", "boxNone|1761|57|898", "trim|gold", 0.00000f, 1.92850f, 0.00000f },
        { "cabinet", "glow", "boxNone|1573|1607|2", "flat|glow", 0.00000f, 1.00700f, 0.42950f },
        { "cabinet", "hinge", null, "", -0.85500f, 1.00700f, 0.45125f },
        { "cabinet", "hinge/door", "boxNone|821|1715|48", "body|color|blue", 0.41895f, 0.00000f, 0.00000f },
        { "cabinet", "hinge/door/handle", "boxNone|42|304|57", "trim|gold", 0.34200f, 0.00000f, 0.05225f },
        { "chest", "base", "boxTop|1710|618|1045", "body|color|blue inside", 0.00000f, 0.30875f, 0.00000f },
        { "chest", "glow", "boxNone|1573|2|940", "flat|glow", 0.00000f, 0.61950f, 0.00000f },
        { "chest", "lid-hinge", null, "", 0.00000f, 0.61750f, -0.52250f },
        { "chest", "lid-hinge/lid", "hcx|522|1710|14000", "body|color|blue", 0.00000f, 0.00000f, 0.52250f },
        { "chest", "lid-hinge/lid/band", "hcx|538|86|14000", "trim|gold", -0.54720f, 0.00000f, 0.00000f },
        { "chest", "band", "boxNone|86|624|1071", "trim|gold", -0.54720f, 0.30875f, 0.00000f },
        { "chest", "lock", "boxNone|171|209|38", "trim|gold", 0.00000f, 0.48450f, 0.54150f },
        { "safe", "body", "boxFront|1330|1425|1235", "body|color|blue inside", 0.00000f, 0.71250f, 0.00000f },
        { "safe", "glow", "boxNone|1064|1140|2", "flat|glow", 0.00000f, 0.71250f, 0.61950f },
        { "safe", "hinge", null, "", -0.57190f, 0.71250f, 0.67450f },
        { "safe", "hinge/door", "boxNone|1117|1197|114", "body|color|blue", 0.55860f, 0.00000f, 0.00000f },
        { "safe", "hinge/door/dial", "cyl|124|57|28000", "trim|gold", 0.00000f, 0.11400f, 0.08550f },
        { "safe", "hinge/door/bar", "boxNone|342|42|57", "trim|gold", 0.00000f, -0.22800f, 0.08550f },
        { "safe", "hinge-pin", "boxNone|57|171|57", "trim|gold", -0.58520f, 1.14000f, 0.73150f },
        { "postbox", "plinth", "cyl|479|95|28000", "trim|gold", 0.00000f, 0.04750f, 0.00000f },
        { "postbox", "body", "cyl|427|1377|28000", "body|color|blue", 0.00000f, 0.78375f, 0.00000f },
        { "postbox", "rim", "cyl|457|86|28000", "trim|gold", 0.00000f, 1.47250f, 0.00000f },
        { "postbox", "dome", "dome|427|28000|8000", "body|color|blue", 0.00000f, 1.47250f, 0.00000f },
        { "postbox", "slot", "boxNone|363|57|57", "inside", 0.00000f, 1.27965f, 0.42250f },
        { "postbox", "opening", "boxNone|413|456|4", "inside", 0.00000f, 0.59090f, 0.42950f },
        { "postbox", "glow", "boxNone|359|397|2", "flat|glow", 0.00000f, 0.59090f, 0.43300f },
        { "postbox", "flap-hinge", null, "", 0.00000f, 0.34295f, 0.45450f },
        { "postbox", "flap-hinge/flap", "boxNone|449|496|38", "body|color|blue", 0.00000f, 0.24795f, 0.00000f },
        { "postbox", "flap-hinge/flap/handle", "boxNone|190|42|57", "trim|gold", 0.00000f, 0.18844f, 0.03800f },
        { "pod", "base", "cyl|604|95|28000", "trim|gold", 0.00000f, 0.04750f, 0.00000f },
        { "pod", "body", "cyl|570|1235|28000", "body|color|blue", 0.00000f, 0.71250f, 0.00000f },
        { "pod", "dome", "dome|570|28000|8000", "body|color|blue", 0.00000f, 1.33000f, 0.00000f },
        { "pod", "band", "cyl|587|66|28000", "trim|gold", 0.00000f, 1.23120f, 0.00000f },
        { "pod", "visor", "boxNone|627|133|38", "inside", 0.00000f, 1.52950f, 0.51300f },
        { "pod", "opening", "boxNone|596|868|4", "inside", 0.00000f, 0.65075f, 0.57200f },
        { "pod", "glow", "boxNone|533|777|2", "flat|glow", 0.00000f, 0.65075f, 0.57550f },
        { "pod", "door", "boxNone|627|914|48", "body|color|blue", 0.00000f, 0.65075f, 0.60175f },
        { "pod", "door/grip", "boxNone|38|342|57", "trim|gold", -0.23826f, 0.00000f, 0.03800f },
        { "crate", "body", "boxTop|1235|1159|1235", "body|color|blue inside", 0.00000f, 0.57950f, 0.00000f },
        { "crate", "glow", "boxNone|1111|2|1111", "flat|glow", 0.00000f, 1.16100f, 0.00000f },
        { "crate", "post", "boxNone|95|1159|95", "trim|gold", -0.57600f, 0.57950f, -0.57600f },
        { "crate", "brace", "boxNone|1235|95|27", "trim|gold", 0.00000f, 0.57950f, -0.63080f },
        { "crate", "lid-hinge", null, "", 0.00000f, 1.15900f, -0.63602f },
        { "crate", "lid-hinge/lid", "boxNone|1272|76|1272", "body|color|blue", 0.00000f, 0.03800f, 0.63602f },
        { "billboard", "board", "boxFront|3000|2000|60", "trim|black face", 0.00000f, 1.00000f, 0.00000f },
        { "billboard", "frame-top", "boxNone|3090|90|80", "trim|green", 0.00000f, 2.00000f, 0.00000f },
        { "billboard", "frame-bottom", "boxNone|3090|90|80", "trim|green", 0.00000f, 0.00000f, 0.00000f },
        { "billboard", "frame-left", "boxNone|90|2000|80", "trim|green", -1.50000f, 1.00000f, 0.00000f },
        { "billboard", "frame-right", "boxNone|90|2000|80", "trim|green", 1.50000f, 1.00000f, 0.00000f },
    };

    /// <summary>
    /// Positions are local to the parent part. For the large locker the hinge lies at x = -0.399,
    /// the body's edge, and the door sits 0.38304 from it, half its own width of 0.76608, so that
    /// it turns about its edge. A row without a mesh is a bare pivot, which has no renderer and
    /// therefore no materials.
    /// </summary>
    [Theory]
    [MemberData(nameof(Blueprints))]
    public void Large_parts_have_their_drawn_size_place_and_materials(string shape, string path, string? mesh, string materials, float x, float y, float z)
    {
        // The billboard gets only a size, so the green frame and black board in its rows are the
        // default colours.
        var m = shape == "billboard"
            ? new LockerModel(_world, "billboard", new Look { size = "l" })
            : new LockerModel(_world, "locker", new Look { shape = shape, size = "l", color = "blue", trim = "gold", hinge = "right" });
        // Goes down one level per name, because names repeat within a model: a chest has a "band"
        // on the base and another on the lid, and only the path tells them apart.
        var o = m.Root;
        foreach (var name in path.Split('/'))
            o = o.Children.FirstOrDefault(c => c.Name == name) ?? throw new Xunit.Sdk.XunitException($"no part '{name}' in {path}");
        Near(new Vector3(x, y, z), o.LocalPosition);
        var r = o.GetComponent<MeshRenderer>();
        Assert.Equal(mesh, r?.Mesh?.Name);
        // Joined in submesh order, so swapping the outside and inside materials would fail too.
        Assert.Equal(materials, r == null ? "" : string.Join(" ", r.Materials.Select(x => x!.Name)));
    }

    [Fact]
    public void Billboard_is_a_board_in_a_frame_without_moving_parts()
    {
        // The shape is set on purpose: a billboard ignores it, and its key carries only the size.
        var m = new LockerModel(_world, "billboard", new Look { size = "m", shape = "safe" });
        Assert.Equal("board frame-bottom frame-left frame-right frame-top", string.Join(" ", Descendants(m.Root).Select(o => o.Name).Order(StringComparer.Ordinal)));
        Assert.Equal("billboard|m", m.Key);
        Assert.Equal((1.8f, 1.2f, 0.06f), (m.Width, m.Height, m.Depth));
        var board = m.Root.Find("board")!.GetComponent<MeshRenderer>()!;
        // The trim covers the first submesh and the face the second; in the other order the
        // picture would land on the wrong sides.
        Assert.Equal([LookMaterials.Trim("black"), LookMaterials.Face()], board.Materials);
        Assert.Equal("boxFront|1800|1200|60", board.Mesh!.Name);
        // The top bar is longer than the board by one bar thickness, 1800 + 54 = 1854, so it
        // covers the corners. The 80 mm depth is the same at size l, where the bar is 3090 x 90.
        Assert.Equal("boxNone|1854|54|80", m.Root.Find("frame-top")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
        Assert.Empty(m.Doors.Hinges);
        Assert.Empty(m.Doors.Slides);
    }

    /// <summary>
    /// Size s scales the medium measures by 0.45 and l by 1.9: a chest of 0.9 x 0.6 x 0.55 becomes
    /// 0.405 x 0.27 x 0.2475. An unknown shape falls back to the crate and an unknown size to
    /// medium.
    /// </summary>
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
        // The centre follows the real height even where the box is enlarged. A small crate is
        // 0.2925 high, so its 0.3 box is centred at 0.14625 and reaches slightly below the ground.
        Assert.Equal(new Vector3(0, m.Height / 2, 0), box.Center);
        // No side of the collider is shorter than 0.3, so small models remain easy to hit: the
        // small cabinet is 0.2025 deep but gets 0.3.
        Near(new Vector3(MathF.Max(w, 0.3f), MathF.Max(m.Height, 0.3f), MathF.Max(d, 0.3f)), box.Size);
    }

    [Fact]
    public void Chest_base_and_lid_stand_where_the_lid_meets_the_back()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "chest", size = "s" });
        // Height at which the lid starts. The lid is a half cylinder whose radius is half the
        // depth, so it takes 0.2475 / 2 = 0.12375 off the total height of 0.27 and leaves 0.14625
        // for the base.
        float v = 0.14625f;
        Near(new Vector3(0, v, -0.2475f / 2), m.Root.Find("lid-hinge")!.LocalPosition);
        Near(new Vector3(0, v / 2, 0), m.Root.Find("base")!.LocalPosition);
        Assert.Equal("hcx|124|405|14000", m.Root.Find("lid")!.GetComponent<MeshRenderer>()!.Mesh!.Name);
        var hinge = Assert.Single(m.Doors.Hinges);
        // The negative angle about x raises the front of the lid, as the hinge runs along the back
        // edge.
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
        // The door is mirrored as well as its pivot, since its position is relative to the hinge;
        // moving the pivot alone would make the door stick out beyond the body.
        foreach (var name in new[] { "hinge", "door" })
            Assert.Equal(Mirror(left.Root.Find(name)!.LocalPosition), right.Root.Find(name)!.LocalPosition);
        // A safe has no part named "handle", and its dial sits in the middle where mirroring would
        // not show, so the hinge pin is checked instead.
        var handle = shape == "locker" ? "handle" : "hinge-pin";
        Assert.Equal(Mirror(left.Root.Find(handle)!.LocalPosition), right.Root.Find(handle)!.LocalPosition);
        // The sign flips with the side, so that both doors swing outwards to the front.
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
        // Compares the walks in order, so the parts must match in sequence and number as well as
        // in name and place.
        Assert.Equal(Descendants(left.Root).Select(o => (o.Name, o.LocalPosition)), Descendants(right.Root).Select(o => (o.Name, o.LocalPosition)));
        Assert.Equal(left.Doors.Hinges.Select(h => h.Angle), right.Doors.Hinges.Select(h => h.Angle));
        // The key still records the choice, so two models that look the same can have different
        // keys.
        Assert.EndsWith("|right", right.Key);
    }

    [Fact]
    public void Cabinet_doors_open_both_ways_and_pod_door_slides()
    {
        var cab = new LockerModel(_world, "locker", new Look { shape = "cabinet" });
        // The two doors hang on opposite edges, so they need opposite signs to open the same way,
        // outwards.
        Assert.Equal([-105f, 105f], cab.Doors.Hinges.Select(h => h.Angle));
        var pod = new LockerModel(_world, "locker", new Look { shape = "pod", size = "l" });
        var slide = Assert.Single(pod.Doors.Slides);
        // Width of the pod's door: 1.1 times the body's radius, which is 0.57 at size l, gives
        // 0.627.
        float dw = 1.1f * 0.57f;
        // The door moves sideways by slightly more than its own width, 0.6395, which clears the
        // opening, and 0.038 forward, which keeps it off the body.
        Assert.Equal(1.02f * dw, slide.To.X - slide.From.X, 4);
        Assert.Equal(0.02f * 1.9f, slide.To.Z - slide.From.Z, 4);
    }

    [Fact]
    public void Absent_look_equals_the_default_look_of_the_type()
    {
        var a = new LockerModel(_world, "locker", null);
        var b = new LockerModel(_world, "locker", Look.DefaultFor("locker"));
        // Without a look a locker becomes a medium crate, whereas a billboard starts at size s.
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
        // The parent stands at (3, 1, 2), so a zero local position shows that the model moves with
        // it and is not left at the world's origin.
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
        // Compares instances: selecting must swap in the shared gold material, because recolouring
        // the green one would change other models that use it.
        Assert.All(frame, r => Assert.Same(LookMaterials.Selected(), r.Material));
        board.SetSelected(false);
        // The second round guards the way back: the frame must return to green and not to a
        // material picked up while it was selected.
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
        // A second call has to do nothing, so that an owner may destroy a model twice.
        m.Destroy();
        // Objects are counted only after the frame has ended, when destroyed ones have left the
        // world.
        _world.EndOfFrame();
        Assert.Equal(before, _world.ObjectCount);
        // The mesh stays in the shared cache, where other pods may be using it; destroying it with
        // one model would break them.
        Assert.False(mesh.Destroyed);
    }

    [Fact]
    public void A_ray_at_the_model_hits_its_collider()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "locker" });
        m.Root.LocalPosition = new Vector3(0, 0, 5);
        Assert.True(_world.Raycast(new Ray(new Vector3(0, 0.5f, 0), Vector3.UnitZ), out var hit));
        // The collider sits on the root, so a hit gives the model itself and not the door or body
        // in front of the ray.
        Assert.Same(m.Root, hit.Object);
        // The near face lies half the depth of 0.45 before the model's centre, at 5 - 0.225 =
        // 4.775.
        Assert.Equal(5 - 0.225f, hit.Distance, 4);
    }

    /// <summary>
    /// Allows a hundredth of a millimetre, since the expected positions are written with five
    /// decimals and the built ones come from single-precision products.
    /// </summary>
    private static void Near(Vector3 expected, Vector3 actual) =>
        Assert.True(Vector3.Distance(expected, actual) < 1e-5f, $"expected {expected}, got {actual}");

    /// <summary>
    /// Flips x only, the axis on which left and right hinges differ.
    /// </summary>
    private static Vector3 Mirror(Vector3 v) => new(-v.X, v.Y, v.Z);

    /// <summary>
    /// Walks depth first, each parent before its children, and leaves out the object it starts
    /// from. The comparisons of two models rely on this fixed order.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o)
    {
        foreach (var c in o.Children)
        {
            yield return c;
            foreach (var d in Descendants(c)) yield return d;
        }
    }
}
