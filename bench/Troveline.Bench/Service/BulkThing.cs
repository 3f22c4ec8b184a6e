namespace Troveline.Bench.Service;

/// <summary>One generated thing as the stores keep it: a hidden one sealed, with zeros in its place columns
/// (<see cref="Lat"/>, <see cref="Lon"/>), its cell's keyed <see cref="Tag"/> and no place in the index (<see cref="Box"/> null).</summary>
internal sealed record BulkThing(string Id, string Type, string Name, double Lat, double Lon, byte[]? Sealed, byte[]? Tag, string Mode, string Visibility,
    (double S, double N, double W, double E)? Box);
