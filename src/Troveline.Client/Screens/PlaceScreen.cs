namespace Troveline.Client.Screens;

/// <summary>The "place" tab.</summary>
public sealed class PlaceScreen : AppScreen
{
    public override string? Tab => "place";

    protected override void Build() => Frame("Place", false);
}
