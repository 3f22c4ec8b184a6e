using System.Numerics;
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;
using Troveline.Platform;
using Troveline.Platform.Scene;

namespace Troveline.Client.Tests.Ar;

[Collection(AppCollection.Name)]
public sealed class ArMarkerTests
{
    private readonly Engine _engine = new();
    private readonly Camera _cam;

    public ArMarkerTests()
    {
        Troveline.Client.Ui.Ui.Init();
        _cam = _engine.Scene.Create("cam").AddComponent<Camera>();
    }

    private static NearbyObject Thing(string name = "Blue box", string type = "locker", JsonObject? look = null) =>
        new() { id = "t1", name = name, type = type, appearance = look };

    /// <summary>
    /// The first Update puts the marker straight onto its target instead of easing, so the result
    /// can be measured at once.
    /// </summary>
    private ArMarker Marker(NearbyObject o, Vector3 target)
    {
        var m = new ArMarker(o, _engine) { Target = target };
        m.Update(_cam, 1f / 60, "5 m");
        return m;
    }

    [Fact]
    public void A_new_marker_stands_at_its_target_and_then_eases_to_a_new_one()
    {
        var m = Marker(Thing(), new Vector3(0, 0, 10));
        Assert.Equal(new Vector3(0, 0, 10), m.Root.LocalPosition);
        Assert.True(m.Placed);

        m.Target = new Vector3(4, 0, 10);
        // Sixty steps of 1/60 s make one second, so X should reach about 0.950 * 4 = 3.80.
        for (int i = 0; i < 60; i++) m.Update(_cam, 1f / 60, "5 m");
        Assert.InRange(m.Root.LocalPosition.X / 4, 0.945f, 0.955f); // 1 - e^-3 of the gap after one second
    }

    // Distance from the camera → beam thickness, and the label's share of the view's height.
    public static TheoryData<float, float, float> Scales => new()
    {
        { 0.5f, 0.05f, 0.075f },   // closer than 1 m the beam counts as 1 m; up to 5 m the label is at its largest
        { 5, 0.05f, 0.075f },
        { 27.386f, 0.1095f, 0.0575f }, // half way (on a log scale) between 5 m and 150 m: half way in size
        { 150, 0.6f, 0.04f },     // from 150 m on, the smallest still readable size
        { 500, 1.2f, 0.04f },
    };

    [Theory]
    [MemberData(nameof(Scales))]
    public void Beam_and_label_scale_with_distance(float distance, float beam, float share)
    {
        var probe = new ArMarker(Thing(), _engine);
        float h = probe.Model.Height;
        probe.Destroy();
        // Stood so that the model's top, where the label starts, is the given distance away.
        var m = Marker(Thing(), new Vector3(0, -h, MathF.Sqrt(MathF.Max(0, distance * distance))));
        var b = m.Beam.Object;
        Assert.Equal(beam, b.LocalScale.X, 2);
        Assert.Equal(15, b.LocalScale.Y);
        Assert.Equal(m.Model.Height + 15.1f, b.LocalPosition.Y, 4);
        float viewHeight = 2 * MathF.Max(distance, 0.3f) * MathF.Tan(30 * MathF.PI / 180);
        Assert.InRange(ArMarker.LabelHeight * m.LabelScale / viewHeight, share - 0.001f, share + 0.001f);
        Assert.Equal(m.LabelScale, m.Label.LocalScale.X);
        // The label's lower edge 0.25 m above the model's top.
        Assert.Equal(m.LabelScale * 120 + m.Model.Height + 0.25f, m.Label.LocalPosition.Y, 4);
        Assert.Equal("Blue box\n5 m", m.LabelText);
    }

    [Fact]
    public void The_model_follows_the_look_key_and_keeps_its_model_on_other_changes()
    {
        var m = Marker(Thing(), new Vector3(0, 0, 5));
        // A thing without an appearance gets the default look of its type, so its key must equal
        // the one computed from that look.
        Assert.Equal(LockerModel.KeyOf("locker", LookCatalog.Look.DefaultFor("locker")), m.Model.Key);
        var first = m.Model;

        m.Refresh(Thing("Renamed"));
        m.Update(_cam, 1f / 60, "4 m");
        // A new name leaves the look key as it was, so the same model object must survive while
        // the label text changes.
        Assert.Same(first, m.Model);
        Assert.Equal("Renamed\n4 m", m.LabelText);

        // Selected before the look changes, so that the rebuild has a selection to carry over.
        m.SetSelected(true);
        m.Refresh(Thing("Renamed", look: new JsonObject { ["shape"] = "safe", ["color"] = "blue" }));
        Assert.NotSame(first, m.Model);
        // The replaced model must be removed from the scene, or both would stand at the same
        // place.
        Assert.True(first.Root.Destroyed);
        Assert.StartsWith("safe|", m.Model.Key);
        Assert.True(m.Model.Selected); // a rebuilt model keeps the selection
    }

