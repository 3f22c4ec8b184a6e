/*
 * Compares the frame time of an empty scene with that of the same scene holding 50 models, and
 * prints the ratio of the two medians. Run sets the camera and sun, measures the empty studio,
 * adds the models and measures again with the same frame count. Both passes share one studio, so
 * the empty one has to come first. Measure warms up, times each step and toggles some doors when
 * it is given models.
 */
using System.Diagnostics;
using System.Numerics;
using Troveline.Bench.Models;
using Troveline.Client.Ar;
using Troveline.Platform.Scene;
using Look = Troveline.Client.Ar.LookCatalog.Look;

namespace Troveline.Bench;

/// <summary>50 locker models in view of a phone-sized camera against the empty scene, in one run: frame time,
/// draw calls, allocations per frame and how many meshes and materials the models share.</summary>
public sealed class ModelsBench : IScenario
{
    public string Name => "models";
    public string Description => "50 locker models in view: frame time and draw calls vs an empty scene [frames] [frame.png]";

    public int Run(string[] args)
    {
        // A first argument that is not a number silently gives 300 frames; the picture's path is
        // read only from the second place.
        int frames = args.Length > 0 && int.TryParse(args[0], out var n) ? n : 300;
        using var studio = new ModelStudio(540, 1170);
        Console.WriteLine($"GL: {studio.Gpu.Renderer}, 540 x 1170, {studio.Gpu.Samples}x MSAA, {frames} frames each");
        studio.Camera.FieldOfView = 60;
        studio.Camera.Object.LocalPosition = new Vector3(0, 3.2f, -1);
        studio.Camera.Object.LookAt(new Vector3(0, 0, 11));
        // As in the AR view: the sun over the viewer's shoulder.
        LookMaterials.AimSun(studio.Camera);

        var empty = Measure(studio, frames, "empty scene");

        var models = new List<LockerModel>();
        var shapes = LookCatalog.Keys(LookCatalog.Shapes).ToArray();
        var finishes = LookCatalog.Keys(LookCatalog.Finishes).ToArray();
        var colours = LookCatalog.ColorKeys().ToArray();
        var sizes = LookCatalog.Keys(LookCatalog.Sizes).ToArray();
        for (int i = 0; i < 50; i++)
        {
            // A plausible mix: every shape and finish, a few colours, mostly medium.
            var look = new Look
            {
                shape = shapes[i % shapes.Length],
                finish = finishes[i / 7 % finishes.Length],
                color = colours[i * 5 % 6],
                trim = i % 3 == 0 ? "gold" : "black",
                size = i % 5 == 0 ? sizes[i / 5 % 3] : "m",
                hinge = i % 2 == 0 ? "left" : "right",
            };
            // Picks models 16 and 33, which leaves 48 lockers.
            var type = i % 17 == 16 ? "billboard" : "locker";
            var m = new LockerModel(studio.World, type, look);
            // Ten rows of five, spread to fill the portrait view as they recede.
            int row = i / 5, col = i % 5;
            float z = 4f + row * 1.8f;
            // Approximates half the visible width at this row: the tangent of half the 60° view,
            // times the aspect, times the distance from the camera at z = -1. The first row, z =
            // 4, gives 0.577 x 0.462 x 5, about 1.33, and the outer columns stand at 0.72 of that.
            float halfWidth = MathF.Tan(30 * SceneMath.Deg2Rad) * 540 / 1170f * (z + 1);
            m.Root.LocalPosition = new Vector3((col - 2) * halfWidth * 0.36f, 0, z);
            m.Root.LocalRotation = SceneMath.Euler(0, 180 + (col - 2) * 8, 0);
            // These are the same indexes that Measure steps through when it toggles doors, so the
            // two strides belong together.
            if (i % 4 == 0) m.Doors.Open();
            if (i == 22) m.SetSelected(true);
            models.Add(m);
        }
        studio.Step();
        var full = Measure(studio, frames, "50 models", models);

        // A model is judged by one point, half its height above its root, so one cut by the edge
        // of the view counts only if that point is inside.
        int inView = models.Count(m =>
        {
            var p = studio.Camera.WorldToViewportPoint(m.Root.WorldPosition + new Vector3(0, m.Height / 2, 0));
            return p.Z > 0 && p.X is > 0 and < 1 && p.Y is > 0 and < 1;
        });
        Console.WriteLine($"models in view: {inView} of {models.Count}");
        Console.WriteLine($"shared: {MeshKit.Cache.Count} meshes, {LookMaterials.Cache.Count} materials, {LookMaterials.Textures.Count(t => t.Value != null)} textures " +
                          $"(on the GPU: {studio.Renderer.GpuMeshCount} meshes, {studio.Renderer.GpuTextureCount} textures) for {models.Sum(PartCount)} parts");
        // Runs after both measurements, because taking the picture steps another frame.
        if (args.Length > 1) SavePng(studio, args[1]);
        Console.WriteLine($"ratio: {full.Median / empty.Median:F2} x empty scene");
        return 0;
    }

