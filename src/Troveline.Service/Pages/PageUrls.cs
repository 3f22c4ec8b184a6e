namespace Troveline.Service.Pages;

/// <summary>
/// Addresses of the server pages and their media. They are loaded by the web view and the video player
/// without the sign-in token, so each carries its own capability in "t". Ids and tokens are URL-safe.
/// </summary>
public static class PageUrls
{
    public static string Billboard(string id, string token) => $"/api/pages/billboards/{id}?t={token}";

    public static string Raw(string id, string token) => $"/api/pages/billboards/{id}/raw?t={token}";

    public static string Preview(string itemId, string token) => $"/api/pages/items/{itemId}/preview?t={token}";

    public static string Media(string itemId, string token) => $"/api/pages/media/{itemId}?t={token}";
}
