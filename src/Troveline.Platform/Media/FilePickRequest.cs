namespace Troveline.Platform.Media;

/// <summary>What a file picker is asked for: the title it shows and a MIME filter such as "image/*" (a family) or
/// "*/*" (anything).</summary>
public sealed record FilePickRequest(string Title, string MimeFilter);
