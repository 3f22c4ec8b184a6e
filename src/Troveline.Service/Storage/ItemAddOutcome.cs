namespace Troveline.Service.Storage;

public enum ItemAddOutcome
{
    Added,
    /// <summary>Nothing was stored: the workspace's quota would be passed.</summary>
    QuotaExceeded,
    /// <summary>The thing was removed meanwhile.</summary>
    Gone,
}
