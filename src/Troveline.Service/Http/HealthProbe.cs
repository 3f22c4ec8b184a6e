using Microsoft.Extensions.Hosting;
using Troveline.Service.Files;
using Troveline.Service.Storage;

namespace Troveline.Service.Http;

/// <summary>Asks the database and the file store whether they answer: every second while one is away or the
/// start-up steps wait for them, every ten seconds otherwise. What it sees ends (or starts) an outage.</summary>
public sealed class HealthProbe(StoreDb db, IContentFiles files, StoreOutages outages, ServiceStartup startup) : BackgroundService
{
    private static readonly TimeSpan ProbeTimeout = TimeSpan.FromSeconds(2);

    /// <summary>Whether each store answers now.</summary>
    public async Task<(bool Database, bool Files)> CheckAsync(CancellationToken ct)
    {
        var database = await Answers(StoreOutages.Database, async c =>
        {
            await using var s = await db.OpenAsync(c);
            await s.Scalar("SELECT 1");
        }, ct);
        var stored = await Answers(StoreOutages.Files, files.ProbeAsync, ct);
        return (database, stored);
    }

    private async Task<bool> Answers(string store, Func<CancellationToken, Task> probe, CancellationToken ct)
    {
        using var timeout = CancellationTokenSource.CreateLinkedTokenSource(ct);
        timeout.CancelAfter(ProbeTimeout);
        try
        {
            await probe(timeout.Token);
            outages.Up(store);
            return true;
        }
        catch (Exception e) when (!ct.IsCancellationRequested)
        {
            outages.Down(store, e);
            return false;
        }
    }

    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            var healthy = startup.Done ? await CheckAsync(ct) is (true, true) : await startup.TryAsync(ct);
            try { await Task.Delay(healthy ? TimeSpan.FromSeconds(10) : TimeSpan.FromSeconds(1), ct); }
            catch (OperationCanceledException) { return; }
        }
    }
}
