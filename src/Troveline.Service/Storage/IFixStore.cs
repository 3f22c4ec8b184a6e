/*
 * Reads and replaces the single reference fix of an account.
 */
namespace Troveline.Service.Storage;

public interface IFixStore
{
    Task<FixRecord?> GetAsync(string accountId, CancellationToken ct = default);

    Task SaveAsync(FixRecord record, CancellationToken ct = default);
}
