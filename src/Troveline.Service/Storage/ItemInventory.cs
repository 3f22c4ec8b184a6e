using Troveline.Service.Lockers;

namespace Troveline.Service.Storage;

/// <summary>The contents of a thing as its viewers see them, in the order they were added (ties by insertion).</summary>
public sealed class ItemInventory : ILockerInventory
{
    private readonly IItemStore _items;

    public ItemInventory(IItemStore items) => _items = items;

    public async Task<IReadOnlyList<InventoryEntry>> ListAsync(string objectId, string viewerAccountId, CancellationToken ct = default) =>
        (await _items.LiveAsync(objectId, ct)).Select(i => new InventoryEntry(i.Id, i.Kind, i.Name, i.Mime, i.SizeBytes, i.Orientation,
            Clock.At(i.CreatedAt), i.AuthorId == viewerAccountId, i.Raw, i.AuthorName)).ToList();
}
