/*
 * Checks how an ArMarker places, scales, turns and labels itself, and how LabelStack keeps labels
 * apart, without starting the whole app. xunit builds a new instance for each test, so each has
 * its own Engine and a camera that starts at the origin. Marker() creates a marker and runs one
 * Update, so assertions begin from a placed marker. Tests then change the target, the thing or the
 * camera and call Update themselves with a chosen time step, which makes the easing predictable.
 */
using System.Numerics;
using System.Text.Json.Nodes;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;
using Troveline.Platform;
using Troveline.Platform.Scene;

namespace Troveline.Client.Tests.Ar;

/// <summary>
/// Classes in one xunit collection do not run in parallel with each other.
/// </summary>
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

    // Distance from the camera → beam thickness, label scale (metres per canvas unit).
    public static TheoryData<float, float, float> Scales => new()
    {
        { 0.5f, 0.05f, 0.001f },   // closer than 1 m counts as 1 m; the label stops shrinking at 2 m
        { 10, 0.05f, 0.005f },
        { 100, 0.4f, 0.05f },
        { 150, 0.6f, 0.075f },
        { 200, 0.8f, 0.075f },     // beyond 150 m the label stops growing...
        { 500, 1.2f, 0.06f * 2 * 500 * 0.57735f / 240 }, // ...until it would drop below 6 % of the view's height
    };

    /// <summary>
    /// The beam follows 0.004 of the distance, held between 0.05 and 1.2: 100 m gives 0.4, while
    /// 500 m would give 2 and is cut to 1.2. The label follows 0.0005 of the distance between 2 m
    /// and 150 m, so 10 m gives 0.005. At 500 m the minimum view height takes over: 0.06 * 2 * 500
    /// * 0.57735 / 240 is about 0.144, more than 0.075.
    /// </summary>
    [Theory]
    [MemberData(nameof(Scales))]
    public void Beam_and_label_scale_with_distance(float distance, float beam, float label)
    {
        var m = Marker(Thing(), new Vector3(0, 0, distance));
        var b = m.Beam.Object;
        Assert.Equal(beam, b.LocalScale.X, 4);
        Assert.Equal(15, b.LocalScale.Y);
        Assert.Equal(m.Model.Height + 15.1f, b.LocalPosition.Y, 4);
        Assert.Equal(label, m.LabelScale, 5);
        Assert.Equal(m.LabelScale, m.Label.LocalScale.X);
        // The label's lower edge 0.25 m above the model's top.
        Assert.Equal(label * 120 + m.Model.Height + 0.25f, m.Label.LocalPosition.Y, 4);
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
        // Flush carries out a pending redraw, so Renders counts the redraws the updates really
        // caused.
        canvas.Flush();
        Assert.Equal(1, canvas.Renders);
        m.Update(_cam, 1f / 60, "5 m");
        canvas.Flush();
        Assert.Equal(1, canvas.Renders);
        m.Update(_cam, 1f / 60, "6 m");
        canvas.Flush();
        Assert.Equal(2, canvas.Renders);
        var toLabel = Vector3.Normalize(m.Label.WorldPosition - _cam.Object.WorldPosition);
        // The label's forward axis points away from the viewer, along the line of sight, so the
        // dot product is +1 and not −1.
        Assert.Equal(1, Vector3.Dot(toLabel, m.Label.Forward), 4);
    }

    [Fact]
    public void Labels_of_things_standing_together_are_stacked_nearest_lowest_and_apart_ones_stay()
    {
        // Three things almost in one line of sight, and one well to the side.
        var near = Marker(Thing("Near"), new Vector3(0.3f, 0, 10));
        var mid = Marker(Thing("Mid"), new Vector3(-0.4f, 0, 12));
        var far = Marker(Thing("Far"), new Vector3(0, 0, 15));
        var aside = Marker(Thing("Aside"), new Vector3(9, 0, 10));
        // The order is deliberately not by distance, so the stacking has to work out for itself
        // which is nearest.
        var all = new[] { far, aside, mid, near };
        LabelStack.Arrange(_cam, all);

        var rects = all.Select(Rect).ToList();
        for (int i = 0; i < rects.Count; i++)
            for (int j = i + 1; j < rects.Count; j++)
                Assert.False(Overlap(rects[i], rects[j]), $"{all[i].Obj.name} and {all[j].Obj.name} overlap");
        Assert.True(Rect(near).Y1 < Rect(mid).Y0 && Rect(mid).Y1 < Rect(far).Y0); // nearest lowest
        // The resting height is the model's top, a 0.25 m gap and half the label's height (120
        // canvas units times its scale). The nearest label and the one to the side must not be
        // lifted from it.
        Assert.Equal(0.25f + near.Model.Height + 120 * near.LabelScale, near.Label.LocalPosition.Y, 4);
        Assert.Equal(0.25f + aside.Model.Height + 120 * aside.LabelScale, aside.Label.LocalPosition.Y, 4);

        // Moved apart, they come down again.
        mid.Target = new Vector3(-9, 0, 12);
        // A step of 10 s leaves practically nothing of the eased gap, so one Update brings the
        // marker to its new target before the labels are arranged again.
        mid.Update(_cam, 10, "");
        LabelStack.Arrange(_cam, all);
        Assert.Equal(0.25f + mid.Model.Height + 120 * mid.LabelScale, mid.Label.LocalPosition.Y, 4);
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
