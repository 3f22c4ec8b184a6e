using System.Numerics;

namespace Troveline.Platform.Scene;

/// <summary>The scene: root objects, component callbacks, routines and end-of-frame destruction.
/// Driven by the engine once per frame: <see cref="Tick"/>, then <see cref="EndOfFrame"/>.</summary>
public sealed class SceneWorld
{
    private readonly List<SceneObject> _roots = [];
    private readonly List<Component> _components = [];
    private List<Component> _pendingStart = [];
    private List<Component> _startBatch = [];
    private readonly List<SceneObject> _destroyQueue = [];
    private readonly List<Component> _componentDestroyQueue = [];
    private readonly List<MeshRenderer> _renderers = [];
    private readonly List<Camera> _cameras = [];
    private readonly List<DirectionalLight> _lights = [];
    private readonly List<BoxCollider> _colliders = [];

    public SceneWorld(FrameClock clock)
    {
        Clock = clock;
        Routines = new RoutineRunner(clock);
    }

    public FrameClock Clock { get; }
    public RoutineRunner Routines { get; }
    public IReadOnlyList<SceneObject> Roots => _roots;

    /// <summary>Flat ambient light added to every lit surface.</summary>
    public Rgba AmbientColor { get; set; } = new(0.4f, 0.4f, 0.4f);

    /// <summary>Pixel size of the window; cameras without a target take their aspect from it. The renderer keeps it current.</summary>
    public Vector2 ScreenSize { get; set; } = new(540, 1170);

    /// <summary>Live mesh renderers, cameras, lights and colliders in creation order (renderers and ray casts read them
    /// every frame; do not change the lists).</summary>
    public IReadOnlyList<MeshRenderer> Renderers => _renderers;
    public IReadOnlyList<Camera> Cameras => _cameras;
    public IReadOnlyList<DirectionalLight> Lights => _lights;
    public IReadOnlyList<BoxCollider> Colliders => _colliders;

    /// <summary>The first enabled light on an active object, or null.</summary>
    public DirectionalLight? MainLight
    {
        get
        {
            foreach (var l in _lights) if (l.IsLive) return l;
            return null;
        }
    }

    /// <summary>The nearest hit of <paramref name="ray"/> on a live box collider whose object's layer is in
    /// <paramref name="layerMask"/>, within <paramref name="maxDistance"/> metres.</summary>
    public bool Raycast(Ray ray, out RaycastHit hit, float maxDistance = float.PositiveInfinity, int layerMask = -1)
    {
        hit = default;
        float best = float.PositiveInfinity;
        BoxCollider? bestCollider = null;
        foreach (var c in _colliders)
        {
            if (!c.IsLive || (layerMask & (1 << c.Object.Layer)) == 0) continue;
            var d = c.Intersect(ray);
            if (d is { } dist && dist <= maxDistance && dist < best)
            {
                best = dist;
                bestCollider = c;
            }
        }
        if (bestCollider == null) return false;
        hit = new RaycastHit(bestCollider, ray.GetPoint(best), best);
        return true;
    }

    /// <summary>Destroys every root object not marked <see cref="SceneObject.Persistent"/> (at the end of the frame).</summary>
    public void Clear()
    {
        foreach (var r in _roots.ToArray())
            if (!r.Persistent) Destroy(r);
    }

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
        switch (c)
        {
            case MeshRenderer r: _renderers.Add(r); break;
            case Camera cam: _cameras.Add(cam); break;
            case DirectionalLight l: _lights.Add(l); break;
            case BoxCollider b: _colliders.Add(b); break;
        }
    }

    internal void AddRoot(SceneObject o) => _roots.Add(o);
    internal void RemoveRoot(SceneObject o) => _roots.Remove(o);

    private void RunStarts()
    {
        if (_pendingStart.Count == 0) return;
        // Swap rather than copy: components on inactive objects wait here frame after frame, and a copy per frame
        // would allocate. Components added by a Start land in the fresh pending list.
        (_startBatch, _pendingStart) = (_pendingStart, _startBatch);
        foreach (var c in _startBatch)
        {
            if (c.Destroyed || c.Started) continue;
            if (!c.IsLive) { _pendingStart.Add(c); continue; }
            c.Started = true;
            c.Start();
        }
        _startBatch.Clear();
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
        switch (c)
        {
            case MeshRenderer r: _renderers.Remove(r); break;
            case Camera cam: _cameras.Remove(cam); break;
            case DirectionalLight l: _lights.Remove(l); break;
            case BoxCollider b: _colliders.Remove(b); break;
        }
        c.Destroyed = true;
        c.OnDestroy();
        c.Object.RemoveComponent(c);
    }
}
