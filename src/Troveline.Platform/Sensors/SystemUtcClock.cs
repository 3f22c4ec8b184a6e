/*
 * Reads UTC time and a separate nanosecond counter from the system.
 */
namespace Troveline.Platform.Sensors;

public sealed class SystemUtcClock : IUtcClock
{
    public static readonly SystemUtcClock Instance = new();

    public DateTime UtcNow => DateTime.UtcNow;

    /// <summary>
    /// Scales ticks by 1e9 / Frequency: at 10 MHz, one tick adds 100 ns.
    /// </summary>
    public long ElapsedRealtimeNanos => (long)(System.Diagnostics.Stopwatch.GetTimestamp() * (1e9 / System.Diagnostics.Stopwatch.Frequency));
}
