using System.Diagnostics;

namespace Holdout.Engine;

/// <summary>Values the navigation bake uses.</summary>
public sealed class NavMeshBuildSettings
{
    public float AgentRadius = 0.4f;
    public float AgentHeight = 1.8f;
    /// <summary>Highest ledge an agent steps up or down.</summary>
    public float StepHeight = 0.35f;
    /// <summary>Steepest walkable ground in degrees.</summary>
    public float MaxSlope = 45f;
    /// <summary>Grid cell edge in metres.</summary>
    public float CellSize = 0.25f;
    /// <summary>Layers whose static colliders form the walkable world.</summary>
    public int GeometryMask = (1 << Layers.Default) | (1 << Layers.World) | (1 << Layers.SeeThrough) | (1 << Layers.Cover) | (1 << Layers.NPCClip);
}

/// <summary>A point found on the navigation mesh.</summary>
public struct NavMeshHit
{
    public Vector3 Position;
    public Vector3 Normal;
    public float Distance;
    public bool Hit;
    public int Mask;
}

public enum NavMeshPathStatus { PathComplete = 0, PathPartial = 1, PathInvalid = 2 }

/// <summary>A path: its corners from start to goal.</summary>
public sealed class NavMeshPath
{
    internal readonly List<Vector3> CornerList = new();
    public Vector3[] Corners => CornerList.ToArray();
    public IReadOnlyList<Vector3> CornersView => CornerList;
    public NavMeshPathStatus Status { get; internal set; } = NavMeshPathStatus.PathInvalid;
    public void ClearCorners() { CornerList.Clear(); Status = NavMeshPathStatus.PathInvalid; }
}

