/*
 * Carries one entry of UsageDto.Biggest, its ItemCount including pending submissions.
 */
namespace Troveline.Service.Endpoints.Moderation;

public sealed record UsageObject(string Id, string Type, string Name, long SizeBytes, long ItemCount);
