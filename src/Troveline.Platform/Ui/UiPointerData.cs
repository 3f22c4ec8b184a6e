using System.Numerics;

namespace Troveline.Platform.Ui;

/// <summary>One pointer (touch or mouse) from press to release, in canvas units with y up.</summary>
public sealed class UiPointerData
{
    public int PointerId { get; internal set; }
    public Vector2 Position { get; internal set; }
    public Vector2 PressPosition { get; internal set; }

    /// <summary>Movement since the previous event of this pointer.</summary>
    public Vector2 Delta { get; internal set; }

    /// <summary>True once the pointer moved further than <see cref="UiLayer.DragThreshold"/> from where it was pressed.</summary>
    public bool Dragging { get; internal set; }

    /// <summary>The graphic's node that was hit when pressed (null when the press hit no UI).</summary>
    public UiNode? PressHit { get; internal set; }

    /// <summary>Unscaled seconds at the press.</summary>
    public double PressTime { get; internal set; }

    internal IUiPressHandler? Press { get; set; }
    internal IUiDragHandler? Drag { get; set; }
    internal bool Down { get; set; }
}
