using System.Collections.Concurrent;
using System.Net.Sockets;
using Microsoft.Extensions.Logging;
using Troveline.Service.Http;

namespace Troveline.Service.Storage;

/// <summary>Which of the stores (the database, the file store) is not answering. A failure that means a store is
/// away or overloaded becomes a 503 with Retry-After rather than a 500; an outage is logged once when it starts and
/// once when the health probe sees the store answer again, not with a stack trace per request.</summary>
public sealed class StoreOutages(StoreDb db, ILogger<StoreOutages> log)
{
    public const string Database = "database", Files = "file store";

    /// <summary>How long a client is asked to wait after a refusal for overload, and after one for an outage.</summary>
    public static readonly TimeSpan BusyRetry = TimeSpan.FromSeconds(2), DownRetry = TimeSpan.FromSeconds(5);

    private readonly ConcurrentDictionary<string, string> _down = new();

    public bool IsDown(string store) => _down.ContainsKey(store);

    public static ApiError Busy() =>
        new(503, "busy", "Troveline is very busy right now. Try again in a moment.", retryAfter: BusyRetry);

    public static ApiError Unavailable() =>
        new(503, "unavailable", "Troveline can't reach its storage right now. Try again in a moment.", retryAfter: DownRetry);

    /// <summary>The refusal for a failure that says a store is busy or away, or null for any other failure.</summary>
    public ApiError? RefusalFor(Exception e)
    {
        if (db.IsBusy(e)) return Busy();
        if (db.IsOutage(e))
        {
            Down(Database, e);
            return Unavailable();
        }
        if (IsFilesOutage(e))
        {
            Down(Files, e);
            return Unavailable();
        }
        return null;
    }

    public void Down(string store, Exception e)
    {
        if (_down.TryAdd(store, e.Message))
            log.LogWarning("The {Store} is not answering ({Reason}); requests that need it get 503 until it is back", store, Reason(e));
    }

    public void Up(string store)
    {
        if (_down.TryRemove(store, out _)) log.LogInformation("The {Store} answers again", store);
    }

    /// <summary>Connections refused or dropped on the way to the bucket, or the bucket's server failing.</summary>
    public static bool IsFilesOutage(Exception e)
    {
        for (var x = e; x is not null; x = x.InnerException)
            switch (x)
            {
                case SocketException or HttpRequestException:
                case Amazon.Runtime.AmazonServiceException { StatusCode: >= System.Net.HttpStatusCode.InternalServerError }:
                    return true;
            }
        return false;
    }

    private static string Reason(Exception e)
    {
        var inner = e;
        while (inner.InnerException is not null) inner = inner.InnerException;
        return inner.Message;
    }
}
