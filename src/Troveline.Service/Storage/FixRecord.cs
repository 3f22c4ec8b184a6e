namespace Troveline.Service.Storage;

/// <summary>An account's reference fix for the jump check, and a refused fix waiting to replace it.</summary>
public sealed record FixRecord(string AccountId, double Lat, double Lon, double AccuracyM, long At,
    double? CandLat = null, double? CandLon = null, double? CandAccuracyM = null, long? CandAt = null)
{
    /// <summary>The whole record sealed, bound to its account: every store keeps this one form.</summary>
    public byte[] Seal(PlaceSeal seal) => seal.Seal("fix:" + AccountId, Lat, Lon, AccuracyM, At,
        CandLat ?? double.NaN, CandLon ?? double.NaN, CandAccuracyM ?? double.NaN, CandAt ?? double.NaN);

    /// <summary>The record sealed by <see cref="Seal"/> for this account.</summary>
    public static FixRecord Open(PlaceSeal seal, string accountId, byte[] blob)
    {
        var v = seal.Open("fix:" + accountId, blob);
        return new FixRecord(accountId, v[0], v[1], v[2], (long)v[3], PlaceSeal.Value(v[4]), PlaceSeal.Value(v[5]), PlaceSeal.Value(v[6]),
            PlaceSeal.Value(v[7]) is { } at ? (long)at : null);
    }
}
