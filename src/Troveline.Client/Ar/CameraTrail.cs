namespace Troveline.Client.Ar;

/// <summary>The AR camera's recent horizontal positions by the device's monotonic clock (nanoseconds since boot), so a
/// fix can be paired with where the camera was when the fix was taken rather than when it arrived: a walking phone
/// gets its fixes up to a second late, and their wall-clock stamps come from another clock than the camera's.</summary>
public sealed class CameraTrail
{
    private readonly (long Nanos, double X, double Z)[] _ring;
    private int _start, _count;

    /// <summary>Keeps the latest <paramref name="capacity"/> positions (at 30 frames a second, 90 cover 3 s).</summary>
    public CameraTrail(int capacity = 90)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A camera trail needs room for one position at least.");
        _ring = new (long, double, double)[capacity];
    }

    public int Count => _count;

    /// <summary>Adds the camera's position at a moment; a moment earlier than the last one starts the trail afresh.</summary>
    public void Add(long nanos, double x, double z)
    {
        if (!double.IsFinite(x) || !double.IsFinite(z)) return;
        if (_count > 0 && nanos < Last.Nanos) Clear();
        if (_count == _ring.Length)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        _ring[(_start + _count) % _ring.Length] = (nanos, x, z);
        _count++;
    }

    public void Clear() => _start = _count = 0;

    /// <summary>The camera's x/z at <paramref name="nanos"/>, interpolated between the two positions around it; before
    /// the oldest kept the oldest, after the newest the newest. False while the trail is empty.</summary>
    public bool TryAt(long nanos, out double x, out double z)
    {
        x = z = 0;
        if (_count == 0) return false;
        var first = this[0];
        if (nanos <= first.Nanos)
        {
            (x, z) = (first.X, first.Z);
            return true;
        }
        for (int i = 1; i < _count; i++)
        {
            var b = this[i];
            if (b.Nanos < nanos) continue;
            var a = this[i - 1];
            double span = b.Nanos - a.Nanos;
            double k = span > 0 ? (nanos - a.Nanos) / span : 1;
            x = a.X + (b.X - a.X) * k;
            z = a.Z + (b.Z - a.Z) * k;
            return true;
        }
        (x, z) = (Last.X, Last.Z);
        return true;
    }

    private (long Nanos, double X, double Z) Last => this[_count - 1];

    private (long Nanos, double X, double Z) this[int i] => _ring[(_start + i) % _ring.Length];
}
