using Microsoft.AspNetCore.Http;

namespace Troveline.Service.Pages;

/// <summary>
/// Response headers of the server pages. Safe pages and previews may run nothing and load only our
/// own media. Raw pages run their author's code in a sandbox with an opaque origin, so that code can
/// reach neither the service as the visitor nor anything stored for this site. No page sends a referrer,
/// which would hand its viewing token to other sites.
/// </summary>
public static class PageHeaders
{
    public const string SafePolicy =
        "default-src 'none'; img-src 'self'; media-src 'self'; style-src 'unsafe-inline'; " +
        "base-uri 'none'; form-action 'none'; frame-ancestors 'none'";

    public const string RawPolicy = "sandbox allow-scripts; frame-ancestors 'none'";

    public static void ApplySafe(HttpResponse response) => Apply(response, SafePolicy);

    public static void ApplyRaw(HttpResponse response) => Apply(response, RawPolicy);

    private static void Apply(HttpResponse response, string policy)
    {
        var h = response.Headers;
        h.ContentSecurityPolicy = policy;
        h["Referrer-Policy"] = "no-referrer";
        h.XContentTypeOptions = "nosniff";
        h.CacheControl = "no-store";
    }
}
