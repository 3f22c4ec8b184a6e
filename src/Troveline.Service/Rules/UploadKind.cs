namespace Troveline.Service.Rules;

/// <summary>What an uploaded file was recognised as: the item kind ("image", "video", "audio") and its media type.</summary>
public sealed record UploadKind(string Kind, string Mime);
