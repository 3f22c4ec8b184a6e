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

    public void Register(IServiceCollection services, ServiceOptions options)
    {
        var dataDir = Path.GetFullPath(options.DataDirectory);
        if (S3Address.IsS3(options.Files))
        {
            // Uploads are staged next to the instance; the bucket is shared by all of them.
            var address = S3Address.Parse(options.Files!);
            services.AddSingleton<IContentFiles>(sp =>
            {
                var s3 = new S3ContentFiles(address, Path.Combine(dataDir, "staging"), options.Time, sp.GetRequiredService<DiskReserve>());
                s3.EnsureBucket();
                return s3;
            });
        }
        else if (string.IsNullOrWhiteSpace(options.Files))
            services.AddSingleton<IContentFiles>(sp => new ContentFileStore(Path.Combine(dataDir, FolderName), sp.GetRequiredService<DiskReserve>()));
        else
            throw new ArgumentException($"'{options.Files}' is not a file store this service knows; give s3://BUCKET?endpoint=URL, or nothing for the data folder.");
        services.AddSingleton<Lockers.ILockerInventory, ItemInventory>();
        services.AddSingleton<ItemsContext>();
        services.AddSingleton<ContentRetention>();
        services.AddHostedService<ContentRetentionService>();
    }
}
