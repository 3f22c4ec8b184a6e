namespace Troveline.Service.Storage;

/// <summary>Accounts and their bearer tokens (kept only as SHA-256 hashes).</summary>
public interface IAccountStore
{
    /// <summary>False when the user name is taken (names are unique ignoring case).</summary>
    Task<bool> TryCreateAsync(AccountRow account, CancellationToken ct = default);

    Task<AccountRow?> FindByNameAsync(string username, CancellationToken ct = default);

    Task<AccountRow?> GetAsync(string id, CancellationToken ct = default);

    Task<bool> AnyAsync(CancellationToken ct = default);

    Task AddTokenAsync(string tokenHash, string accountId, long createdAt, long expiresAt, CancellationToken ct = default);

    /// <summary>The account of an unexpired token, disabled or not.</summary>
    Task<AccountRow?> FindByTokenAsync(string tokenHash, long now, CancellationToken ct = default);

    /// <summary>Disabling also revokes, in the same transaction, every bearer token and device token of the account
    /// and every session it holds (locker sessions, viewing and review tokens); enabling brings none of them back.</summary>
    Task SetDisabledAsync(string accountId, bool disabled, CancellationToken ct = default);

    /// <summary>Drops expired tokens; returns how many.</summary>
    Task<int> PruneTokensAsync(long now, CancellationToken ct = default);
}
