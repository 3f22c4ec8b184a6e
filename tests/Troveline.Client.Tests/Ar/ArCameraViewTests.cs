using System.Numerics;
using Troveline.Client.Ar;
using Troveline.Client.Net;
using Troveline.Client.Tests.Harness;
using Troveline.Platform.Ar;
using Troveline.Platform.Render;
using Troveline.Platform.Scene;
using Troveline.Platform.Sim;

namespace Troveline.Client.Tests.Ar;

/// <summary>The app's AR rig drawn on a real offscreen GL context: the simulated town behind the scene, and a locker
/// standing inside a block, hidden by the facade in front of it while depth hiding is on.</summary>
[Collection(AppCollection.Name)]
public sealed class ArCameraViewTests
{
    private const int W = 360, H = 640;

    [Fact]
    public void A_locker_behind_a_building_is_hidden_with_depth_hiding_and_shown_through_it_without()
    {
        using var gpu = new GlOffscreen(W, H, samples: 1);
        using var h = AppHarness.Start(new HarnessOptions
        {
            ApiBase = AppHarness.Unreachable,
            Prefs = p => p.SetString("tl.token", "t"),
            Width = W,
            Height = H,
            Device = d => { d.NoFix = true; d.Truth = ClearView(); d.Tracking.Drift = false; },
        });
        var image = new SimCameraImage(h.Device);
        h.Device.Ar.ImageSource = image;
        var renderer = GlRenderer.Of(h.Engine);
        h.OnFrame(() => h.App.SetArMode(true));
        h.OnFrame(() => h.App.Ar.StartRoutine(h.App.Ar.Begin()));
        h.StepSeconds(2);
        Assert.True(h.App.Ar.Tracking);

        // A locker 3 m behind the facade ahead, inside the building.
        var truth = h.Device.Truth;
        double ahead = SimWorld.Town.Ray(truth.East, truth.North, 0, 1, 40)!.Value.DistanceM + 3;
        var (x, z) = h.Device.Tracking.TruthToAr(truth, truth.East, truth.North + ahead);
        var marker = h.OnFrame(() => new ArMarker(new NearbyObject { id = "x", type = "locker", name = "Behind the wall", distanceM = ahead }, h.Engine));
        marker.Target = new Vector3((float)x, -1.5f, (float)z);

        byte[] Frame(string name)
        {
            h.Step();
            h.OnFrame(() => marker.Update(h.App.Ar.Camera!, 1, Math.Round(ahead) + " m"));
            gpu.BeginFrame();
            h.Engine.Render3D(gpu.Gl, W, H);
            var px = gpu.ReadFrame();
            Save(px, name);
            return px;
        }

        marker.SetVisible(false);
        var without = Frame("street-without");
        marker.SetVisible(true);
        var hidden = Frame("locker-hidden");
        h.OnFrame(() => h.App.Ar.SetDepthHiding(false));
        var shown = Frame("locker-shown");

        // The camera image fills the frame: a town, not the clear colour.
        Assert.True(Black(without) < W * H / 100, "the camera image covers the AR camera's black clear colour");
        // The model hides behind the facade; only its overlay beam and label (never occluded) differ.
        int hiddenDiff = Diff(hidden, without), shownDiff = Diff(shown, without);
        Assert.True(shownDiff > hiddenDiff + 100, $"shown through the wall {shownDiff} px differ, hidden {hiddenDiff}");
        Assert.True(hiddenDiff > 0, "the beam and label still show over the wall");
        h.OnFrame(() => h.App.Ar.End());
        image.Dispose();
    }

    // The middle of a road, facing north at a tall facade with nothing (trees, lamps, cars) in between.
    private static SimPose ClearView()
    {
        var town = SimWorld.Town;
        double north = town.StreetLines.First(l => l > 0);
        for (double east = -40; east <= 40; east += 0.5)
        {
            if (town.Ray(east, north, 0, 1, 30) is not { } hit || hit.DistanceM > 14 || hit.Building.HeightM < 12) continue;
            if (town.Props.Any(p => p.North > north && p.North < north + hit.DistanceM + 1 && Math.Abs(p.East - east) < 5)) continue;
            return new SimPose(east, north, 1.5, 0, 6, 0);
        }
        throw new InvalidOperationException("no clear view of a facade along the ring road");
    }

    private static int Diff(byte[] a, byte[] b)
    {
        int n = 0;
        for (int i = 0; i < a.Length; i += 4)
            if (Math.Abs(a[i] - b[i]) + Math.Abs(a[i + 1] - b[i + 1]) + Math.Abs(a[i + 2] - b[i + 2]) > 24) n++;
        return n;
    }

    private static int Black(byte[] px)
    {
        int n = 0;
        for (int i = 0; i < px.Length; i += 4) if (px[i] + px[i + 1] + px[i + 2] == 0) n++;
        return n;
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
