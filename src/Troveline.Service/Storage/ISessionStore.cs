namespace Troveline.Service.Storage;

/// <summary>Locker sessions, viewing and review tokens, stored as SHA-256 hashes of the token.</summary>
public interface ISessionStore
{
    void Create(SessionRow session);

    /// <summary>The session of that kind when it exists and has not expired at now.</summary>
    SessionRow? Find(string kind, string hash, long now);

    /// <summary>Records <paramref name="mark"/> (no line breaks) on the session once; true only for the one
    /// call that added it, however many run at the same time. Marks share the session's data with nothing else.</summary>
    bool TryMark(string hash, string mark);

    int Prune(long now);
}
