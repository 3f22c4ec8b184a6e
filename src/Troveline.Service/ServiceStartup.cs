using Microsoft.Extensions.DependencyInjection;
using Microsoft.Extensions.Logging;
using Troveline.Service.Demo;
using Troveline.Service.Files;
using Troveline.Service.Storage;

namespace Troveline.Service;

/// <summary>What must happen once before requests are served: the schema brought up to date and the place key checked
/// against it (a missing or foreign key is thrown: see PlaceKey), the bucket made, the
/// demo seeded. An instance may start while the database or the bucket is away: it listens, answers 503
/// "unavailable", and the health probe runs the missing steps again until both answer.</summary>
public sealed class ServiceStartup(StoreBackend backend, PlaceKey key, IContentFiles files, StoreOutages outages, ServiceOptions options,
    IServiceProvider services, ILogger<ServiceStartup> log)
{
    private readonly SemaphoreSlim _gate = new(1, 1);
    private readonly TaskCompletionSource _done = new(TaskCreationOptions.RunContinuationsAsynchronously);
    private bool _migrated, _bucket;

    public bool Done => _done.Task.IsCompleted;

    /// <summary>Completes once every step has run.</summary>
    public Task WhenDone => _done.Task;

    /// <summary>Runs the steps not done yet; false when a store did not answer (the outage is logged once). Any
    /// other failure (a newer schema, another place key) is the operator's to fix and is thrown.</summary>
    public async Task<bool> TryAsync(CancellationToken ct = default)
    {
        if (Done) return true;
        await _gate.WaitAsync(ct);
        try
        {
            if (Done) return true;
            if (!_migrated)
            {
                try { await backend.StartAsync(key, ct); }
                catch (Exception e) when (backend.Db.IsOutage(e) || backend.Db.IsBusy(e))
                {
                    outages.Down(StoreOutages.Database, e);
                    return false;
                }
                _migrated = true;
                outages.Up(StoreOutages.Database);
            }
            if (!_bucket)
            {
                try { if (files is S3ContentFiles s3) await s3.EnsureBucketAsync(ct); }
                catch (Exception e) when (StoreOutages.IsFilesOutage(e))
                {
                    outages.Down(StoreOutages.Files, e);
                    return false;
                }
                _bucket = true;
                outages.Up(StoreOutages.Files);
            }
            if (options.SeedDemo)
            {
                try { await DemoSeed.RunIfEmpty(services, options); }
                catch (Exception e) when (outages.RefusalFor(e) is not null) { return false; }
            }
            _done.TrySetResult();
            log.LogDebug("Start-up steps done");
            return true;
        }
        finally
        {
            _gate.Release();
        }
    }

    internal static void Register(IServiceCollection s) => s.AddSingleton<ServiceStartup>();
}
