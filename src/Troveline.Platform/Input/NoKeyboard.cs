namespace Troveline.Platform.Input;

/// <summary>A keyboard that only remembers whether it was asked to show: headless hosts and tests.</summary>
public sealed class NoKeyboard : IKeyboard
{
    public bool Visible { get; private set; }
    public void Show() => Visible = true;
    public void Hide() => Visible = false;
}
