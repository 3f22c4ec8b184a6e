namespace Troveline.Platform.Sensors;

/// <summary>Runtime permission names.</summary>
public static class Permissions
{
    /// <summary>Precise location (satellite and network providers).</summary>
    public const string FineLocation = "android.permission.ACCESS_FINE_LOCATION";
}
