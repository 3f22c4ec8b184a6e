using System.Net;

namespace Troveline.Client.Net;

/// <summary>A request body streamed from an open file, counting the bytes handed to the network so the
/// sender can sample progress from another thread.</summary>
internal sealed class ProgressFileContent(FileStream file) : HttpContent
{
    private const int ChunkBytes = 81920;
    private long _sent;

    /// <summary>Share of the body sent, 0 to 1.</summary>
    public float Progress
    {
        get
        {
            var length = file.Length;
            return length <= 0 ? 0f : (float)Math.Min(1.0, Interlocked.Read(ref _sent) / (double)length);
        }
    }

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context) =>
        await SerializeToStreamAsync(stream, context, CancellationToken.None).ConfigureAwait(false);

    protected override async Task SerializeToStreamAsync(Stream stream, TransportContext? context, CancellationToken cancellationToken)
    {
        file.Position = 0;
        Interlocked.Exchange(ref _sent, 0);
        var buffer = new byte[ChunkBytes];
        int n;
        while ((n = await file.ReadAsync(buffer, cancellationToken).ConfigureAwait(false)) > 0)
        {
            await stream.WriteAsync(buffer.AsMemory(0, n), cancellationToken).ConfigureAwait(false);
            Interlocked.Add(ref _sent, n);
        }
    }

    protected override bool TryComputeLength(out long length)
    {
        length = file.Length;
        return true;
    }
}
