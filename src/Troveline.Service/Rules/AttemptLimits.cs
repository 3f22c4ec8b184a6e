using Troveline.Service.Storage;

namespace Troveline.Service.Rules;

/// <summary>The counted limits on guessing: which counters an attempt takes a slot in, which blocks refuse it,
/// and how much a user name's failures slow its sign-ins down.</summary>
public static class AttemptLimits
{
    public const string WrongCodePerson = "wrong_code_person", WrongCodeLocker = "wrong_code_locker";
    public const string PersonBlock = "locker_person", LockerRest = "locker_rest";
    public const string LoginPair = "login_pair", LoginAddress = "login_address", LoginName = "login_name", LoginDevice = "login_device";

    public static string PersonKey(string lockerId, string accountId) => lockerId + ":" + accountId;

    public static ThrottleCounter PersonCounter(ServiceLimits l, string lockerId, string accountId, long now) =>
        new(WrongCodePerson, PersonKey(lockerId, accountId), l.WrongCodesPerPerson, now - Ms(l.PersonWindow));

    public static ThrottleCounter LockerCounter(ServiceLimits l, string lockerId, long now) =>
        new(WrongCodeLocker, lockerId, l.WrongCodesPerLocker, now - Ms(l.LockerWindow));

    public static ThrottleBlock[] LockerBlocks(string lockerId, string accountId) =>
        [new(PersonBlock, PersonKey(lockerId, accountId)), new(LockerRest, lockerId)];

    /// <summary>Refusing counts of a sign-in from a device the name has not signed in from: the name from this
    /// address, the address, and the name over every address (a ceiling well above what a person mistypes, after which
    /// the name needs a device that signed in before). The name's count also slows such sign-ins down.</summary>
    public static ThrottleCounter[] LoginCounters(ServiceLimits l, string nameKey, string address, long now)
    {
        var since = now - Ms(l.LoginWindow);
        return
        [
            new(LoginPair, nameKey + "|" + address, l.LoginFailuresPerName, since),
            new(LoginAddress, address, l.LoginFailuresPerAddress, since),
            new(LoginName, nameKey, l.LoginFailuresPerNameCeiling, now - Ms(l.LoginCeilingWindow)),
        ];
    }

    /// <summary>The one count of a sign-in with a device token of the account: wrong passwords sent with it.</summary>
    public static ThrottleCounter DeviceCounter(ServiceLimits l, string deviceHash, long now) =>
        new(LoginDevice, deviceHash, l.LoginFailuresPerDevice, now - Ms(l.LoginWindow));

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
