/*
 * Renders the town twice from each of several poses, first with the pieces Aim left active and
 * then with all of them switched on, and requires both pictures to be the same byte for byte.
 * Before the second picture it also checks that no piece lying wholly behind the camera was left
 * active. The first check catches pieces dropped wrongly, the second catches pieces kept for
 * nothing.
 */
using System.Numerics;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;
using Troveline.Platform.Tests.Scene;

namespace Troveline.Platform.Tests.Sim;

/// <summary>The town's pieces left out of a frame: only what cannot be in view, on a real offscreen GL context.</summary>
[Collection(GlCollection.Name)]
public sealed class SimWorldSceneTests
{
    private const int W = 135, H = 292;
    private const float Fov = 60;

    /// <summary>
    /// The middle of the street that runs along the park's northern edge.
    /// </summary>
    private static readonly double Street = SimWorld.ParkHalfM + SimWorld.StreetM / 2;

    // Level, steep up and down, rolled to landscape, from the park, a street and the town's outer street.
    private static (string Name, SimPose Pose)[] Poses(double edge) =>
    [
        ("park, north", SimPose.Start),
        ("park, south-west", SimPose.Start with { YawDeg = 225 }),
        ("street, east", new SimPose(0, Street, 1.5, 90, 0, 0)),
        ("street, up", new SimPose(0, Street, 1.5, 0, 70, 0)),
        ("street, down", new SimPose(0, Street, 1.5, 180, -60, 0)),
        ("street, landscape", new SimPose(10, Street, 1.5, 300, 10, 90)),
        ("edge, out", new SimPose(0, edge, 1.5, 0, 0, 0)),
        ("edge, back in", new SimPose(0, edge, 1.5, 180, 5, -20)),
    ];

    [Fact]
    public void The_pieces_left_out_change_nothing_in_the_picture_and_none_behind_the_camera_is_drawn()
    {
        using var gpu = new GlOffscreen(W, H, samples: 1);
        using var device = new SimDevice(new SimOptions());
        var town = new SimWorldScene(device.World);
        using var renderer = new GlRenderer(town.Scene);
        var target = new RenderTarget(W, H, 24, 1, "town");
        town.Camera.Target = target;
        // The sky and the roads are not among the pieces checked; they stay as Aim leaves them in
        // both pictures.
        var pieces = town.Scene.Renderers.Where(r => r.Object.Name is not ("sky" or "roads")).ToList();

        byte[] Frame()
        {
            // ReadPixels is called only after a render into the target; four bytes a pixel make
            // 157,680 bytes per picture.
            renderer.Render3D(gpu.Gl, W, H);
            var px = new byte[W * H * 4];
            Assert.True(target.ReadPixels!(px));
            return px;
        }

        int behind = 0;
        foreach (var (name, pose) in Poses(device.World.HalfExtentM - SimWorld.StreetM / 2))
        {
            town.Aim(pose, Fov, W / (float)H);
            // Has to be taken before the loop below switches every piece on, or both pictures
            // would show the same set.
            var culled = Frame();
            var cam = town.Camera.Object;
            foreach (var p in pieces)
                if (WhollyBehind(p.Mesh!.Bounds, cam.WorldPosition, cam.Forward))
                {
                    behind++;
                    Assert.False(p.Object.ActiveSelf, $"{name}: '{p.Object.Name}' lies behind the camera but is drawn");
                }

            // The next pose's Aim has to switch pieces off again, so it cannot rely on flags it
            // set earlier.
            foreach (var p in pieces) p.Object.ActiveSelf = true;
            Assert.True(Frame().AsSpan().SequenceEqual(culled), $"{name}: the picture differs with every piece drawn");
        }
        // Without this, poses with nothing behind the camera would let the check above pass
        // without testing anything.
        Assert.True(behind > 0, "no piece lay behind any camera; the poses test nothing");
    }

    private static bool WhollyBehind(Bounds b, Vector3 eye, Vector3 forward)
    {
        // Bits 0, 1 and 2 of i choose min or max for X, Y and Z, so i = 5 is max X, min Y, max Z.
        // A box is convex: with all eight corners behind the camera's plane, so is the rest. A
        // corner exactly on the plane counts as not behind. The bounds are compared with a world
        // position as they are, which holds only while the pieces' meshes are laid out in world
        // coordinates.
        for (int i = 0; i < 8; i++)
        {
            var corner = new Vector3((i & 1) == 0 ? b.Min.X : b.Max.X, (i & 2) == 0 ? b.Min.Y : b.Max.Y, (i & 4) == 0 ? b.Min.Z : b.Max.Z);
            if (Vector3.Dot(corner - eye, forward) >= 0) return false;
        }
        return true;
    }
}
