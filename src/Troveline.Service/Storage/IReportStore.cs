namespace Troveline.Service.Storage;

/// <summary>Reports to the operator.</summary>
public interface IReportStore
{
    Task<long> AddAsync(ReportRow report, CancellationToken ct = default);

    /// <summary>Unresolved reports, oldest first.</summary>
    Task<IReadOnlyList<ReportRow>> OpenAsync(int limit, CancellationToken ct = default);

    Task ResolveAsync(long id, long now, CancellationToken ct = default);
}
