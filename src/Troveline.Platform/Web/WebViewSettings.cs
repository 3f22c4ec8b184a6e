namespace Troveline.Platform.Web;

/// <summary>What pages in a <see cref="WebView"/> may do. Defaults are the closed ones. Scripts and the per-page
/// switches apply from the next load; the launch switches (<see cref="MediaPlaybackRequiresUserGesture"/>,
/// <see cref="SupportMultipleWindows"/>, <see cref="MixedContent"/>) from the view's first load, when its browser
/// starts.</summary>
public sealed class WebViewSettings
{
    public bool JavaScriptEnabled { get; set; }

    /// <summary>file: addresses may be loaded.</summary>
    public bool AllowFileAccess { get; set; }

    /// <summary>content: addresses may be loaded. The desktop has no content provider, so there is nothing to allow;
    /// kept so a caller can state it.</summary>
    public bool AllowContentAccess { get; set; }

    /// <summary>localStorage and sessionStorage exist for page scripts.</summary>
    public bool DomStorageEnabled { get; set; }

    /// <summary>indexedDB, Web SQL and the cache storage exist for page scripts.</summary>
    public bool DatabaseEnabled { get; set; }

    /// <summary>Pages may ask for the position; when off every request is refused.</summary>
    public bool GeolocationEnabled { get; set; }

    /// <summary>Pages may open new windows; when off window.open and target=_blank opens fail.</summary>
    public bool SupportMultipleWindows { get; set; }

    public MixedContentMode MixedContent { get; set; } = MixedContentMode.NeverAllow;

    /// <summary>Sound and video start only after a tap in the page.</summary>
    public bool MediaPlaybackRequiresUserGesture { get; set; } = true;

    internal WebViewSettings Snapshot() => (WebViewSettings)MemberwiseClone();
}
