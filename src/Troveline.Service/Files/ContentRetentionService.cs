using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Files;

/// <summary>Runs <see cref="ContentRetention"/> in the background: the sweep of leftovers once after start (the
/// service listens meanwhile, however many files the bucket holds), then the purge hourly. A store that does not
/// answer is tried again a minute later.</summary>
internal sealed class ContentRetentionService(ContentRetention retention, ServiceStartup startup, ILogger<ContentRetentionService> log)
    : BackgroundService
{
    protected override async Task ExecuteAsync(CancellationToken ct)
    {
        try { await startup.WhenDone.WaitAsync(ct); }
        catch (OperationCanceledException) { return; }
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var (temp, orphans) = await retention.SweepLeftoversAsync(ct);
                if (temp + orphans > 0) log.LogInformation("Removed {Temp} unfinished uploads and {Orphans} unrecorded files", temp, orphans);
                break;
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Sweeping leftover files failed ({Reason}); retrying in a minute", e.Message);
            }
            if (!await Pause(TimeSpan.FromMinutes(1), ct)) return;
        }
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var n = await retention.PurgeExpiredAsync(ct);
                if (n > 0) log.LogInformation("Deleted {Count} removed items for good", n);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                log.LogWarning("Purging removed items failed ({Reason}); retrying in an hour", e.Message);
            }
            if (!await Pause(TimeSpan.FromHours(1), ct)) return;
        }
    }

    private static async Task<bool> Pause(TimeSpan span, CancellationToken ct)
    {
        try { await Task.Delay(span, ct); return true; }
        catch (OperationCanceledException) { return false; }
    }
}
