using System.Reflection;

namespace Holdout.Engine;

/// <summary>Every scene object and component of the run, and the life-cycle rules that tie them
/// together. Main thread only.</summary>
internal static class World
{
    internal static readonly List<GameObject> Objects = new();
    internal static readonly List<Component> AllComponents = new();
    private static readonly List<Component> UpdateList = new();
    private static readonly List<Component> LateUpdateList = new();
    private static readonly List<Component> StartPending = new();
    private static readonly List<Component> StartScratch = new();
    private static readonly List<GameObject> DestroyQueue = new();
    private static readonly List<Component> ComponentDestroyQueue = new();
    private static readonly List<GameObject> Constructing = new();
    private static readonly Stack<int> ConstructionMarks = new();
    private static long _order;
    private static bool _anyRemoved;

    internal static readonly Scene PersistentScene = new("DontDestroyOnLoad", -1);
    internal static Scene CurrentScene = new("Empty", -1);

    /// <summary>Designer-value overrides (Type.field=value) applied before a component wakes.</summary>
    internal static readonly List<FieldOverride> Overrides = new();

    internal static void Reset()
    {
        foreach (var go in Objects) go.IsDestroyed = true;
        foreach (var c in AllComponents) c.IsDestroyed = true;
        Objects.Clear(); AllComponents.Clear(); UpdateList.Clear(); LateUpdateList.Clear();
        StartPending.Clear(); StartScratch.Clear(); DestroyQueue.Clear(); ComponentDestroyQueue.Clear();
        Constructing.Clear(); ConstructionMarks.Clear();
        Overrides.Clear();
        _order = 0;
        CurrentScene = new Scene("Empty", -1);
    }

    public static int ObjectCount => Objects.Count;
    public static int ComponentCount => AllComponents.Count;

    // ---- registration and construction ----

    internal static void Register(GameObject go)
    {
        Objects.Add(go);
        if (ConstructionMarks.Count > 0) { go.Constructed = false; Constructing.Add(go); }
        else go.Constructed = true;
    }

    internal static void RegisterComponent(Component c)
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

    internal static void BeginConstruction() => ConstructionMarks.Push(Constructing.Count);

    internal static void EndConstruction()
    {
        int mark = ConstructionMarks.Pop();
        if (ConstructionMarks.Count > 0) return; // the outermost build wakes everything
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

    internal static void DiscardConstruction()
    {
        int mark = ConstructionMarks.Pop();
        var built = Constructing.GetRange(mark, Constructing.Count - mark);
        Constructing.RemoveRange(mark, Constructing.Count - mark);
        foreach (var go in built)
        {
            go.IsDestroyed = true;
            go.Transform.DetachFromParentForDestroy();
            foreach (var c in go.Components) c.IsDestroyed = true;
        }
        _anyRemoved = true;
        Compact();
    }

    // ---- life-cycle calls ----

    private static void RunAwake(Component c)
    {
        if (c.AwakeCalled) return;
        c.AwakeCalled = true;
        if (Overrides.Count > 0) ApplyOverrides(c);
        Guard(c, "Awake", static x => x.CallAwake());
    }

    private static void RunEnable(Component c)
    {
        if (c.EnabledCalled || !c.Enabled || c.IsDestroyed || !c.GameObject.ActiveInHierarchy || !c.AwakeCalled) return;
        c.EnabledCalled = true;
        if (!c.StartCalled) StartPending.Add(c);
        Guard(c, "OnEnable", static x => x.CallOnEnable());
    }

    private static void RunDisable(Component c)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Guard(c, "OnDisable", static x => x.CallOnDisable());
    }

    // The call takes the component instead of closing over it: a pooled object switched on and off every
    // shot would otherwise allocate a delegate each time.
    private static void Guard(Component c, string what, Action<Component> call)
    {
        try { call(c); }
        catch (Exception e) { Log.Error($"{c.GetType().Name}.{what} on '{c.GameObject.Name}' failed: {e}"); }
    }

