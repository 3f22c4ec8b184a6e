namespace Troveline.Platform.Media;

/// <summary>Which file names a MIME filter lets a chooser list. Only names are looked at: a chooser shows what is
/// likely to be wanted, and whoever takes the file checks its bytes.</summary>
public static class MimeFamilies
{
    private static readonly Dictionary<string, string[]> Extensions = new(StringComparer.Ordinal)
    {
        ["image"] = [".jpg", ".jpeg", ".png", ".webp", ".gif", ".bmp", ".heic", ".heif", ".avif", ".tif", ".tiff"],
        ["video"] = [".mp4", ".m4v", ".mov", ".3gp", ".3g2", ".webm", ".mkv", ".avi", ".mpg", ".mpeg", ".ogv"],
        ["audio"] = [".mp3", ".m4a", ".aac", ".ogg", ".oga", ".opus", ".flac", ".wav"],
    };

    /// <summary>True when a file of this name fits the filter ("image/*", "video/*", "audio/*", "*/*" or empty).</summary>
    public static bool Matches(string mimeFilter, string fileName)
    {
        var family = Family(mimeFilter);
        if (family == null) return true;
        if (!Extensions.TryGetValue(family, out var exts)) return true;
        var ext = Path.GetExtension(fileName);
        return exts.Any(e => string.Equals(e, ext, StringComparison.OrdinalIgnoreCase));
    }

    /// <summary>The file name patterns of a filter, without dots ("jpg;png;..."), or null for any file.</summary>
    public static string? Patterns(string mimeFilter)
    {
        var family = Family(mimeFilter);
        return family != null && Extensions.TryGetValue(family, out var exts) ? string.Join(';', exts.Select(e => e[1..])) : null;
    }

    /// <summary>The family a filter names ("image" of "image/*"), or null for any file.</summary>
    public static string? Family(string mimeFilter)
    {
        if (string.IsNullOrEmpty(mimeFilter) || mimeFilter == "*/*") return null;
        int slash = mimeFilter.IndexOf('/');
        return slash > 0 ? mimeFilter[..slash] : mimeFilter;
    }
}
