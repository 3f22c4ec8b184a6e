namespace Troveline.Service.Storage;

/// <summary>The access log of things. Writers pass what happened, never who.</summary>
public interface IAccessLogStore
{
    /// <summary>Appends an event (its Id is ignored) and returns the new event number.</summary>
    Task<long> WriteAsync(LogEventRow e, CancellationToken ct = default);

    /// <summary>Newest first, at most limit, only events older than before (exclusive) when given.</summary>
    Task<IReadOnlyList<LogEventRow>> PageAsync(string objectId, long? before, int limit, CancellationToken ct = default);
}
