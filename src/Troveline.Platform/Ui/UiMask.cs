namespace Troveline.Platform.Ui;

/// <summary>Clips everything under this node (drawing and taps) to the node's rectangle. Nested masks intersect.</summary>
public sealed class UiMask : UiElement
{
}
