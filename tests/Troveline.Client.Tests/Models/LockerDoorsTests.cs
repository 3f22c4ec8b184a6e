/*
 * Checks the motion of locker doors: opening, closing, the glow, the rattle and sliding doors.
 * Each test builds a LockerModel in a fresh engine's scene, drives its Doors in small time steps,
 * and reads the result from the pivot's rotation, the slide's position or the glow renderer.
 * Position is the raw progress from 0 to 1, linear in time, while the angle follows an eased curve
 * of it. Only the last test lets the engine do the stepping.
 */
using Troveline.Client.Tests.Harness;
using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Platform;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Client.Tests.Models;

[Collection(AppCollection.Name)]
public sealed class LockerDoorsTests
{
    private readonly SceneWorld _world = new Engine().Scene;

    /// <summary>
    /// Signed turn in degrees, valid when the pivot turns about the given axis. W is the cosine of
    /// half the angle, so 100 degrees gives W = 0.643 and 2 x 50; the vector part pointing against
    /// the axis makes it negative. The clamp keeps a W rounded just past 1 from turning into NaN.
    /// </summary>
    private static float Angle(SceneObject pivot, Vector3 axis)
    {
        var q = pivot.LocalRotation;
        float angle = 2 * MathF.Acos(Math.Clamp(q.W, -1, 1)) * SceneMath.Rad2Deg;
        return Vector3.Dot(new Vector3(q.X, q.Y, q.Z), axis) < 0 ? -angle : angle;
    }

    private static void Run(LockerDoors doors, float seconds)
    {
        // Steps of about 5 ms that add up to the whole time: 0.45 s makes 90. Zero seconds still
        // makes one step of length 0, so the pose is applied.
        int steps = Math.Max(1, (int)MathF.Round(seconds / 0.005f));
        for (int i = 0; i < steps; i++) doors.Step(seconds / steps);
    }

    [Theory]
    [InlineData(0.0f, 0.0f)]
    [InlineData(0.225f, 0.15625f)] // t = 0.25: 0.25²·(3 − 0.5)
    [InlineData(0.45f, 0.5f)]
    [InlineData(0.9f, 1.0f)]
    [InlineData(2.0f, 1.0f)]
    public void Opening_eases_over_nine_tenths_of_a_second(float seconds, float eased)
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "locker" });
        m.Doors.Open();
        Run(m.Doors, seconds);
        Assert.Equal(eased * 100, Angle(m.Root.Find("hinge")!, Vector3.UnitY), 1);
        Assert.True(m.Doors.IsOpen);
    }

    [Fact]
    public void Closing_half_way_returns_from_where_it_was()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "chest" });
        m.Doors.Open();
        Run(m.Doors, 0.45f);
        Assert.Equal(0.5f, m.Doors.Position, 3);
        // IsOpen tells the state aimed at, so it flips at once while the door still has half its
        // way to go.
        m.Doors.Close();
        Assert.False(m.Doors.IsOpen);
        // Closing runs at the opening speed: 0.3 s takes off a third, leaving 0.5 - 0.333 = 0.167,
        // and the last 0.15 s brings it to 0.
        Run(m.Doors, 0.3f);
        Assert.True(m.Doors.Position > 0.1f);
        Run(m.Doors, 0.15f);
        Assert.Equal(0f, m.Doors.Position, 3);
        Assert.Equal(0f, Angle(m.Root.Find("lid-hinge")!, Vector3.UnitX), 2);
    }

    [Fact]
    public void Glow_shows_above_fifteen_percent_of_the_raw_position()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "safe" });
        var glow = m.Root.Find("glow")!.GetComponent<MeshRenderer>()!;
        // Set jumps to the end state without any step, and the glow must follow at once.
        m.Doors.Set(true);
        Assert.True(glow.Enabled);
        m.Doors.Close();
        Run(m.Doors, 0.9f * 0.8f); // t = 0.2
        Assert.True(glow.Enabled);
        Run(m.Doors, 0.9f * 0.06f); // t = 0.14: still moving, but dark
        // The eased value at 0.14 would be about 0.053, so this bound also shows that Position is
        // the raw one.
        Assert.True(m.Doors.Position > 0.1f);
        Assert.False(glow.Enabled);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Rattle_shakes_around_the_current_state_and_dies_out(bool open)
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "locker" });
        var hinge = m.Root.Find("hinge")!;
        m.Doors.Set(open);
        float rest = open ? 100 : 0;
        m.Doors.Rattle();
        float most = 0;
        // These 0.44 s fall within the rattle; the 0.02 s after the loop carry it past its end,
        // where the door must be back at rest.
        for (int i = 0; i < 44; i++)
        {
            m.Doors.Step(0.01f);
            most = MathF.Max(most, MathF.Abs(Angle(hinge, Vector3.UnitY) - rest));
        }
        Assert.InRange(most, 1.5f, 3.5f); // up to 3.5 % of the swing
        m.Doors.Step(0.02f);
        Assert.Equal(rest, Angle(hinge, Vector3.UnitY), 3);
        Assert.Equal(open, m.Doors.IsOpen);
    }

    [Fact]
    public void A_slide_never_leaves_its_segment_even_while_rattling()
    {
        var m = new LockerModel(_world, "locker", new Look { shape = "pod" });
        var slide = Assert.Single(m.Doors.Slides);
        foreach (var open in new[] { false, true })
        {
            m.Doors.Set(open);
            m.Doors.Rattle();
            for (int i = 0; i < 50; i++)
            {
                m.Doors.Step(0.01f);
                var p = slide.T.LocalPosition;
                // Share of the way from closed to open, measured along x. A hinge may swing to
                // both sides of its rest angle, but a slide has to stay between its two ends.
                float q = (p.X - slide.From.X) / (slide.To.X - slide.From.X);
                Assert.InRange(q, 0f, 1f);
            }
        }
    }

    [Fact]
    public void Doors_step_with_the_engine_frame_time()
    {
        var engine = new Engine();
        var m = new LockerModel(engine.Scene, "locker", new Look { shape = "crate" });
        m.Doors.Open();
        // Ninety frames of 0.01 s make the full 0.9 s, with no direct call to Step.
        for (int i = 1; i <= 90; i++) engine.Update(i * 0.01, 0.01);
        Assert.Equal(1f, m.Doors.Position, 3);
        // The lid reaches forward from a hinge at the back, so a negative turn about x lifts its
        // front edge up and then backwards.
        Assert.Equal(-105f, Angle(m.Root.Find("lid-hinge")!, Vector3.UnitX), 1);
    }
}
