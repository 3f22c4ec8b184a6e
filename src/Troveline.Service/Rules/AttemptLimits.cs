using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>The counted limits on guessing: which counters an attempt takes a slot in, which blocks refuse it,
/// and how much a user name's failures slow its sign-ins down.</summary>
public static class AttemptLimits
{
    public const string WrongCodePerson = "wrong_code_person", WrongCodeLocker = "wrong_code_locker";
    public const string PersonBlock = "locker_person", LockerRest = "locker_rest";
    public const string LoginPair = "login_pair", LoginAddress = "login_address", LoginName = "login_name";

    public static string PersonKey(string lockerId, string accountId) => lockerId + ":" + accountId;

    public static ThrottleCounter PersonCounter(ServiceLimits l, string lockerId, string accountId, long now) =>
        new(WrongCodePerson, PersonKey(lockerId, accountId), l.WrongCodesPerPerson, now - Ms(l.PersonWindow));

    public static ThrottleCounter LockerCounter(ServiceLimits l, string lockerId, long now) =>
        new(WrongCodeLocker, lockerId, l.WrongCodesPerLocker, now - Ms(l.LockerWindow));

    public static ThrottleBlock[] LockerBlocks(string lockerId, string accountId) =>
        [new(PersonBlock, PersonKey(lockerId, accountId)), new(LockerRest, lockerId)];

    /// <summary>Refusing counts: the name from this address, and the address. A name's count over every
    /// address refuses nothing (else anyone could lock anyone out); it is recorded to slow the name down.</summary>
    public static ThrottleCounter[] LoginCounters(ServiceLimits l, string nameKey, string address, long now)
    {
        var since = now - Ms(l.LoginWindow);
        return
        [
            new(LoginPair, nameKey + "|" + address, l.LoginFailuresPerName, since),
            new(LoginAddress, address, l.LoginFailuresPerAddress, since),
            new(LoginName, nameKey, int.MaxValue, since),
        ];
    }

    /// <summary>Wait before checking a password for a name with this many recent failures from anywhere:
    /// none up to the per-name limit, then doubling from the first step up to the most.</summary>
    public static TimeSpan LoginDelay(ServiceLimits l, int nameFailures)
    {
        var over = nameFailures - l.LoginFailuresPerName;
        if (over < 0 || l.LoginSlowdownStep <= TimeSpan.Zero) return TimeSpan.Zero;
        var delay = l.LoginSlowdownStep * Math.Pow(2, Math.Min(over, 20));
        return delay < l.LoginSlowdownMax ? delay : l.LoginSlowdownMax;
    }

    private static long Ms(TimeSpan t) => (long)t.TotalMilliseconds;
}
