namespace Troveline.Service.Files;

/// <summary>
/// Where stored files live, content-addressed by the SHA-256 of their bytes: the data folder
/// (<see cref="ContentFileStore"/>) or an S3-compatible bucket (<see cref="S3ContentFiles"/>). Uploads are
/// always staged in a local flushed temporary file first, so the hash is known before the bytes go into place.
/// </summary>
public interface IContentFiles
{
    /// <summary>Where the files are, without secrets (for the start-up line).</summary>
    string Description { get; }

    /// <summary>Whether staging (and, in the data folder, storing) this many more bytes leaves the local disk
    /// the reserve the service keeps for its database.</summary>
    bool HasRoomFor(long bytes);

    /// <summary>
    /// Copies <paramref name="source"/> into a flushed temporary file while hashing it. Once the first
    /// <paramref name="headSize"/> bytes (or all of a shorter content) are known, <paramref name="limitForHead"/>
    /// is called once with them and returns the largest size allowed for this content; it may throw to refuse it.
    /// Raises <see cref="FileTooLargeException"/> as soon as the content passes that size (nothing is kept).
    /// </summary>
    Task<StagedFile> StageAsync(Stream source, int headSize, Func<ReadOnlyMemory<byte>, long> limitForHead, CancellationToken ct = default);

    /// <summary>Stages bytes already in memory (notes and text blocks).</summary>
    Task<StagedFile> StageAsync(byte[] content, CancellationToken ct = default);

    /// <summary>Puts a staged file in place under its hash, durably; call before committing the row that names
    /// it. Sets <see cref="StagedFile.Taken"/> when this call is what put the bytes there.</summary>
    Task CommitAsync(StagedFile staged, CancellationToken ct = default);

    /// <summary>Makes sure the staged content is in place; run under the database lock that also guards purges.</summary>
    Task EnsureStoredAsync(StagedFile staged, CancellationToken ct = default);

    Task<bool> ExistsAsync(string hash, CancellationToken ct = default);

    /// <summary>Throws unless the store answers now (the health probe).</summary>
    Task ProbeAsync(CancellationToken ct = default);

    /// <summary>A seekable stream of the stored bytes (ranges are served from it).</summary>
    Task<Stream> OpenReadAsync(string hash, CancellationToken ct = default);

    Task DeleteAsync(string hash, CancellationToken ct = default);

    /// <summary>Deletes what uploads that never finished left behind. Run in the background after start-up.</summary>
    Task<int> SweepTemporaryAsync(CancellationToken ct = default);

    /// <summary>Deletes stored files for which <paramref name="isReferenced"/> is false: those put in place
    /// whose row never committed. Run in the background after start-up, a page of files at a time.</summary>
    Task<int> SweepUnreferencedAsync(Func<string, Task<bool>> isReferenced, CancellationToken ct = default);
}
