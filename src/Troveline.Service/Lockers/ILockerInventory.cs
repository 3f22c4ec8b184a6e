namespace Troveline.Service.Lockers;

/// <summary>What a thing holds, as shown to one viewer. The locker opening reply uses it; the contents
/// feature may register its own implementation (an <see cref="IServiceModule"/> replacing this one).</summary>
public interface ILockerInventory
{
    /// <summary>Live entries, oldest first. author is null for someone no longer in the workspace.</summary>
    Task<IReadOnlyList<InventoryEntry>> ListAsync(string objectId, string viewerAccountId, CancellationToken ct = default);
}
