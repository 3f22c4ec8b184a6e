/*
 * Keeps one fix record per account; Get answers null when none exists.
 */
namespace Troveline.Service.Storage;

public interface IFixStore
{
    FixRecord? Get(string accountId);

    void Save(FixRecord record);
}
