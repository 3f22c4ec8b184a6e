using Troveline.Service.Auth;
using Troveline.Service.Storage;

namespace Troveline.Service.Lockers;

/// <summary>The capability an opened locker hands out: sent back as "X-Locker-Session" or the "s" query
/// value. Bound to the account and the locker; not extended by use.</summary>
public static class LockerSessions
{
    /// <summary>The app uses a session for 9.5 minutes by its own clock; the extra half minute covers the
    /// round trip and a slow clock, so a request sent just before the app's deadline still passes.</summary>
    public static readonly TimeSpan Life = TimeSpan.FromMinutes(10);

    public const string Header = "X-Locker-Session";

    /// <summary>A new session, stored with the access-log event that records the opening.</summary>
    public static async Task<(string Token, long ExpiresAt)> Open(ISessionStore sessions, string objectId, string accountId, long now, LogEventRow opened)
    {
        var token = Secrets.NewToken();
        var expires = now + (long)Life.TotalMilliseconds;
        await sessions.CreateAsync(new SessionRow(Secrets.Hash(token), "locker", objectId, null, accountId, now, expires), opened);
        return (token, expires);
    }

    /// <summary>The live session of this account at this locker, or null (the caller answers "no_session").</summary>
    public static async Task<SessionRow?> Find(ISessionStore sessions, string? token, string objectId, string accountId, long now)
    {
        if (string.IsNullOrEmpty(token) || token.Length > 200) return null;
        var s = await sessions.FindAsync("locker", Secrets.Hash(token), now);
        return s is not null && s.ObjectId == objectId && s.AccountId == accountId ? s : null;
    }
}
