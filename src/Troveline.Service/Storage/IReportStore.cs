namespace Troveline.Service.Storage;

/// <summary>Reports to the operator.</summary>
public interface IReportStore
{
    long Add(ReportRow report);

    /// <summary>Unresolved reports, oldest first.</summary>
    IReadOnlyList<ReportRow> Open(int limit);

    void Resolve(long id, long now);
}
