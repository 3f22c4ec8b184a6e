using Microsoft.Extensions.DependencyInjection;
using Troveline.Service.Endpoints;
using Troveline.Service.Storage;

namespace Troveline.Service.Files;

/// <summary>Registers the content feature: the file folder under the data directory (or the bucket), the item store, the
/// shared handler context, and the start-up sweep and retention run.</summary>
public sealed class ContentModule : IServiceModule
{
    /// <summary>Folder of stored files inside the data directory.</summary>
    public const string FolderName = "files";

    /// <summary>The file store the options name: the data folder's, or the bucket (whose existence is checked,
    /// and which is created, once it answers).</summary>
    public static IContentFiles OpenFiles(ServiceOptions options, DiskReserve? reserve)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory);
        // Uploads are staged next to the instance; the bucket is shared by all of them.
        if (S3Address.IsS3(options.Files))
            return new S3ContentFiles(S3Address.Parse(options.Files!), Path.Combine(dataDir, "staging"), options.Time, reserve);
        if (string.IsNullOrWhiteSpace(options.Files))
            return new ContentFileStore(Path.Combine(dataDir, FolderName), reserve);
        throw new ArgumentException($"'{options.Files}' is not a file store this service knows; give s3://BUCKET?endpoint=URL, or nothing for the data folder.");
    }

    public void Register(IServiceCollection services, ServiceOptions options)
    {
        services.AddSingleton(sp => OpenFiles(options, sp.GetRequiredService<DiskReserve>()));
        services.AddSingleton<Lockers.ILockerInventory, ItemInventory>();
        services.AddSingleton<ItemsContext>();
        services.AddSingleton<ContentRetention>();
        services.AddHostedService<ContentRetentionService>();
    }
}
