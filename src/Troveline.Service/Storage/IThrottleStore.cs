namespace Troveline.Service.Storage;

/// <summary>Counted attempts (wrong codes, failed sign-ins) and the blocks they start, kept in the database
/// so that a restart does not reset them.</summary>
public interface IThrottleStore
{
    void Record(string kind, string key, long at);

    int Count(string kind, string key, long since);

    void Clear(string kind, string key);

    /// <summary>End of a running block, or null.</summary>
    long? BlockedUntil(string kind, string key, long now);

    void Block(string kind, string key, long until);

    void Prune(long before);
}
