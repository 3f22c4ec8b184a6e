/*
 * Exercises ContentFileStore on a real temporary folder. An upload is first staged under tmp,
 * where it is hashed, measured and held to a limit chosen from its first bytes; Commit then stores
 * it under its hash, and disposing an uncommitted stage removes it. xUnit builds a new instance
 * for each test case, so each has a folder and store of its own and can count the files left in
 * tmp.
 */
using System.Security.Cryptography;
using Troveline.Service.Files;

namespace Troveline.Service.Tests.Content;

public sealed class ContentFileStoreTests : IDisposable
{
    private readonly string _dir = Path.Combine(Path.GetTempPath(), "tl-files-" + Guid.NewGuid().ToString("N"));
    private readonly ContentFileStore _store;

    public ContentFileStoreTests() => _store = new ContentFileStore(_dir);

    public void Dispose() => Directory.Delete(_dir, recursive: true);

    private string[] TempFiles() => Directory.GetFiles(Path.Combine(_dir, "tmp"));

    [Fact]
    public async Task Stage_and_commit_store_the_bytes_under_their_hash_once()
    {
        var bytes = RandomNumberGenerator.GetBytes(200_000);
        using var a = await _store.StageAsync(new MemoryStream(bytes), 16, _ => long.MaxValue);
        Assert.Equal(Convert.ToHexStringLower(SHA256.HashData(bytes)), a.Hash);
        Assert.Equal(bytes.Length, a.Length);
        Assert.Equal(bytes[..16], a.Head);
        // Staging already knows the hash but publishes nothing; the content exists in the store
        // only after Commit.
        Assert.False(_store.Exists(a.Hash));
        _store.Commit(a);

        // The same content again: one stored file; the second copy stays staged in case the first is purged.
        var b = await _store.StageAsync(new MemoryStream(bytes), 16, _ => long.MaxValue);
        _store.Commit(b);
        // Plays the part of a purge between commit and use. EnsureStored puts the file back from
        // b's staged copy, so it has to run before b is disposed.
        _store.Delete(a.Hash);
        _store.EnsureStored(b);
        b.Dispose();

        Assert.Equal(bytes, await File.ReadAllBytesAsync(_store.PathOf(a.Hash)));
        Assert.Single(_store.EnumerateHashes());
        Assert.Empty(TempFiles());
    }

    [Theory]
    [InlineData(100, 100, false)]
    [InlineData(101, 100, true)]
    [InlineData(0, 0, false)]
    public async Task Limit_from_the_head_is_exact(int size, long limit, bool refused)
    {
        // Starts at -1 so that a callback that was never called differs from one given an empty
        // head, as happens with size 0.
        var seen = -1;
        var task = _store.StageAsync(new MemoryStream(new byte[size]), 8, head => { seen = head.Length; return limit; });
        if (refused)
        {
            var e = await Assert.ThrowsAsync<FileTooLargeException>(() => task);
            Assert.Equal(limit, e.LimitBytes);
        }
        else
        {
            using var staged = await task;
            Assert.Equal(size, staged.Length);
        }
        // The head is cut at 8 bytes or at the end of the content: 101 bytes give 8, an empty
        // source gives 0.
        Assert.Equal(Math.Min(size, 8), seen);
        if (refused) Assert.Empty(TempFiles());
    }

    [Fact]
    public async Task A_refusal_from_the_head_check_or_a_broken_source_leaves_nothing()
    {
        await Assert.ThrowsAsync<InvalidDataException>(() =>
            _store.StageAsync(new MemoryStream(new byte[5000]), 8, _ => throw new InvalidDataException("no")));
        await Assert.ThrowsAsync<IOException>(() => _store.StageAsync(new FailingStream(), 8, _ => long.MaxValue));
        Assert.Empty(TempFiles());
    }

    [Fact]
    public async Task Disposing_an_uncommitted_stage_deletes_it_and_sweeps_clear_leftovers()
    {
        var staged = await _store.StageAsync("abc"u8.ToArray());
        staged.Dispose();
        Assert.Empty(TempFiles());

        // Written straight into tmp, as an upload cut off by a crash would leave it. Its time is
        // still recent, so the first sweep must pass it over.
        await File.WriteAllTextAsync(Path.Combine(_dir, "tmp", "leftover"), "half an upload");
        using var keep = await _store.StageAsync("keep"u8.ToArray());
        using var orphan = await _store.StageAsync("orphan"u8.ToArray());
        _store.Commit(keep);
        _store.Commit(orphan);
        // The sweeps run beside uploads: what came after the store opened may be an upload in flight and stays.
        using var inFlight = await _store.StageAsync("in flight"u8.ToArray());
        Assert.Equal(0, _store.SweepTemporary());
        Assert.Equal(0, _store.SweepUnreferenced(h => h == keep.Hash));
        // An hour back is well before the store was opened, which makes these files old enough to
        // sweep.
        var before = DateTime.UtcNow.AddHours(-1);
        File.SetLastWriteTimeUtc(Path.Combine(_dir, "tmp", "leftover"), before);
        File.SetLastWriteTimeUtc(_store.PathOf(keep.Hash), before);
        File.SetLastWriteTimeUtc(_store.PathOf(orphan.Hash), before);

        Assert.Equal(1, _store.SweepTemporary());
        // Both stored files are now equally old, so the predicate alone saves keep.
        Assert.Equal(1, _store.SweepUnreferenced(h => h == keep.Hash));
        Assert.Equal([keep.Hash], _store.EnumerateHashes());
        // The one left is the upload in flight, whose time was not changed.
        Assert.Single(TempFiles());
    }

    /// <summary>
    /// The cases are a path that climbs out of the folder, 64 hex digits in upper case where hashes
    /// are lower case, and an empty string.
    /// </summary>
    [Theory]
    [InlineData("../../etc/passwd")]
    [InlineData("ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789ABCDEF0123456789")]
    [InlineData("")]
    public void Paths_are_only_made_from_real_hashes(string bad) =>
        Assert.Throws<ArgumentException>(() => _store.PathOf(bad));

    /// <summary>
    /// Acts like a connection that drops midway: the first read claims to fill the buffer and the
    /// next one throws. It cannot seek or tell its length, so the store has to find out by reading.
    /// </summary>
    private sealed class FailingStream : Stream
    {
        private int _reads;
        public override int Read(byte[] buffer, int offset, int count) =>
            _reads++ == 0 ? count : throw new IOException("connection reset");
        public override bool CanRead => true;
        public override bool CanSeek => false;
        public override bool CanWrite => false;
        public override long Length => throw new NotSupportedException();
        public override long Position { get => 0; set => throw new NotSupportedException(); }
        public override void Flush() { }
        public override long Seek(long offset, SeekOrigin origin) => throw new NotSupportedException();
        public override void SetLength(long value) => throw new NotSupportedException();
        public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();
    }
}
