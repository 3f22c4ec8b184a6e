/*
 * Presents a stored object as a stream whose length is given up front. Setting Position or calling
 * Seek just moves a number; the request is made by the next ReadAsync, which keeps its response
 * open for as long as reads follow on from each other. Both other read overloads go through that
 * method. The position is shared, unguarded state, so reads must not overlap.
 */
using Amazon.S3;
using Amazon.S3.Model;

namespace Troveline.Service.Files;

/// <summary>A seekable read-only view of one object: each read after a seek asks for the range from there to
/// the end, so serving a byte range fetches only that range.</summary>
internal sealed class S3ReadStream : Stream
{
    private readonly IAmazonS3 _s3;
    private readonly string _bucket;
    private readonly string _key;
    private GetObjectResponse? _open;
    private Stream? _body;
    private long _position;
    /// <summary>
    /// Offset in the object of the next byte _body will deliver; it differs from _position after a
    /// seek.
    /// </summary>
    private long _bodyPosition = -1;

    public S3ReadStream(IAmazonS3 s3, string bucket, string key, long length)
    {
        _s3 = s3;
        _bucket = bucket;
        _key = key;
        Length = length;
    }

    public override bool CanRead => true;
    public override bool CanSeek => true;
    public override bool CanWrite => false;
    public override long Length { get; }

    public override long Position
    {
        get => _position;
        // A position past Length is accepted, and reads there return 0.
        set => _position = value is >= 0 ? value : throw new ArgumentOutOfRangeException(nameof(value));
    }

    /// <summary>
    /// Offsets from the end are normally negative: with Length 1000, -100 from End gives 900. A
    /// negative result throws in the Position setter.
    /// </summary>
    public override long Seek(long offset, SeekOrigin origin) =>
        Position = origin switch { SeekOrigin.Begin => offset, SeekOrigin.Current => _position + offset, _ => Length + offset };

    public override int Read(byte[] buffer, int offset, int count) =>
        ReadAsync(buffer.AsMemory(offset, count)).AsTask().GetAwaiter().GetResult();

    public override async ValueTask<int> ReadAsync(Memory<byte> buffer, CancellationToken ct = default)
    {
        if (_position >= Length || buffer.Length == 0) return 0;
        // Sequential reads reuse the open response; a moved position drops it and opens another.
        if (_body is null || _bodyPosition != _position)
        {
            Release();
            // ByteRange includes its last byte, hence Length - 1: position 200 of 1000 asks for
            // 200 to 999.
            _open = await _s3.GetObjectAsync(new GetObjectRequest
            {
                BucketName = _bucket, Key = _key, ByteRange = new ByteRange(_position, Length - 1),
            }, ct);
            _body = _open.ResponseStream;
            _bodyPosition = _position;
        }
        var n = await _body.ReadAsync(buffer, ct);
        // Bytes are still due here, so returning 0 would pass a cut-off object as complete.
        if (n == 0) throw new IOException($"The stored file {_key} ended early at byte {_position} of {Length}.");
        _position += n;
        _bodyPosition = _position;
        return n;
    }

    public override Task<int> ReadAsync(byte[] buffer, int offset, int count, CancellationToken ct) =>
        ReadAsync(buffer.AsMemory(offset, count), ct).AsTask();

    public override void Flush() { }
    public override void SetLength(long value) => throw new NotSupportedException();
    public override void Write(byte[] buffer, int offset, int count) => throw new NotSupportedException();

    protected override void Dispose(bool disposing)
    {
        if (disposing) Release();
        base.Dispose(disposing);
    }

    private void Release()
    {
        _body?.Dispose();
        _open?.Dispose();
        _body = null;
        _open = null;
    }
}
