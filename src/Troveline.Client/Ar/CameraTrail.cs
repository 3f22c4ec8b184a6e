namespace Troveline.Client.Ar;

/// <summary>The AR camera's recent horizontal positions by UTC time, so a fix can be paired with where the camera was
/// when the fix was taken rather than when it arrived: a walking phone gets its fixes a moment late.</summary>
public sealed class CameraTrail
{
    private readonly (DateTime Utc, double X, double Z)[] _ring;
    private int _start, _count;

    /// <summary>Keeps the latest <paramref name="capacity"/> positions (at 30 frames a second, 90 cover 3 s).</summary>
    public CameraTrail(int capacity = 90)
    {
        if (capacity < 1) throw new ArgumentOutOfRangeException(nameof(capacity), capacity, "A camera trail needs room for one position at least.");
        _ring = new (DateTime, double, double)[capacity];
    }

    public int Count => _count;

    /// <summary>Adds the camera's position now; a time earlier than the last one starts the trail afresh (the clock
    /// was set back).</summary>
    public void Add(DateTime utc, double x, double z)
    {
        if (_count > 0 && utc < Last.Utc) Clear();
        if (_count == _ring.Length)
        {
            _start = (_start + 1) % _ring.Length;
            _count--;
        }
        _ring[(_start + _count) % _ring.Length] = (utc, x, z);
        _count++;
    }

    public void Clear() => _start = _count = 0;

    /// <summary>The camera's x/z at <paramref name="utc"/>, interpolated between the two positions around it; before
    /// the oldest kept the oldest, after the newest the newest. False while the trail is empty.</summary>
    public bool TryAt(DateTime utc, out double x, out double z)
    {
        x = z = 0;
        if (_count == 0) return false;
        var first = this[0];
        if (utc <= first.Utc)
        {
            (x, z) = (first.X, first.Z);
            return true;
        }
        for (int i = 1; i < _count; i++)
        {
            var b = this[i];
            if (b.Utc < utc) continue;
            var a = this[i - 1];
            double span = (b.Utc - a.Utc).TotalSeconds;
            double k = span > 0 ? (utc - a.Utc).TotalSeconds / span : 1;
            x = a.X + (b.X - a.X) * k;
            z = a.Z + (b.Z - a.Z) * k;
            return true;
        }
        (x, z) = (Last.X, Last.Z);
        return true;
    }

    private (DateTime Utc, double X, double Z) Last => this[_count - 1];

    private (DateTime Utc, double X, double Z) this[int i] => _ring[(_start + i) % _ring.Length];
}
