using System.Threading.RateLimiting;
using Troveline.Service.Storage;

namespace Troveline.Service.Http;

/// <summary>
/// A sliding-window limit counted in the database, so it holds across every instance of the service: each
/// request takes an attempt slot of (kind, key) and is refused once the window holds the limit. Used where a
/// limit is a promise (registrations, joins, reports, placements, new workspaces).
/// </summary>
internal sealed class SharedWindowLimiter : RateLimiter
{
    private readonly IThrottleStore _store;
    private readonly TimeProvider _time;
    private readonly string _kind;
    private readonly string _key;
    private readonly int _limit;
    private readonly TimeSpan _window;
    private long _idleSince;

    public SharedWindowLimiter(IThrottleStore store, TimeProvider time, string kind, string key, int limit, TimeSpan window)
    {
        _store = store;
        _time = time;
        _kind = kind;
        _key = key;
        _limit = Math.Max(1, limit);
        _window = window;
        _idleSince = time.GetTimestamp();
    }

    public override TimeSpan? IdleDuration => _time.GetElapsedTime(Interlocked.Read(ref _idleSince));

    public override RateLimiterStatistics? GetStatistics() => null;

    // The count is in the database, which is never waited on synchronously: the middleware, refused here, asks
    // again through AcquireAsync.
    protected override RateLimitLease AttemptAcquireCore(int permitCount) => permitCount == 0 ? Lease.Granted : Lease.Refused;

    protected override async ValueTask<RateLimitLease> AcquireAsyncCore(int permitCount, CancellationToken cancellationToken)
    {
        Interlocked.Exchange(ref _idleSince, _time.GetTimestamp());
        if (permitCount == 0) return Lease.Granted;
        var now = _time.Ms();
        var counter = new ThrottleCounter(_kind, _key, _limit, now - (long)_window.TotalMilliseconds);
        return await _store.TryTakeAsync(now, [], [counter], pending: false, cancellationToken) is null ? Lease.Granted : new Lease(false, _window);
    }

    // A refusal says when the window has room again, as the framework's window limiters do.
    private sealed class Lease(bool acquired, TimeSpan? retryAfter = null) : RateLimitLease
    {
        public static readonly Lease Granted = new(true), Refused = new(false);

        public override bool IsAcquired => acquired;

        public override IEnumerable<string> MetadataNames => retryAfter is null ? [] : [MetadataName.RetryAfter.Name];

        public override bool TryGetMetadata(string metadataName, out object? metadata)
        {
            metadata = retryAfter is { } after && metadataName == MetadataName.RetryAfter.Name ? after : null;
            return metadata is not null;
        }
    }
}
