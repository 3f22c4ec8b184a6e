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

    void SetDisabled(string accountId, bool disabled);

    /// <summary>Drops expired tokens; returns how many.</summary>
    int PruneTokens(long now);
}
