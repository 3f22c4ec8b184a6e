/*
 * Turns events pushed by the request pipeline into Prometheus series. The constructor creates the
 * instruments through one factory bound to Registry, so an instrument made outside that factory
 * would be missing from the export. Served, Shed and StoreError add to the counters and the
 * histogram as things happen. The two connection gauges work the other way: a callback reads the
 * database's figures when the registry is collected.
 */
using Prometheus;
using Troveline.Service.Storage;

namespace Troveline.Service.Http;

/// <summary>What /metrics reports, in a registry of this instance's own (several services in one process, as in the
/// tests, count apart): requests and their latencies by endpoint and status, requests shed, store errors, and the
/// database connections in use beside the pool's size.</summary>
public sealed class ServiceMetrics
{
    private readonly Counter _requests;
    private readonly Histogram _latency;
    private readonly Counter _shed;
    private readonly Counter _storeErrors;

    public ServiceMetrics(StoreDb db)
    {
        Registry = Metrics.NewCustomRegistry();
        var factory = Metrics.WithCustomRegistry(Registry);
        _requests = factory.CreateCounter("troveline_http_requests_total", "Requests answered, by endpoint (route pattern), method and status.",
            new CounterConfiguration { LabelNames = ["endpoint", "method", "status"] });
        // Bucket bounds double from 0.5 ms up to 0.0005 * 2^15 = 16.384 s; a slower request counts
        // only in the +Inf bucket.
        _latency = factory.CreateHistogram("troveline_http_request_duration_seconds", "Time to answer a request, by endpoint and method.",
            new HistogramConfiguration { LabelNames = ["endpoint", "method"], Buckets = Histogram.ExponentialBuckets(0.0005, 2, 16) });
        _shed = factory.CreateCounter("troveline_requests_shed_total", "Requests refused with 503 before a handler ran, by reason.",
            new CounterConfiguration { LabelNames = ["reason"] });
        _storeErrors = factory.CreateCounter("troveline_store_errors_total",
            "Failures of the database or the file store: busy (a bounded wait ran out), unavailable (an outage), error (anything else).",
            new CounterConfiguration { LabelNames = ["kind"] });
        var inUse = factory.CreateGauge("troveline_db_connections_in_use", "Database connections this instance holds right now.");
        var pool = factory.CreateGauge("troveline_db_pool_size", "Database connections this instance may hold at most (0: not pooled).");
        Registry.AddBeforeCollectCallback(() =>
        {
            inUse.Set(db.SessionsOpen);
            pool.Set(db.PoolSize);
        });
    }

    public CollectorRegistry Registry { get; }

    /// <summary>
    /// Label values match LabelNames by position, so swapped strings would compile and be filed
    /// wrongly. Each distinct combination opens a series, so endpoint has to be a route pattern,
    /// not a path with ids.
    /// </summary>
    public void Served(string endpoint, string method, int status, TimeSpan took)
    {
        _requests.WithLabels(endpoint, method, status.ToString(System.Globalization.CultureInfo.InvariantCulture)).Inc();
        // Seconds, to fit the bucket bounds: 250 ms is observed as 0.25 and falls under the 0.256
        // bound.
        _latency.WithLabels(endpoint, method).Observe(took.TotalSeconds);
    }

    public void Shed(string reason) => _shed.WithLabels(reason).Inc();

    /// <summary>
    /// An unlisted kind does not fail; it opens a new series.
    /// </summary>
    public void StoreError(string kind) => _storeErrors.WithLabels(kind).Inc();
}
