namespace Holdout.Tests.Navigation;

using Kit = Holdout.Tests.Physics.Kit;

/// <summary>Agents that already have a path ask for new ones under a budget of searched nodes per frame: the
/// rest wait their turn on their current path, and every one gets the path a search at once would give.</summary>
public class PathBudgetTests : IDisposable
{
    public PathBudgetTests() => TestWorld.Fresh();

    public void Dispose() { CrowdFastPaths.Enabled = true; CrowdFastPaths.UsePathBudget = true; CrowdFastPaths.UseSharedGoals = true; }

    private static readonly Vector3 FarGoal = new(0, 0, 12f);

    /// <summary>Thirty agents on their way to a point near them, then all sent round a long wall in one frame.
    /// Without <paramref name="budget"/> every new path is searched at once (the other fast paths stay on, so
    /// both searches lean on the same heuristic). <paramref name="share"/> false keeps them from sharing one search
    /// grown from their common goal, whose paths are as short but not the same.</summary>
    private static List<NavMeshAgent> Squad(bool budget, bool share = true)
    {
        TestWorld.Fresh();
        CrowdFastPaths.UsePathBudget = budget;
        CrowdFastPaths.UseSharedGoals = share;
        Kit.Ground(60f);
        Kit.Box("Wall", new Vector3(-4f, 1.5f, 0), new Vector3(40f, 3f, 0.5f));
        Kit.Box("Side", new Vector3(15.75f, 1.5f, 6f), new Vector3(0.5f, 3f, 12f));
        var agents = new List<NavMeshAgent>();
        for (int i = 0; i < 30; i++)
        {
            var go = new GameObject($"Agent{i}") { Layer = Layers.NPC };
            go.Transform.Position = new Vector3(-14f + i, 0, -6f - (i % 3));
            var a = go.AddComponent<NavMeshAgent>();
            a.Speed = 0f; // they stay where they are: the paths are compared, not the walk
            Assert.True(a.SetDestination(go.Transform.Position + new Vector3(0, 0, -3f)));
            agents.Add(a);
        }
        TestWorld.Step();
        foreach (var a in agents) Assert.True(a.HasPath);
        foreach (var a in agents) Assert.True(a.SetDestination(FarGoal));
        return agents;
    }

    [Fact]
    public void Agents_sent_at_once_get_their_new_paths_over_a_few_frames_and_the_same_paths()
    {
        var plain = Squad(budget: false).Select(a => a.PathCorners.ToList()).ToList();
        Assert.All(plain, c => Assert.Equal(FarGoal.Z, c[^1].Z, 2));

        var agents = Squad(budget: true, share: false);
        int waiting = agents.Count(a => a.PathPending);
        Assert.True(waiting > agents.Count / 2, $"only {waiting} waited");
        // Meanwhile they keep the path they had.
        Assert.All(agents.Where(a => a.PathPending), a => Assert.True(a.HasPath && a.PathCorners[^1].Z < 0f));
        int frames = 0;
        while (agents.Any(a => a.PathPending) && frames < 600) { TestWorld.Step(); frames++; }
        Assert.True(frames > 2 && frames < 600, $"{frames} frames");
        for (int i = 0; i < agents.Count; i++) Assert.Equal(plain[i], agents[i].PathCorners.ToList());
    }

    [Fact]
    public void A_first_path_is_found_at_once_when_the_budget_is_spent()
    {
        var agents = Squad(budget: true);
        Assert.Contains(agents, a => a.PathPending);
        var go = new GameObject("Newcomer");
        go.Transform.Position = new Vector3(10f, 0, -8f);
        var fresh = go.AddComponent<NavMeshAgent>();
        Assert.True(fresh.SetDestination(FarGoal));
        Assert.True(fresh.HasPath);
        Assert.False(fresh.PathPending);
        Assert.Equal(FarGoal.Z, fresh.PathCorners[^1].Z, 2);
    }

    [Fact]
    public void An_agent_that_arrived_waits_its_turn_too()
    {
        var agents = Squad(budget: true);
        var late = agents.Last(a => a.PathPending);
        late.ResetPath(); // as if it had arrived: no path, but it has had one
        Assert.False(late.HasPath);
        Assert.True(late.SetDestination(FarGoal));
        Assert.True(late.PathPending);
        Assert.False(late.HasPath);
        TestWorld.Step(120);
        Assert.False(late.PathPending);
        Assert.Equal(FarGoal.Z, late.PathCorners[^1].Z, 2);
    }

    [Fact]
    public void A_reset_or_warped_agent_drops_its_waiting_search()
    {
        var agents = Squad(budget: true);
        var waiting = agents.Where(a => a.PathPending).Take(2).ToList();
        Assert.Equal(2, waiting.Count);
        waiting[0].ResetPath();
        waiting[1].Warp(new Vector3(5f, 0, -15f));
        Assert.All(waiting, a => Assert.False(a.PathPending));
        TestWorld.Step(120);
        Assert.All(waiting, a => Assert.False(a.HasPath));
        Assert.All(agents.Except(waiting), a => Assert.Equal(FarGoal.Z, a.PathCorners[^1].Z, 2));
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.NoInlining)]
    private static WeakReference ServeAllThenRebake()
    {
        var agents = Squad(budget: true);
        var old = new WeakReference(NavMesh.Grid);
        int frames = 0;
        while (agents.Any(a => a.PathPending) && frames++ < 600) TestWorld.Step();
        NavMesh.Bake(); // a new mesh, as a new level brings
        return old;
    }

    [Fact]
    public void A_finished_search_lets_go_of_the_old_mesh()
    {
        var old = ServeAllThenRebake();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        Assert.False(old.IsAlive, "the old navigation mesh is still held");
    }

    [Fact]
    public void A_destroyed_agent_leaves_the_queue()
    {
        var agents = Squad(budget: true);
        var gone = agents.Where(a => a.PathPending).Take(5).ToList();
        foreach (var a in gone) GameObject.Destroy(a.GameObject);
        TestWorld.Step(120);
        Assert.All(agents.Except(gone), a => Assert.False(a.PathPending));
        Assert.All(gone, a => Assert.False(a.PathPending));
    }
}
