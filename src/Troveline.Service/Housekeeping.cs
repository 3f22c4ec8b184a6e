/*
 * Runs in the background, pruning four stores one after another and then pausing for an hour.
 * Nothing is pruned until start-up reports that it is done. A failed pass is logged and the loop
 * goes on, while cancelling the stopping token ends it.
 */
using Microsoft.Extensions.Hosting;
using Microsoft.Extensions.Logging;
using Troveline.Service.Storage;

namespace Troveline.Service;

/// <summary>Hourly: drops expired tokens, device tokens and sessions and old throttle counts, so those tables stay small.</summary>
internal sealed class Housekeeping : BackgroundService
{
    private readonly IAccountStore _accounts;
    private readonly IDeviceTokenStore _devices;
    private readonly ISessionStore _sessions;
    private readonly IThrottleStore _throttles;
    private readonly TimeProvider _time;
    private readonly ILogger<Housekeeping> _log;

    private readonly ServiceStartup _startup;

    public Housekeeping(IAccountStore accounts, IDeviceTokenStore devices, ISessionStore sessions, IThrottleStore throttles, TimeProvider time,
        ILogger<Housekeeping> log, ServiceStartup startup)
    {
        _startup = startup;
        _accounts = accounts;
        _devices = devices;
        _sessions = sessions;
        _throttles = throttles;
        _time = time;
        _log = log;
    }

    protected override async Task ExecuteAsync(CancellationToken stoppingToken)
    {
        // A stop during start-up cancels this wait, so the loop is never entered.
        await _startup.WhenDone.WaitAsync(stoppingToken);
        while (!stoppingToken.IsCancellationRequested)
        {
            try
            {
                // One clock reading serves the whole pass. A prune that throws skips those after
                // it until the next pass, which begins again with the accounts.
                var now = _time.Ms();
                await _accounts.PruneTokensAsync(now);
                await _devices.PruneAsync(now);
                await _sessions.PruneAsync(now);
                // This cutoff lies 172,800,000 ms (two days) back; the other stores get the
                // present time.
                await _throttles.PruneAsync(now - (long)TimeSpan.FromDays(2).TotalMilliseconds);
            }
            catch (Exception e) when (e is not OperationCanceledException)
            {
                _log.LogWarning("Housekeeping failed ({Reason}); retrying in an hour", e.Message);
            }
            try { await Task.Delay(TimeSpan.FromHours(1), stoppingToken); }
            catch (OperationCanceledException) { return; }
        }
    }
}
