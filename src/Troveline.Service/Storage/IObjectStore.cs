namespace Troveline.Service.Storage;

/// <summary>Lockers and billboards with their spatial index.</summary>
public interface IObjectStore
{
    /// <summary>Stores a new thing and indexes its position.</summary>
    void Insert(ObjectRow thing);

    /// <summary>The thing, removed or not; null when unknown.</summary>
    ObjectRow? Get(string id);

    /// <summary>Live things within radiusM of the point that the account may see (public ones; workspace ones
    /// of its workspaces; its own personal ones), nearest first, at most limit; hidden-location ones only within
    /// hiddenRadiusM (default radiusM), and those whose cell lies farther are passed over without opening their
    /// sealed position. useIndex false answers the same by scanning every thing (benchmark baseline).</summary>
    IReadOnlyList<NearbyRow> Near(double lat, double lon, double radiusM, string accountId, int limit, bool useIndex = true, double? hiddenRadiusM = null);

    void SetAppearance(string id, string? appearanceJson);

    void SetVisibility(string id, string visibility);

    void SetName(string id, string name);

    /// <summary>New code hash; ends every open locker session except keepAccountId's.</summary>
    void SetCode(string id, string codeHash, string? keepAccountId);

    void SetOthersCanAdd(string id, bool value);

    void SetSubmissionsOpen(string id, bool value);

    void SetRenderMode(string id, string mode);

    void SetCooldown(string id, long? until);

    /// <summary>Removes the thing for everyone at once, in one transaction: it leaves the index, its items and
    /// pending submissions go to quarantine, its sessions end, and the "remove" event is logged.</summary>
    void Remove(string id, string removedBy, long now);

    /// <summary>The account's live things, newest first.</summary>
    IReadOnlyList<OwnedObjectRow> OwnedBy(string accountId, long now);
}
