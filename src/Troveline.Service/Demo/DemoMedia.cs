using System.Diagnostics;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Demo;

/// <summary>A photo and a short video for the demo lockers, drawn by ffmpeg's test sources at seed time, so a new
/// user sees each kind of item without the repository shipping media.</summary>
public static class DemoMedia
{
    private static readonly TimeSpan Limit = TimeSpan.FromSeconds(60);

    /// <summary>The JPEG and MP4 files in <paramref name="dir"/>, or null (logged) when ffmpeg is missing or fails.</summary>
    public static (string Photo, string Video)? Make(string dir, ILogger log)
    {
        Directory.CreateDirectory(dir);
        var photo = Path.Combine(dir, "demo-photo.jpg");
        var video = Path.Combine(dir, "demo-video.mp4");
        if (!Run(log, "-f", "lavfi", "-i", "gradients=size=1280x960:n=5:seed=7", "-frames:v", "1", "-q:v", "3", "-y", photo)) return null;
        if (!Run(log, "-f", "lavfi", "-i", "testsrc2=size=480x270:rate=25:duration=4", "-f", "lavfi", "-i", "sine=frequency=440:duration=4",
                "-c:v", "libx264", "-preset", "ultrafast", "-pix_fmt", "yuv420p", "-c:a", "aac", "-b:a", "64k", "-shortest",
                "-movflags", "+faststart", "-y", video)) return null;
        return (photo, video);
    }

    private static bool Run(ILogger log, params string[] args)
    {
        // No standard input: ffmpeg reads keys from it, and a test runner's may be anything.
        var psi = new ProcessStartInfo("ffmpeg") { RedirectStandardError = true, RedirectStandardInput = true, UseShellExecute = false };
        psi.ArgumentList.Add("-nostdin");
        psi.ArgumentList.Add("-v");
        psi.ArgumentList.Add("error");
        foreach (var a in args) psi.ArgumentList.Add(a);
        try
        {
            using var p = Process.Start(psi)!;
            p.StandardInput.Close();
            var errors = p.StandardError.ReadToEndAsync();
            if (!p.WaitForExit(Limit))
            {
                p.Kill(entireProcessTree: true);
                log.LogWarning("Demo media: ffmpeg took longer than {Seconds} s; the demo lockers hold notes only.", Limit.TotalSeconds);
                return false;
            }
            if (p.ExitCode == 0) return true;
            log.LogWarning("Demo media: ffmpeg failed ({Code}): {Errors}; the demo lockers hold notes only.", p.ExitCode, errors.Result.Trim());
            return false;
        }
        catch (System.ComponentModel.Win32Exception e)
        {
            log.LogWarning("Demo media: ffmpeg could not start ({Message}); the demo lockers hold notes only.", e.Message);
            return false;
        }
    }
}
