namespace Troveline.Platform.Ui;

/// <summary>An element that writes sizes and positions during layout, top-down. Self controllers (fit-to-content)
/// size their own node and run before the node's other controllers (stacks) place its children.</summary>
internal interface ILayoutController
{
    bool IsSelfController { get; }
    void SetLayout(int axis);
}
