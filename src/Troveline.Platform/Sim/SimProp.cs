namespace Troveline.Platform.Sim;

/// <summary>A small thing standing in the simulated town: where, which way it faces (degrees from north) and a
/// per-item variation (0 to 1) for its size or colour.</summary>
public readonly record struct SimProp(SimPropKind Kind, double East, double North, double YawDeg, double Variation);
