namespace Troveline.Client.Screens;

/// <summary>The "nearby" tab.</summary>
public sealed class NearbyScreen : AppScreen
{
    public override string? Tab => "nearby";

    protected override void Build() => Frame("Nearby", false);
}
