/*
 * Ties the clean-up of stored content to the host's lifetime. StartAsync finishes the sweep, then
 * starts a loop that purges, waits an hour and repeats until StopAsync cancels the shared token.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;

namespace Troveline.Service.Files;

/// <summary>Runs <see cref="ContentRetention"/>: the sweep once when the service starts, the purge hourly.</summary>
internal sealed class ContentRetentionService : IHostedService, IDisposable
{
    private readonly ContentRetention _retention;
    private readonly ILogger<ContentRetentionService> _log;
    private readonly CancellationTokenSource _stop = new();
    private Task? _loop;

    public ContentRetentionService(ContentRetention retention, ILogger<ContentRetentionService> log)
    {
        _retention = retention;
        _log = log;
    }

    // Synchronous on purpose: Kestrel starts listening only after hosted services started.
    public Task StartAsync(CancellationToken cancellationToken)
    {
        // A failure here isn't caught, so it surfaces from StartAsync and the loop never starts.
        var (temp, orphans) = _retention.SweepLeftovers();
        if (temp + orphans > 0)
            _log.LogInformation("Removed {Temp} unfinished uploads and {Orphans} unrecorded files", temp, orphans);
        // The loop runs synchronously up to its first await, so the first purge also completes
        // before StartAsync returns.
        _loop = LoopAsync(_stop.Token);
        return Task.CompletedTask;
    }

    public async Task StopAsync(CancellationToken cancellationToken)
    {
        await _stop.CancelAsync();
        // Waits for the loop, but no longer than the host's token allows. WhenAny doesn't throw
        // when that token fires. The purge takes no token, so one already running isn't
        // interrupted.
        if (_loop is not null) await Task.WhenAny(_loop, Task.Delay(Timeout.Infinite, cancellationToken));
    }

    public void Dispose() => _stop.Dispose();

    private async Task LoopAsync(CancellationToken ct)
    {
        while (!ct.IsCancellationRequested)
        {
            try
            {
                var n = _retention.PurgeExpired();
                if (n > 0) _log.LogInformation("Deleted {Count} removed items for good", n);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning(e, "Purging removed items failed; retrying in an hour");
            }
            // Cancellation during the wait is the normal way out, so the loop's task ends without
            // an error.
            try { await Task.Delay(TimeSpan.FromHours(1), ct); }
            catch (OperationCanceledException) { return; }
        }
    }
}