    private static void SavePng(ModelStudio studio, string path)
    {
        var px = studio.Shoot();
        var info = new SkiaSharp.SKImageInfo(studio.Gpu.Width, studio.Gpu.Height, SkiaSharp.SKColorType.Rgba8888, SkiaSharp.SKAlphaType.Premul);
        using var bitmap = new SkiaSharp.SKBitmap(info);
        System.Runtime.InteropServices.Marshal.Copy(px, 0, bitmap.GetPixels(), px.Length);
        using var data = bitmap.Encode(SkiaSharp.SKEncodedImageFormat.Png, 100);
        File.WriteAllBytes(path, data.ToArray());
        Console.WriteLine($"frame written to {Path.GetFullPath(path)}");
    }

    private static int PartCount(LockerModel m)
    {
        // Recurses through the children and counts the objects that carry a MeshRenderer, the root
        // included.
        int Count(SceneObject o) => (o.GetComponent<MeshRenderer>() != null ? 1 : 0) + o.Children.Sum(Count);
        return Count(m.Root);
    }

    private sealed record Result(double Median, double P90, int DrawCalls);

    private static Result Measure(ModelStudio studio, int frames, string label, List<LockerModel>? models = null)
    {
        // Thirty untimed steps keep first-use costs, such as uploading new meshes, out of the
        // figures.
        for (int i = 0; i < 30; i++) studio.Step();
        var times = new double[frames];
        // Read after the times array is created, so that array is not counted. The counter covers
        // this thread only, so allocations on other threads do not show.
        long before = GC.GetAllocatedBytesForCurrentThread();
        double cpu = 0;
        // At frames 0, 60, 120 and so on, models 0, 4, 8 up to 48 swap between open and closed.
        // The swap happens outside Step, so its own cost is missing from the frame times but its
        // allocations are counted.
        for (int i = 0; i < frames; i++)
        {
            // Keep doors moving so the animator does real work every frame.
            if (models != null && i % 60 == 0)
                for (int k = 0; k < models.Count; k += 4)
                    if (models[k].Doors.IsOpen) models[k].Doors.Close(); else models[k].Doors.Open();
            times[i] = studio.Step();
            cpu += studio.Renderer.LastCpuMs;
        }
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        // The percentiles are picked by index from the sorted times: 300 frames give indexes 150
        // and 270. The draw calls are those of the last frame alone.
        Array.Sort(times);
        var r = new Result(times[frames / 2], times[frames * 9 / 10], studio.Renderer.LastDrawCalls);
        Console.WriteLine($"{label,-12} frame median {r.Median:F2} ms, p90 {r.P90:F2} ms, renderer CPU {cpu / frames:F2} ms, " +
                          $"{r.DrawCalls} draw calls, {allocated / (double)frames:F0} bytes allocated per frame");
        return r;
    }
}
