namespace Troveline.Service.Storage;

/// <summary>An account's reference fix for the jump check, and a refused fix waiting to replace it.</summary>
public sealed record FixRecord(string AccountId, double Lat, double Lon, double AccuracyM, long At,
    double? CandLat = null, double? CandLon = null, double? CandAccuracyM = null, long? CandAt = null);
