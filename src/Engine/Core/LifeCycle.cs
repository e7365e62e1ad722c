namespace Holdout.Engine;

/// <summary>Every scene object and component of one world, and the life-cycle rules that tie them
/// together. Main thread of its world only.</summary>
internal sealed class LifeCycle
{
    internal readonly List<GameObject> Objects = new();
    internal readonly List<Component> AllComponents = new();
    private readonly List<Component> UpdateList = new();
    private readonly List<Component> LateUpdateList = new();
    private readonly List<Component> StartPending = new();
    private readonly List<Component> StartScratch = new();
    private readonly List<GameObject> DestroyQueue = new();
    private readonly List<Component> ComponentDestroyQueue = new();
    private readonly List<GameObject> Constructing = new();
    private readonly Stack<int> ConstructionMarks = new();
    private long _order;
    private bool _anyRemoved;
    /// <summary>Objects marked for destruction or destroyed at once so far: while it stands still, nothing that was
    /// alive has stopped being so.</summary>
    internal int DestroyMarks;

    /// <summary>Destroyed objects and components still on the lists (see <see cref="Compact"/>).</summary>
    private int _deadObjects, _deadComponents;

    internal readonly Scene PersistentScene = new("DontDestroyOnLoad", -1);
    internal Scene CurrentScene = new("Empty", -1);

    /// <summary>Designer-value overrides (Type.field=value) applied before a component wakes.</summary>
    internal readonly List<FieldOverride> Overrides = new();

    internal void Reset()
    {
        DestroyMarks++;
        foreach (var go in Objects) go.IsDestroyed = true;
        foreach (var c in AllComponents) c.IsDestroyed = true;
        Objects.Clear(); AllComponents.Clear(); UpdateList.Clear(); LateUpdateList.Clear();
        StartPending.Clear(); StartScratch.Clear(); DestroyQueue.Clear(); ComponentDestroyQueue.Clear();
        Constructing.Clear(); ConstructionMarks.Clear();
        Overrides.Clear();
        _order = 0;
        _deadObjects = _deadComponents = 0;
        CurrentScene = new Scene("Empty", -1);
    }

    public int ObjectCount => Objects.Count - _deadObjects;
    public int ComponentCount => AllComponents.Count - _deadComponents;

    // ---- registration and construction ----

    internal void Register(GameObject go)
    {
        Objects.Add(go);
        if (ConstructionMarks.Count > 0) { go.Constructed = false; Constructing.Add(go); }
        else go.Constructed = true;
    }

    internal void RegisterComponent(Component c)
    {
        c.Order = ++_order;
        AllComponents.Add(c);
        if (c.Traits.HasUpdate) UpdateList.Add(c);
        if (c.Traits.HasLateUpdate) LateUpdateList.Add(c);
        var go = c.GameObject;
        if (go.Constructed && go.ActiveInHierarchy)
        {
            RunAwake(c);
            RunEnable(c);
        }
    }

    internal void BeginConstruction() => ConstructionMarks.Push(Constructing.Count);

    internal void EndConstruction()
    {
        int mark = ConstructionMarks.Pop();
        if (ConstructionMarks.Count > 0) return; // the outermost build wakes everything
        DestroyMarks++;
        var built = Constructing.GetRange(mark, Constructing.Count - mark);
        Constructing.RemoveRange(mark, Constructing.Count - mark);
        foreach (var go in built) go.Constructed = true;
        var comps = new List<Component>();
        foreach (var go in built) comps.AddRange(go.Components);
        comps.Sort((a, b) => a.Order.CompareTo(b.Order));
        foreach (var c in comps)
        {
            if (c.IsDestroyed || !c.GameObject.ActiveInHierarchy) continue;
            RunAwake(c);
            RunEnable(c);
        }
    }

    internal void DiscardConstruction()
    {
        int mark = ConstructionMarks.Pop();
        var built = Constructing.GetRange(mark, Constructing.Count - mark);
        Constructing.RemoveRange(mark, Constructing.Count - mark);
        foreach (var go in built)
        {
            if (!go.IsDestroyed) _deadObjects++;
            go.IsDestroyed = true;
            go.Transform.DetachFromParentForDestroy();
            foreach (var c in go.Components) { if (!c.IsDestroyed) _deadComponents++; c.IsDestroyed = true; }
        }
        _anyRemoved = true;
        Compact(all: true);
    }

    // ---- life-cycle calls ----

    private void RunAwake(Component c)
    {
        if (c.AwakeCalled) return;
        c.AwakeCalled = true;
        if (Overrides.Count > 0) ApplyOverrides(c);
        Guard(c, "Awake", static x => x.CallAwake());
    }

    private void RunEnable(Component c)
    {
        if (c.EnabledCalled || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.AwakeCalled) return;
        c.EnabledCalled = true;
        if (!c.StartCalled) StartPending.Add(c);
        Guard(c, "OnEnable", static x => x.CallOnEnable());
    }

