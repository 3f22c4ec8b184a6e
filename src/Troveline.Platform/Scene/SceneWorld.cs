namespace Troveline.Platform.Scene;

/// <summary>The scene: root objects, component callbacks, routines and end-of-frame destruction.
/// Driven by the engine once per frame: <see cref="Tick"/>, then <see cref="EndOfFrame"/>.</summary>
public sealed class SceneWorld
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private readonly List<Component> _pendingStart = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];

    public SceneWorld(FrameClock clock)
    {
        Clock = clock;
        Routines = new RoutineRunner(clock);
    }

    public FrameClock Clock { get; }
    public RoutineRunner Routines { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Objects created and not yet destroyed; for diagnostics and tests.</summary>
    public int ObjectCount { get; private set; }

    public SceneObject Create(string name, SceneObject? parent = null)
    {
        var o = new SceneObject(this, name);
        ObjectCount++;
        if (parent != null) o.SetParent(parent); else _roots.Add(o);
        return o;
    }

    public SceneObject? Find(string name)
    {
        foreach (var r in _roots)
        {
            if (r.Name == name) return r;
            var f = r.Find(name);
            if (f != null) return f;
        }
        return null;
    }

    /// <summary>Every live component of type T, in creation order.</summary>
    public IEnumerable<T> All<T>() where T : Component
    {
        foreach (var c in _components)
            if (c is T t && !c.Destroyed) yield return t;
    }

    /// <summary>Per frame: Start for new components, Update, routines, LateUpdate.</summary>
    public void Tick()
    {
        RunStarts();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsLive) c.Update();
        }
        Routines.Tick();
        for (int i = 0; i < _components.Count; i++)
        {
            var c = _components[i];
            if (c.Started && c.IsLive) c.LateUpdate();
        }
    }

    /// <summary>Completes the destructions asked for during the frame: OnDestroy on every component, children first.</summary>
    public void EndOfFrame()
    {
        while (_destroyQueue.Count > 0 || _componentDestroyQueue.Count > 0)
        {
            var comps = _componentDestroyQueue.ToArray();
            _componentDestroyQueue.Clear();
            foreach (var c in comps) FinishComponent(c);
            var objs = _destroyQueue.ToArray();
            _destroyQueue.Clear();
            foreach (var o in objs) FinishObject(o);
        }
    }

    public void Destroy(SceneObject o)
    {
        if (o.Destroyed) return;
        MarkDestroyed(o);
        _destroyQueue.Add(o);
    }

    public void Destroy(Component c)
    {
        if (c.Destroyed) return;
        c.Destroyed = true;
        _componentDestroyQueue.Add(c);
    }

    internal void Register(Component c)
    {
        _components.Add(c);
        _pendingStart.Add(c);
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        var batch = _pendingStart.ToArray();
        _pendingStart.Clear();
        foreach (var c in batch)
        {
            if (c.Destroyed || c.Started) continue;
            if (!c.IsLive) { _pendingStart.Add(c); continue; }
            c.Started = true;
            c.Start();
        }
    }

    private static void MarkDestroyed(SceneObject o)
    {
        o.Destroyed = true;
        foreach (var c in o.Components) c.Destroyed = true;
        foreach (var child in o.Children) MarkDestroyed(child);
    }

    private void FinishObject(SceneObject o)
    {
        if (o.Finished) return;
        o.Finished = true;
        for (int i = o.Children.Count - 1; i >= 0; i--) FinishObject(o.Children[i]);
        for (int i = o.Components.Count - 1; i >= 0; i--) FinishComponent(o.Components[i]);
        if (o.Parent != null) o.Parent.DetachChild(o); else _roots.Remove(o);
        ObjectCount--;
    }

    private void FinishComponent(Component c)
    {
        if (!_components.Remove(c)) return;
        _pendingStart.Remove(c);
        c.Destroyed = true;
        c.OnDestroy();
        c.Object.RemoveComponent(c);
    }
}
