using System.Text;

namespace Troveline.Platform.Device;

/// <summary>A log sink appending timestamped lines to a file. When the file would pass its size cap it is
/// moved to "&lt;name&gt;.1" (replacing the older one) and a new file begins, so the log never holds more
/// than about twice the cap on disk. Called under the log's lock.</summary>
public sealed class LogFile : IDisposable
{
    public const long DefaultMaxBytes = 2 * 1024 * 1024;

    private readonly string _path;
    private readonly long _maxBytes;
    private FileStream? _stream;
    private bool _failed;

    public LogFile(string path, long maxBytes = DefaultMaxBytes)
    {
        if (maxBytes < 1024) throw new ArgumentOutOfRangeException(nameof(maxBytes), maxBytes, "A log file cap below 1 KiB would rotate on every line; use at least 1024 bytes.");
        _path = Path.GetFullPath(path);
        _maxBytes = maxBytes;
    }

    public string FilePath => _path;

    public void Write(LogLevel level, string message)
    {
        if (_failed) return;
        try
        {
            var line = Encoding.UTF8.GetBytes(
                $"{DateTime.UtcNow:yyyy-MM-ddTHH:mm:ss.fffZ} {(level == LogLevel.Warning ? "W" : "I")} {message}\n");
            var s = Open();
            if (s.Length > 0 && s.Length + line.Length > _maxBytes)
            {
                Rotate();
                s = Open();
            }
            s.Write(line);
            s.Flush();
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            // A log that cannot be written must not take the app down; stderr still has the lines.
            _failed = true;
            Console.Error.WriteLine("W log file " + _path + " disabled: " + e.Message);
        }
    }

    private FileStream Open()
    {
        if (_stream != null) return _stream;
        Directory.CreateDirectory(Path.GetDirectoryName(_path)!);
        _stream = new FileStream(_path, FileMode.Append, FileAccess.Write, FileShare.ReadWrite | FileShare.Delete);
        return _stream;
    }

    private void Rotate()
    {
        _stream?.Dispose();
        _stream = null;
        File.Move(_path, _path + ".1", overwrite: true);
    }

    public void Dispose()
    {
        _stream?.Dispose();
        _stream = null;
    }
}
