namespace Troveline.Service.Storage;

/// <summary>Server-wide operator settings ("raw_html" = "on"/"off", "default_quota_bytes").</summary>
public interface ISettingsStore
{
    Task<string?> GetAsync(string key, CancellationToken ct = default);

    Task SetAsync(string key, string value, CancellationToken ct = default);
}
