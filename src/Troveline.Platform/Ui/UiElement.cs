namespace Troveline.Platform.Ui;

/// <summary>Something attached to a <see cref="UiNode"/>: a graphic, a layout rule, an input behaviour. Created only
/// through <see cref="UiNode.Add{T}"/>; everything runs on the frame thread.</summary>
public abstract class UiElement
{
    private bool _enabled = true;

    public UiNode Node { get; private set; } = null!;
    public UiLayer Layer => Node.Layer;

    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            Layer.MarkLayoutDirty();
            Layer.MarkStructureChanged();
            OnEnabledChanged();
        }
    }

    public bool Destroyed { get; private set; }

    /// <summary>Enabled, not destroyed, and its node active in the hierarchy.</summary>
    public bool IsLive => _enabled && !Destroyed && Node.ActiveInHierarchy;

    /// <summary>Removes this element at the end of the frame; from now on it has no effect.</summary>
    public void Destroy()
    {
        if (Destroyed) return;
        MarkDestroyed();
        Layer.QueueDestroy(this);
        Layer.MarkLayoutDirty();
        Layer.MarkStructureChanged();
    }

    /// <summary>Right after the element joins its node.</summary>
    protected internal virtual void OnAttached() { }

    /// <summary>At the end of the frame in which the element or its node was destroyed.</summary>
    protected internal virtual void OnDestroyed() { }

    protected virtual void OnEnabledChanged() { }

    /// <summary>Sizes may have changed: the next layout pass recomputes the tree.</summary>
    protected void MarkLayoutDirty()
    {
        Layer.MarkLayoutDirty(Node);
        MarkPainted();
    }

    /// <summary>Only the look changed (a colour, a caret): the next frame is drawn, nothing is laid out.</summary>
    protected void MarkDrawDirty() => MarkPainted();

    // Setters run before the element joins its node.
    private void MarkPainted()
    {
        if (Node == null) return;
        Node.Layer.MarkDrawDirty(Node);
        if (AlsoPaintedOn is { } other) other.Layer.MarkDrawDirty(other);
    }

    /// <summary>Another node whose drawing shows this element's state (a field's caret is drawn by its text).</summary>
    private protected virtual UiNode? AlsoPaintedOn => null;

    internal void Attach(UiNode node) => Node = node;

    internal void MarkDestroyed() => Destroyed = true;
}