    [Fact]
    public void Taps_lead_back_to_the_thing_and_beam_and_label_stand_on_the_overlay_layer()
    {
        var m = Marker(Thing(), new Vector3(0, 0, 5));
        // The lookup starts at a child part of the model, since a tap hits a part and not the
        // marker's root.
        Assert.Equal("t1", MarkerRef.Of(m.Model.Root.Find("body"))!.Id);
        Assert.Equal("t1", MarkerRef.Of(m.Beam.Object)!.Id);
        // The label takes taps too: a ray at its corner hits it.
        var corner = m.Label.WorldPosition + new Vector3(0.4f * ArMarker.LabelWidth * m.LabelScale, 0, 0);
        // The ray starts at the camera's place and aims 0.4 of the label's width from its centre,
        // inside the edge at 0.5.
        Assert.True(_engine.Scene.Raycast(new Ray(Vector3.Zero, Vector3.Normalize(corner)), out var hit, 1000));
        Assert.Same(m.Label, hit.Collider.Object);
        Assert.Equal("t1", MarkerRef.Of(hit.Collider.Object)!.Id);
        Assert.Equal(LookMaterials.OverlayLayer, m.Beam.Object.Layer);
        Assert.All(Descendants(m.Label), o => Assert.Equal(LookMaterials.OverlayLayer, o.Layer));
        Assert.All(Descendants(m.Model.Root), o => Assert.Equal(0, o.Layer));
        Assert.Same(ArMarker.Beacon, m.Beam.Material);
        Assert.False(m.Beam.CastShadows);
    }

    [Fact]
    public void Lockers_turn_smoothly_towards_the_viewer_billboards_at_once_and_neither_turns_from_straight_above()
    {
        var locker = Marker(Thing(), new Vector3(0, 0, 10));
        var board = Marker(Thing(type: "billboard"), new Vector3(0, 0, 10));
        // Both face the camera at the origin on the first update: their front (+z) points at −z.
        Assert.Equal(-1, locker.Model.Root.Forward.Z, 3);
        Assert.Equal(-1, board.Model.Root.Forward.Z, 3);

        // Seen from the markers the viewer is now due +x, so a finished turn gives Forward.X = 1.
        _cam.Object.LocalPosition = new Vector3(10, 0, 10); // now the viewer stands to their +x
        locker.Update(_cam, 0.1f, "");
        board.Update(_cam, 0.1f, "");
        Assert.Equal(1, board.Model.Root.Forward.X, 3);
        var f = locker.Model.Root.Forward;
        // The angle is 0 when facing −z, the starting direction, and 90 when facing +x. After 0.1
        // s the locker must have started but not finished.
        Assert.InRange(MathF.Atan2(f.X, -f.Z) * 180 / MathF.PI, 5, 30); // a part of the 90° turn

        // Only about 7 cm sideways from the marker's axis and 3 m up, the viewer gives no usable
        // horizontal direction, so the rotation must stay exactly as it was.
        _cam.Object.LocalPosition = new Vector3(0.05f, 3, 10.05f);
        var before = locker.Model.Root.LocalRotation;
        locker.Update(_cam, 0.1f, "");
        Assert.Equal(before, locker.Model.Root.LocalRotation);
    }

    [Fact]
    public void The_label_faces_the_viewer_and_is_drawn_again_only_when_its_text_changes()
    {
        var m = Marker(Thing(), new Vector3(0, 0, 10));
        var canvas = m.Label.GetComponent<Troveline.Platform.Ui.UiWorldCanvas>()!;
        canvas.Flush();
        Assert.Equal(1, canvas.Renders);
        m.Update(_cam, 1f / 60, "5 m");
        canvas.Flush();
        Assert.Equal(1, canvas.Renders);
        m.Update(_cam, 1f / 60, "6 m");
        canvas.Flush();
        Assert.Equal(2, canvas.Renders);
        // Parallel to the view: it looks along the camera's own direction, whatever its place in the view.
        Assert.Equal(1, Vector3.Dot(_cam.Object.Forward, m.Label.Forward), 4);
        m.Target = new Vector3(4, 0, 10);
        m.Update(_cam, 10, "6 m");
        Assert.Equal(1, Vector3.Dot(_cam.Object.Forward, m.Label.Forward), 4);
    }

