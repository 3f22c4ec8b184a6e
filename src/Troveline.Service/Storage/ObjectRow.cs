namespace Troveline.Service.Storage;

/// <summary>A locker or billboard. Positions in degrees (WGS 84), lengths in metres, times in Unix ms.</summary>
public sealed record ObjectRow
{
    public required string Id { get; init; }
    public long Seq { get; init; }
    public required string WorkspaceId { get; init; }
    public required string CreatorId { get; init; }
    /// <summary>"locker" or "billboard".</summary>
    public required string Type { get; init; }
    public required string Name { get; init; }
    public double Lat { get; init; }
    public double Lon { get; init; }
    public double? AccuracyM { get; init; }
    public double HeightM { get; init; }
    public double? GpsAltM { get; init; }
    /// <summary>"saved" or "hidden".</summary>
    public string LocationMode { get; init; } = "saved";
    /// <summary>"workspace", "personal" or "public".</summary>
    public string Visibility { get; init; } = "workspace";
    /// <summary>"gps" or "precise".</summary>
    public string Placement { get; init; } = "gps";
    public double? PreciseAltM { get; init; }
    public double? PreciseHeadingDeg { get; init; }
    public double? PreciseAccuracyM { get; init; }
    /// <summary>The look as a JSON object text, or null when never chosen.</summary>
    public string? Appearance { get; init; }
    public string? CodeHash { get; init; }
    public bool OthersCanAdd { get; init; }
    public bool SubmissionsOpen { get; init; }
    /// <summary>"safe" or "raw".</summary>
    public string RenderMode { get; init; } = "safe";
    public long? CooldownUntil { get; init; }
    public long CreatedAt { get; init; }
    public long? RemovedAt { get; init; }
    public string? RemovedBy { get; init; }

    public bool IsLocker => Type == "locker";
    public bool IsRemoved => RemovedAt is not null;
    public bool IsHidden => LocationMode == "hidden";
}
