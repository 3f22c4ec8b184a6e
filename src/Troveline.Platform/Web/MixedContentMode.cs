namespace Troveline.Platform.Web;

/// <summary>Whether a secure page may load parts over plain http.</summary>
public enum MixedContentMode
{
    AlwaysAllow = 0,
    NeverAllow = 1,
}
