using System.Buffers;
using System.Security.Cryptography;

namespace Troveline.Service.Files;

/// <summary>
/// Content-addressed file folder: each file is stored once under the SHA-256 of its bytes as
/// <c>&lt;root&gt;/aa/bb/&lt;hash&gt;</c>. New content is written to <c>&lt;root&gt;/tmp</c>, flushed to disk and
/// only then renamed into place, so a file that a committed row names is always complete. Thread-safe.
/// </summary>
public sealed class ContentFileStore : IContentFiles
{
    private const int BufferSize = 81920;
    private readonly string _root;
    private readonly string _tmp;

    private readonly DiskReserve? _reserve;

    // The sweeps run beside new uploads: only what was there before this store opened can be a leftover.
    private readonly DateTime _openedAt = DateTime.UtcNow;

    /// <param name="reserve">Room an upload must leave on the disk, so the database can still write.</param>
    public ContentFileStore(string root, DiskReserve? reserve = null)
    {
        _root = Path.GetFullPath(root);
        _tmp = Path.Combine(_root, "tmp");
        _reserve = reserve;
        Directory.CreateDirectory(_tmp);
    }

    public string Root => _root;

    public string Description => _root;

    /// <summary>Whether storing this many more bytes leaves the disk its reserve.</summary>
    public bool HasRoomFor(long bytes) => _reserve?.HasRoomFor(bytes, _root) ?? DiskSpace.Of(_root).FreeBytes >= bytes;


    public async Task<StagedFile> StageAsync(Stream source, int headSize, Func<ReadOnlyMemory<byte>, long> limitForHead,
        CancellationToken ct = default)
    {
        ArgumentOutOfRangeException.ThrowIfNegativeOrZero(headSize);
        var tempPath = Path.Combine(_tmp, Guid.NewGuid().ToString("N"));
        var buffer = ArrayPool<byte>.Shared.Rent(BufferSize);
        var head = new byte[headSize];
        int headFilled = 0;
        long limit = -1, length = 0;
        bool done = false;
        try
        {
            using var hash = IncrementalHash.CreateHash(HashAlgorithmName.SHA256);
            await using (var file = new FileStream(tempPath, FileMode.CreateNew, FileAccess.Write, FileShare.None,
                             BufferSize, FileOptions.Asynchronous))
            {
                while (true)
                {
                    int n = await source.ReadAsync(buffer.AsMemory(0, BufferSize), ct);
                    if (n > 0 && headFilled < headSize)
                    {
                        int take = Math.Min(n, headSize - headFilled);
                        Array.Copy(buffer, 0, head, headFilled, take);
                        headFilled += take;
                    }
                    if (limit < 0 && (n == 0 || headFilled == headSize))
                        limit = limitForHead(head.AsMemory(0, headFilled));
                    if (n == 0) break;
                    length += n;
                    if (limit >= 0 && length > limit) throw new FileTooLargeException(limit);
                    hash.AppendData(buffer, 0, n);
                    await file.WriteAsync(buffer.AsMemory(0, n), ct);
                }
                await file.FlushAsync(ct);
                file.Flush(flushToDisk: true);
            }
            done = true;
            return new StagedFile(tempPath, Convert.ToHexStringLower(hash.GetHashAndReset()), length,
                head[..headFilled]);
        }
        finally
        {
            ArrayPool<byte>.Shared.Return(buffer);
            if (!done) TryDelete(tempPath);
        }
    }

    public Task<StagedFile> StageAsync(byte[] content, CancellationToken ct = default)
    {
        using var ms = new MemoryStream(content, writable: false);
        return StageAsync(ms, Math.Max(1, Math.Min(content.Length, 64)), _ => long.MaxValue, ct);
    }

    /// <summary>
    /// Moves a staged file into the store under its hash and makes the rename durable. When the same content
    /// is already stored, the staged copy is kept until disposed, so <see cref="EnsureStoredAsync"/> can still put it
    /// in place should that copy be purged meanwhile. Call before committing the row that names it.
    /// </summary>
    public Task CommitAsync(StagedFile staged, CancellationToken ct = default)
    {
        Commit(staged);
        return Task.CompletedTask;
    }

