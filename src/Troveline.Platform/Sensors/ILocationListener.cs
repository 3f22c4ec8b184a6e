namespace Troveline.Platform.Sensors;

/// <summary>Receives location updates. Called on the platform's callback thread, never on the frame thread.</summary>
public interface ILocationListener
{
    void OnLocationChanged(Location location);

    /// <summary>The batched form: several reports delivered together, oldest first.</summary>
    void OnLocationChanged(IReadOnlyList<Location> locations);

    void OnProviderEnabled(string provider) { }
    void OnProviderDisabled(string provider) { }
}
