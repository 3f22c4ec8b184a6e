namespace Troveline.Service.Storage;

/// <summary>Accounts and their bearer tokens (kept only as SHA-256 hashes).</summary>
public interface IAccountStore
{
    /// <summary>False when the user name is taken (names are unique ignoring case).</summary>
    bool TryCreate(AccountRow account);

    AccountRow? FindByName(string username);

    AccountRow? Get(string id);

    bool Any();

    void AddToken(string tokenHash, string accountId, long createdAt, long expiresAt);

    /// <summary>The account of an unexpired token, disabled or not.</summary>
    AccountRow? FindByToken(string tokenHash, long now);

    /// <summary>Disabling also revokes, in the same transaction, every bearer token of the account and every
    /// session it holds (locker sessions, viewing and review tokens); enabling brings none of them back.</summary>
    void SetDisabled(string accountId, bool disabled);

    /// <summary>Drops expired tokens; returns how many.</summary>
    int PruneTokens(long now);
}
