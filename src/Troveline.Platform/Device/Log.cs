namespace Troveline.Platform.Device;

/// <summary>The platform log: warning and information lines, written to stderr and to any added sinks.
/// Safe to call from any thread.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static readonly List<Action<LogLevel, string>> _sinks = [];

    public static bool ToStderr { get; set; } = true;

    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Info(string message) => Write(LogLevel.Info, message);

    /// <summary>Adds a sink (a file, a test's list). Sinks are called under the log's lock, in order.</summary>
    public static void AddSink(Action<LogLevel, string> sink)
    {
        lock (_lock) _sinks.Add(sink);
    }

    public static void RemoveSink(Action<LogLevel, string> sink)
    {
        lock (_lock) _sinks.Remove(sink);
    }

    private static void Write(LogLevel level, string message)
    {
        lock (_lock)
        {
            if (ToStderr) Console.Error.WriteLine(level == LogLevel.Warning ? "W " + message : "I " + message);
            foreach (var s in _sinks) s(level, message);
        }
    }
}
