namespace Troveline.Service.Storage;

/// <summary>Writes the demo world in one transaction, and only into a database without accounts, so two
/// instances starting on one empty database seed it once.</summary>
public interface IDemoSeedStore
{
    Task<bool> SeedIfEmptyAsync(AccountRow account, WorkspaceRow workspace, IReadOnlyList<ObjectRow> things, IReadOnlyList<ItemRow> items, CancellationToken ct = default);
}
