using System.Text;

namespace Troveline.Client.Net;

/// <summary>Writes a multipart/form-data body into a file: the field parts in order, then the optional file
/// part, then the closing line. UTF-8 without byte-order mark, CR LF line ends.</summary>
internal static class MultipartFile
{
    private static readonly UTF8Encoding Utf8 = new(encoderShouldEmitUTF8Identifier: false);

    public static void Write(string targetPath, string boundary, IReadOnlyDictionary<string, string> fields, string? filePath, string? fileName)
    {
        using var output = new FileStream(targetPath, FileMode.CreateNew, FileAccess.Write, FileShare.None);
        foreach (var (key, value) in fields)
        {
            Text(output, "--" + boundary + "\r\n");
            Text(output, "Content-Disposition: form-data; name=\"" + key + "\"\r\n");
            Text(output, "\r\n");
            Text(output, value + "\r\n");
        }
        if (!string.IsNullOrEmpty(filePath))
        {
            Text(output, "--" + boundary + "\r\n");
            Text(output, "Content-Disposition: form-data; name=\"file\"; filename=\"" + SafeName(fileName) + "\"\r\n");
            Text(output, "Content-Type: application/octet-stream\r\n");
            Text(output, "\r\n");
            using (var source = new FileStream(filePath, FileMode.Open, FileAccess.Read, FileShare.Read))
                source.CopyTo(output);
            Text(output, "\r\n");
        }
        Text(output, "--" + boundary + "--\r\n");
    }

    /// <summary>The filename parameter: quotes dropped, and line breaks too, since a picked file's name must
    /// not be able to add header lines to its part.</summary>
    internal static string SafeName(string? fileName) =>
        (fileName ?? "file").Replace("\"", "").Replace("\r", "").Replace("\n", "");

    private static void Text(Stream s, string text) => s.Write(Utf8.GetBytes(text));
}
