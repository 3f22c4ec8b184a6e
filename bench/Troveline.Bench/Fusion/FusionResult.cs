namespace Troveline.Bench.Fusion;

/// <summary>One walk's placement errors in metres: the fused frame, the naive fix-plus-heading placement, and the
/// precise (visual positioning) pose's own error once it counted as precise.</summary>
public sealed record FusionResult(List<double> Fused, List<double> Naive, List<double> Precise);
