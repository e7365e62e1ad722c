namespace Holdout.Tests.Navigation;

/// <summary>Agents heading for one goal share a search grown backwards from the goal: it must give each of them
/// a walkable path as short as its own search would, keep every frame within the search budget, and re-sending
/// an unchanged goal must leave the agent exactly as a fresh check would.</summary>
public class SharedGoalTests : IDisposable
{
    public SharedGoalTests() => TestWorld.Fresh();

    public void Dispose() { CrowdFastPaths.Enabled = true; CrowdFastPaths.UseSharedGoals = true; }

    private static float Length(IReadOnlyList<Vector3> c)
    {
        float d = 0f;
        for (int i = 1; i < c.Count; i++) d += Vector3.Distance(c[i - 1], c[i]);
        return d;
    }

    private static int Node(NavGrid g, Vector3 p)
    {
        Assert.True(g.Sample(p, 1f, 2f, out int n, out _), $"no floor at {p}");
        return n;
    }

    /// <summary>Every leg of the path runs straight over walkable floor (the ends on their own nodes: a point on a
    /// cell's edge belongs to either cell).</summary>
    private static void AssertWalkable(NavGrid g, IReadOnlyList<Vector3> c, int first, int last)
    {
        for (int i = 1; i < c.Count; i++)
        {
            int a = i == 1 ? first : g.NodeAt(c[i - 1], 0.6f), b = i == c.Count - 1 ? last : g.NodeAt(c[i], 0.6f);
            Assert.True(a >= 0 && b >= 0, $"corner {i} off the floor");
            Assert.True(g.LineOfSight(a, c[i - 1], b, c[i]), $"leg {i} from {c[i - 1]} to {c[i]} is blocked");
        }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_goal_tree_gives_every_node_its_shortest_walk_to_the_goal(bool withBlock)
    {
        var g = LandmarkTests.Yard(withBlock);
        foreach (var goalAt in new[] { new Vector3(0, 0, 0), new Vector3(20f, 2f, 20f), new Vector3(-20f, 0, 20f) })
        {
            int goal = Node(g, goalAt);
            // An exact search run forwards from the goal: the tree's costs are the walks to the goal, which only
            // match when every step costs the same both ways.
            float[] exact = NavLandmarks.Dijkstra(g, goal);
            int far = goal;
            for (int n = 0; n < g.SpanCount; n++) if (!float.IsInfinity(exact[n]) && exact[n] > exact[far]) far = n;
            var tree = new NavGoalTree(g);
            tree.Reset(goal);
            int unlimited = int.MaxValue;
            Assert.True(tree.GrowUntil(far, ref unlimited));
            int compared = 0;
            for (int n = 0; n < g.SpanCount; n++)
            {
                if (float.IsInfinity(exact[n])) { Assert.False(tree.Settled(n), $"node {n} cannot reach the goal"); continue; }
                if (exact[n] >= exact[far] - 1e-3f) continue; // level with the last one settled: may be next
                Assert.True(tree.Settled(n), $"node {n} at {exact[n]} not settled");
                Assert.True(MathF.Abs(tree.Cost(n) - exact[n]) <= 1e-3f * MathF.Max(1f, exact[n]), $"node {n}: tree {tree.Cost(n)}, exact {exact[n]}");
                compared++;
            }
            Assert.True(compared > 1000, $"{compared} nodes compared");
        }
    }

    /// <summary>Start and goal pairs on the yard: into and out of the U, past the block across its mouth, round
    /// the pillars, behind the long wall, and a straight walk.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 0f, 14f)]
    [InlineData(0f, 0f, 14f, 0f, 0f, 0f)]
    [InlineData(0f, 0f, -20f, 0f, 0f, -4f)]
    [InlineData(-20f, 0f, -20f, 20f, 0f, -20f)]
    [InlineData(-20f, 0f, 22f, 6f, 0f, -2f)]
    [InlineData(-8f, 0f, 20f, -8f, 0f, 12f)]
    [InlineData(20f, 0f, 0f, -20f, 0f, 4f)]
    [InlineData(10f, 0f, 0f, -10f, 0f, 0f)]
    public void A_path_read_off_the_goal_tree_is_walkable_and_no_longer_than_its_own_search(float ax, float ay, float az, float bx, float by, float bz)
    {
        var g = LandmarkTests.Yard(withBlock: true);
        // Cell centres: a point on a cell's edge can be seen from one side of it and not the other.
        int a = Node(g, new Vector3(ax, ay, az)), b = Node(g, new Vector3(bx, by, bz));
        Vector3 pa = g.NodePosition(a), pb = g.NodePosition(b);
        var own = new List<Vector3>();
        Assert.True(g.FindPath(a, pa, b, pb, own));
        AssertWalkable(g, own, a, b);

        var tree = new NavGoalTree(g);
        tree.Reset(b);
        int budget = int.MaxValue;
        Assert.True(tree.GrowUntil(a, ref budget));
        var nodes = new List<int>();
        tree.Chain(a, nodes);
        var shared = new List<Vector3>();
        g.Search.PullCorners(nodes, pa, pb, shared);

        Assert.Equal(pa, shared[0]);
        Assert.Equal(pb, shared[^1]);
        AssertWalkable(g, shared, a, b);
        Assert.True(Length(shared) <= Length(own) * 1.03f + 0.05f, $"shared {Length(shared):F2} m, own search {Length(own):F2} m");
    }

    /// <summary>A goal a step or two from a tree's goal is served by that tree: walkable, and longer than its own
    /// search by no more than the step between the goals, twice.</summary>
    [Theory]
    [InlineData(0f, 0f, 0f, 0f, 14f, 1f, 0.5f)]
    [InlineData(-20f, 0f, 22f, 6f, -2f, -1f, -1f)]
    [InlineData(20f, 0f, 0f, -20f, 4f, 0f, 1.4f)]
    [InlineData(0f, 0f, -20f, 0f, -4f, 1.2f, 0f)]
    public void A_goal_near_a_trees_goal_is_served_by_the_tree(float ax, float ay, float az, float gx, float gz, float dx, float dz)
    {
        var g = LandmarkTests.Yard(withBlock: true);
        int a = Node(g, new Vector3(ax, ay, az)), goal = Node(g, new Vector3(gx, 0f, gz)), b = Node(g, new Vector3(gx + dx, 0f, gz + dz));
        Vector3 pa = g.NodePosition(a), pb = g.NodePosition(b);
        var tree = new NavGoalTree(g);
        tree.Reset(goal);
        Assert.True(NavAgents.Serves(g, tree, b, pb));
        int budget = int.MaxValue;
        Assert.True(tree.GrowUntil(a, ref budget));
        var shared = new List<Vector3>();
        NavAgents.SharedPath(g, tree, a, pa, b, pb, shared, new List<int>());
        var own = new List<Vector3>();
        Assert.True(g.FindPath(a, pa, b, pb, own));
        Assert.Equal(pa, shared[0]);
        Assert.Equal(pb, shared[^1]);
        AssertWalkable(g, shared, a, b);
        Assert.True(Length(shared) <= Length(own) * 1.03f + 2f * NavAgents.NearGoal, $"shared {Length(shared):F2} m, own search {Length(own):F2} m");
    }

    /// <summary>Forty agents on the yard sent again and again to one far goal (as soldiers go back to their post):
    /// every frame stays within the budget, and each gets a walkable path to the goal as short as its own search.</summary>
    [Fact]
    public void Agents_sent_to_one_goal_share_a_search_within_the_frame_budget()
    {
        var g = LandmarkTests.Yard(withBlock: true);
        // Cell centres, so that every corner lies inside one cell.
        Assert.True(g.Sample(new Vector3(-8f, 0f, 20f), 1f, 1f, out int goalNode, out _));
        Vector3 goal = g.NodePosition(goalNode);
        var agents = new List<NavMeshAgent>();
        var rnd = new Random(4);
        while (agents.Count < 40)
        {
            int n = rnd.Next(g.SpanCount);
            if (!g.Walkable[n] || !g.SameRegion(n, goalNode) || g.Y[n] > 0.5f) continue;
            Vector3 p = g.NodePosition(n);
            var go = new GameObject($"Agent{agents.Count}") { Layer = Layers.NPC };
            go.Transform.Position = p;
            var ag = go.AddComponent<NavMeshAgent>();
            ag.Speed = 0f; // the paths are compared, not the walk
            ag.SeparationWeight = 0f;
            Assert.True(ag.SetDestination(p + new Vector3(0.5f, 0, 0)));
            agents.Add(ag);
        }
        TestWorld.Step();
        int worst = 0;
        for (int round = 0; round < 3; round++)
        {
            foreach (var ag in agents) ag.SetDestination(goal);
            for (int f = 0; f < 600 && agents.Any(x => x.PathPending); f++)
            {
                TestWorld.Step();
                worst = Math.Max(worst, NavAgents.LastFrameSpent);
            }
            Assert.All(agents, x => Assert.False(x.PathPending));
            foreach (var ag in agents) ag.ResetPath();
        }
        Assert.True(worst <= NavAgents.FrameSearchBudget + 2 * NavPathSearch.RequestCost, $"a frame took {worst} nodes");

        foreach (var ag in agents) ag.SetDestination(goal);
        for (int f = 0; f < 600 && agents.Any(x => x.PathPending); f++) TestWorld.Step();
        foreach (var ag in agents)
        {
            var c = ag.PathCorners.ToList();
            Assert.True(Vector3.Distance(c[^1], goal) < 0.5f, $"{ag.Name} ends at {c[^1]}");
            int from = g.NodeAt(c[0], 0.6f);
            AssertWalkable(g, c, from, goalNode);
            var own = new List<Vector3>();
            Assert.True(g.FindPath(from, c[0], goalNode, c[^1], own));
            // Both are grid paths pulled straight, and the pulling is greedy: the shortest grid path can come out
            // a little longer than the leaning search's one, never by more than a few percent.
            Assert.True(Length(c) <= Length(own) * 1.03f + 0.05f, $"{ag.Name}: {Length(c):F2} m, own search {Length(own):F2} m");
        }
    }

    /// <summary>The goal sent again over the same last leg is answered without a check; once the last leg has
    /// changed (another goal moved the path's end), the same goal is checked again.</summary>
    [Fact]
    public void Re_sending_a_goal_leaves_the_agent_as_a_fresh_check_would()
    {
        List<(Vector3[] Corners, Vector3 Destination, bool Pending)> Run(bool fast)
        {
            var g = LandmarkTests.Yard();
            CrowdFastPaths.UseSharedGoals = fast;
            var go = new GameObject("Runner") { Layer = Layers.NPC };
            go.Transform.Position = new Vector3(0, 0, 0);
            var ag = go.AddComponent<NavMeshAgent>();
            ag.Speed = 3f;
            var seen = new List<(Vector3[], Vector3, bool)>();
            Vector3[] goals = [new(0, 0, 14f), new(0, 0, 14f), new(0.4f, 0, 14.2f), new(0, 0, 14f), new(0, 0, 14f), new(1.5f, 0, 14f), new(-4f, 0, 14.5f), new(0, 0, 14f)];
            foreach (var goal in goals)
            {
                ag.SetDestination(goal);
                seen.Add((ag.PathCorners.ToArray(), ag.Destination, ag.PathPending));
                TestWorld.Step(20);
            }
            return seen;
        }
        var plain = Run(fast: false);
        var cached = Run(fast: true);
        for (int i = 0; i < plain.Count; i++)
        {
            Assert.Equal(plain[i].Corners, cached[i].Corners);
            Assert.Equal(plain[i].Destination, cached[i].Destination);
            Assert.Equal(plain[i].Pending, cached[i].Pending);
        }
    }
}
