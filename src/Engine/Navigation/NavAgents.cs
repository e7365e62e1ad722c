namespace Holdout.Engine;

/// <summary>Per-agent movement state.</summary>
internal sealed class NavAgentState
{
    public bool OnMesh;
    public int Node = -1;
    public int MeshVersion = -1;
    public bool Stopped;
    public bool HasPath;
    public Vector3 Destination;
    public Vector3 Velocity;
    public Vector3 DesiredVelocity;
    public readonly List<Vector3> Corners = new();
    public int CornerIndex;
    /// <summary>Where the agent last put its transform: anything else means someone moved it.</summary>
    public Vector3 LastWritten;
    public bool Written;
    public float BestRemaining = float.MaxValue;
    public float StuckTime;
    public int DestinationNode = -1;
    /// <summary>A new path asked for while the frame's search budget was spent: followed up in a later frame,
    /// the current path kept meanwhile.</summary>
    public bool Waiting;
    public Vector3 WaitingTarget;
    /// <summary>Has had a path since it was enabled: later searches go under the budget even once it arrived.</summary>
    public bool HadPath;
    /// <summary>The last goal that only moved the path's end, and the path's last leg it was checked against:
    /// the same goal again over the same leg needs no new check.</summary>
    public bool AskedValid;
    public Vector3 AskedTarget, AskedFrom, AskedEnd;

    public void ClearPath()
    {
        AskedValid = false;
        HasPath = false;
        Corners.Clear();
        CornerIndex = 0;
        StuckTime = 0f;
        BestRemaining = float.MaxValue;
    }

    public Vector3 SteeringTarget(Vector3 pos) => HasPath && CornerIndex < Corners.Count ? Corners[CornerIndex] : pos;

    public float Remaining(Vector3 pos)
    {
        if (!HasPath || CornerIndex >= Corners.Count) return 0f;
        float d = Flat(pos, Corners[CornerIndex]);
        for (int i = CornerIndex + 1; i < Corners.Count; i++) d += Vector3.Distance(Corners[i - 1], Corners[i]);
        return d;
    }

    internal static float Flat(Vector3 a, Vector3 b)
    {
        float dx = a.X - b.X, dz = a.Z - b.Z;
        return MathF.Sqrt(dx * dx + dz * dz);
    }
}

