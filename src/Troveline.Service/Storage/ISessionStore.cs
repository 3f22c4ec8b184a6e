namespace Troveline.Service.Storage;

/// <summary>Locker sessions, viewing and review tokens, stored as SHA-256 hashes of the token.</summary>
public interface ISessionStore
{
    Task CreateAsync(SessionRow session, CancellationToken ct = default);

    /// <summary>Stores the session together with the access-log event that records its opening, in one round trip.</summary>
    Task CreateAsync(SessionRow session, LogEventRow opened, CancellationToken ct = default);

    /// <summary>The session of that kind when it exists and has not expired at now.</summary>
    Task<SessionRow?> FindAsync(string kind, string hash, long now, CancellationToken ct = default);

    /// <summary>Records <paramref name="mark"/> (no line breaks) on the session once; true only for the one
    /// call that added it, however many run at the same time. Marks share the session's data with nothing else.</summary>
    Task<bool> TryMarkAsync(string hash, string mark, CancellationToken ct = default);

    Task<int> PruneAsync(long now, CancellationToken ct = default);
}
