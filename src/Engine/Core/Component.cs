using System.Collections;
using System.Reflection;

namespace Holdout.Engine;

/// <summary>Behaviour attached to a scene object. Override only the calls you need: the loop
/// skips components whose type does not override Update or LateUpdate.</summary>
public abstract class Component
{
    private bool _enabled = true;
    private GameObject? _gameObject;

    internal long Order;              // creation order, for stable iteration
    internal bool AwakeCalled;
    internal bool StartCalled;
    internal bool EnabledCalled;      // OnEnable ran and OnDisable has not
    internal bool IsDestroyed;
    /// <summary>Timed tasks of this component still running: destroying a body's hundred components must not walk
    /// every task of the level once per component.</summary>
    internal int RunningTasks;
    internal ComponentTraits Traits = null!;

    public GameObject GameObject => _gameObject ?? throw new InvalidOperationException("Component is not attached.");
    public Transform Transform => GameObject.Transform;
    public string Name => GameObject.Name;

    internal void Attach(GameObject go)
    {
        _gameObject = go;
        Traits = ComponentTraits.Of(GetType());
    }

    /// <summary>Disabled components get no Start, Update or LateUpdate; toggling calls OnEnable/OnDisable.</summary>
    public bool Enabled
    {
        get => _enabled;
        set
        {
            if (_enabled == value) return;
            _enabled = value;
            GameObject.World.Life.OnComponentEnabledChanged(this);
        }
    }

    public bool IsActiveAndEnabled => _enabled && !IsDestroyed && _gameObject != null && _gameObject.ActiveInHierarchy && AwakeCalled;

    /// <summary>True while this component still exists (not destroyed, nor marked).</summary>
    public bool IsAlive => !IsDestroyed && _gameObject != null && _gameObject.IsAlive;

    // ---- life cycle (called by the engine) ----
    protected virtual void Awake() { }
    protected virtual void OnEnable() { }
    protected virtual void Start() { }
    protected virtual void Update() { }
    protected virtual void LateUpdate() { }
    protected virtual void OnDisable() { }
    protected virtual void OnDestroy() { }

    internal void CallAwake() => Awake();
    internal void CallOnEnable() => OnEnable();
    internal void CallStart() => Start();
    internal void CallUpdate() => Update();
    internal void CallLateUpdate() => LateUpdate();
    internal void CallOnDisable() => OnDisable();
    internal void CallOnDestroy() => OnDestroy();

    // ---- helpers ----
    public T? GetComponent<T>() where T : class => GameObject.GetComponent<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentInChildren<T>(includeInactive);
    public List<T> GetComponentsInChildren<T>(bool includeInactive = false) where T : class => GameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>() where T : class => GameObject.GetComponentInParent<T>();

    /// <summary>Start a timed task owned by this component; it runs at once up to its first wait.</summary>
    public Coroutine StartCoroutine(IEnumerator routine) => Coroutines.Start(this, routine);
    public void StopCoroutine(Coroutine? c) => Coroutines.Stop(c);
    public void StopAllCoroutines() => Coroutines.StopAllOf(this);

    public static void Destroy(GameObject? go) => go?.World.Life.MarkForDestroy(go);
    /// <summary>Remove one component at the end of the frame.</summary>
    public static void Destroy(Component? c) => c?.GameObject.World.Life.MarkForDestroy(c);
    public static void DontDestroyOnLoad(GameObject go) => go.World.Life.MarkSurvivor(go);

    public static GameObject Instantiate(Template template, Transform? parent = null) => template.Instantiate(parent);
    public static GameObject Instantiate(Template template, Vector3 position, Quaternion rotation, Transform? parent = null) =>
        template.Instantiate(position, rotation, parent);

    /// <summary>Every live, active and enabled component of type T (or implementing T), in creation order.</summary>
    public static List<T> FindObjectsOfType<T>() where T : class => World.Current.Life.FindAll<T>();
    public static T? FindObjectOfType<T>() where T : class => World.Current.Life.FindFirst<T>();

    public override string ToString() => $"{GetType().Name}({_gameObject?.Name})";
}

/// <summary>Which life-cycle calls a component type overrides (looked up once per type).</summary>
internal sealed class ComponentTraits
{
    private static readonly Dictionary<Type, ComponentTraits> Cache = new();
    public bool HasUpdate, HasLateUpdate, HasStart;

    public static ComponentTraits Of(Type t)
    {
        lock (Cache)
        {
            if (Cache.TryGetValue(t, out var traits)) return traits;
            traits = new ComponentTraits
            {
                HasUpdate = Overrides(t, "Update"),
                HasLateUpdate = Overrides(t, "LateUpdate"),
                HasStart = Overrides(t, "Start"),
            };
            Cache[t] = traits;
            return traits;
        }
    }

    private static bool Overrides(Type t, string method)
    {
        var m = t.GetMethod(method, BindingFlags.Instance | BindingFlags.NonPublic | BindingFlags.Public);
        return m != null && m.DeclaringType != typeof(Component);
    }
}
