namespace Troveline.Service.Storage;

/// <summary>Lockers and billboards with their spatial index.</summary>
public interface IObjectStore
{
    /// <summary>Stores a new thing and indexes its position.</summary>
    Task InsertAsync(ObjectRow thing, CancellationToken ct = default);

    /// <summary>The thing, removed or not; null when unknown.</summary>
    Task<ObjectRow?> GetAsync(string id, CancellationToken ct = default);

    /// <summary>The thing, removed or not (null when unknown), with the account's role in its workspace (null
    /// when no member), in one statement.</summary>
    Task<(ObjectRow? Thing, string? Role)> GetWithRoleAsync(string id, string accountId, CancellationToken ct = default);

    /// <summary>Live things within radiusM of the point that the account may see (public ones; workspace ones
    /// of its workspaces; its own personal ones), nearest first, at most limit; hidden-location ones only within
    /// hiddenRadiusM (default radiusM), and those whose cell lies farther are passed over without opening their
    /// sealed position. useIndex false answers the same by scanning every thing (benchmark baseline).</summary>
    Task<IReadOnlyList<NearbyRow>> NearAsync(double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true, double? hiddenRadiusM = null, CancellationToken ct = default);

    Task SetAppearanceAsync(string id, string? appearanceJson, CancellationToken ct = default);

    Task SetVisibilityAsync(string id, string visibility, CancellationToken ct = default);

    Task SetNameAsync(string id, string name, CancellationToken ct = default);

    /// <summary>New code hash; ends every open locker session except keepAccountId's.</summary>
    Task SetCodeAsync(string id, string codeHash, string? keepAccountId, CancellationToken ct = default);

    Task SetOthersCanAddAsync(string id, bool value, CancellationToken ct = default);

    Task SetSubmissionsOpenAsync(string id, bool value, CancellationToken ct = default);

    Task SetRenderModeAsync(string id, string mode, CancellationToken ct = default);

    Task SetCooldownAsync(string id, long? until, CancellationToken ct = default);

    /// <summary>Removes the thing for everyone at once, in one transaction: it leaves the index, its items and
    /// pending submissions go to quarantine, its sessions end, and the "remove" event is logged.</summary>
    Task RemoveAsync(string id, string removedBy, long now, CancellationToken ct = default);

    /// <summary>The account's live things, newest first.</summary>
    Task<IReadOnlyList<OwnedObjectRow>> OwnedByAsync(string accountId, long now, CancellationToken ct = default);
}
