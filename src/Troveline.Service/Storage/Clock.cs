namespace Troveline.Service.Storage;

/// <summary>Times are stored as Unix milliseconds (INTEGER), which both SQLite and PostgreSQL compare natively.</summary>
public static class Clock
{
    public static long Ms(this TimeProvider time) => time.GetUtcNow().ToUnixTimeMilliseconds();

    public static DateTimeOffset At(long ms) => DateTimeOffset.FromUnixTimeMilliseconds(ms);

    public static DateTimeOffset? At(long? ms) => ms is null ? null : DateTimeOffset.FromUnixTimeMilliseconds(ms.Value);
}
