using System.Collections;

namespace Troveline.Platform.Scene;

/// <summary>Behaviour attached to a <see cref="SceneObject"/>. Callbacks run on the frame thread:
/// <see cref="Awake"/> when added, <see cref="Start"/> before its first <see cref="Update"/>, <see cref="Update"/>
/// and <see cref="LateUpdate"/> once per frame while enabled and its object is active in the hierarchy,
/// <see cref="OnDestroy"/> at the end of the frame in which it or its object was destroyed.</summary>
public abstract class Component
{
    private bool _enabled = true;

    public SceneObject Object { get; internal set; } = null!;
    public SceneWorld World => Object.World;
    internal bool Started { get; set; }
    public bool Destroyed { get; internal set; }

    public bool Enabled
    {
        get => _enabled;
        set => _enabled = value;
    }

    /// <summary>True while the component is enabled, not destroyed and its object active in the hierarchy.</summary>
    public bool IsLive => _enabled && !Destroyed && Object.ActiveInHierarchy;

    protected internal virtual void Awake() { }
    protected internal virtual void Start() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Runs <paramref name="routine"/> one step per frame (after Update) while this component lives.
    /// A step may yield null (next frame) or a <see cref="WaitSeconds"/>.</summary>
    public Routine StartRoutine(IEnumerator routine) => World.Routines.Start(this, routine);

    public T AddComponent<T>() where T : Component, new() => Object.AddComponent<T>();
    public T? GetComponent<T>() where T : Component => Object.GetComponent<T>();
}
