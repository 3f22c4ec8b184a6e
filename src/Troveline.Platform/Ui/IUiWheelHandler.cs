namespace Troveline.Platform.Ui;

internal interface IUiWheelHandler
{
    /// <summary>Wheel notches, positive = away from the user (content moves down, the view scrolls up). True when used.</summary>
    bool OnWheel(float notches);
}
