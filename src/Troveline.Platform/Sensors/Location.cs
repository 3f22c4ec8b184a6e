namespace Troveline.Platform.Sensors;

/// <summary>One position report of a location provider. Immutable once handed out.</summary>
public sealed class Location
{
    /// <summary>WGS 84 degrees.</summary>
    public double Latitude { get; init; }
    public double Longitude { get; init; }
    public bool HasAltitude { get; init; }
    /// <summary>Metres; meaningful only when <see cref="HasAltitude"/>.</summary>
    public double Altitude { get; init; }
    public bool HasAccuracy { get; init; }
    /// <summary>Horizontal accuracy radius in metres (68 %); meaningful only when <see cref="HasAccuracy"/>.</summary>
    public float Accuracy { get; init; }
    /// <summary>The provider's name, or null when the report does not say.</summary>
    public string? Provider { get; init; }
    /// <summary>When the position was taken, milliseconds since 1970-01-01 UTC, by the provider's clock.</summary>
    public long Time { get; init; }
    /// <summary>When the position was taken on the device's monotonic clock (nanoseconds since boot, the clock camera
    /// frames carry); 0 when the provider does not say.</summary>
    public long ElapsedRealtimeNanos { get; init; }
    /// <summary>The mock flag as platform levels up to 30 report it; later levels report <see cref="IsMock"/>.</summary>
    public bool IsFromMockProvider { get; init; }
    /// <summary>True when the system marks the report as coming from a mock (simulated) provider.</summary>
    public bool IsMock { get; init; }
}