    public void Commit(StagedFile staged)
    {
        if (staged.Taken) return;
        var final = PathOf(staged.Hash);
        if (File.Exists(final)) return;
        var dir = Path.GetDirectoryName(final)!;
        Directory.CreateDirectory(dir);
        File.Move(staged.TempPath, final, overwrite: true);
        staged.Taken = true;
        DurableFs.SyncDirectory(dir);
    }

    /// <summary>Makes sure the staged content is in place; run under the database write lock that also guards purges.</summary>
    public Task EnsureStoredAsync(StagedFile staged, CancellationToken ct = default)
    {
        if (File.Exists(PathOf(staged.Hash))) return Task.CompletedTask;
        if (staged.Taken) throw new InvalidOperationException($"Stored file {staged.Hash} vanished after it was committed.");
        Commit(staged);
        return Task.CompletedTask;
    }

    public Task<bool> ExistsAsync(string hash, CancellationToken ct = default) => Task.FromResult(File.Exists(PathOf(hash)));

    public Task ProbeAsync(CancellationToken ct = default) =>
        Directory.Exists(_tmp) ? Task.CompletedTask : throw new DirectoryNotFoundException($"The file folder {_root} is gone.");

    /// <summary>Full path of a stored file. The hash must be one this store produced.</summary>
    public string PathOf(string hash)
    {
        if (!IsHash(hash)) throw new ArgumentException("Not a content hash: expected 64 lower-case hex digits.", nameof(hash));
        return Path.Combine(_root, hash[..2], hash.Substring(2, 2), hash);
    }

    public Task<Stream> OpenReadAsync(string hash, CancellationToken ct = default) =>
        Task.FromResult<Stream>(new FileStream(PathOf(hash), FileMode.Open, FileAccess.Read, FileShare.Read, BufferSize, FileOptions.Asynchronous));

    public Task DeleteAsync(string hash, CancellationToken ct = default)
    {
        TryDelete(PathOf(hash));
        return Task.CompletedTask;
    }

    /// <summary>Every stored hash (not the temporary files).</summary>
    public IEnumerable<string> EnumerateHashes()
    {
        foreach (var dir in Directory.EnumerateDirectories(_root))
        {
            if (Path.GetFileName(dir) == "tmp") continue;
            foreach (var file in Directory.EnumerateFiles(dir, "*", SearchOption.AllDirectories))
            {
                var name = Path.GetFileName(file);
                if (IsHash(name) && file == PathOf(name)) yield return name;
            }
        }
    }

    public Task<int> SweepTemporaryAsync(CancellationToken ct = default)
    {
        int n = 0;
        foreach (var file in Directory.EnumerateFiles(_tmp))
            if (File.GetLastWriteTimeUtc(file) < _openedAt && TryDelete(file)) n++;
        return Task.FromResult(n);
    }

    public async Task<int> SweepUnreferencedAsync(Func<string, Task<bool>> isReferenced, CancellationToken ct = default)
    {
        int n = 0;
        foreach (var hash in EnumerateHashes())
        {
            ct.ThrowIfCancellationRequested();
            var path = PathOf(hash);
            if (File.GetLastWriteTimeUtc(path) < _openedAt && !await isReferenced(hash) && TryDelete(path)) n++;
        }
        return n;
    }

    public static bool IsHash(string? s)
    {
        if (s is not { Length: 64 }) return false;
        foreach (var c in s)
            if (c is not ((>= '0' and <= '9') or (>= 'a' and <= 'f'))) return false;
        return true;
    }

    private static bool TryDelete(string path)
    {
        try
        {
            if (!File.Exists(path)) return false;
            File.Delete(path);
            return true;
        }
        catch (IOException) { return false; }
        catch (UnauthorizedAccessException) { return false; }
    }
}
