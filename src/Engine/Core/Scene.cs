namespace Holdout.Engine;

/// <summary>A loaded scene: its name and position in the build list (-1 for none).</summary>
public sealed class Scene
{
    public string Name { get; }
    public int BuildIndex { get; }
    internal Scene(string name, int buildIndex) { Name = name; BuildIndex = buildIndex; }
    public override string ToString() => $"Scene({Name}, {BuildIndex})";
}

/// <summary>One entry of the build list: a name and the code that builds its objects.</summary>
public sealed class SceneDefinition(string name, Action build)
{
    public string Name { get; } = name;
    public Action Build { get; } = build;
}

/// <summary>Scene list and loading. A load is performed at the end of the frame that asked for it:
/// everything but the surviving objects is destroyed, then the new scene is built and woken.</summary>
public static class SceneManager
{
    /// <summary>The build list: the host's, kept over a reset.</summary>
    internal sealed class BuildSet { public readonly List<SceneDefinition> Builds = new(); }

    internal sealed class State
    {
        public (int index, string method, bool afterDraw)? Pending;
        public Scene ActiveScene = new("Empty", -1);
        public Action<Scene>? SceneBuilt, SceneLoaded;
    }

    private static List<SceneDefinition> Builds => World.Current.Session.Get<BuildSet>().Builds;
    private static State S => World.Current.Get<State>();
    private static (int index, string method, bool afterDraw)? _pending { get => S.Pending; set => S.Pending = value; }

    public static IReadOnlyList<SceneDefinition> BuildList => Builds;
    public static int SceneCountInBuildSettings => Builds.Count;
    public static Scene ActiveScene { get => S.ActiveScene; internal set => S.ActiveScene = value; }

    /// <summary>Raised after a scene's objects are built and before they wake (physics and navigation bake first).</summary>
    public static event Action<Scene>? SceneBuilt { add => S.SceneBuilt += value; remove => S.SceneBuilt -= value; }
    /// <summary>Raised after a loaded scene's objects have woken.</summary>
    public static event Action<Scene>? SceneLoaded { add => S.SceneLoaded += value; remove => S.SceneLoaded -= value; }

    public static void SetBuildList(IEnumerable<SceneDefinition> scenes)
    {
        Builds.Clear();
        Builds.AddRange(scenes);
    }

    public static int IndexOf(string name) => Builds.FindIndex(s => s.Name == name);

    public static bool IsLoadPending => _pending != null;

    public static void LoadScene(string name)
    {
        int i = IndexOf(name);
        if (i < 0) { Log.Error($"Scene '{name}' is not in the build list."); return; }
        _pending = (i, "name", false);
    }

    public static void LoadScene(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Builds.Count) { Log.Error($"No scene at build index {buildIndex}."); return; }
        _pending = (buildIndex, "index", false);
    }

    /// <summary>Load after this frame has been drawn: the load runs at the start of the next frame, so a
    /// cover put up now is on screen while the (slow) build runs, and the new scene's first frame, with
    /// its first-frame calls done, is the first one drawn of it.</summary>
    public static void LoadSceneAfterDraw(int buildIndex)
    {
        if (buildIndex < 0 || buildIndex >= Builds.Count) { Log.Error($"No scene at build index {buildIndex}."); return; }
        _pending = (buildIndex, "index", true);
    }

    /// <summary>End of a frame: a load asked for during it.</summary>
    internal static void PerformPendingLoad()
    {
        if (_pending is not { } p || p.afterDraw) return;
        _pending = null;
        LoadNow(p.index, p.method);
    }

    /// <summary>Start of a frame: a load that waited for the last frame to be drawn.</summary>
    internal static void PerformLoadAfterDraw()
    {
        if (_pending is not { afterDraw: true } p) return;
        _pending = null;
        LoadNow(p.index, p.method);
    }

    /// <summary>Load at once (the host's first scene, tests).</summary>
    public static void LoadImmediately(string name)
    {
        int i = IndexOf(name);
        if (i < 0) throw new ArgumentException($"Scene '{name}' is not in the build list.");
        LoadNow(i, "name");
    }

    public static void LoadImmediately(int index) => LoadNow(index, "index");

    private static void LoadNow(int index, string method)
    {
        var def = Builds[index];
        var life = World.Current.Life;
        var s = S;
        life.DestroySceneObjects();
        // The old scene's objects are gone and the new one is not built yet: physics lets go of what it kept.
        try { PhysicsWorld.Current.ReleaseBetweenScenes(); }
        catch (Exception e) { Log.Error($"Clearing for '{def.Name}' failed: {e.Message}"); }
        var scene = new Scene(def.Name, index);
        s.ActiveScene = scene;
        life.CurrentScene = scene;
        Time.MarkLevelLoaded();
        life.BeginConstruction();
        try { def.Build(); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' failed to build: {e.Message}"); life.DiscardConstruction(); throw; }
        try { NavMesh.OnSceneBuilt(scene); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' set-up failed: {e}"); }
        try { s.SceneBuilt?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' set-up failed: {e}"); }
        life.EndConstruction();
        Trace.Write("SceneLoaded", ("name", def.Name), ("index", index), ("method", method));
        try { s.SceneLoaded?.Invoke(scene); }
        catch (Exception e) { Log.Error($"Scene '{def.Name}' loaded handler failed: {e}"); }
        // Objects that destroyed themselves while waking (singleton duplicates) go now, before any frame sees them.
        life.ProcessDestroyQueue();
    }
}

/// <summary>A factory for an object tree with its components and designer values. Instantiating
/// builds the whole tree first and only then runs the creation and enable calls, so designer values
/// are in place when a component wakes.</summary>
public sealed class Template(string name, Func<GameObject> build)
{
    public string Name { get; } = name;

    public GameObject Instantiate(Transform? parent = null) => Create(null, null, parent);

    public GameObject Instantiate(System.Numerics.Vector3 position, System.Numerics.Quaternion rotation, Transform? parent = null) =>
        Create(position, rotation, parent);

    private GameObject Create(System.Numerics.Vector3? position, System.Numerics.Quaternion? rotation, Transform? parent)
    {
        World.Current.Life.BeginConstruction();
        GameObject root;
        try
        {
            root = build();
            if (parent != null) root.Transform.SetParent(parent, false);
            if (position is { } p) root.Transform.Position = p;
            if (rotation is { } r) root.Transform.Rotation = r;
        }
        catch
        {
            World.Current.Life.DiscardConstruction();
            throw;
        }
        World.Current.Life.EndConstruction();
        return root;
    }

    public override string ToString() => $"Template({Name})";
}

/// <summary>Builds several objects as one unit. Nothing built inside wakes until the build is over (and, inside
/// a scene or template build, until that outer build is over); if the build throws, every object it made is
/// discarded without ever waking and the exception passes on. A level file that fails half-way leaves nothing.</summary>
public static class Construction
{
    public static void Atomic(Action build)
    {
        World.Current.Life.BeginConstruction();
        try { build(); }
        catch
        {
            World.Current.Life.DiscardConstruction();
            throw;
        }
        World.Current.Life.EndConstruction();
    }
}
