namespace Holdout.Tests.Physics;

/// <summary>Colliders without a rigid body (walls, props, every soldier's hit boxes) are static bodies in Jitter:
/// a crowd of new ones must leave the tree no pairs and the step no awake bodies to visit.</summary>
public class NewStaticBodyTests : IDisposable
{
    public NewStaticBodyTests() => TestWorld.Fresh();

    public void Dispose() => CrowdFastPaths.Enabled = true;

    private static (int Pairs, int Awake) AfterCrowd(bool fast, bool spread, bool stepping)
    {
        TestWorld.Fresh();
        CrowdFastPaths.Enabled = fast;
        Kit.Ground();
        // A crate far off: while it is there Jitter steps (a crowd often comes in before the first ragdoll).
        Rigidbody? crate = null;
        if (stepping) (crate = Kit.Box("Crate", new Vector3(25, 0.5f, 25), Vector3.One, Layers.Default).GameObject.AddComponent<Rigidbody>()).IsKinematic = false;
        for (int i = 0; i < 40; i++)
        {
            // Overlapping like a soldier's hit boxes, or each on its own spot a few metres from the next.
            var at = spread ? new Vector3(i % 8 * 3f - 12f, 1.5f, i / 8 * 3f - 6f) : new Vector3(i * 0.02f, 1.5f, 0);
            Kit.Box($"Post{i}", at, new Vector3(0.5f, 1f, 0.5f), Layers.NPC);
            if (stepping && i % 10 == 9) TestWorld.Step();
        }
        if (!stepping) Kit.Box("Crate", new Vector3(25, 0.5f, 25), Vector3.One, Layers.Default).GameObject.AddComponent<Rigidbody>();
        TestWorld.Step(3);
        var j = PhysicsWorld.Current.J;
        return (j.DynamicTree.HashSetInfo.Item2, j.RawData.ActiveRigidBodies.Length);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(false, true)]
    [InlineData(true, false)]
    [InlineData(true, true)]
    public void New_static_colliders_leave_no_tree_pairs_and_no_awake_bodies(bool spread, bool stepping)
    {
        var plain = AfterCrowd(fast: false, spread, stepping);
        var fast = AfterCrowd(fast: true, spread, stepping);
        // The plain order shows the fault the fixture is for: overlapping posts paired, every post awake.
        if (!spread) Assert.True(plain.Pairs > 100, $"plain: {plain.Pairs} pairs");
        Assert.True(plain.Awake > 30, $"plain: {plain.Awake} awake");
        Assert.True(fast.Pairs <= 4, $"spread {spread}, stepping {stepping}: {fast.Pairs} tree pairs (plain {plain.Pairs})");
        // The crate (and what it lies on) may be awake; no post is.
        Assert.True(fast.Awake <= 2, $"spread {spread}, stepping {stepping}: {fast.Awake} awake bodies (plain {plain.Awake})");
    }
}

/// <summary>The contact warm-up of every scene load: its bodies live and die in a world of their own.</summary>
public class PhysicsWarmUpTests
{
    public PhysicsWarmUpTests() => TestWorld.Fresh();

    [Fact]
    public void The_warm_up_runs_clean_and_leaves_the_game_physics_as_it_was()
    {
        Kit.Ground();
        Kit.Box("Crate", new Vector3(0, 3f, 0), Vector3.One, Layers.Default).GameObject.AddComponent<Rigidbody>();
        TestWorld.Step();
        var j = PhysicsWorld.Current.J;
        int bodies = j.RigidBodies.Count, islands = j.Islands.Count;
        PhysicsWarmUp.Run();
        Assert.DoesNotContain(Log.Recent, l => l.Contains("warm-up"));
        Assert.Same(j, PhysicsWorld.Current.J);
        Assert.Equal(bodies, j.RigidBodies.Count);
        Assert.Equal(islands, j.Islands.Count);
        TestWorld.Step(120);
        Assert.InRange(Component.FindObjectOfType<Rigidbody>()!.Transform.Position.Y, 0.45f, 0.56f);
    }
}

/// <summary>Static bodies asleep from the start still stand where their colliders are, wherever code moves them.</summary>
public class SleepingStaticBodyTests : IDisposable
{
    public SleepingStaticBodyTests() => TestWorld.Fresh();

    public void Dispose() => CrowdFastPaths.Enabled = true;

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_crate_lands_on_a_platform_moved_after_it_was_made(bool fast)
    {
        CrowdFastPaths.Enabled = fast;
        Kit.Ground();
        var platform = Kit.Box("Platform", new Vector3(-10, 1f, 0), new Vector3(3, 0.2f, 3));
        // Jitter steps from the start (a body somewhere), so the platform's body has had time to settle.
        Kit.Box("Far", new Vector3(20, 0.5f, 20), Vector3.One, Layers.Default).GameObject.AddComponent<Rigidbody>();
        TestWorld.Step(90);
        platform.Transform.Position = new Vector3(0, 1f, 0);
        TestWorld.Step();
        var crate = Kit.Box("Crate", new Vector3(0, 3f, 0), new Vector3(0.5f, 0.5f, 0.5f), Layers.Default);
        crate.GameObject.AddComponent<Rigidbody>();
        TestWorld.Step(180);
        // On the platform's top (1.1 m) plus half the crate, not on the ground below it.
        Assert.InRange(crate.Transform.Position.Y, 1.3f, 1.4f);
    }
}
