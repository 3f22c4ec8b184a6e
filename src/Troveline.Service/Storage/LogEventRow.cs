namespace Troveline.Service.Storage;

/// <summary>One access-log event. It never names who acted.</summary>
public sealed record LogEventRow(long Id, string ObjectId, long At, string Action, string Outcome, string? Reason = null, string? ItemId = null, string? ItemName = null);
