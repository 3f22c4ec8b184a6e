namespace Troveline.Client.Screens;

/// <summary>The "spaces" tab.</summary>
public sealed class SpacesScreen : AppScreen
{
    public override string? Tab => "spaces";

    protected override void Build() => Frame("Spaces", false);
}
