using System.Reflection;
using System.Runtime.InteropServices;
using LibVLCSharp.Shared;

namespace Troveline.Platform.Media;

/// <summary>The process's one libvlc, from the system's packages (libvlc5 and its plugins): LibVLCSharp asks for
/// "libvlc", which on Debian is only there as libvlc.so.5 without the development package.</summary>
internal static class VlcRuntime
{
    private static readonly Lazy<LibVLC> Vlc = new(Create, LazyThreadSafetyMode.ExecutionAndPublication);

    public static LibVLC Instance => Vlc.Value;

    private static LibVLC Create()
    {
        NativeLibrary.SetDllImportResolver(typeof(LibVLC).Assembly, Resolve);
        Core.Initialize();
        var options = new List<string> { "--no-video-title-show", "--no-stats", "--no-lua" };
        // Without a sound card the default output fails and takes the video with it.
        if (!HasSoundOutput()) options.Add("--aout=adummy");
        return new LibVLC(options.ToArray());
    }

    private static IntPtr Resolve(string name, Assembly assembly, DllImportSearchPath? path)
    {
        string? file = name switch
        {
            "libvlc" => "libvlc.so.5",
            "libvlccore" => "libvlccore.so.9",
            _ => null,
        };
        if (file != null && NativeLibrary.TryLoad(file, out var handle)) return handle;
        return IntPtr.Zero;
    }

    // A sound server the user runs, or an ALSA playback device.
    private static bool HasSoundOutput()
    {
        var runtime = Environment.GetEnvironmentVariable("XDG_RUNTIME_DIR");
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("PULSE_SERVER"))) return true;
        if (!string.IsNullOrEmpty(runtime) && (File.Exists(Path.Combine(runtime, "pulse", "native")) || File.Exists(Path.Combine(runtime, "pipewire-0"))))
            return true;
        try
        {
            return Directory.Exists("/dev/snd") && Directory.EnumerateFiles("/dev/snd", "pcm*p").Any();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            return false;
        }
    }
}
