namespace Troveline.Client.Screens;

/// <summary>The "mine" tab.</summary>
public sealed class MineScreen : AppScreen
{
    public override string? Tab => "mine";

    protected override void Build() => Frame("Mine", false);
}