/// <summary>The navigation mesh of the loaded scene: a fine grid of walkable cells baked from the static
/// colliders (those with no rigid body, character body or agent above them) on <see cref="NavMeshBuildSettings.GeometryMask"/>.
/// Cells are walkable where the ground is no steeper than the slope limit and an agent fits above it with its
/// height; they link to neighbours within a step's height, on every floor; cells closer than the agent radius
/// to an edge or wall are left out. It is baked when a scene has been built (before its objects wake) and again,
/// lazily, after static geometry changed. Paths are searched with A* and pulled straight by line of sight.</summary>
public static class NavMesh
{
    public const int AllAreas = -1;
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public NavMeshBuildSettings Settings = new();
        public NavGrid? Grid;
        public bool _dirty = true;
        public bool _baking;
        public Scene? _bakedScene;
        public readonly HashSet<int> BakedColliders = new();
        public double LastBakeMilliseconds;
        public int Version;
    }

    private static State S => World.Current.Get<State>();
    public static NavMeshBuildSettings Settings { get => S.Settings; set => S.Settings = value; }
    internal static NavGrid? Grid { get => S.Grid; set => S.Grid = value; }
    private static bool _dirty { get => S._dirty; set => S._dirty = value; }
    private static bool _baking { get => S._baking; set => S._baking = value; }
    private static Scene? _bakedScene { get => S._bakedScene; set => S._bakedScene = value; }
    private static HashSet<int> BakedColliders => S.BakedColliders;
    public static double LastBakeMilliseconds { get => S.LastBakeMilliseconds; private set => S.LastBakeMilliseconds = value; }
    public static int Version { get => S.Version; private set => S.Version = value; }

    /// <summary>A walkable mesh exists for the active scene.</summary>
    public static bool IsBaked { get { var s = S; return s.Grid != null && !s._dirty && s._bakedScene == SceneManager.ActiveScene; } }
    /// <summary>Walkable cells of the current mesh.</summary>
    public static int WalkableCellCount => Grid?.WalkableCount ?? 0;
    /// <summary>Stopwatch ticks spent finding paths since the process started (benchmarks read it per frame).</summary>
    internal static long SearchTicks;


    /// <summary>Bake now from the active scene's static colliders.</summary>
    public static void Bake()
    {
        if (_baking) return;
        _baking = true;
        try
        {
            var sw = Stopwatch.StartNew();
            Grid = NavGridBaker.Build(Settings, CollectSources(BakedColliders));
            LastBakeMilliseconds = sw.Elapsed.TotalMilliseconds;
            _bakedScene = SceneManager.ActiveScene;
            _dirty = false;
            Version++;
            NavAgents.ForgetSharedSearches();
        }
        catch (Exception e)
        {
            Log.Error($"Navigation bake failed: {e.Message}");
            Grid = null;
            _dirty = false;
            _bakedScene = SceneManager.ActiveScene;
        }
        finally { _baking = false; }
    }

    /// <summary>Forget the mesh (no agent is on a mesh until the next bake).</summary>
    public static void Clear()
    {
        Grid = null;
        NavAgents.ForgetSharedSearches();
        _dirty = true;
        _bakedScene = null;
        Version++;
    }

    /// <summary>The mesh for the active scene, baking it first if needed.</summary>
    internal static NavGrid? Current
    {
        get
        {
            var s = S;
            if (s._dirty || s._bakedScene != SceneManager.ActiveScene) { Bake(); return S.Grid; }
            return s.Grid;
        }
    }

    internal static void OnSceneBuilt(Scene scene)
    {
        _dirty = true;
        Bake();
    }

    /// <summary>A collider that shapes the walkable world came (<paramref name="added"/>), went or changed.
    /// Colliders that were already part of the bake waking up change nothing; moving static geometry does not
    /// rebake (call <see cref="Bake"/> when a level changes its shape for good).</summary>
    internal static void OnStaticGeometryChanged(Collider c, bool? added = null)
    {
        if (_dirty || _baking || Grid == null) return;
        if (added == true && BakedColliders.Contains(c.ColliderId)) return;
        if (added == false && !BakedColliders.Contains(c.ColliderId)) return;
        if (!IsBakeSource(c)) return;
        _dirty = true;
    }

    internal static bool IsBakeSource(Collider c)
    {
        if (c.IsTrigger || c is CharacterBody) return false;
        if ((Settings.GeometryMask & (1 << c.GameObject.Layer)) == 0) return false;
        if (c.GetComponentInParent<Rigidbody>() != null) return false;
        if (c.GetComponentInParent<CharacterBody>() != null || c.GetComponentInParent<NavMeshAgent>() != null) return false;
        return true;
    }

    private static List<WorldShape> CollectSources(HashSet<int> ids)
    {
        ids.Clear();
        var list = new List<WorldShape>();
        foreach (var c in World.Current.Life.FindAllIncludingInactive<Collider>())
        {
            if (!c.Enabled || !c.GameObject.ActiveInHierarchy) continue;
            if (!IsBakeSource(c)) continue;
            list.Add(c.ComputeWorldShape());
            ids.Add(c.ColliderId);
        }
        return list;
    }

    /// <summary>The nearest point on the mesh within <paramref name="maxDistance"/> of <paramref name="sourcePosition"/>.</summary>
    public static bool SamplePosition(Vector3 sourcePosition, out NavMeshHit hit, float maxDistance, int areaMask = AllAreas)
    {
        hit = default;
        var g = Current;
        if (g == null || !g.Sample(sourcePosition, maxDistance, maxDistance, out int node, out Vector3 p)) return false;
        hit = new NavMeshHit { Position = p, Normal = Vec3.Up, Distance = Vector3.Distance(p, sourcePosition), Hit = true, Mask = 1 };
        return true;
    }

    /// <summary>Search a path between two points on the mesh. A goal that cannot be reached gives no path (false).</summary>
    public static bool CalculatePath(Vector3 sourcePosition, Vector3 targetPosition, int areaMask, NavMeshPath path)
    {
        path.ClearCorners();
        var g = Current;
        if (g == null) return false;
        float tol = MathF.Max(2f, Settings.AgentHeight);
        if (!g.Sample(sourcePosition, tol, tol, out int a, out Vector3 pa)) return false;
        if (!g.Sample(targetPosition, tol, tol, out int b, out Vector3 pb)) return false;
        if (!g.FindPath(a, pa, b, pb, path.CornerList)) return false;
        path.Status = NavMeshPathStatus.PathComplete;
        return true;
    }

    /// <summary>Walk the mesh surface in a straight line from source towards target; false when it gets there
    /// unblocked, true (with the blocking point) when an edge stops it.</summary>
    public static bool Raycast(Vector3 sourcePosition, Vector3 targetPosition, out NavMeshHit hit, int areaMask = AllAreas)
    {
        hit = default;
        var g = Current;
        if (g == null) return true;
        if (!g.Sample(sourcePosition, 1f, Settings.AgentHeight, out int a, out Vector3 pa)) return true;
        bool clear = g.Walk(a, pa, targetPosition, out int end, out Vector3 reached);
        hit = new NavMeshHit { Position = reached, Normal = Vec3.Up, Distance = Vector3.Distance(pa, reached), Hit = !clear, Mask = 1 };
        return !clear;
    }
}