/// <summary>Every enabled agent, their placement on the mesh, their paths and their step.</summary>
internal static class NavAgents
{
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public readonly List<NavMeshAgent> All = new();
        public readonly List<NavKeepOut> KeepOuts = new();
        public int _budget = FrameSearchBudget;
        public readonly List<NavMeshAgent> WaitingAgents = new();
        public NavMeshAgent? _job;
        public NavGrid? _jobGrid;
        public int _jobVersion;
        public int _jobNode;
        public Vector3 _jobPoint;
        public readonly List<Vector3> JobCorners = new();
        // Searches shared by goal (see NavGoalTree): the trees of the current grid, how often each goal node was
        // asked for lately, the tree the job under way grows and where that job starts.
        public NavGrid? TreesGrid;
        public int TreesVersion;
        public readonly List<NavGoalTree> Trees = new();
        public readonly Dictionary<int, int> Asks = new();
        public int Frame;
        public NavGoalTree? JobTree;
        public int JobStart;
        public Vector3 JobFrom;
        public readonly List<int> ChainNodes = new();
        /// <summary>What the searches of the last frame took off the budget (tests hold it to the budget).</summary>
        public int LastFrameSpent;
    }

    private static State S => World.Current.Get<State>();
    internal static List<NavMeshAgent> All => S.All;
    internal static List<NavKeepOut> KeepOuts => S.KeepOuts;
    internal static int LastFrameSpent => S.LastFrameSpent;
    private static int _budget { get => S._budget; set => S._budget = value; }
    private static List<NavMeshAgent> WaitingAgents => S.WaitingAgents;
    private static NavMeshAgent? _job { get => S._job; set => S._job = value; }
    private static NavGrid? _jobGrid { get => S._jobGrid; set => S._jobGrid = value; }
    private static int _jobVersion { get => S._jobVersion; set => S._jobVersion = value; }
    private static int _jobNode { get => S._jobNode; set => S._jobNode = value; }
    private static Vector3 _jobPoint { get => S._jobPoint; set => S._jobPoint = value; }
    private static List<Vector3> JobCorners => S.JobCorners;
    /// <summary>A new goal this close to the current one, in straight sight of the path's last corner, only moves
    /// the path's end instead of searching again (enemies re-aim at a running player every few tenths of a second).</summary>
    internal const float RepathDistance = 6f;
    private const float GoalHorizontalTolerance = 2.5f;
    private const float ReachableGoalTolerance = 1f;
    private const float ArriveEpsilon = 0.05f;

    internal static void AddKeepOut(NavKeepOut k)
    {
        if (!KeepOuts.Contains(k)) KeepOuts.Add(k);
    }

    internal static void RemoveKeepOut(NavKeepOut k) => KeepOuts.Remove(k);

    // ---- new paths for agents that have one: a budget per frame ----
    // Many soldiers re-aim at one running player; each new path is an A* search and a few of them cost
    // milliseconds, so dozens at once made frames of hundreds. An agent that already has a path asks for a new
    // one under a budget of expanded nodes per frame (nodes, not time, so a run does the same whatever the load);
    // past it the agent keeps its current path and waits its turn, and a search that outlasts the budget goes on
    // in the next frame. A first path is still found at once.

    /// <summary>Nodes the agents' searches may expand per frame, each request also counting
    /// <see cref="NavPathSearch.RequestCost"/>: about a third of a millisecond, and under one millisecond with
    /// the machine loaded seven times over (1000 came within a hair of it there).</summary>
    internal const int FrameSearchBudget = 600;
    // The agent whose search is spread over frames (_job) and what it searches for live with the agents above.

    internal static bool IsPending(NavMeshAgent a) => a.State.Waiting || _job == a;

    /// <summary>Forget a waiting or running search of this agent (its path was reset, it warped or went away).</summary>
    internal static void CancelPending(NavMeshAgent a)
    {
        if (a.State.Waiting) { a.State.Waiting = false; WaitingAgents.Remove(a); }
        if (_job == a) { _jobGrid?.CancelSliced(); _job = null; _jobGrid = null; S.JobTree = null; }
    }

    private static void Wait(NavMeshAgent a, Vector3 target)
    {
        var s = a.State;
        s.WaitingTarget = target;
        if (!s.Waiting) { s.Waiting = true; WaitingAgents.Add(a); }
    }

    private static void FinishJob(int result)
    {
        var a = _job!;
        var grid = _jobGrid;
        // The finished search lets go of its mesh: an old level's grid is megabytes.
        _job = null; _jobGrid = null; S.JobTree = null;
        var s = a.State;
        if (!a.IsActiveAndEnabled || !a.GameObject.IsAlive || !s.OnMesh || s.MeshVersion != _jobVersion || grid != NavMesh.Grid) return;
        ApplyPlan(s, result == 1, JobCorners, _jobPoint, _jobNode);
    }

    /// <summary>Before the agents move: the search under way goes on, then waiting agents take their turn,
    /// while the budget lasts; then the next frame's budget.</summary>
    private static void ServeWaiting()
    {
        S.Frame++;
        if ((S.Frame & 63) == 0) S.Asks.Clear();
        if (_job != null)
        {
            if (_jobGrid != NavMesh.Grid || _job.State.MeshVersion != _jobVersion) { _jobGrid?.CancelSliced(); _job = null; _jobGrid = null; S.JobTree = null; }
            else
            {
                int before = _budget;
                int r = S.JobTree is { } tree ? ContinueShared(_jobGrid!, tree) : _jobGrid!.ContinueSliced(JobCorners, ref S._budget);
                if (S.JobTree == null) Spent(_jobGrid!, _jobNode, before - _budget);
                if (r >= 0) FinishJob(r);
            }
        }
        while (_job == null && _budget > 0 && WaitingAgents.Count > 0)
        {
            var a = WaitingAgents[0];
            WaitingAgents.RemoveAt(0);
            var s = a.State;
            s.Waiting = false;
            if (a.IsActiveAndEnabled && a.GameObject.IsAlive) SetDestination(a, s.WaitingTarget);
        }
        S.LastFrameSpent = FrameSearchBudget - _budget;
        _budget = FrameSearchBudget;
    }

    internal static void Add(NavMeshAgent a)
    {
        if (!All.Contains(a)) All.Add(a);
        a.State.OnMesh = false;
        a.State.MeshVersion = -1;
        a.State.Written = false;
        a.State.HadPath = false;
    }

    internal static void Remove(NavMeshAgent a)
    {
        CancelPending(a);
        All.Remove(a);
        a.State.OnMesh = false;
        a.State.Velocity = Vector3.Zero;
    }

    private static Vector3 Feet(NavMeshAgent a) => a.Transform.Position - new Vector3(0, a.BaseOffset, 0);

    /// <summary>Make sure the agent knows where on the mesh it is (after enabling, a bake or a teleport).</summary>
    internal static bool EnsurePlaced(NavMeshAgent a)
    {
        var s = a.State;
        if (!a.Enabled || a.IsDestroyed || !a.GameObject.ActiveInHierarchy) { s.OnMesh = false; return false; }
        var g = NavMesh.Current;
        if (g == null) { s.OnMesh = false; return false; }
        if (s.MeshVersion == NavMesh.Version && s.OnMesh)
        {
            if (!s.Written || a.Transform.Position == s.LastWritten) return true;
            // Moved by someone else: find the node under the new place.
            int n = g.NodeAt(Feet(a), 0.6f);
            if (n >= 0) { s.Node = n; s.LastWritten = a.Transform.Position; return true; }
        }
        bool hadPath = s.HasPath && s.MeshVersion >= 0;
        Vector3 dest = s.Destination;
        s.MeshVersion = NavMesh.Version;
        if (!g.Sample(Feet(a), a.PlacementTolerance, MathF.Max(1f, a.Height * 0.75f), out int node, out Vector3 p))
        {
            s.OnMesh = false;
            s.Node = -1;
            s.ClearPath();
            return false;
        }
        s.OnMesh = true;
        s.Node = node;
        Write(a, p);
        if (hadPath) { s.ClearPath(); Plan(a, dest); }
        return true;
    }

    private static void Write(NavMeshAgent a, Vector3 feet)
    {
        var s = a.State;
        if (a.UpdatePosition)
        {
            Vector3 p = feet + new Vector3(0, a.BaseOffset, 0);
            if (a.Transform.Position != p) a.Transform.Position = p;
        }
        s.LastWritten = a.Transform.Position;
        s.Written = true;
    }

    internal static bool SetDestination(NavMeshAgent a, Vector3 target)
    {
        if (!EnsurePlaced(a)) return false;
        var s = a.State;
        if (s.Waiting || _job == a)
        {
            // Already waiting for a search: it will be made towards the newest goal.
            if (CrowdFastPaths.PathBudget) { Wait(a, target); return true; }
            CancelPending(a);
        }
        var g = NavMesh.Grid!;
        if (CrowdFastPaths.SharedGoals && s.AskedValid && s.HasPath && target == s.AskedTarget && s.Corners.Count >= 2 &&
            s.CornerIndex < s.Corners.Count - 1 && s.Corners[^2] == s.AskedFrom && s.Corners[^1] == s.AskedEnd)
            return MovedEnd(s, s.AskedEnd, s.DestinationNode); // the same goal over the same last leg: the same answer
        if (s.HasPath && s.Corners.Count >= 2 && Vector3.Distance(target, s.Destination) < RepathDistance &&
            g.Sample(target, 1f, a.Height, out int tn, out Vector3 tp) && g.SameRegion(s.Node, tn))
        {
            // The goal moved a little: keep the path and move its end if the last leg still runs straight there.
            int last = s.Corners.Count - 1;
            Vector3 feet = Feet(a);
            if (s.CornerIndex >= last)
            {
                if (g.Walk(s.Node, feet, tp, out int e1, out _) && e1 == tn)
                {
                    s.Corners.Clear(); s.Corners.Add(feet); s.Corners.Add(tp);
                    s.CornerIndex = 1;
                    return MovedEnd(s, tp, tn);
                }
            }
            else
            {
                Vector3 from = s.Corners[last - 1];
                int fromNode = g.NodeAt(from, 0.6f);
                if (fromNode >= 0 && g.Walk(fromNode, from, tp, out int e2, out _) && e2 == tn)
                {
                    s.Corners[last] = tp;
                    s.AskedValid = true; s.AskedTarget = target; s.AskedFrom = from; s.AskedEnd = tp;
                    return MovedEnd(s, tp, tn);
                }
            }
        }
        return Plan(a, target);
    }

    private static bool MovedEnd(NavAgentState s, Vector3 tp, int tn)
    {
        s.Destination = tp;
        s.DestinationNode = tn;
        s.StuckTime = 0f;
        s.BestRemaining = float.MaxValue;
        return true;
    }

    private static bool Plan(NavMeshAgent a, Vector3 target)
    {
        var s = a.State;
        var g = NavMesh.Grid!;
        // A goal right beside reachable floor means that floor, even when a crate top or a roof is nearer in 3D
        // (a player standing next to a container); only then the nearest walkable span of any region.
        if (!g.Sample(target, ReachableGoalTolerance, MathF.Max(2f, a.Height), out int tn, out Vector3 tp, s.Node) &&
            !g.Sample(target, GoalHorizontalTolerance, MathF.Max(2f, a.Height), out tn, out tp))
        {
            s.ClearPath();
            return false;
        }
        Vector3 from = Feet(a);
        if (CrowdFastPaths.PathBudget && (s.HasPath || s.HadPath))
        {
            // A new path for an agent on its way (or arrived): under the frame's budget, the current path kept meanwhile.
            if (_job != null || _budget <= 0) { Wait(a, target); return true; }
            var tree = CrowdFastPaths.SharedGoals ? TreeFor(g, tn, tp) : null;
            int before = _budget;
            int r = tree != null ? BeginShared(g, tree, s.Node, from, tn, tp) : g.BeginSliced(s.Node, from, tn, tp, JobCorners, ref S._budget);
            if (tree == null) Spent(g, tn, before - _budget);
            if (r < 0)
            {
                _job = a; _jobGrid = g; _jobVersion = s.MeshVersion; _jobNode = tn; _jobPoint = tp;
                S.JobTree = tree; S.JobStart = s.Node; S.JobFrom = from;
                return true;
            }
            return ApplyPlan(s, r == 1, JobCorners, tp, tn);
        }
        s.ClearPath();
        if (!g.FindPath(s.Node, from, tn, tp, s.Corners))
        {
            s.Corners.Clear();
            return false;
        }
        s.HasPath = true;
        s.HadPath = true;
        s.CornerIndex = 1;
        s.Destination = tp;
        s.DestinationNode = tn;
        return true;
    }

    // ---- searches shared by goal ----

    /// <summary>Goals shared at one time: in practice the post the soldiers were sent to and the player.</summary>
    private const int MaxTrees = 2;

    /// <summary>A tree costs about as many nodes as the floor it covers; a few agents heading for one goal are
    /// cheaper searched forwards. So a tree is grown for a goal once searches towards it have cost, within about
    /// a second, a quarter of the walkable floor.</summary>
    private static int TreeWorth(NavGrid g) => Math.Min(4 * FrameSearchBudget, g.WalkableCount / 4);

    /// <summary>A goal this close to a tree's goal, in straight walk of it, is served by that tree (soldiers sent to
    /// where the player stood as he walked on: their goals differ by a step or two).</summary>
    internal const float NearGoal = 1.5f;

    /// <summary>The few square metres a goal lies in: searches are counted towards a tree per patch, not per node.</summary>
    private static int GoalPatch(NavGrid g, int n)
    {
        int c = g.Col[n];
        int x = (int)((c % g.Width) * g.CellSize / 2f), z = (int)((c / g.Width) * g.CellSize / 2f);
        return (x * 73856093) ^ (z * 19349663) ^ ((int)MathF.Floor(g.Y[n] / 2f) * 83492791);
    }

    private static void Spent(NavGrid g, int goal, int nodes)
    {
        if (!CrowdFastPaths.SharedGoals || nodes <= 0) return;
        var asks = S.Asks;
        int key = GoalPatch(g, goal);
        asks.TryGetValue(key, out int sum);
        asks[key] = sum + nodes;
    }

    /// <summary>A new mesh: the trees of the old one go (an old level's grid is megabytes), and the new one's are
    /// made now, in the load, rather than in the middle of a frame (a level's tree is a few megabytes).</summary>
    internal static void ForgetSharedSearches()
    {
        var st = S;
        st.Trees.Clear(); st.Asks.Clear(); st.TreesGrid = null; st.JobTree = null;
        if (NavMesh.Grid is not { } g || g.WalkableCount < 4 * FrameSearchBudget) return;
        st.TreesGrid = g; st.TreesVersion = NavMesh.Version;
        for (int i = 0; i < MaxTrees; i++) st.Trees.Add(new NavGoalTree(g));
    }

    /// <summary>The tree towards goal node <paramref name="tn"/> (point <paramref name="tp"/>): the one there is, one
    /// whose goal is near, a new one when goals round there are asked for often, else null (search as usual).</summary>
    private static NavGoalTree? TreeFor(NavGrid g, int tn, Vector3 tp)
    {
        var st = S;
        if (st.TreesGrid != g || st.TreesVersion != NavMesh.Version)
        {
            st.Trees.Clear(); st.Asks.Clear();
            st.TreesGrid = g; st.TreesVersion = NavMesh.Version;
        }
        foreach (var t in st.Trees)
            if (t.Goal == tn && tn >= 0) { t.LastUsed = st.Frame; return t; }
        foreach (var t in st.Trees)
            if (t.Goal >= 0 && Serves(g, t, tn, tp)) { t.LastUsed = st.Frame; return t; }
        int patch = GoalPatch(g, tn);
        if (!st.Asks.TryGetValue(patch, out int spent) || spent < TreeWorth(g)) return null;
        st.Asks.Remove(patch);
        NavGoalTree? reuse = null;
        if (st.Trees.Count < MaxTrees) st.Trees.Add(reuse = new NavGoalTree(g));
        else
            foreach (var t in st.Trees)
                if (t != st.JobTree && (reuse == null || t.LastUsed < reuse.LastUsed)) reuse = t;
        if (reuse == null) return null;
        reuse.Reset(tn);
        reuse.LastUsed = st.Frame;
        return reuse;
    }

    /// <summary>The tree's goal is near <paramref name="tp"/>, on the same floor, with a straight walk between them.</summary>
    internal static bool Serves(NavGrid g, NavGoalTree t, int tn, Vector3 tp)
    {
        Vector3 gp = g.NodePosition(t.Goal);
        if (NavAgentState.Flat(gp, tp) > NearGoal || MathF.Abs(gp.Y - tp.Y) > 0.5f || !g.SameRegion(t.Goal, tn)) return false;
        return g.LineOfSight(t.Goal, gp, tn, tp);
    }

    /// <summary>The path from settled node <paramref name="a"/> (point pa) along the tree to its goal, pulled straight;
    /// when the asked goal b (point pb) is only near the tree's, the last leg is bent to it (straight from the last
    /// corner when that walk is clear, else on from the tree's goal, which walks straight there).</summary>
    internal static void SharedPath(NavGrid g, NavGoalTree tree, int a, Vector3 pa, int b, Vector3 pb, List<Vector3> corners, List<int> chain)
    {
        tree.Chain(a, chain);
        if (tree.Goal == b) { g.Search.PullCorners(chain, pa, pb, corners); return; }
        g.Search.PullCorners(chain, pa, g.NodePosition(tree.Goal), corners);
        int last = corners.Count - 1;
        Vector3 prev = corners[last - 1];
        int prevNode = last - 1 == 0 ? a : g.NodeAt(prev, 0.6f);
        if (prevNode >= 0 && g.LineOfSight(prevNode, prev, b, pb)) corners[last] = pb;
        else corners.Add(pb);
    }

    /// <summary>Like <see cref="NavGrid.BeginSliced"/>, the path read off a goal tree: 1 found, 0 none, -1 the tree
    /// still has to grow as far as the start.</summary>
    private static int BeginShared(NavGrid g, NavGoalTree tree, int a, Vector3 pa, int b, Vector3 pb)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try
        {
            var corners = JobCorners;
            corners.Clear();
            if (!g.SameRegion(a, b)) return 0;
            S._budget -= NavPathSearch.RequestCost;
            if (a == b || g.LineOfSight(a, pa, b, pb))
            {
                corners.Add(pa); corners.Add(pb);
                return 1;
            }
            S.JobStart = a; S.JobFrom = pa;
            return GrowShared(g, tree, a, pa, b, pb);
        }
        finally { Interlocked.Add(ref NavMesh.SearchTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
    }

    private static int ContinueShared(NavGrid g, NavGoalTree tree)
    {
        long t0 = System.Diagnostics.Stopwatch.GetTimestamp();
        try { return GrowShared(g, tree, S.JobStart, S.JobFrom, _jobNode, _jobPoint); }
        finally { Interlocked.Add(ref NavMesh.SearchTicks, System.Diagnostics.Stopwatch.GetTimestamp() - t0); }
    }

    private static int GrowShared(NavGrid g, NavGoalTree tree, int a, Vector3 pa, int b, Vector3 pb)
    {
        var st = S;
        // Out of budget: on in a later frame; out of nodes: the start cannot reach the goal.
        if (!tree.GrowUntil(a, ref st._budget)) return st._budget > 0 ? 0 : -1;
        SharedPath(g, tree, a, pa, b, pb, JobCorners, st.ChainNodes);
        // Following the tree and pulling the string cost a little per node of the chain (at most a request's worth).
        st._budget -= Math.Min(st.ChainNodes.Count / 4, NavPathSearch.RequestCost);
        return 1;
    }

    private static bool ApplyPlan(NavAgentState s, bool found, List<Vector3> corners, Vector3 tp, int tn)
    {
        s.ClearPath();
        if (!found) return false;
        s.Corners.AddRange(corners);
        s.HasPath = true;
        s.HadPath = true;
        s.CornerIndex = 1;
        s.Destination = tp;
        s.DestinationNode = tn;
        return true;
    }

    internal static bool Warp(NavMeshAgent a, Vector3 position)
    {
        var s = a.State;
        CancelPending(a);
        var g = NavMesh.Current;
        s.ClearPath();
        s.Velocity = Vector3.Zero;
        if (g == null || !a.Enabled || !a.GameObject.ActiveInHierarchy) return false;
        if (!g.Sample(position, a.PlacementTolerance, MathF.Max(1f, a.Height * 0.75f), out int node, out Vector3 p)) return false;
        s.MeshVersion = NavMesh.Version;
        s.OnMesh = true;
        s.Node = node;
        Write(a, p);
        return true;
    }

    internal static void MoveBy(NavMeshAgent a, Vector3 offset)
    {
        if (!EnsurePlaced(a)) return;
        var g = NavMesh.Grid!;
        Vector3 from = Feet(a);
        MoveOnMesh(g, a, from, from + offset);
    }

    /// <summary>Move the agent's feet towards <paramref name="to"/>, kept on the mesh (sliding along edges).</summary>
    private static Vector3 MoveOnMesh(NavGrid g, NavMeshAgent a, Vector3 from, Vector3 to)
    {
        Vector3 reached = ReachOnMesh(g, a, from, to);
        Write(a, reached);
        return reached;
    }

    /// <summary>Where the feet get to towards <paramref name="to"/> on the mesh (the agent's node follows; nothing written).</summary>
    private static Vector3 ReachOnMesh(NavGrid g, NavMeshAgent a, Vector3 from, Vector3 to)
    {
        var s = a.State;
        if (!g.Walk(s.Node, from, to, out int end, out Vector3 reached))
        {
            if (StepClock.Current.On) StepClock.Current.Counts[2]++;
            // Blocked: try each axis alone and keep the better.
            Vector3 bestP = reached; int bestN = end;
            float bestGain = NavAgentState.Flat(reached, from);
            for (int axis = 0; axis < 2; axis++)
            {
                Vector3 alt = axis == 0 ? new Vector3(to.X, from.Y, from.Z) : new Vector3(from.X, from.Y, to.Z);
                g.Walk(s.Node, from, alt, out int e2, out Vector3 r2);
                float gain = NavAgentState.Flat(r2, from);
                if (gain > bestGain + 1e-4f) { bestGain = gain; bestP = r2; bestN = e2; }
            }
            reached = bestP; end = bestN;
        }
        s.Node = end;
        return reached;
    }

    // ---- the step ----

    // Scratch of the step, per thread (a step runs start to end on one thread; two worlds never share it).
    [ThreadStatic] private static int[] _head;
    [ThreadStatic] private static int[] _next;
    [ThreadStatic] private static Vector3[] _pos;
    [ThreadStatic] private static Vector3[] _sep;
    /// <summary>Per agent, the directions it may not step along (towards a neighbour it is already close to, into a
    /// keep-out circle): unit vectors pointing away from what it keeps clear of.</summary>
    private const int MaxBlocks = 6;
    [ThreadStatic] private static Vector3[] _blocks;
    [ThreadStatic] private static int[] _blockCount;
    /// <summary>Per agent: held up by something that is not going anywhere (a keep-out circle, an agent that stands).</summary>
    [ThreadStatic] private static bool[] _heldByRest;
    [ThreadStatic] private static List<NavMeshAgent> _stepping;
    private static List<NavMeshAgent> Stepping => _stepping;

    private static int Bucket(int cx, int cz) => ((cx * 73856093) ^ (cz * 19349663)) & 1023;

    internal static void StepAll(float dt)
    {
        var clock = StepClock.Current;
        long t = clock.On ? System.Diagnostics.Stopwatch.GetTimestamp() : 0;
        ServeWaiting();
        if (All.Count == 0) return;
        var g = NavMesh.Current;
        if (g == null) return;
        if (_stepping == null)
        {
            _head = new int[1024]; _next = new int[256]; _pos = new Vector3[256]; _sep = new Vector3[256];
            _blocks = new Vector3[256 * MaxBlocks]; _blockCount = new int[256]; _heldByRest = new bool[256];
            _stepping = new();
        }
        Stepping.Clear();
        foreach (var a in All)
        {
            if (!a.IsActiveAndEnabled || !a.GameObject.IsAlive) continue;
            if (!EnsurePlaced(a)) { a.State.Velocity = Vector3.Zero; continue; }
            Stepping.Add(a);
        }
        int n = Stepping.Count;
        if (_next.Length < n)
        {
            _next = new int[n * 2]; _pos = new Vector3[n * 2]; _sep = new Vector3[n * 2];
            _blocks = new Vector3[n * 2 * MaxBlocks]; _blockCount = new int[n * 2]; _heldByRest = new bool[n * 2];
        }
        Array.Fill(_head, -1);
        for (int i = 0; i < n; i++)
        {
            _pos[i] = Feet(Stepping[i]);
            int b = Bucket((int)MathF.Floor(_pos[i].X / HashCell), (int)MathF.Floor(_pos[i].Z / HashCell));
            _next[i] = _head[b];
            _head[b] = i;
        }
        // Keep a little apart: each overlapping pair is pushed half of the overlap each, and nobody steps further into
        // one who stands or walks ahead of him (pushing alone loses to a crowd running at one point: on a narrow
        // walkway they would stack).
        int nearPairs = 0;
        for (int i = 0; i < n; i++) nearPairs += KeepApart(i, dt);
        if (clock.On) { t = clock.Mark(2, t); clock.Counts[0] = n; clock.Counts[1] = nearPairs; }
        for (int i = 0; i < n; i++)
        {
            var a = Stepping[i];
            try { StepAgent(g, a, _pos[i], _sep[i], i, dt); }
            catch (Exception e) { Log.Error($"NavMeshAgent on '{a.Name}' failed: {e.Message}"); }
        }
        if (clock.On) clock.Mark(3, t);
    }

    /// <summary>At least the largest keep-apart distance.</summary>
    private const float HashCell = 1f;

    /// <summary>Agent <paramref name="i"/>'s push away from its neighbours and keep-out circles, and the directions it
    /// may not step along; the number of neighbours it is too close to. A method of its own: inside the step's loop
    /// over the agents it made that method large, and while a big crowd was new the runtime compiled the loop again
    /// on the main thread seven times, 7-9 ms each (the compiling while a thousand arrive fell from ~150 to ~118 ms).</summary>
    private static int KeepApart(int i, float dt)
    {
        int near = 0;
        var a = Stepping[i];
        Vector3 p = _pos[i];
        Vector3 push = Vector3.Zero;
        _blockCount[i] = 0;
        _heldByRest[i] = false;
        int cx = (int)MathF.Floor(p.X / HashCell), cz = (int)MathF.Floor(p.Z / HashCell);
        for (int zz = cz - 1; zz <= cz + 1; zz++)
        for (int xx = cx - 1; xx <= cx + 1; xx++)
        {
            for (int j = _head[Bucket(xx, zz)]; j >= 0; j = _next[j])
            {
                if (j == i) continue;
                var o = Stepping[j];
                Vector3 q = _pos[j];
                if (MathF.Abs(q.Y - p.Y) > MathF.Max(a.Height, o.Height) * 0.8f) continue;
                float min = a.Radius + o.Radius + 0.1f;
                float dx = p.X - q.X, dz = p.Z - q.Z;
                float d2 = dx * dx + dz * dz;
                if (d2 >= min * min) continue;
                near++;
                float d = MathF.Sqrt(d2);
                Vector3 away = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : new Vector3(MathF.Cos(i * 2.4f), 0, MathF.Sin(i * 2.4f));
                push += away * ((min - d) * 0.5f);
                // One who stands is a wall to the others. Of two on the move, the one who heads more into the
                // other gives way (he comes up behind, or falls in beside him): on a walkway they queue instead
                // of squeezing side by side. Only one of a pair ever gives way, so two cannot lock each other.
                bool resting = !o.State.HasPath || o.State.Stopped || o.State.Velocity.LengthSquared() < 0.04f;
                float mineInto = Vector3.Dot(a.State.DesiredVelocity, -away);
                float hisInto = Vector3.Dot(o.State.DesiredVelocity, away);
                if (resting || (mineInto > 0f && mineInto > hisInto))
                {
                    AddBlock(i, away);
                    if (resting) _heldByRest[i] = true;
                }
            }
        }
        // Keep-out circles: no step in, and eased out when inside.
        foreach (var k in KeepOuts)
        {
            if (!k.IsActiveAndEnabled) continue;
            Vector3 c = k.Transform.Position;
            float dy = p.Y - c.Y;
            if (dy < -a.Height * 0.8f || dy > k.Height) continue;
            float dx = p.X - c.X, dz = p.Z - c.Z;
            float d2 = dx * dx + dz * dz;
            if (d2 >= k.Radius * k.Radius) continue;
            float d = MathF.Sqrt(d2);
            Vector3 away = d > 1e-4f ? new Vector3(dx / d, 0, dz / d) : new Vector3(MathF.Cos(i * 2.4f), 0, MathF.Sin(i * 2.4f));
            push += away * (k.Radius - d);
            AddBlock(i, away);
            _heldByRest[i] = true;
        }
        float maxPush = MathF.Max(a.Speed, 2f) * dt * 0.5f;
        float len = push.Length();
        if (len > maxPush) push *= maxPush / len;
        _sep[i] = push * a.SeparationWeight;
        return near;
    }

    private static void AddBlock(int i, Vector3 away)
    {
        if (_blockCount[i] < MaxBlocks) _blocks[i * MaxBlocks + _blockCount[i]++] = away;
    }

    /// <summary>Take out of <paramref name="v"/> whatever part of it goes against a blocked direction of agent
    /// <paramref name="i"/>; sliding along stays.</summary>
    private static Vector3 Unblocked(int i, Vector3 v)
    {
        for (int k = 0; k < _blockCount[i]; k++)
        {
            Vector3 away = _blocks[i * MaxBlocks + k];
            float into = v.X * away.X + v.Z * away.Z;
            if (into < 0f) v -= away * into;
        }
        return v;
    }

    private static void StepAgent(NavGrid g, NavMeshAgent a, Vector3 pos, Vector3 separation, int index, float dt)
    {
        var s = a.State;
        Vector3 desired = Vector3.Zero;
        if (s.HasPath && s.Corners.Count > 0)
        {
            int last = s.Corners.Count - 1;
            float reach = MathF.Max(0.1f, a.Speed * dt);
            while (s.CornerIndex < last && NavAgentState.Flat(pos, s.Corners[s.CornerIndex]) <= reach) s.CornerIndex++;
            float remaining = s.Remaining(pos);
            if (remaining <= MathF.Max(a.StoppingDistance, ArriveEpsilon))
            {
                if (a.StoppingDistance <= ArriveEpsilon) s.ClearPath();
            }
            else if (!s.Stopped && a.Speed > 0f)
            {
                Vector3 to = s.Corners[s.CornerIndex] - pos;
                to.Y = 0;
                float dist = to.Length();
                float speed = a.Speed;
                if (a.AutoBraking && s.CornerIndex == last)
                    speed = MathF.Min(speed, MathF.Sqrt(2f * MathF.Max(a.Acceleration, 0.1f) * MathF.Max(0f, remaining - a.StoppingDistance)) + 0.05f);
                if (dist > 1e-5f) desired = to / dist * speed;
            }
            // Crowds never all reach one point: close to it and making no headway for a while counts as there.
            if (s.HasPath && remaining > a.StoppingDistance + ArriveEpsilon)
            {
                // Held up by one who stands, creeping round him is no headway either.
                float headway = _heldByRest[index] ? 0.3f : 0.05f;
                if (remaining < s.BestRemaining - headway) { s.BestRemaining = remaining; s.StuckTime = 0f; }
                else if (!s.Stopped && a.Speed > 0f) s.StuckTime += dt;
                // Queued behind one who stands (or at a keep-out circle) is as far as it gets, wherever that is.
                if (s.StuckTime > 1f && (remaining < 1.5f + a.Radius * 4f || _heldByRest[index])) s.ClearPath();
            }
        }
        s.DesiredVelocity = desired;
        float accel = MathF.Max(a.Acceleration, 0f) * dt;
        s.Velocity = Unblocked(index, Vec3.MoveTowards(s.Velocity, desired, accel));

        Vector3 step = s.Velocity * dt;
        // Do not overshoot the goal.
        if (s.HasPath && s.CornerIndex == s.Corners.Count - 1)
        {
            Vector3 goal = s.Corners[^1];
            float left = NavAgentState.Flat(pos, goal) - a.StoppingDistance;
            float len = new Vector3(step.X, 0, step.Z).Length();
            if (len > 0 && left < len) step *= MathF.Max(0f, left) / len;
        }
        Vector3 move = new Vector3(step.X, 0, step.Z) + separation;
        // The fast path writes the new place and the new facing as one change of the transform, at the end.
        bool oneWrite = CrowdFastPaths.Enabled;
        bool moved = false;
        Vector3 newFeet = pos;
        if (!a.UpdatePosition) s.LastWritten = a.Transform.Position;
        else if (move.LengthSquared() > 1e-10f)
        {
            Vector3 intended = pos + move;
            Vector3 reached = oneWrite ? ReachOnMesh(g, a, pos, intended) : MoveOnMesh(g, a, pos, intended);
            moved = true;
            newFeet = reached;
            if (dt > 0f && NavAgentState.Flat(reached, intended) > 1e-3f)
            {
                // Held up by an edge: keep only the velocity the agent really had.
                Vector3 actual = (reached - pos - separation) / dt;
                actual.Y = 0;
                if (actual.LengthSquared() < s.Velocity.LengthSquared()) s.Velocity = actual;
            }
        }

        bool turned = false;
        Quaternion newRotation = default;
        if (a.UpdateRotation)
        {
            Vector3 face = s.Velocity.LengthSquared() > 0.01f ? s.Velocity : desired;
            face.Y = 0;
            if (face.LengthSquared() > 0.01f)
            {
                Quaternion want = Quat.LookRotation(Vector3.Normalize(face), Vec3.Up);
                Quaternion now = a.Transform.Rotation;
                newRotation = Quat.RotateTowards(now, want, a.AngularSpeed * dt);
                if (!oneWrite) a.Transform.Rotation = newRotation;
                // Already facing that way: writing it again would only mark the whole body as moved.
                else turned = MathF.Abs(Quaternion.Dot(Quaternion.Normalize(newRotation), now)) < 1f - 1e-7f;
            }
        }
        if (!oneWrite) return;
        if (moved)
        {
            Vector3 p = newFeet + new Vector3(0, a.BaseOffset, 0);
            bool shifted = a.Transform.Position != p;
            if (shifted && turned) a.Transform.SetRootPose(p, newRotation);
            else if (shifted) a.Transform.Position = p;
            else if (turned) a.Transform.Rotation = newRotation;
            s.LastWritten = a.Transform.Position;
            s.Written = true;
        }
        else if (turned) a.Transform.Rotation = newRotation;
    }
}
