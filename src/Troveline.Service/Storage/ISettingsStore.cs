namespace Troveline.Service.Storage;

/// <summary>Server-wide operator settings ("raw_html" = "on"/"off", "default_quota_bytes").</summary>
public interface ISettingsStore
{
    string? Get(string key);

    void Set(string key, string value);
}
