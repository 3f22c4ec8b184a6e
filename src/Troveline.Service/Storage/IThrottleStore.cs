namespace Troveline.Service.Storage;

/// <summary>Counted attempts (wrong codes, failed sign-ins) and the blocks they start, kept in the database
/// so that a restart does not reset them. An attempt takes its slot before the slow check and keeps it when
/// the check fails, so parallel attempts can never pass a limit.</summary>
public interface IThrottleStore
{
    /// <summary>In one atomic step: when any of <paramref name="blocks"/> runs at <paramref name="now"/>, or any
    /// counter already holds its limit of attempts since its Since, records nothing and returns that block's
    /// or counter's Kind; otherwise records one attempt at now for every counter and returns null. Slots of
    /// attempts still in flight count like failed ones.</summary>
    Task<string?> TryTakeAsync(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters, CancellationToken ct = default);

    /// <summary>Gives back one attempt of kind and key recorded at exactly <paramref name="at"/> (a slot whose
    /// attempt turned out right); nothing when there is none.</summary>
    Task ReleaseAsync(string kind, string key, long at, CancellationToken ct = default);

    /// <summary>After a failed attempt, in one atomic step: when the attempts of the counter since its Since have
    /// reached its Limit, starts (or extends) the block of <paramref name="blockKind"/> and the counter's key
    /// until <paramref name="until"/>, clears the counter's attempts, and returns true.</summary>
    Task<bool> BlockWhenFullAsync(ThrottleCounter counter, string blockKind, long until, CancellationToken ct = default);

    /// <summary>Attempts of kind and key since the time given (for slowing down, not refusing).</summary>
    Task<int> CountAsync(string kind, string key, long since, CancellationToken ct = default);

    /// <summary>Forgets every attempt of kind and key (a success that ends a run of failures).</summary>
    Task ClearAsync(string kind, string key, CancellationToken ct = default);

    Task PruneAsync(long before, CancellationToken ct = default);
}
