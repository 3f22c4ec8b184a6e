/*
 * An immutable report row; ResolvedAt is null unless a value is given.
 */
namespace Troveline.Service.Storage;

public sealed record ReportRow(long Id, string ObjectId, string AccountId, string Reason, string Note, long CreatedAt, long? ResolvedAt = null);
