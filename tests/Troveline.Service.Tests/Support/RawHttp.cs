using System.Net.Sockets;
using System.Text;

namespace Troveline.Service.Tests.Support;

/// <summary>Sends bytes no HTTP client library would send (broken chunking, raw path bytes) and reads the reply.</summary>
public static class RawHttp
{
    /// <summary>The reply's status and body; the request should say "Connection: close".</summary>
    public static async Task<(int Status, string Head, string Body)> SendAsync(Uri server, string request)
    {
        using var tcp = new TcpClient();
        await tcp.ConnectAsync(server.Host, server.Port);
        var stream = tcp.GetStream();
        await stream.WriteAsync(Encoding.Latin1.GetBytes(request));
        using var read = new MemoryStream();
        try { await stream.CopyToAsync(read); }
        catch (IOException) { /* the server may reset after answering a broken request */ }
        var text = Encoding.UTF8.GetString(read.ToArray());
        var split = text.IndexOf("\r\n\r\n", StringComparison.Ordinal);
        var head = split < 0 ? text : text[..split];
        var status = head.Length >= 12 && int.TryParse(head.AsSpan(9, 3), out var s) ? s : 0;
        var body = split < 0 ? "" : text[(split + 4)..];
        // Chunked replies: keep what lies between the size lines.
        if (head.Contains("Transfer-Encoding: chunked", StringComparison.OrdinalIgnoreCase))
        {
            var sb = new StringBuilder();
            var rest = body;
            while (rest.IndexOf("\r\n", StringComparison.Ordinal) is var eol and > 0
                   && int.TryParse(rest[..eol], System.Globalization.NumberStyles.HexNumber, null, out var size) && size > 0)
            {
                sb.Append(rest.AsSpan(eol + 2, Math.Min(size, rest.Length - eol - 2)));
                rest = rest[Math.Min(rest.Length, eol + 2 + size + 2)..];
            }
            body = sb.ToString();
        }
        return (status, head, body);
    }
}