    private const float PhoneAspect = 0.46f;

    [Fact]
    public void Labels_of_things_standing_together_are_stacked_nearest_lowest_and_apart_ones_stay()
    {
        // Three things almost in one line of sight, and one well to the side.
        var near = Marker(Thing("Near"), new Vector3(0.3f, 0, 10));
        var mid = Marker(Thing("Mid"), new Vector3(-0.4f, 0, 12));
        var far = Marker(Thing("Far"), new Vector3(0, 0, 15));
        var aside = Marker(Thing("Aside"), new Vector3(3.5f, 0, 10));
        var all = new[] { far, aside, mid, near };
        // A view as wide as it is tall, so the one aside has room of its own.
        var layout = new LabelLayout();
        layout.Arrange(_cam, all, 1);

        Assert.All(all, m => Assert.True(m.LabelShown, m.Obj.name + ": " + string.Join("; ", all.Select(a => $"{a.Obj.name} {a.LabelShown} +{a.FoldedIn} {Rect(a)} s{a.LabelScale}"))));
        AssertApart(all);
        Assert.True(Rect(near).Y1 < Rect(mid).Y0 && Rect(mid).Y1 < Rect(far).Y0, "nearest lowest");
        Assert.Equal(0.25f + near.Model.Height + 120 * near.LabelScale, near.Label.LocalPosition.Y, 4);
        Assert.True(aside.LabelShown);

        // Moved apart, they come down again.
        mid.Target = new Vector3(-3.5f, 0, 12);
        mid.Update(_cam, 10, "");
        layout.Arrange(_cam, all, 1);
        Assert.Equal(0.25f + mid.Model.Height + 120 * mid.LabelScale, mid.Label.LocalPosition.Y, 4);
    }

    [Fact]
    public void In_a_crowded_street_no_two_labels_overlap_the_nearest_wins_and_the_rest_fold_into_its_count()
    {
        // Twenty things along a street ahead, 6 to 60 m away, a few metres either side of the line of sight.
        var all = new List<ArMarker>();
        for (int i = 0; i < 20; i++) all.Add(Marker(Thing("Thing " + i), new Vector3((i % 5 - 2) * 0.6f, 0, 6 + 2.8f * i)));
        var layout = new LabelLayout { TopCovered = 0.09f, BottomCovered = 0.25f };
        layout.Arrange(_cam, all, PhoneAspect);

        var shown = all.Where(m => m.LabelShown).ToList();
        AssertApart(shown);
        Assert.True(all[0].LabelShown, "the nearest label is shown");
        Assert.InRange(shown.Count, 3, 19);
        // Every thing is accounted for: shown, or counted on a shown label.
        Assert.Equal(all.Count, shown.Count + shown.Sum(m => m.FoldedIn));
        Assert.Contains(shown, m => m.FoldedIn > 0 && m.LabelText.StartsWith(m.Obj.name + " +" + m.FoldedIn + "\n"));
        // Kept inside what the top bar and the card leave of the view.
        foreach (var m in shown)
        {
            var r = Rect(m);
            Assert.True(r.X0 >= -PhoneAspect && r.X1 <= PhoneAspect && r.Y0 >= -1 + 2 * 0.25f && r.Y1 <= 1 - 2 * 0.09f, $"{m.Obj.name} at {r}");
        }
        // Near things keep their bodies; only far ones fold away entirely.
        Assert.All(all, m => Assert.True(m.BodyShown));
    }

    [Fact]
    public void A_label_at_the_views_edge_is_kept_inside_it()
    {
        // Near the right edge: at 10 m the view is 0.46 × 11.5 m wide, so a thing 2.5 m to the right has its label cut.
        var m = Marker(Thing("Edge"), new Vector3(2.5f, 0, 10));
        var layout = new LabelLayout();
        layout.Arrange(_cam, [m], PhoneAspect);
        Assert.True(m.LabelShown);
        Assert.InRange(Rect(m).X1, 0, PhoneAspect);
        // Well out of view, it shows no label at all.
        m.Target = new Vector3(30, 0, 10);
        m.Update(_cam, 10, "");
        layout.Arrange(_cam, [m], PhoneAspect);
        Assert.False(m.LabelShown);
    }

