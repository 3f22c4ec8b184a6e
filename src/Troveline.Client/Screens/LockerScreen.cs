namespace Troveline.Client.Screens;

/// <summary>The locker screen's texts that other screens share.</summary>
public static class LockerScreen
{
    /// <summary>The suffix saying who can find a thing: " - only you can find it" (one's own personal thing),
    /// " - personal", " - public", or "" for a workspace thing or an unknown value.</summary>
    public static string VisibilityText(string? visibility, bool mine) => visibility switch
    {
        "personal" => mine ? " - only you can find it" : " - personal",
        "public" => " - public",
        _ => "",
    };
}
