namespace Holdout.Engine;

/// <summary>A named node of a scene: a transform, components, an active flag.</summary>
public sealed class GameObject
{
    private static int _nextId; // ids are unique across worlds (Interlocked)
    /// <summary>The world this object lives in.</summary>
    internal readonly World World = World.Current;
    private readonly List<Component> _components = new();
    private bool _activeSelf = true;
    private bool _activeInHierarchy;

    public int Id { get; } = Interlocked.Increment(ref _nextId);
    public string Name { get; set; }
    public Transform Transform { get; }
    /// <summary>Physics layer, 0..31 (see <see cref="Layers"/>).</summary>
    public int Layer { get; set; }
    public string Tag { get; set; } = "Untagged";
    private Scene _scene;
    /// <summary>The scene this object's root belongs to.</summary>
    public Scene Scene
    {
        get => Transform.Parent == null ? _scene : Transform.Root.GameObject._scene;
        internal set => Transform.Root.GameObject._scene = value;
    }
    /// <summary>Destroy was requested; the object is removed at the end of the frame.</summary>
    public bool IsBeingDestroyed { get; internal set; }
    /// <summary>The object is gone; any use of it is a bug in the caller.</summary>
    public bool IsDestroyed { get; internal set; }
    /// <summary>False while a template or scene is still being built.</summary>
    internal bool Constructed { get; set; }

    public IReadOnlyList<Component> Components => _components;

    public GameObject(string name = "GameObject", Transform? parent = null)
    {
        Name = name;
        Transform = new Transform(this);
        _scene = World.Life.CurrentScene;
        World.Life.Register(this);
        if (parent != null)
        {
            Transform.SetParent(parent, false);
        }
        _activeInHierarchy = ComputeActive();
    }

    public bool ActiveSelf => _activeSelf;
    public bool ActiveInHierarchy => _activeInHierarchy;

    /// <summary>False when destroyed or marked for destruction: such objects are never found.</summary>
    public bool IsAlive => !IsDestroyed && !IsBeingDestroyed;

    /// <summary>Grows whenever an object of this world is marked for destruction (or destroyed at once): a cache of
    /// live objects that saw the same value still holds only live ones.</summary>
    internal static int DestroyMarks => World.Current.Life.DestroyMarks;

    public void SetActive(bool value)
    {
        if (_activeSelf == value || IsDestroyed) return;
        _activeSelf = value;
        UpdateHierarchyActive();
    }

    internal void OnParentChanged(bool wasActive)
    {
        if (Transform.Parent == null) _scene = _scene ?? World.Life.CurrentScene;
        if (wasActive != ComputeActive()) UpdateHierarchyActive();
    }

    private bool ComputeActive() =>
        _activeSelf && !IsDestroyed && (Transform.Parent == null || Transform.Parent.GameObject._activeInHierarchy);

    private void UpdateHierarchyActive()
    {
        bool now = ComputeActive();
        if (now == _activeInHierarchy) return;
        _activeInHierarchy = now;
        if (Constructed)
        {
            if (now) World.Life.OnObjectActivated(this);
            else World.Life.OnObjectDeactivated(this);
        }
        foreach (var c in Transform.Children) c.GameObject.UpdateHierarchyActive();
    }

    // ---- components ----

    public T AddComponent<T>() where T : Component, new() => (T)AttachComponent(new T());

    public Component AddComponent(Type type)
    {
        if (!typeof(Component).IsAssignableFrom(type) || type.IsAbstract)
            throw new ArgumentException($"{type.Name} is not a concrete component type.");
        return AttachComponent((Component)Activator.CreateInstance(type)!);
    }

    private Component AttachComponent(Component c)
    {
        if (IsDestroyed) throw new InvalidOperationException($"Cannot add {c.GetType().Name} to destroyed '{Name}'.");
        c.Attach(this);
        _components.Add(c);
        World.Life.RegisterComponent(c);
        return c;
    }

    internal void RemoveComponent(Component c) => _components.Remove(c);

    public T? GetComponent<T>() where T : class
    {
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) return t;
        return null;
    }

    public bool TryGetComponent<T>(out T component) where T : class
    {
        component = GetComponent<T>()!;
        return component != null;
    }

    public Component? GetComponent(Type type)
    {
        foreach (var c in _components) if (type.IsInstanceOfType(c) && !c.IsDestroyed) return c;
        return null;
    }

    public List<T> GetComponents<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        return list;
    }

    /// <summary>First match on this object or its descendants, depth first in child order.</summary>
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Constructed) return null;
        var own = GetComponent<T>();
        if (own != null) return own;
        foreach (var child in Transform.Children)
        {
            var r = child.GameObject.GetComponentInChildren<T>(includeInactive);
            if (r != null) return r;
        }
        return null;
    }

    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class
    {
        var list = new List<T>();
        CollectInChildren(list, includeInactive);
        return list;
    }

    /// <summary>The same into a list the caller keeps (cleared first): for per-frame code, which must not allocate.</summary>
    public void GetComponentsInChildren<T>(List<T> into, bool includeInactive = false) where T : class
    {
        into.Clear();
        CollectInChildren(into, includeInactive);
    }

    private void CollectInChildren<T>(List<T> list, bool includeInactive) where T : class
    {
        if (!includeInactive && !_activeInHierarchy && Constructed) return;
        foreach (var c in _components) if (c is T t && !c.IsDestroyed) list.Add(t);
        // By index: the children seen through their read-only interface would box an enumerator per object.
        var tr = Transform;
        for (int i = 0; i < tr.ChildCount; i++) tr.GetChild(i).GameObject.CollectInChildren(list, includeInactive);
    }

    /// <summary>First match on this object or its ancestors.</summary>
    public T? GetComponentInParent<T>() where T : class
    {
        for (var t = Transform; t != null; t = t.Parent)
        {
            var r = t.GameObject.GetComponent<T>();
            if (r != null) return r;
        }
        return null;
    }

    // ---- lookups ----

    /// <summary>An active, living object of that name, in creation order; null if none.</summary>
    public static GameObject? Find(string name) => World.Current.Life.FindActiveByName(name);

    /// <summary>Mark for destruction at the end of the frame (with all children).</summary>
    public static void Destroy(GameObject? go) => go?.World.Life.MarkForDestroy(go);

    public static void DontDestroyOnLoad(GameObject go) => go.World.Life.MarkSurvivor(go);

    public override string ToString() => $"GameObject({Name})";
}
