namespace Troveline.Service.Storage;

/// <summary>What a nearby answer shows of a thing: its exact place (a hidden thing's opened from its seal) and how
/// it looks, none of its code, settings or moderation state.</summary>
public sealed record NearbyThing
{
    public required string Id { get; init; }
    public required string WorkspaceId { get; init; }
    public required string CreatorId { get; init; }
    /// <summary>"locker" or "billboard".</summary>
    public required string Type { get; init; }
    public required string Name { get; init; }
    public double Lat { get; init; }
    public double Lon { get; init; }
    public double? AccuracyM { get; init; }
    public double HeightM { get; init; }
    /// <summary>"saved" or "hidden".</summary>
    public required string LocationMode { get; init; }
    /// <summary>"workspace", "personal" or "public".</summary>
    public required string Visibility { get; init; }
    /// <summary>"gps" or "precise".</summary>
    public required string Placement { get; init; }
    public double? PreciseAltM { get; init; }
    public double? PreciseHeadingDeg { get; init; }
    public double? PreciseAccuracyM { get; init; }
    /// <summary>The look as a JSON object text, or null when never chosen.</summary>
    public string? Appearance { get; init; }

    public bool IsHidden => LocationMode == "hidden";
}
