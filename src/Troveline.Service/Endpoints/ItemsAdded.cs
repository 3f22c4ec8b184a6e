namespace Troveline.Service.Endpoints;

/// <summary>Reply of an upload. Status "live" (on the locker or billboard now) or "pending" (waits for review).</summary>
public sealed record ItemsAdded(string Id, string Status, string Kind, string Name, long SizeBytes);
