using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Support;

/// <summary>Reference fixes kept in memory, for the jump rule on its own.</summary>
public sealed class MemoryFixes : IFixStore
{
    private readonly Dictionary<string, FixRecord> _rows = new();

    public FixRecord? Get(string accountId) => _rows.GetValueOrDefault(accountId);

    public void Save(FixRecord record) => _rows[record.AccountId] = record;
}
