namespace Troveline.Platform.Sensors;

/// <summary>The system's location service. Every call may throw: <see cref="UnauthorizedAccessException"/> without
/// the fine-location permission, <see cref="ArgumentException"/> for a provider the device does not have.</summary>
public interface ILocationManager
{
    /// <summary>Registers <paramref name="listener"/> for <paramref name="provider"/>: at most one update per
    /// <paramref name="minTimeMs"/>, and only after a move of <paramref name="minDistanceM"/> metres (0 = any).
    /// Updates arrive on the platform's callback thread. Registering the same listener again replaces its request.</summary>
    void RequestLocationUpdates(string provider, long minTimeMs, float minDistanceM, ILocationListener listener);

    /// <summary>Removes every request of <paramref name="listener"/>; unknown listeners are ignored.</summary>
    void RemoveUpdates(ILocationListener listener);

    /// <summary>The provider's most recent report, however old, or null when it never had one.</summary>
    Location? GetLastKnownLocation(string provider);

    /// <summary>Whether the provider is switched on in the system settings.</summary>
    bool IsProviderEnabled(string provider);
}