    internal static void OnObjectActivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            if (c.IsDestroyed) continue;
            RunAwake(c);
            if (go.ActiveInHierarchy) RunEnable(c);
        }
    }

    internal static void OnObjectDeactivated(GameObject go)
    {
        foreach (var c in go.Components.ToArray())
        {
            RunDisable(c);
            Coroutines.StopAllOf(c);
        }
    }

    internal static void OnComponentEnabledChanged(Component c)
    {
        if (c.IsDestroyed || !c.GameObject.Constructed || !c.GameObject.ActiveInHierarchy) return;
        if (c.Enabled) { RunAwake(c); RunEnable(c); }
        else RunDisable(c);
    }

    // ---- frame phases ----

    internal static void RunStarts()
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

    internal static void RunUpdates()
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

    internal static void RunLateUpdates()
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

    internal static void MarkForDestroy(GameObject? go)
    {
        if (go == null || go.IsDestroyed || go.IsBeingDestroyed) return;
        MarkDeep(go);
        DestroyQueue.Add(go);
    }

    private static void MarkDeep(GameObject go)
    {
        go.IsBeingDestroyed = true;
        foreach (var c in go.Transform.Children) MarkDeep(c.GameObject);
    }

    internal static void MarkForDestroy(Component? c)
    {
        if (c == null || c.IsDestroyed) return;
        ComponentDestroyQueue.Add(c);
    }

    /// <summary>Frame step 10: remove everything marked during the frame.</summary>
    internal static void ProcessDestroyQueue()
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

    private static void DestroyComponentNow(Component c)
    {
        if (c.IsDestroyed) return;
        RunDisable(c);
        Coroutines.StopAllOf(c);
        if (c.AwakeCalled) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
        c.IsDestroyed = true;
        c.GameObject.RemoveComponent(c);
        _anyRemoved = true;
    }

    /// <summary>Destroy an object and its subtree at once: disable calls first, then destroy calls.</summary>
    internal static void DestroyNow(GameObject go)
    {
        if (go.IsDestroyed) return;
        var subtree = new List<GameObject>();
        Collect(go, subtree);
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray()) { RunDisable(c); Coroutines.StopAllOf(c); }
        foreach (var o in subtree)
            foreach (var c in o.Components.ToArray())
            {
                if (c.AwakeCalled && !c.IsDestroyed) Guard(c, "OnDestroy", static x => x.CallOnDestroy());
                c.IsDestroyed = true;
            }
        go.Transform.DetachFromParentForDestroy();
        foreach (var o in subtree) { o.IsDestroyed = true; o.IsBeingDestroyed = true; }
        _anyRemoved = true;
    }

    private static void Collect(GameObject go, List<GameObject> into)
    {
        into.Add(go);
        foreach (var c in go.Transform.Children) Collect(c.GameObject, into);
    }

    private static void Compact()
    {
        if (!_anyRemoved) return;
        _anyRemoved = false;
        Objects.RemoveAll(o => o.IsDestroyed);
        AllComponents.RemoveAll(c => c.IsDestroyed);
        UpdateList.RemoveAll(c => c.IsDestroyed);
        LateUpdateList.RemoveAll(c => c.IsDestroyed);
        StartPending.RemoveAll(c => c.IsDestroyed);
    }

    internal static void MarkSurvivor(GameObject go)
    {
        var root = go.Transform.Root.GameObject;
        root.Scene = PersistentScene;
    }

    /// <summary>Scene change: destroy every root object that does not survive.</summary>
    internal static void DestroySceneObjects()
    {
        // Objects marked during this frame go with the old scene either way.
        ProcessDestroyQueue();
        foreach (var go in Objects.ToArray())
            if (!go.IsDestroyed && go.Transform.Parent == null && go.Scene != PersistentScene) DestroyNow(go);
        ProcessDestroyQueue();
        Compact();
    }

    // ---- queries ----

    internal static GameObject? FindActiveByName(string name)
    {
        foreach (var go in Objects)
            if (go.Name == name && go.ActiveInHierarchy && go.IsAlive && go.Constructed) return go;
        return null;
    }

    internal static List<T> FindAll<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in AllComponents)
            if (c is T t && !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && c.GameObject.IsAlive && c.AwakeCalled) list.Add(t);
        return list;
    }

    internal static T? FindFirst<T>() where T : class
    {
        foreach (var c in AllComponents)
            if (c is T t && !c.IsDestroyed && c.Enabled && c.GameObject.ActiveInHierarchy && c.GameObject.IsAlive && c.AwakeCalled) return t;
        return null;
    }

    /// <summary>Every living component of type T, also on inactive objects, in creation order.</summary>
    internal static List<T> FindAllIncludingInactive<T>() where T : class
    {
        var list = new List<T>();
        foreach (var c in AllComponents) if (c is T t && !c.IsDestroyed && c.GameObject.IsAlive) list.Add(t);
        return list;
    }

    private static void ApplyOverrides(Component c)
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

