using System.Diagnostics;
using SkiaSharp;
using Troveline.Platform.Media;

namespace Troveline.Bench;

/// <summary>A photo of 49 megapixels (just under the service's limit) in a PNG, shown as the item viewer shows it:
/// decoded off the frame thread at the size it is shown, while a 60 fps loop runs; beside it the baseline, the same
/// file decoded whole on the frame thread as the viewer used to. Prints the longest frame of each.
/// Options: --side N (the picture's side in pixels, default 7000), --runs N (default 3).</summary>
public sealed class PhotoBench : IScenario
{
    public string Name => "photo";
    public string Description => "a 49-megapixel PNG: longest frame while the viewer decodes it off the frame thread, beside decoding it whole on the frame";

    public int Run(string[] args)
    {
        int side = 7000, runs = 3;
        for (int i = 0; i < args.Length; i++)
        {
            if (args[i] == "--side" && i + 1 < args.Length && int.TryParse(args[i + 1], out side) && side > 0) { i++; continue; }
            if (args[i] == "--runs" && i + 1 < args.Length && int.TryParse(args[i + 1], out runs) && runs > 0) { i++; continue; }
            Console.Error.WriteLine($"troveline bench photo: unknown option '{args[i]}'; known: --side N, --runs N");
            return 2;
        }
        var png = Picture(side);
        Console.WriteLine($"photo: {side} x {side} PNG, {png.Length / 1024} KB, shown at 2048 pixels; {runs} runs each");
        for (int r = 0; r < runs; r++)
        {
            var whole = Stopwatch.StartNew();
            using (var decoded = DecodedImage.Decode(png)) whole.Stop();
            var (longest, frames, ready) = OffTheFrame(png);
            Console.WriteLine($"photo: baseline, whole on the frame thread: one frame of {whole.Elapsed.TotalMilliseconds:0} ms" +
                $" | off the frame thread at 2048: longest frame {longest:0.0} ms of {frames} frames, shown after {ready:0} ms");
        }
        return 0;
    }

    // A 60 fps loop (16.7 ms a frame) while the decode runs on the pool; the longest gap between two frames.
    private static (double Longest, int Frames, double Ready) OffTheFrame(byte[] png)
    {
        var clock = Stopwatch.StartNew();
        var work = Task.Run(() =>
        {
            using var decoded = DecodedImage.Decode(png, 2048);
            return decoded == null ? null : StillImage.From(decoded);
        });
        double last = 0, longest = 0;
        int frames = 0;
        while (!work.IsCompleted)
        {
            Thread.Sleep(16);
            double now = clock.Elapsed.TotalMilliseconds;
            longest = Math.Max(longest, now - last);
            last = now;
            frames++;
        }
        using var shown = work.GetAwaiter().GetResult();
        return (longest, frames, clock.Elapsed.TotalMilliseconds);
    }

    private static byte[] Picture(int side)
    {
        using var bitmap = new SKBitmap(side, side);
        using (var canvas = new SKCanvas(bitmap))
        {
            canvas.Clear(SKColors.SkyBlue);
            using var paint = new SKPaint { Color = SKColors.SeaGreen };
            canvas.DrawRect(0, side / 2f, side, side / 2f, paint);
        }
        using var data = bitmap.Encode(SKEncodedImageFormat.Png, 1);
        return data.ToArray();
    }
}
