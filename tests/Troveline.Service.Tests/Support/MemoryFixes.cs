using Troveline.Service.Storage;

namespace Troveline.Service.Tests.Support;

/// <summary>Reference fixes kept in memory, for the jump rule on its own.</summary>
public sealed class MemoryFixes : IFixStore
{
    private readonly Dictionary<string, FixRecord> _rows = new();

    public Task<FixRecord?> GetAsync(string accountId, CancellationToken ct = default) => Task.FromResult(_rows.GetValueOrDefault(accountId));

    public Task SaveAsync(FixRecord record, CancellationToken ct = default)
    {
        _rows[record.AccountId] = record;
        return Task.CompletedTask;
    }
}
