namespace Troveline.Service.Rules;

/// <summary>Size limits of uploads; exactly the limit is accepted, one byte more is refused.</summary>
public static class UploadLimits
{
    public const long ImageBytes = 15_728_640;   // 15 MiB
    public const long VideoBytes = 157_286_400;  // 150 MiB
    public const long AudioBytes = 26_214_400;   // 25 MiB
    public const int TextChars = 20_000;
    public const int NoteTitleChars = 100;
    public const int NameChars = 200;

    /// <summary>The most pixels a photo may declare: 50 megapixels, more than a phone's camera takes. A photo is
    /// decoded by everyone who opens it, so its file size alone does not bound what it costs.</summary>
    public const long ImagePixels = 50_000_000;

    /// <summary>Room for the form fields and multipart framing around the largest file.</summary>
    public const long FormOverheadBytes = 1_048_576;

    public static long MaxRequestBytes => VideoBytes + FormOverheadBytes;

    public static long MaxBytes(string kind) => kind switch
    {
        "image" => ImageBytes,
        "video" => VideoBytes,
        "audio" => AudioBytes,
        _ => throw new ArgumentException($"No size limit is defined for item kind '{kind}'.", nameof(kind)),
    };

    /// <summary>What the refusal says, in the app's own words for the limits it states.</summary>
    public static string TooLargeMessage(string kind) => kind switch
    {
        "image" => "Photos are limited to 15 MB.",
        "video" => "Videos are limited to 150 MB.",
        "audio" => "Sounds are limited to 25 MB.",
        _ => "That file is too large.",
    };
}
