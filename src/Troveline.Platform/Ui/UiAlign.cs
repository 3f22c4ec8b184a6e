namespace Troveline.Platform.Ui;

/// <summary>Where text or a stack's children sit inside their box. The order matters: column = value % 3, row = value / 3.</summary>
public enum UiAlign
{
    UpperLeft, UpperCenter, UpperRight,
    MiddleLeft, MiddleCenter, MiddleRight,
    LowerLeft, LowerCenter, LowerRight,
}
