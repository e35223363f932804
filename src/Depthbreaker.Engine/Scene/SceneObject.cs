namespace Depthbreaker.Engine;

/// <summary>
/// A node of the scene: a transform, an active flag and a list of components.
/// </summary>
public sealed class SceneObject
{
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    internal SceneObject(Scene scene, string name)
    {
        Scene = scene;
        Name = name;
        Transform = new Transform(this);
    }

    public Scene Scene { get; }
    public string Name { get; set; }
    public string Tag { get; set; } = "Untagged";
    private int _layer;

    public int Layer
    {
        get => _layer;
        set
        {
            if (_layer == value) return;
            // Queries filter on the layer: colliders that change it count as changed on both layers.
            Scene.Physics.Touch(_layer);
            Scene.Physics.Touch(value);
            _layer = value;
            Scene.Physics.LayerChanged(this, value);
        }
    }
    public Transform Transform { get; }
    public bool IsDestroyed { get; private set; }

    public bool ActiveSelf => _activeSelf;

    // The two active flags as the transform keeps them (bit 0 self, bit 1 in hierarchy): walks over children
    // read them there without reaching each child object.
    internal byte Flags => (byte)((_activeSelf ? 1 : 0) | (_activeInHierarchy ? 2 : 0));
    public bool ActiveInHierarchy => _activeInHierarchy;
    public IReadOnlyList<Component> Components => _components;

    // The list itself for the engine's own walks: read through the interface, every count and item is a dispatched call.
    internal List<Component> ComponentList => _components;

    public bool CompareTag(string tag) => string.Equals(Tag, tag, StringComparison.Ordinal);

    public void SetActive(bool value)
    {
        if (IsDestroyed || _activeSelf == value) return;
        _activeSelf = value;
        Transform.Flags = Flags;
        RefreshActive();
        Scene.RaiseHierarchyChanged(this, null);
    }

    /// <summary>Adds a component; it wakes at once when the object is active and the scene is loaded.</summary>
    public T AddComponent<T>() where T : Component, new()
    {
        var c = new T();
        Attach(c);
        return c;
    }

    /// <summary>Adds a component and lets the caller set it up before it wakes.</summary>
    public T AddComponent<T>(Action<T> setup) where T : Component, new()
    {
        var c = new T();
        c.Bind(this);
        setup(c);
        Listed(c);
        Scene.OnComponentAdded(c);
        return c;
    }

    private void Attach(Component c)
    {
        c.Bind(this);
        Listed(c);
        Scene.OnComponentAdded(c);
    }

    private void Listed(Component c)
    {
        _components.Add(c);
        _foundType = null;
        if (c is Physics.Collider) ColliderComponents++;
        else if (c is Physics.Rigidbody) BodyComponents++;
    }

    // Components are only ever added, so the answer of the last lookup holds until the next one is.
    private Type? _foundType;
    private Component? _found;

    /// <summary>Collider and rigidbody components on this object: physics walks skip objects that have none.</summary>
    internal int ColliderComponents, BodyComponents;

    public T? GetComponent<T>() where T : class
    {
        if (ReferenceEquals(_foundType, typeof(T))) return System.Runtime.CompilerServices.Unsafe.As<T?>(_found);
        T? result = null;
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) { result = t; break; }
        _found = System.Runtime.CompilerServices.Unsafe.As<Component?>(result);
        _foundType = typeof(T);
        return result;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        var c = GetComponent<T>();
        component = c!;
        return c is not null;
    }

    public void GetComponents<T>(List<T> results) where T : class
    {
        for (int i = 0; i < _components.Count; i++)
            if (_components[i] is T t) results.Add(t);
    }

    /// <summary>First component of type T on this object or its descendants, depth first.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return null;
        var own = GetComponent<T>();
        if (own is not null) return own;
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
        {
            var found = tr.GetChild(i).SceneObject.GetComponentInChildren<T>(includeInactive);
            if (found is not null) return found;
        }
        return null;
    }

    public void GetComponentsInChildren<T>(List<T> results, bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy) return;
        GetComponents(results);
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++)
            tr.GetChild(i).SceneObject.GetComponentsInChildren(results, includeInactive);
    }

    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t is not null; t = t.Parent)
        {
            var c = t.SceneObject.GetComponent<T>();
            if (c is not null) return c;
        }
        return null;
    }

    /// <summary>Deactivates the object and its subtree for good and detaches it from its parent.</summary>
    public void Destroy()
    {
        if (IsDestroyed) return;
        SetActive(false);
        var tr = Transform;
        for (int i = tr.ChildCount - 1; i >= 0; i--) tr.GetChild(i).SceneObject.Destroy();
        for (int i = 0; i < _components.Count; i++) _components[i].InvokeDestroy();
        IsDestroyed = true;
        tr.SetParent(null, false);
        Scene.OnObjectDestroyed(this);
    }

    internal bool IsRoot;

    internal void OnParentChanged()
    {
        Scene.SetRoot(this, Transform.Parent is null && !IsDestroyed);
        RefreshActive();
    }

    /// <summary>Recomputes active-in-hierarchy for this object and its subtree, calling enable/disable.</summary>
    internal void RefreshActive()
    {
        var parent = Transform.Parent;
        Apply(_activeSelf && !IsDestroyed && (parent is null ? Scene.IsRootActive(this) : parent.SceneObject._activeInHierarchy));
    }

    private void Apply(bool want)
    {
        if (want == _activeInHierarchy) return;
        _activeInHierarchy = want;
        var tr = Transform;
        tr.Flags = Flags;
        if (want) Scene.OnObjectActivated(this);
        else Scene.OnObjectDeactivated(this);
        var children = tr.ChildList;
        for (int i = 0; i < children.Count; i++)
        {
            var ct = children[i];
            // A child switched off by itself stays inactive whatever its parent does.
            if (ct.Flags == 0) continue;
            // This object is the child's parent: its flag is read afresh, as a callback above may have changed it.
            var co = ct.SceneObject;
            co.Apply(co._activeSelf && !co.IsDestroyed && _activeInHierarchy);
        }
    }

    public override string ToString() => Name;
}
