namespace Troveline.Service.Storage;

/// <summary>The devices an account signed in from before (kept only as SHA-256 hashes of their tokens): a sign-in
/// that shows one is spared the slowdowns and limits that strangers guessing at the name cause.</summary>
public interface IDeviceTokenStore
{
    void Add(string tokenHash, string accountId, long createdAt, long expiresAt);

    /// <summary>The account of an unexpired device token, or null.</summary>
    string? AccountOf(string tokenHash, long now);

    /// <summary>Revokes one device token; nothing when there is none.</summary>
    void Remove(string tokenHash);

    /// <summary>Drops expired device tokens; returns how many.</summary>
    int Prune(long now);
}
