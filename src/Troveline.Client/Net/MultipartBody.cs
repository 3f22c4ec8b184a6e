using System.Net;
using System.Text;

namespace Troveline.Client.Net;

/// <summary>A multipart/form-data request body streamed straight from the source file: the field parts in order,
/// then the optional file part, then the closing line. UTF-8 without byte-order mark, CR LF line ends. The file is
/// opened when the body is made (so a missing file fails before anything is sent) and read in chunks on the
/// network's thread; the bytes handed to the network are counted for progress and stall detection.</summary>
internal sealed class MultipartBody : HttpContent
{
    private const int ChunkBytes = 1 << 20;
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    private readonly byte[] _head;
    private readonly byte[] _tail;
    private readonly FileStream? _file;
    private readonly long _fileLength;
    private long _sent;

    public MultipartBody(string boundary, IReadOnlyDictionary<string, string> fields, string? filePath, string? fileName)
    {
        var head = new StringBuilder();
        foreach (var (key, value) in fields)
            head.Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"").Append(key).Append("\"\r\n")
                .Append("\r\n")
                .Append(value).Append("\r\n");
        var tail = new StringBuilder();
        if (!string.IsNullOrEmpty(filePath))
        {
            head.Append("--").Append(boundary).Append("\r\n")
                .Append("Content-Disposition: form-data; name=\"file\"; filename=\"").Append(SafeName(fileName)).Append("\"\r\n")
                .Append("Content-Type: application/octet-stream\r\n")
                .Append("\r\n");
            tail.Append("\r\n");
            // Read synchronously on the network's pool thread: from the page cache that beats a hop per chunk.
            _file = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            _fileLength = _file.Length;
        }
        tail.Append("--").Append(boundary).Append("--\r\n");
        _head = Utf8.GetBytes(head.ToString());
        _tail = Utf8.GetBytes(tail.ToString());
    }

    public long Length => _head.Length + _fileLength + _tail.Length;

    /// <summary>Bytes handed to the network so far; safe from any thread.</summary>
    public long Sent => Interlocked.Read(ref _sent);

    /// <summary>Share of the body sent, 0 to 1.</summary>
    public float Progress => (float)Math.Min(1.0, Sent / (double)Length);

    /// <summary>The filename parameter: quotes dropped, and line breaks too, since a picked file's name must
    /// not be able to add header lines to its part.</summary>
    internal static string SafeName(string? fileName) =>
        (fileName ?? "file").Replace("\"", "").Replace("\r", "").Replace("\n", "");

    protected override Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        SerializeToStreamAsync(stream, context, CancellationToken.None);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _sent, 0);
        await Write(stream, _head, cancellationToken).ConfigureAwait(false);
        if (_file != null)
        {
            _file.Position = 0;
            var buffer = new byte[ChunkBytes];
            long left = _fileLength;
            while (left > 0)
            {
                int n = await _file.ReadAsync(buffer.AsMemory(0, (int)Math.Min(buffer.Length, left)), cancellationToken).ConfigureAwait(false);
                // The announced length is already on the wire: a file that shrank cannot be sent whole.
                if (n == 0) throw new IOException($"The file being uploaded got shorter while it was sent ({_fileLength - left} of {_fileLength} bytes).");
                await stream.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
                Interlocked.Add(ref _sent, n);
                left -= n;
            }
        }
        await Write(stream, _tail, cancellationToken).ConfigureAwait(false);
    }

    private async Task Write(Stream stream, byte[] bytes, CancellationToken cancellationToken)
    {
        await stream.WriteAsync(bytes, cancellationToken).ConfigureAwait(false);
        Interlocked.Add(ref _sent, bytes.Length);
    }

    protected override bool TryComputeLength(out long length)
    {
        length = Length;
        return true;
    }

    protected override void Dispose(bool disposing)
    {
        if (disposing) _file?.Dispose();
        base.Dispose(disposing);
    }
}
