using System.Reflection;
using System.Runtime.CompilerServices;

namespace Holdout.Engine;

/// <summary>One world: every scene object, clock, input state, physics and navigation state, UI and audio
/// state, and the game's own per-run state, of one run. The host creates it and makes it current; the static
/// façades (Time, Input, Physics, SceneManager...) forward to the current world. A reset is a new world.
///
/// Each subsystem keeps its state in a small class of its own that the world creates on first use
/// (<see cref="Get{T}"/>), so the world needs to know none of them and game code can keep per-run state
/// the same way. What the host sets up once (the scene list, templates, the store, the log's recent lines,
/// the trace, the random seed, the screen) lives in the world's <see cref="Session"/>, which the next world
/// of a reset takes over.
///
/// The current world belongs to the logical flow (async-local): two tests on two threads each see their own.</summary>
public sealed class World
{
    private static readonly AsyncLocal<World?> CurrentWorld = new();

    // Fast path: the world last looked up on this thread, with the execution context it was looked up in.
    // An execution context never changes (setting an async-local makes a new one), so the same context
    // object means the same async-local values: the cached world is this flow's.
    [ThreadStatic] private static ExecutionContext? _cachedContext;
    [ThreadStatic] private static World? _cachedWorld;

    /// <summary>The world of this flow; a flow that has none gets a fresh one.</summary>
    public static World Current
    {
        [MethodImpl(MethodImplOptions.AggressiveInlining)]
        get
        {
            var context = ExecutionContext.Capture();
            if (context != null && ReferenceEquals(context, _cachedContext)) return _cachedWorld!;
            return Look();
        }
        set => CurrentWorld.Value = value ?? throw new ArgumentNullException(nameof(value));
    }

    private static World Look()
    {
        var w = CurrentWorld.Value;
        if (w == null) CurrentWorld.Value = w = new World();
        var context = ExecutionContext.Capture();
        if (context != null) { _cachedContext = context; _cachedWorld = w; }
        return w;
    }

    /// <summary>The host's set-up, shared by this world and the worlds that replace it on a reset.</summary>
    public Session Session { get; }

    private readonly TypedSlots _slots = new();

    /// <summary>Objects and their life cycle.</summary>
    internal readonly LifeCycle Life;

    /// <summary>A world in a fresh session.</summary>
    public World() : this(new Session()) { }

    /// <summary>A world in the given session (a reset keeps the host's set-up).</summary>
    public World(Session session)
    {
        Session = session;
        Life = new LifeCycle();
    }

    /// <summary>This world's state of type T, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new() => _slots.Get<T>();

    /// <summary>Make a new world current, in <paramref name="session"/> or else the old world's (a reset);
    /// the old world's objects, tasks, sounds and downloads end.</summary>
    public static World Replace(Session? session = null)
    {
        var old = CurrentWorld.Value;
        var next = new World(session ?? old?.Session ?? new Session());
        old?.Retire();
        CurrentWorld.Value = next;
        return next;
    }

    /// <summary>Run <paramref name="work"/> in a throwaway world of its own session (its own random source, no
    /// trace, no templates), then come back to this flow's world: nothing made there reaches this one, and the
    /// throwaway world ends with everything in it. For running code once ahead of need (see
    /// <see cref="Ragdoll.WarmUp"/>).</summary>
    public static void Aside(Action work)
    {
        var home = Current;
        var aside = new World(new Session());
        CurrentWorld.Value = aside;
        try { work(); }
        finally
        {
            try { aside.Retire(); }
            finally { CurrentWorld.Value = home; }
        }
    }

    /// <summary>Mark everything of this world dead, so a reference kept elsewhere sees it gone.</summary>
    private void Retire()
    {
        foreach (var retire in _slots.OfType<IRetire>()) retire.Retire();
        Life.Reset();
    }
}

/// <summary>What the host sets up for its worlds (scene list, templates, store, log and trace, random seed,
/// screen): one per host or test, outliving resets.</summary>
public sealed class Session
{
    private readonly TypedSlots _slots = new();

    /// <summary>This session's state of type T, made on first use.</summary>
    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new() => _slots.Get<T>();
}

/// <summary>Per-world state that must let go of something outside the world when the world ends
/// (sound voices, downloads).</summary>
internal interface IRetire
{
    void Retire();
}

/// <summary>Objects by type, one each, in an array indexed per type (no dictionary on the hot path).</summary>
internal sealed class TypedSlots
{
    private static int _typeCount;
    private static class Index<T> { internal static readonly int Value = Interlocked.Increment(ref _typeCount) - 1; }

    private object?[] _items = new object?[64];

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    public T Get<T>() where T : class, new()
    {
        int i = Index<T>.Value;
        var items = _items;
        if ((uint)i < (uint)items.Length && items[i] is T t) return t;
        return Create<T>(i);
    }

    [MethodImpl(MethodImplOptions.NoInlining)]
    private T Create<T>(int i) where T : class, new()
    {
        if (i >= _items.Length) Array.Resize(ref _items, Math.Max(i + 1, _items.Length * 2));
        var t = new T();
        _items[i] = t;
        return t;
    }

    public IEnumerable<T> OfType<T>() where T : class
    {
        foreach (var o in _items) if (o is T t) yield return t;
    }
}
