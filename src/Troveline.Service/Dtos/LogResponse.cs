/*
 * Groups an object's log events; RemovedAt is null without a removal time.
 */
namespace Troveline.Service.Dtos;

public sealed record LogResponse(string ObjectId, string Name, DateTimeOffset? RemovedAt, IReadOnlyList<LogEvent> Events);
