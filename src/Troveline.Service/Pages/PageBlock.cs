namespace Troveline.Service.Pages;

/// <summary>
/// One block as a page shows it. <see cref="Format"/> ("markdown", "html", "raw") applies to text blocks
/// (kind "html"); <see cref="MediaUrl"/> is the self-authorising address of a photo, video or sound.
/// </summary>
public sealed record PageBlock(string Kind, string Name, string? Format = null, string? Text = null,
    string? MediaUrl = null, string? Mime = null);
