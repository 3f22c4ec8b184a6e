using Troveline.Client.Screens;

namespace Troveline.Bench.Ar;

/// <summary>Stands over the finder as a locker's screen would: the finder is hidden meanwhile.</summary>
internal sealed class AwayScreen : AppScreen
{
    protected override void Build() { }
}
