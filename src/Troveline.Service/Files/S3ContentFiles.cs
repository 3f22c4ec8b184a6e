using Amazon.Runtime;
using Amazon.S3;
using Amazon.S3.Model;

namespace Troveline.Service.Files;

/// <summary>
/// Stored files in an S3-compatible bucket under the same content-addressed keys as the folder
/// (<c>aa/bb/&lt;hash&gt;</c>). Uploads are staged in a local flushed file (the hash names the key), then
/// streamed to the bucket, in parts for large files. Every instance of the service shares the bucket.
/// </summary>
public sealed class S3ContentFiles : IContentFiles, IDisposable
{
    // Files put in place whose row is younger than this may still be committing on another instance.
    private static readonly TimeSpan SweepAge = TimeSpan.FromHours(1);

    private readonly S3Address _address;
    private readonly AmazonS3Client _s3;
    private readonly ContentFileStore _staging;
    private readonly TimeProvider _time;

    public S3ContentFiles(S3Address address, string stagingRoot, TimeProvider time, DiskReserve? reserve = null)
    {
        _address = address;
        _time = time;
        var config = new AmazonS3Config
        {
            RegionEndpoint = Amazon.RegionEndpoint.GetBySystemName(address.Region),
            // Checksums only where S3 requires them: not every S3-compatible server knows the newer ones.
            RequestChecksumCalculation = RequestChecksumCalculation.WHEN_REQUIRED,
            ResponseChecksumValidation = ResponseChecksumValidation.WHEN_REQUIRED,
            Timeout = TimeSpan.FromMinutes(5),
            // A bucket that is away answers 503 soon rather than after the SDK's long run of retries.
            MaxErrorRetry = 1,
        };
        if (address.Endpoint is not null)
        {
            config.ServiceURL = address.Endpoint.ToString();
            config.ForcePathStyle = true;
            config.AuthenticationRegion = address.Region;
        }
        _s3 = new AmazonS3Client(config);
        _staging = new ContentFileStore(stagingRoot, reserve);
    }

    /// <summary>Files above this go up in parts of this size.</summary>
    public const long PartSize = 16L * 1024 * 1024;

    public string Description => _address.ToString();

