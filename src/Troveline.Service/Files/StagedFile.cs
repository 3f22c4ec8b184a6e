namespace Troveline.Service.Files;

/// <summary>
/// An upload written and flushed to the store's temporary folder but not yet part of the store.
/// Disposing it deletes the temporary file (a store that moved it into place left nothing there).
/// </summary>
public sealed class StagedFile : IDisposable
{
    internal StagedFile(string tempPath, string hash, long length, byte[] head)
    {
        TempPath = tempPath;
        Hash = hash;
        Length = length;
        Head = head;
    }

    internal string TempPath { get; }

    /// <summary>Where the staged bytes can be read until they are committed or disposed.</summary>
    public string TempPathForReading() => _disposed || !File.Exists(TempPath) ? throw new InvalidOperationException("The staged file was already moved.") : TempPath;

    /// <summary>SHA-256 of the content, 64 lower-case hex digits: the name it is stored under.</summary>
    public string Hash { get; }

    /// <summary>Exact size in bytes.</summary>
    public long Length { get; }

    /// <summary>The first bytes of the content (at most the head size asked for when staging).</summary>
    public byte[] Head { get; }

    /// <summary>True once this upload is what put the bytes into the store.</summary>
    public bool Taken { get; internal set; }

    private bool _disposed;

    public void Dispose()
    {
        if (_disposed) return;
        _disposed = true;
        try { File.Delete(TempPath); } catch (IOException) { } catch (UnauthorizedAccessException) { }
    }
}
