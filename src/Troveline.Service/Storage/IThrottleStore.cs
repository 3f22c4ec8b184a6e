namespace Troveline.Service.Storage;

/// <summary>Counted attempts (wrong codes, failed sign-ins) and the blocks they start, kept in the database
/// so that a restart does not reset them. An attempt takes a pending slot before the slow check; the check then
/// turns it into a failure (<see cref="FailAsync"/>) or gives it back (<see cref="ReleaseAsync"/>). While failures
/// and pending slots together fill a limit, a new attempt waits for the pending ones to be decided instead of being
/// refused, so parallel attempts can never pass a limit and parallel right ones are never refused for each other.</summary>
public interface IThrottleStore
{
    /// <summary>In one atomic step: when any of <paramref name="blocks"/> runs at <paramref name="now"/>, or any
    /// counter already holds its limit of failures since its Since, records nothing and returns that block's
    /// or counter's Kind; otherwise records one slot at now for every counter and returns null. With
    /// <paramref name="pending"/> the slots wait to be decided (a check follows), and while failures and pending
    /// slots fill a counter the call waits a little for them; a pending slot nobody decided counts as a failure
    /// after <see cref="ThrottleStore.PendingLife"/>. Without it the slots count at once (a rate window).</summary>
    Task<string?> TryTakeAsync(long now, IReadOnlyList<ThrottleBlock> blocks, IReadOnlyList<ThrottleCounter> counters, bool pending = true,
        CancellationToken ct = default);

    /// <summary>Decides a pending slot of kind and key taken at exactly <paramref name="at"/> as a failure.</summary>
    Task FailAsync(string kind, string key, long at, CancellationToken ct = default);

    /// <summary>Gives back one pending slot of kind and key taken at exactly <paramref name="at"/> (an attempt that
    /// turned out right); nothing when there is none.</summary>
    Task ReleaseAsync(string kind, string key, long at, CancellationToken ct = default);

    /// <summary>After a failed attempt, in one atomic step: when the attempts of the counter since its Since have
    /// reached its Limit, starts (or extends) the block of <paramref name="blockKind"/> and the counter's key
    /// until <paramref name="until"/>, clears the counter's attempts, and returns true.</summary>
    Task<bool> BlockWhenFullAsync(ThrottleCounter counter, string blockKind, long until, CancellationToken ct = default);

    /// <summary>Failures and pending slots of kind and key since the time given (for slowing down, not refusing).</summary>
    Task<int> CountAsync(string kind, string key, long since, CancellationToken ct = default);

    /// <summary>An attempt that turned out right: gives back each counter's pending slot taken at
    /// <paramref name="at"/> and forgets every failure of <paramref name="clear"/>, in one round trip.</summary>
    Task SucceedAsync(IReadOnlyList<ThrottleCounter> counters, ThrottleCounter clear, long at, CancellationToken ct = default);

    /// <summary>Forgets every failure of kind and key (a success that ends a run of failures); others' pending slots stay.</summary>
    Task ClearAsync(string kind, string key, CancellationToken ct = default);

    Task PruneAsync(long before, CancellationToken ct = default);
}