    /// <summary>Creates the bucket when it does not exist yet.</summary>
    public async Task EnsureBucketAsync(CancellationToken ct = default)
    {
        try
        {
            await _s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _address.Bucket, MaxKeys = 1 }, ct);
        }
        catch (AmazonS3Exception e) when (e.ErrorCode == "NoSuchBucket")
        {
            try { await _s3.PutBucketAsync(new PutBucketRequest { BucketName = _address.Bucket }, ct); }
            catch (AmazonS3Exception again) when (again.ErrorCode is "BucketAlreadyOwnedByYou" or "BucketAlreadyExists") { }
        }
    }

    public bool HasRoomFor(long bytes) => _staging.HasRoomFor(bytes);

    public Task<StagedFile> StageAsync(Stream source, int headSize, Func<ReadOnlyMemory<byte>, long> limitForHead, CancellationToken ct = default) =>
        _staging.StageAsync(source, headSize, limitForHead, ct);

    public Task<StagedFile> StageAsync(byte[] content, CancellationToken ct = default) => _staging.StageAsync(content, ct);

    public async Task CommitAsync(StagedFile staged, CancellationToken ct = default)
    {
        if (staged.Taken || await ExistsAsync(staged.Hash, ct)) return;
        await UploadAsync(staged, ct);
        staged.Taken = true;
    }

    // The staged copy stays until the upload is disposed, so a purge that took the object meanwhile is undone.
    public async Task EnsureStoredAsync(StagedFile staged, CancellationToken ct = default)
    {
        if (await ExistsAsync(staged.Hash, ct)) return;
        await UploadAsync(staged, ct);
        staged.Taken = true;
    }

    public async Task<Stream> OpenReadAsync(string hash, CancellationToken ct = default)
    {
        var meta = await _s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = _address.Bucket, Key = Key(hash) }, ct);
        return new S3ReadStream(_s3, _address.Bucket, Key(hash), meta.ContentLength);
    }

    public Task DeleteAsync(string hash, CancellationToken ct = default) => _s3.DeleteObjectAsync(_address.Bucket, Key(hash), ct);

    /// <summary>Local staging leftovers, and multipart uploads that a killed instance never finished.</summary>
    public async Task<int> SweepTemporaryAsync(CancellationToken ct = default)
    {
        var n = await _staging.SweepTemporaryAsync(ct);
        var cut = _time.GetUtcNow() - SweepAge;
        ListMultipartUploadsResponse uploads;
        try { uploads = await _s3.ListMultipartUploadsAsync(_address.Bucket, ct); }
        catch (AmazonS3Exception e) when (e.StatusCode == System.Net.HttpStatusCode.NotImplemented)
        {
            return n; // a server that cannot list them leaves them to its own expiry rules
        }
        foreach (var u in uploads.MultipartUploads ?? [])
        {
            if (u.Initiated is { } at && at.ToUniversalTime() > cut.UtcDateTime) continue;
            await _s3.AbortMultipartUploadAsync(_address.Bucket, u.Key, u.UploadId, ct);
            n++;
        }
        return n;
    }

    public async Task<int> SweepUnreferencedAsync(Func<string, Task<bool>> isReferenced, CancellationToken ct = default)
    {
        var cut = (_time.GetUtcNow() - SweepAge).UtcDateTime;
        var n = 0;
        var request = new ListObjectsV2Request { BucketName = _address.Bucket };
        while (true)
        {
            var page = await _s3.ListObjectsV2Async(request, ct);
            foreach (var o in page.S3Objects ?? [])
            {
                var hash = o.Key[(o.Key.LastIndexOf('/') + 1)..];
                if (!ContentFileStore.IsHash(hash) || o.Key != Key(hash)) continue;
                if (o.LastModified is { } at && at.ToUniversalTime() > cut) continue;
                if (await isReferenced(hash)) continue;
                await DeleteAsync(hash, ct);
                n++;
            }
            if (page.IsTruncated != true) return n;
            request.ContinuationToken = page.NextContinuationToken;
        }
    }

    public void Dispose()
    {
        _s3.Dispose();
    }

    // Plain signed bodies rather than the SDK's chunked signing, which some S3-compatible servers store verbatim.
    private async Task UploadAsync(StagedFile staged, CancellationToken ct)
    {
        var path = staged.TempPathForReading();
        var key = Key(staged.Hash);
        if (staged.Length <= PartSize)
        {
            await _s3.PutObjectAsync(new PutObjectRequest
            {
                BucketName = _address.Bucket, Key = key, FilePath = path, ContentType = "application/octet-stream", UseChunkEncoding = false,
            }, ct);
            return;
        }
        var start = await _s3.InitiateMultipartUploadAsync(new InitiateMultipartUploadRequest
        {
            BucketName = _address.Bucket, Key = key, ContentType = "application/octet-stream",
        }, ct);
        try
        {
            var parts = new List<PartETag>();
            for (long at = 0, n = 1; at < staged.Length; at += PartSize, n++)
            {
                var part = await _s3.UploadPartAsync(new UploadPartRequest
                {
                    BucketName = _address.Bucket, Key = key, UploadId = start.UploadId, PartNumber = (int)n,
                    FilePath = path, FilePosition = at, PartSize = Math.Min(PartSize, staged.Length - at), UseChunkEncoding = false,
                }, ct);
                parts.Add(new PartETag((int)n, part.ETag));
            }
            await _s3.CompleteMultipartUploadAsync(new CompleteMultipartUploadRequest
            {
                BucketName = _address.Bucket, Key = key, UploadId = start.UploadId, PartETags = parts,
            }, ct);
        }
        catch
        {
            // Best effort: the parts of a failed upload are not left to count against the bucket.
            try { await _s3.AbortMultipartUploadAsync(_address.Bucket, key, start.UploadId, CancellationToken.None); }
            catch (AmazonServiceException) { }
            throw;
        }
    }

    public Task ProbeAsync(CancellationToken ct = default) =>
        _s3.ListObjectsV2Async(new ListObjectsV2Request { BucketName = _address.Bucket, MaxKeys = 1 }, ct);

    public async Task<bool> ExistsAsync(string hash, CancellationToken ct = default)
    {
        try
        {
            await _s3.GetObjectMetadataAsync(new GetObjectMetadataRequest { BucketName = _address.Bucket, Key = Key(hash) }, ct);
            return true;
        }
        catch (AmazonS3Exception e) when (e.StatusCode == System.Net.HttpStatusCode.NotFound)
        {
            return false;
        }
    }

    private static string Key(string hash)
    {
        if (!ContentFileStore.IsHash(hash)) throw new ArgumentException("Not a content hash: expected 64 lower-case hex digits.", nameof(hash));
        return $"{hash[..2]}/{hash.Substring(2, 2)}/{hash}";
    }
}
