namespace Troveline.Platform.Sim;

/// <summary>One building of the simulated town: a box standing on the ground, east/north metres from the world's
/// origin, with its height and facade style.</summary>
public readonly record struct SimBuilding(double MinEast, double MinNorth, double MaxEast, double MaxNorth, double HeightM, int Style);
