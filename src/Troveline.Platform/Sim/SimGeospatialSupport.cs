namespace Troveline.Platform.Sim;

/// <summary>How the simulated visual positioning service behaves once the geospatial mode is on.</summary>
public enum SimGeospatialSupport
{
    Available,
    /// <summary>The phone cannot run the geospatial mode.</summary>
    Unsupported,
    /// <summary>The app's credentials for the service are refused.</summary>
    NotAuthorized,
    /// <summary>The service fails with an internal error.</summary>
    Error,
}
