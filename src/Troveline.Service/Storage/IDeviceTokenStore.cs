namespace Troveline.Service.Storage;

/// <summary>The devices an account signed in from before (kept only as SHA-256 hashes of their tokens): a sign-in
/// that shows one is spared the slowdowns and limits that strangers guessing at the name cause.</summary>
public interface IDeviceTokenStore
{
    Task AddAsync(string tokenHash, string accountId, long createdAt, long expiresAt, CancellationToken ct = default);

    /// <summary>The account of an unexpired device token, or null.</summary>
    Task<string?> AccountOfAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Revokes one device token; nothing when there is none.</summary>
    Task RemoveAsync(string tokenHash, CancellationToken ct = default);

    /// <summary>Drops expired device tokens; returns how many.</summary>
    Task<int> PruneAsync(long now, CancellationToken ct = default);
}
