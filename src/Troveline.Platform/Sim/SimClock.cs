using Troveline.Platform.Sensors;

namespace Troveline.Platform.Sim;

/// <summary>The simulated device's wall clock: a start instant plus the simulated time. Read from any thread.</summary>
public sealed class SimClock : IUtcClock
{
    private readonly long _startTicks;
    private long _elapsedTicks;

    public SimClock(DateTime startUtc) => _startTicks = DateTime.SpecifyKind(startUtc, DateTimeKind.Utc).Ticks;

    public DateTime UtcNow => new(_startTicks + Interlocked.Read(ref _elapsedTicks), DateTimeKind.Utc);

    /// <summary>The phone booted an hour before the simulation began, so boot time and simulated time differ.</summary>
    public long ElapsedRealtimeNanos => BootNanos + Interlocked.Read(ref _elapsedTicks) * 100;

    /// <summary>Boot time of a moment <paramref name="secondsAgo"/> before now.</summary>
    public long ElapsedRealtimeNanosAgo(double secondsAgo) => ElapsedRealtimeNanos - (long)Math.Round(secondsAgo * 1e9);

    private const long BootNanos = 3600L * 1_000_000_000;

    /// <summary>Simulated seconds since the start.</summary>
    public double Seconds => Interlocked.Read(ref _elapsedTicks) / (double)TimeSpan.TicksPerSecond;

    /// <summary>Milliseconds since 1970-01-01 UTC, the location time stamp of now.</summary>
    public long UnixMillis => (UtcNow - DateTime.UnixEpoch).Ticks / TimeSpan.TicksPerMillisecond;

    internal void Advance(double seconds) => Interlocked.Add(ref _elapsedTicks, (long)Math.Round(seconds * TimeSpan.TicksPerSecond));
}