    [Fact]
    public void Far_things_that_would_overlap_fold_into_one_marker_and_unfold_as_you_come_closer()
    {
        // Five things 300 m away, a few metres apart: seen from here they are one spot.
        var far = Enumerable.Range(0, 5).Select(i => Marker(Thing("Far " + i), new Vector3(i * 3 - 6, 0, 300 + i))).ToList();
        var layout = new LabelLayout();
        layout.Arrange(_cam, far, PhoneAspect);
        var shown = far.Where(m => m.LabelShown).ToList();
        var one = Assert.Single(shown);
        Assert.Equal(4, one.FoldedIn);
        Assert.Equal(4, far.Count(m => !m.BodyShown));
        Assert.True(one.BodyShown);

        // Walked to 20 m from them, they stand apart in the view and each shows again.
        _cam.Object.LocalPosition = new Vector3(0, 0, 282);
        foreach (var m in far) m.Update(_cam, 1f / 60, "");
        layout.Arrange(_cam, far, PhoneAspect);
        Assert.All(far, m => Assert.True(m.BodyShown));
        Assert.True(far.Count(m => m.LabelShown) >= 3, $"{far.Count(m => m.LabelShown)} labels shown at 20 m");
        AssertApart(far.Where(m => m.LabelShown).ToList());
    }

    private void AssertApart(IReadOnlyList<ArMarker> markers)
    {
        for (int i = 0; i < markers.Count; i++)
            for (int j = i + 1; j < markers.Count; j++)
                Assert.False(Overlap(Rect(markers[i]), Rect(markers[j])), $"{markers[i].Obj.name} and {markers[j].Obj.name} overlap");
    }

    [Fact]
    public void A_far_model_draws_only_its_largest_part_and_all_of_it_again_when_near()
    {
        var m = Marker(Thing(), new Vector3(0, 0, 60));
        m.SetSelected(true);
        var parts = Descendants(m.Model.Root).Select(o => o.GetComponent<MeshRenderer>()).OfType<MeshRenderer>().ToList();
        Assert.True(parts.Count > 3);
        Assert.True(m.Simplified);
        // The body, and the selection ring, which shows at any distance.
        Assert.Equal(2, parts.Count(r => r.Enabled && r.Object.ActiveInHierarchy));
        m.Target = new Vector3(0, 0, 10);
        m.Update(_cam, 10, "10 m");
        Assert.False(m.Simplified);
        Assert.All(parts, r => Assert.True(r.Enabled));
    }

    // The label's rectangle in the view (units of the view's half-height at depth 1).
    private (float X0, float X1, float Y0, float Y1) Rect(ArMarker m)
    {
        var c = Vector3.Transform(m.Label.WorldPosition, _cam.ViewMatrix);
        // Turns metres at the label's depth into view units. FieldOfView is in degrees, so π/360
        // gives half the angle in radians; at 60° and a depth of 10 m, u is 1 / (10 * 0.577),
        // about 0.173.
        float u = 1 / (c.Z * MathF.Tan(_cam.FieldOfView * MathF.PI / 360));
        float hw = ArMarker.LabelWidth / 2 * m.LabelScale * u, hh = ArMarker.LabelHeight / 2 * m.LabelScale * u;
        return (c.X * u - hw, c.X * u + hw, c.Y * u - hh, c.Y * u + hh);
    }

    /// <summary>
    /// The comparisons are strict, so rectangles that only touch do not count as overlapping.
    /// </summary>
    private static bool Overlap((float X0, float X1, float Y0, float Y1) a, (float X0, float X1, float Y0, float Y1) b) =>
        a.X0 < b.X1 && b.X0 < a.X1 && a.Y0 < b.Y1 && b.Y0 < a.Y1;

    /// <summary>
    /// Yields each child before its own descendants and leaves out the object passed in.
    /// </summary>
    private static IEnumerable<SceneObject> Descendants(SceneObject o) => o.Children.SelectMany(c => Descendants(c).Prepend(c));
}