/// <summary>One `Type.field=value` designer-value override.</summary>
public sealed class FieldOverride
{
    public string TypeName { get; }
    public string FieldName { get; }
    public string Value { get; }
    private readonly MemberInfo _member;
    private readonly object? _converted;

    private FieldOverride(string typeName, string fieldName, string value, MemberInfo member, object? converted)
    {
        TypeName = typeName; FieldName = fieldName; Value = value; _member = member; _converted = converted;
    }

    /// <summary>Parse `Type.field=value` against the component types of the given assemblies.
    /// Throws ArgumentException naming the unknown type or field or the bad value.</summary>
    public static FieldOverride Parse(string text, IEnumerable<Assembly> assemblies)
    {
        int eq = text.IndexOf('=');
        int dot = eq > 0 ? text.LastIndexOf('.', eq - 1) : -1;
        if (eq <= 0 || dot <= 0) throw new ArgumentException($"--set '{text}': expected Type.field=value.");
        string typeName = text[..dot], field = text[(dot + 1)..eq], value = text[(eq + 1)..];
        Type? type = null;
        foreach (var asm in assemblies)
        {
            Type[] types;
            try { types = asm.GetTypes(); } catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            type = types.FirstOrDefault(t => t.Name == typeName && typeof(Component).IsAssignableFrom(t));
            if (type != null) break;
        }
        if (type == null) throw new ArgumentException($"--set: unknown component type '{typeName}'.");
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MemberInfo? member = (MemberInfo?)type.GetField(field, flags) ?? type.GetProperty(field, flags);
        if (member == null) throw new ArgumentException($"--set: '{typeName}' has no field '{field}'.");
        Type target = member is FieldInfo fi ? fi.FieldType : ((PropertyInfo)member).PropertyType;
        object? converted;
        try { converted = ConvertValue(value, target); }
        catch (Exception) { throw new ArgumentException($"--set {typeName}.{field}: '{value}' is not a valid {target.Name}."); }
        return new FieldOverride(typeName, field, value, member, converted);
    }

    private static object? ConvertValue(string value, Type target)
    {
        var ci = System.Globalization.CultureInfo.InvariantCulture;
        if (target == typeof(string)) return value;
        if (target == typeof(int)) return int.Parse(value, ci);
        if (target == typeof(float)) return float.Parse(value, ci);
        if (target == typeof(double)) return double.Parse(value, ci);
        if (target == typeof(bool)) return value is "1" ? true : value is "0" ? false : bool.Parse(value);
        if (target.IsEnum) return Enum.Parse(target, value, ignoreCase: true);
        if (target == typeof(System.Numerics.Vector3))
        {
            var p = value.Split(',');
            if (p.Length != 3) throw new FormatException();
            return new System.Numerics.Vector3(float.Parse(p[0], ci), float.Parse(p[1], ci), float.Parse(p[2], ci));
        }
        throw new FormatException();
    }

    internal void Apply(Component c)
    {
        if (_member is FieldInfo f) f.SetValue(c, _converted);
        else ((PropertyInfo)_member).SetValue(c, _converted);
    }
}
