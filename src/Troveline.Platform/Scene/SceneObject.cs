using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>A named object in the scene with a local transform (metres, left-handed, y up, +z forward),
/// a render layer (0–31), children and components. Destruction is deferred to the end of the frame.</summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = [];
    private readonly List<Component> _components = [];
    private SceneObject? _parent;
    private bool _activeSelf = true;
    private int _layer;

    internal SceneObject(SceneWorld world, string name)
    {
        World = world;
        Name = name;
    }

    public SceneWorld World { get; }
    public string Name { get; set; }
    public bool Destroyed { get; internal set; }
    internal bool Finished { get; set; }

    public Vector3 LocalPosition { get; set; }
    public Quaternion LocalRotation { get; set; } = Quaternion.Identity;
    public Vector3 LocalScale { get; set; } = Vector3.One;

    public int Layer
    {
        get => _layer;
        set
        {
            if (value is < 0 or > 31) throw new ArgumentOutOfRangeException(nameof(value), value, "A render layer is 0 to 31.");
            _layer = value;
        }
    }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<Component> Components => _components;

    public bool ActiveSelf
    {
        get => _activeSelf;
        set => _activeSelf = value;
    }

    public bool ActiveInHierarchy => _activeSelf && !Destroyed && (_parent?.ActiveInHierarchy ?? true);

    /// <summary>Re-parents, keeping the local transform (not the world pose). Null makes it a root.</summary>
    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException($"'{Name}' cannot become a child of its own descendant '{parent!.Name}'.");
        if (_parent != null) _parent._children.Remove(this); else World.RemoveRoot(this);
        _parent = parent;
        if (parent != null) parent._children.Add(this); else World.AddRoot(this);
    }

    /// <summary>Local-to-parent matrix (System.Numerics row-vector order: scale, then rotate, then translate).</summary>
    public Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(LocalScale) * Matrix4x4.CreateFromQuaternion(LocalRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    public Matrix4x4 WorldMatrix => _parent == null ? LocalMatrix : LocalMatrix * _parent.WorldMatrix;

    /// <summary>World position; setting it moves the object so that it lands there under its current parent.</summary>
    public Vector3 WorldPosition
    {
        get => WorldMatrix.Translation;
        set
        {
            if (_parent == null) { LocalPosition = value; return; }
            Matrix4x4.Invert(_parent.WorldMatrix, out var inv);
            LocalPosition = Vector3.Transform(value, inv);
        }
    }

    /// <summary>World rotation; setting it turns the object so that it ends up there under its current parent.</summary>
    public Quaternion WorldRotation
    {
        get => _parent == null ? LocalRotation : _parent.WorldRotation * LocalRotation;
        set => LocalRotation = _parent == null ? value : Quaternion.Normalize(Quaternion.Inverse(_parent.WorldRotation) * value);
    }

    /// <summary>World direction of the local +z, +y and +x axes.</summary>
    public Vector3 Forward => SceneMath.Forward(WorldRotation);
    public Vector3 Up => SceneMath.Up(WorldRotation);
    public Vector3 Right => SceneMath.Right(WorldRotation);

    /// <summary>Turns the object so that its +z points at <paramref name="worldPoint"/>, +y towards world up.</summary>
    public void LookAt(Vector3 worldPoint) => WorldRotation = SceneMath.LookRotation(worldPoint - WorldPosition, Vector3.UnitY);

    /// <summary>Kept by <see cref="SceneWorld.Clear"/> (the scene's sun, the app's root).</summary>
    public bool Persistent { get; set; }

    public T AddComponent<T>() where T : Component, new()
    {
        if (Destroyed) throw new InvalidOperationException($"'{Name}' is destroyed; components cannot be added to it.");
        var c = new T { Object = this };
        _components.Add(c);
        World.Register(c);
        c.Awake();
        return c;
    }

    public T? GetComponent<T>() where T : Component
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) return t;
        return null;
    }

    public T? FindInChildren<T>() where T : Component
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.FindInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public SceneObject? Find(string name)
    {
        foreach (var child in _children)
        {
            if (child.Name == name) return child;
            var deeper = child.Find(name);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Marks this object, its children and components for destruction at the end of the frame.</summary>
    public void Destroy() => World.Destroy(this);

    internal void RemoveComponent(Component c) => _components.Remove(c);
    internal void DetachChild(SceneObject child) => _children.Remove(child);
}
