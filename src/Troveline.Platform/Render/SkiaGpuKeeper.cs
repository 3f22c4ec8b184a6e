using SkiaSharp;

namespace Troveline.Platform.Render;

/// <summary>Holds GPU objects made for owners that do not know when their GL context ends (a UI layer's kept
/// picture), so the garbage collector's thread never frees them: an object whose owner was collected is freed on the
/// frame thread at the next <see cref="Sweep"/>, and all of a context's when its window closes.</summary>
internal static class SkiaGpuKeeper
{
    private static readonly object Lock = new();
    private static readonly List<(GRRecordingContext Context, WeakReference Owner, IDisposable Held)> Kept = [];

    public static void Keep(GRRecordingContext context, object owner, IDisposable held)
    {
        lock (Lock) Kept.Add((context, new WeakReference(owner), held));
    }

    /// <summary>Frees <paramref name="held"/> now; on the frame thread.</summary>
    public static void Free(IDisposable held)
    {
        lock (Lock) Kept.RemoveAll(k => ReferenceEquals(k.Held, held));
        held.Dispose();
    }

    /// <summary>Frees what was kept on this context for owners that are gone; on the frame thread.</summary>
    public static void Sweep(GRRecordingContext context) => FreeWhere(k => ReferenceEquals(k.Context, context) && !k.Owner.IsAlive);

    /// <summary>Frees everything kept on this context, before the context itself goes.</summary>
    public static void ReleaseAll(GRRecordingContext context) => FreeWhere(k => ReferenceEquals(k.Context, context));

    private static void FreeWhere(Predicate<(GRRecordingContext Context, WeakReference Owner, IDisposable Held)> which)
    {
        List<IDisposable> free;
        lock (Lock)
        {
            free = Kept.FindAll(which).ConvertAll(k => k.Held);
            Kept.RemoveAll(which);
        }
        foreach (var h in free) h.Dispose();
    }
}
