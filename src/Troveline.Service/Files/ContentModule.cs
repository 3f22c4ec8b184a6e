using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Endpoints;
using Troveline.Service.Storage;
using Troveline.Service.Storage.Sqlite;

namespace Troveline.Service.Files;

/// <summary>Registers the content feature: the file folder under the data directory, the item store, the
/// shared handler context, and the start-up sweep and retention run.</summary>
public sealed class ContentModule : IServiceModule
{
    /// <summary>Folder of stored files inside the data directory.</summary>
    public const string FolderName = "files";

    public void Register(IServiceCollection services, ServiceOptions options)
    {
        var root = Path.Combine(Path.GetFullPath(options.DataDirectory), FolderName);
        services.AddSingleton(new ContentFileStore(root));
        services.AddSingleton<IItemStore, SqliteItemStore>();
        services.AddSingleton<Lockers.ILockerInventory, ItemInventory>();
        services.AddSingleton<ItemsContext>();
        services.AddSingleton<ContentRetention>();
        services.AddHostedService<ContentRetentionService>();
    }
}
