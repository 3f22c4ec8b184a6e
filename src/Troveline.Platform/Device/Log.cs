namespace Troveline.Platform.Device;

/// <summary>The platform log: warning and information lines, written to stderr, to the log file when one is
/// attached, and to any added sinks. Every line passes <see cref="LogRedactor"/> first, so credentials never
/// reach a log. Safe to call from any thread.</summary>
public static class Log
{
    private static readonly object _lock = new();
    private static readonly List<Action<LogLevel, string>> _sinks = [];
    private static LogFile? _file;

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

    /// <summary>Writes every later line also to <paramref name="path"/>, capped at <paramref name="maxBytes"/>
    /// (see <see cref="LogFile"/>). Replaces a file attached earlier.</summary>
    public static void AttachFile(string path, long maxBytes = LogFile.DefaultMaxBytes)
    {
        var file = new LogFile(path, maxBytes);
        lock (_lock)
        {
            _file?.Dispose();
            _file = file;
        }
    }

    public static void DetachFile()
    {
        lock (_lock)
        {
            _file?.Dispose();
            _file = null;
        }
    }

    private static void Write(LogLevel level, string message)
    {
        message = LogRedactor.Scrub(message ?? "");
        lock (_lock)
        {
            if (ToStderr) Console.Error.WriteLine(level == LogLevel.Warning ? "W " + message : "I " + message);
            _file?.Write(level, message);
            foreach (var s in _sinks) s(level, message);
        }
    }
}
