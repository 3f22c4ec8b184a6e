namespace Troveline.Bench.Service;

/// <summary>One generated thing as the stores keep it: a hidden one sealed, with only its cell in the columns
/// (<see cref="Lat"/>, <see cref="Lon"/>) and the index (<see cref="Box"/>).</summary>
internal sealed record BulkThing(string Id, string Type, string Name, double Lat, double Lon, byte[]? Sealed, string Mode, string Visibility,
    (double S, double N, double W, double E) Box);