    private void RunDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    // The call takes the component instead of closing over it: a pooled object switched on and off every
    // shot would otherwise allocate a delegate each time.
    private void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject.Name}' failed: {e}"); }
    }

    internal void OnObjectActivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            RunAwake(c);
            if (go.ActiveInHierarchy) RunEnable(c);
        }
    }

    internal void OnObjectDeactivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            RunDisable(c);
            Coroutines.StopAllOf(c);
        }
    }

    internal void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.Constructed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) { RunAwake(c); RunEnable(c); }
        else RunDisable(c);
    }

    // ---- frame phases ----

    internal void RunStarts()
    {
        if (StartPending.Count == 0) return;
        StartScratch.Clear();
        StartScratch.AddRange(StartPending);
        StartPending.Clear();
        foreach (var c in StartScratch)
        {
            if (c.StartCalled) continue;
            if (c.IsDestroyed || !c.EnabledCalled) continue; // Start waits until the component is enabled again
            if (!c.GameObject.IsAlive) continue; // marked for destruction (a singleton duplicate): no first frame
            c.StartCalled = true;
            if (c.Traits.HasStart) Guard(c, "Start", static x => x.CallStart());
        }
        StartScratch.Clear(); // or the last batch to start (a level's worth) is held until the next one
    }

    internal void RunUpdates()
    {
        int n = UpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = UpdateList[i];
            if (c.IsDestroyed || !c.EnabledCalled || !c.StartCalled) continue;
            try { c.CallUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.Update on '{c.GameObject.Name}' failed: {e}"); }
        }
    }

    internal void RunLateUpdates()
    {
        int n = LateUpdateList.Count;
        for (int i = 0; i < n; i++)
        {
            var c = LateUpdateList[i];
            if (c.IsDestroyed || !c.EnabledCalled || !c.StartCalled) continue;
            try { c.CallLateUpdate(); }
            catch (Exception e) { Log.Error($"{c.GetType().Name}.LateUpdate on '{c.GameObject.Name}' failed: {e}"); }
        }
    }

    // ---- destruction ----

    internal void MarkForDestroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.IsBeingDestroyed) return;
        DestroyMarks++;
        MarkDeep(go);
        DestroyQueue.Add(go);
    }

    private void MarkDeep(GameObject go)
    {
        go.IsBeingDestroyed = true;
        foreach (var c in go.Transform.Children) MarkDeep(c.GameObject);
    }

    internal void MarkForDestroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        ComponentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 10: remove everything marked during the frame.</summary>
    internal void ProcessDestroyQueue()
    {
        int guard = 0;
        while ((DestroyQueue.Count > 0 || ComponentDestroyQueue.Count > 0) && guard++ < 64)
        {
            var comps = ComponentDestroyQueue.ToArray();
            ComponentDestroyQueue.Clear();
            foreach (var c in comps) DestroyComponentNow(c);
            var objs = DestroyQueue.ToArray();
            DestroyQueue.Clear();
            foreach (var go in objs) DestroyNow(go);
        }
        Compact();
    }

    private void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        RunDisable(c);
        Coroutines.StopAllOf(c);
        if (c.AwakeCalled) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        if (!c.IsDestroyed) _deadComponents++;
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _anyRemoved = true;
    }

    /// <summary>Destroy an object and its subtree at once: disable calls first, then destroy calls.</summary>
    internal void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        DestroyMarks++;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray()) { RunDisable(c); Coroutines.StopAllOf(c); }
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray())
            {
                if (c.AwakeCalled && !c.IsDestroyed) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
                if (!c.IsDestroyed) _deadComponents++;
                c.IsDestroyed = true;
            }
        go.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree)
        {
            if (!o.IsDestroyed) _deadObjects++;
            o.IsDestroyed = true;
            o.IsBeingDestroyed = true;
        }
        _anyRemoved = true;
    }

    private void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children) Collect(c.GameObject, into);
    }

    /// <summary>Drop destroyed entries from the lists. The long lists (a crowd holds tens of thousands of components)
    /// are swept only once the dead make up an eighth of them: a sweep after every removed body cost about half a
    /// millisecond a time, and every walk of those lists skips the destroyed anyway. A scene change sweeps all.</summary>
    private void Compact(bool all = false)
    {
        if (!_anyRemoved) return;
        _anyRemoved = false;
        StartPending.RemoveAll(static c => c.IsDestroyed);
        if (!all && _deadObjects * 8 < Objects.Count && _deadComponents * 8 < AllComponents.Count) return;
        Objects.RemoveAll(static o => o.IsDestroyed);
        AllComponents.RemoveAll(static c => c.IsDestroyed);
        UpdateList.RemoveAll(static c => c.IsDestroyed);
        LateUpdateList.RemoveAll(static c => c.IsDestroyed);
        _deadObjects = _deadComponents = 0;
    }

    internal void MarkSurvivor(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene = PersistentScene;
    }

    /// <summary>Scene change: destroy every root object that does not survive.</summary>
    internal void DestroySceneObjects()
    {
        // Objects marked during this frame go with the old scene either way.
        ProcessDestroyQueue();
        foreach (var go in Objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null && go.Scene != PersistentScene) DestroyNow(go);
        ProcessDestroyQueue();
        _anyRemoved = true;
        Compact(all: true);
    }

    // ---- queries ----

    internal GameObject? FindActiveByName(string name)
    {
        foreach (var go in Objects)
            if (go.Name == name && go.ActiveInHierarchy && go.IsAlive && go.Constructed) return go;
        return null;
    }

    internal List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in AllComponents)
            if (c is T t && !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && c.GameObject.IsAlive && c.AwakeCalled) list.Add(t);
        return list;
    }

    internal T? FindFirst<T>() where T : class
    {
        foreach (var c in AllComponents)
            if (c is T t && !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && c.GameObject.IsAlive && c.AwakeCalled) return t;
        return null;
    }

    /// <summary>Every living component of type T, also on inactive objects, in creation order.</summary>
    internal List<T> FindAllIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in AllComponents) if (c is T t && !c.IsDestroyed && c.GameObject.IsAlive) list.Add(t);
        return list;
    }

    private void ApplyOverrides(Component c)
    {
        var type = c.GetType();
        foreach (var o in Overrides)
        {
            if (o.TypeName != type.Name) continue;
            try { o.Apply(c); }
            catch (Exception e) { Log.Error($"--set {o.TypeName}.{o.FieldName}: {e.Message}"); }
        }
    }
}

