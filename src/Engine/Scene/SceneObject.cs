using System.Numerics;

namespace Tinyplay.Engine.Scene;

/// <summary>
/// A node of the scene: a name, an active flag, a place in the hierarchy, a layout rectangle and components.
/// Made through <see cref="EngineRuntime.CreateObject"/> so that it belongs to a runtime and a scene.
/// </summary>
public sealed class SceneObject
{
    private readonly List<SceneObject> _children = new();
    private readonly List<SceneComponent> _components = new();
    private bool _activeSelf = true;
    private SceneObject? _parent;

    internal SceneObject(EngineRuntime runtime, string name, SceneObject? parent)
    {
        Runtime = runtime;
        Name = name;
        Layout = new RectLayout(this);
        _parent = parent;
        parent?.AddChild(this);
    }

    public EngineRuntime Runtime { get; }
    public string Name { get; set; }
    public RectLayout Layout { get; }

    /// <summary>Counts changes to the children: added, removed, reordered, or one of their layouts changed.</summary>
    internal int ChildrenVersion { get; private set; }

    internal void ChildrenChanged() => ChildrenVersion++;

    private void AddChild(SceneObject child)
    {
        _children.Add(child);
        ChildrenVersion++;
    }

    private void RemoveChild(SceneObject child)
    {
        if (_children.Remove(child)) ChildrenVersion++;
    }

    /// <summary>Drawing order among siblings is child order; this lifts an object above later siblings' defaults.</summary>
    public int SortOrder { get; set; }

    public SceneObject? Parent => _parent;
    public IReadOnlyList<SceneObject> Children => _children;
    public IReadOnlyList<SceneComponent> Components => _components;

    /// <summary>False from the moment <see cref="Destroy"/> is called: the liveness test to use instead of null checks.</summary>
    public bool IsAlive { get; private set; } = true;

    /// <summary>Kept when another scene replaces the current one (roots only, like their children).</summary>
    public bool SurvivesSceneLoads { get; private set; }

    /// <summary>The scene the object was made in; survivors keep theirs.</summary>
    public string SceneName { get; internal set; } = "";

    public bool ActiveSelf => _activeSelf;

    public bool ActiveInHierarchy
    {
        get
        {
            for (var o = this; o != null; o = o._parent)
                if (!o._activeSelf || !o.IsAlive) return false;
            return true;
        }
    }

    public void KeepAcrossScenes()
    {
        var root = this;
        while (root._parent != null) root = root._parent;
        root.SurvivesSceneLoads = true;
    }

    public void SetActive(bool active)
    {
        if (_activeSelf == active || !IsAlive) return;
        var wasActive = ActiveInHierarchy;
        _activeSelf = active;
        var nowActive = ActiveInHierarchy;
        if (wasActive != nowActive) Runtime.OnActivationChanged(this, nowActive);
    }

    public void SetParent(SceneObject? parent)
    {
        if (parent == _parent) return;
        for (var p = parent; p != null; p = p._parent)
            if (p == this) throw new InvalidOperationException("An object cannot become its own descendant.");
        _parent?.RemoveChild(this);
        Runtime.DetachRoot(this);
        _parent = parent;
        if (parent != null) parent.AddChild(this);
        else Runtime.AttachRoot(this);
    }

    /// <summary>Moves the object to the end of its siblings, so it draws above them.</summary>
    public void BringToFront()
    {
        if (_parent == null) return;
        _parent.RemoveChild(this);
        _parent.AddChild(this);
    }

    public T AddComponent<T>() where T : SceneComponent, new() => AddComponent(new T());

    public T AddComponent<T>(T component) where T : SceneComponent
    {
        if (!IsAlive) throw new InvalidOperationException($"'{Name}' is destroyed.");
        component.Attach(this);
        _components.Add(component);
        Runtime.RegisterComponent(component);
        return component;
    }

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) return t;
        return null;
    }

    public T? GetComponentInChildren<T>() where T : class
    {
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in _children)
        {
            var found = child.GetComponentInChildren<T>();
            if (found != null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> into) where T : class
    {
        foreach (var c in _components)
            if (c.IsAlive && c is T t) into.Add(t);
        foreach (var child in _children) child.GetComponentsInChildren(into);
    }

    /// <summary>Finds a descendant by name, depth first; a path "A/B" walks child names.</summary>
    public SceneObject? Find(string path)
    {
        var slash = path.IndexOf('/');
        if (slash >= 0)
        {
            var first = Find(path[..slash]);
            return first?.Find(path[(slash + 1)..]);
        }
        foreach (var child in _children)
        {
            if (child.IsAlive && child.Name == path) return child;
            var deeper = child.Find(path);
            if (deeper != null) return deeper;
        }
        return null;
    }

    /// <summary>Marks this object, its children and their components dead now; they leave the scene at the end of the frame.</summary>
    public void Destroy()
    {
        if (!IsAlive) return;
        var wasActive = ActiveInHierarchy;
        MarkDead(wasActive);
        Runtime.QueueRemoval(this);
    }

    private void MarkDead(bool wasActive)
    {
        foreach (var child in _children) child.MarkDead(wasActive && child._activeSelf);
        IsAlive = false;
        foreach (var c in _components) c.MarkDestroyed(wasActive);
    }

    internal void RemoveComponent(SceneComponent component) => _components.Remove(component);

    internal void DetachFromParent()
    {
        _parent?.RemoveChild(this);
        _parent = null;
    }

    /// <summary>The rectangle in design space, through the parents' layouts.</summary>
    public Rect WorldRect
    {
        get
        {
            if (_parent == null) return Layout.Resolve(Runtime.DesignRect, Vector2.One);
            return Layout.Resolve(_parent.WorldRect, _parent.WorldScale);
        }
    }

    public Vector2 WorldScale => _parent == null ? Layout.Scale : _parent.WorldScale * Layout.Scale;

    public override string ToString() => Name;
}
