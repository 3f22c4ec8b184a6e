namespace Troveline.Service.Endpoints.Moderation;

/// <summary>An item in the owner's view of one thing. Status "live" or "pending"; author null for a former member.</summary>
public sealed record ModItem(string Id, string Kind, string Name, string Status, string? Author, long SizeBytes, DateTimeOffset CreatedAt);
