namespace Troveline.Platform.Ui;

/// <summary>An element that reports sizes to its parent's stack. Axis 0 is horizontal, 1 vertical; a negative value
/// means "no opinion". Among a node's sources the highest priority with an opinion wins; ties take the largest.</summary>
internal interface ILayoutSource
{
    int LayoutPriority { get; }

    /// <summary>Bottom-up, children first; for axis 1, after the node's width is known.</summary>
    void CalcLayoutInput(int axis);

    float GetMin(int axis);
    float GetPreferred(int axis);
    float GetFlexible(int axis);
}
