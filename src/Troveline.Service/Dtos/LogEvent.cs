/*
 * Describes one logged action; reason and item may be null.
 */
namespace Troveline.Service.Dtos;

public sealed record LogEvent(long Id, DateTimeOffset At, string Action, string Outcome, string? Reason, string? ItemId, string? ItemName);
