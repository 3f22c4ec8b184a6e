namespace Troveline.Service.Storage;

/// <summary>Locker sessions, viewing and review tokens, stored as SHA-256 hashes of the token.</summary>
public interface ISessionStore
{
    void Create(SessionRow session);

    /// <summary>The session of that kind when it exists and has not expired at now.</summary>
    SessionRow? Find(string kind, string hash, long now);

    void SetData(string hash, string? data);

    int Prune(long now);
}
