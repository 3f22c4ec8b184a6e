namespace Troveline.Bench.Fusion;

/// <summary>Placement errors in metres: the fused frame and the naive fix-plus-heading placement.</summary>
public readonly record struct FusionResult(Stats Fused, Stats Naive);
