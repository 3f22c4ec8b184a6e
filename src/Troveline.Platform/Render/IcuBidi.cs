using System.Runtime.InteropServices;

namespace Troveline.Platform.Render;

/// <summary>The Unicode bidirectional algorithm from ICU's common library (libicuuc, which the .NET runtime loads for
/// globalization on Linux): a paragraph's directional runs in visual order. ICU's exports carry its major version
/// ("ubidi_open_72"), so the library and the suffix are found once by trying the versions a system may hold.</summary>
internal static unsafe class IcuBidi
{
    private const byte DefaultLtr = 0xFE; // UBIDI_DEFAULT_LTR: the first strong letter decides, else left to right

    private static readonly Api? Icu = Load();

    private sealed class Api
    {
        public required delegate* unmanaged<int, int, int*, IntPtr> OpenSized;
        public required delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void> SetPara;
        public required delegate* unmanaged<IntPtr, int*, int> CountRuns;
        public required delegate* unmanaged<IntPtr, int, int*, int*, int> GetVisualRun;
        public required delegate* unmanaged<IntPtr, byte> GetParaLevel;
        public required delegate* unmanaged<IntPtr, void> Close;
    }

    /// <summary>True when ICU's bidi functions were found.</summary>
    public static bool Available => Icu != null;

    /// <summary>The paragraph's runs in visual order (left to right on screen): start and length in UTF-16 units
    /// and whether the run reads right to left; null when ICU is not there or refuses the text.</summary>
    public static List<(int Start, int Length, bool Rtl)>? VisualRuns(string text, out bool paragraphRtl)
    {
        paragraphRtl = false;
        var icu = Icu;
        if (icu == null || text.Length == 0) return null;
        int err = 0;
        var bidi = icu.OpenSized(text.Length, 0, &err);
        if (bidi == IntPtr.Zero || err > 0) return null;
        try
        {
            fixed (char* p = text)
            {
                // ICU keeps the pointer: the text stays pinned until the object is closed below.
                icu.SetPara(bidi, p, text.Length, DefaultLtr, null, &err);
                if (err > 0) return null;
                int count = icu.CountRuns(bidi, &err);
                if (err > 0) return null;
                paragraphRtl = (icu.GetParaLevel(bidi) & 1) == 1;
                var runs = new List<(int, int, bool)>(count);
                for (int i = 0; i < count; i++)
                {
                    int start, length;
                    int dir = icu.GetVisualRun(bidi, i, &start, &length);
                    runs.Add((start, length, dir == 1));
                }
                return runs;
            }
        }
        finally { icu.Close(bidi); }
    }

    private static Api? Load()
    {
        foreach (var (lib, suffix) in Candidates())
        {
            if (!NativeLibrary.TryLoad(lib, out var handle)) continue;
            IntPtr F(string name) => NativeLibrary.TryGetExport(handle, name + suffix, out var f) ? f : IntPtr.Zero;
            var open = F("ubidi_openSized");
            if (open == IntPtr.Zero) continue;
            var set = F("ubidi_setPara");
            var count = F("ubidi_countRuns");
            var run = F("ubidi_getVisualRun");
            var level = F("ubidi_getParaLevel");
            var close = F("ubidi_close");
            if (set == IntPtr.Zero || count == IntPtr.Zero || run == IntPtr.Zero || level == IntPtr.Zero || close == IntPtr.Zero) continue;
            return new Api
            {
                OpenSized = (delegate* unmanaged<int, int, int*, IntPtr>)open,
                SetPara = (delegate* unmanaged<IntPtr, char*, int, byte, byte*, int*, void>)set,
                CountRuns = (delegate* unmanaged<IntPtr, int*, int>)count,
                GetVisualRun = (delegate* unmanaged<IntPtr, int, int*, int*, int>)run,
                GetParaLevel = (delegate* unmanaged<IntPtr, byte>)level,
                Close = (delegate* unmanaged<IntPtr, void>)close,
            };
        }
        Device.Log.Warning("text: ICU's bidirectional algorithm was not found (libicuuc); mixed-direction text uses a simpler ordering.");
        return null;
    }

    private static IEnumerable<(string Library, string Suffix)> Candidates()
    {
        // The version the runtime itself was pointed at, then the usual range, newest first.
        if (Environment.GetEnvironmentVariable("CLR_ICU_VERSION_OVERRIDE") is { Length: > 0 } v)
        {
            var major = v.Split('.')[0];
            yield return ("libicuuc.so." + v, "_" + major);
            yield return ("libicuuc.so." + major, "_" + major);
        }
        for (int major = 90; major >= 50; major--) yield return ("libicuuc.so." + major, "_" + major);
        yield return ("libicuuc.so", "");
        yield return ("libicuuc.dylib", "");
    }
}
