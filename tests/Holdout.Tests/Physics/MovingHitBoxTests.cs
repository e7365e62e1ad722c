/*
 * Compares physics queries against a small jointed figure built twice, once under an agent and
 * once without, where the agent is the only difference between the builds. Answers poses the
 * figure, runs a table of casts and overlaps and logs names and numbers, and the two logs must
 * match. The other tests pin single rules on the agent build: grouping, moved and rescaled poses,
 * filters and a walking character. Build resets the world itself, so each call starts clean and
 * must come before anything else a test places.
 */
using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>Hit boxes on a moving figure (under an agent) are tested at their current pose without going through
/// the broad-phase tree. Every query must answer exactly as for the same colliders kept in the tree.</summary>
public class MovingHitBoxTests
{
    /// <summary>
    /// Holds the three colliders beside the root, because each sits on its own joint object and
    /// tests move or disable them separately.
    /// </summary>
    private sealed class Figure
    {
        public GameObject Root = null!;
        public SphereCollider Head = null!;
        public BoxCollider Torso = null!;
        public CapsuleCollider Arm = null!;
        public Collider[] All => [Head, Torso, Arm];
    }

    /// <summary>A small figure: a head sphere, a torso box and an arm capsule on joints, with a wall behind it.</summary>
    private static Figure Build(bool agent)
    {
        TestWorld.Fresh();
        Kit.Box("Wall", new Vector3(0, 1.5f, 6f), new Vector3(8, 3, 0.5f));
        var f = new Figure { Root = new GameObject("Figure") { Layer = Layers.NPC } };
        if (agent)
        {
            var a = f.Root.AddComponent<NavMeshAgent>();
            a.Enabled = false; // carried by the test, not by a path
        }
        // Head and arm hang on the spine, so bending the torso carries them along. Unposed, the
        // head's centre stands at 1 + 0.6 + 0.13 = 1.73 m, the height the head shots below aim at.
        var spine = Joint(f.Root.Transform, "Spine", new Vector3(0, 1f, 0));
        f.Torso = spine.AddComponent<BoxCollider>();
        f.Torso.Center = new Vector3(0, 0.27f, 0);
        f.Torso.Size = new Vector3(0.44f, 0.54f, 0.3f);
        var head = Joint(spine.Transform, "Head", new Vector3(0, 0.6f, 0));
        f.Head = head.AddComponent<SphereCollider>();
        f.Head.Center = new Vector3(0, 0.13f, 0);
        f.Head.Radius = 0.15f;
        var arm = Joint(spine.Transform, "Arm", new Vector3(0.3f, 0.5f, 0));
        f.Arm = arm.AddComponent<CapsuleCollider>();
        f.Arm.Radius = 0.065f;
        f.Arm.Height = 0.37f;
        f.Arm.Center = new Vector3(0, -0.15f, 0);
        return f;
    }

    private static GameObject Joint(Transform parent, string name, Vector3 local)
    {
        var go = new GameObject(name) { Layer = Layers.NPC };
        go.Transform.SetParent(parent, false);
        go.Transform.LocalPosition = local;
        return go;
    }

    /// <summary>Move and bend the figure the way animation and an agent do between queries.</summary>
    private static void Pose(Figure f, int step)
    {
        // Every value is set outright from the step number, so poses do not add up and both builds
        // get the same ones. Step 2, for example, puts the root at (0.7, 0.04, 2.2) with a yaw of
        // 34 degrees. No world step follows, so queries have to see the new transforms at once.
        f.Root.Transform.Position = new Vector3(0.35f * step, 0.02f * step, 2f + 0.1f * step);
        f.Root.Transform.Rotation = Quat.Euler(0, 17f * step, 0);
        f.Torso.Transform.LocalRotation = Quat.Euler(9f * step, 0, -4f * step);
        f.Arm.Transform.LocalRotation = Quat.Euler(-30f * step, 0, 45f);
    }

    /// <summary>
    /// Mixes hits, grazes and misses. Two directions are longer than one unit (about 1.10), so the
    /// casts also get unnormalised input. The last ray runs at x = 5, past the wall's edge at x =
    /// 4.
    /// </summary>
    private static readonly (Vector3 origin, Vector3 dir)[] Rays =
    [
        (new Vector3(0, 1.7f, -5f), Vector3.UnitZ),
        (new Vector3(0, 1.3f, -5f), Vector3.UnitZ),
        (new Vector3(0.4f, 1.5f, -5f), new Vector3(0, 0, 1f)),
        (new Vector3(3f, 1.4f, -3f), new Vector3(-0.45f, 0, 1f)),
        (new Vector3(-2f, 3f, 0f), new Vector3(0.4f, -0.25f, 1f)),
        (new Vector3(0, 5f, 2.1f), -Vector3.UnitY),
        (new Vector3(0.5f, 1.4f, 2.2f), Vector3.UnitX),
        (new Vector3(5f, 0.5f, -5f), Vector3.UnitZ),
    ];

    private static (List<string> names, List<float> numbers) Answers(bool agent)
    {
        var f = Build(agent);
        var log = new List<string>();
        var numbers = new List<float>();
        // Naming a hit also appends its seven numbers, so names and numbers keep the same order.
        // The joins below run their Select at once, which keeps that order fixed.
        string Describe(RaycastHit h)
        {
            numbers.AddRange([h.Distance, h.Point.X, h.Point.Y, h.Point.Z, h.Normal.X, h.Normal.Y, h.Normal.Z]);
            return h.Collider.GameObject.Name;
        }
        for (int step = 0; step < 4; step++)
        {
            Pose(f, step);
            foreach (var (o, d) in Rays)
            {
                log.Add(P.Raycast(o, d, out var h, 50f) ? Describe(h) : "miss");
                log.Add(string.Join(" | ", P.RaycastAll(o, d, 50f).Select(Describe)));
                log.Add(P.SphereCast(o, 0.2f, d, out var s, 50f) ? Describe(s) : "miss");
                log.Add(string.Join(" | ", P.SphereCastAll(o, 0.1f, d, 50f).Select(Describe)));
                log.Add(P.CapsuleCast(o, o + new Vector3(0, 0.4f, 0), 0.1f, d, out var c, 50f) ? Describe(c) : "miss");
                log.Add(P.Linecast(o, o + Vector3.Normalize(d) * 7f, out var l) ? Describe(l) : "miss");
            }
            foreach (var p in new[] { f.Head.Transform.Position, f.Torso.Transform.Position, new Vector3(0.2f, 1.2f, 2.4f), new Vector3(4, 4, 4) })
            {
                // Sorted by name, so overlaps are compared by which colliders they find and not by
                // the order they come in.
                log.Add(string.Join(",", P.OverlapSphere(p, 0.3f).Select(x => x.GameObject.Name).Order()));
                log.Add(P.CheckSphere(p, 0.05f).ToString());
                log.Add(P.CheckCapsule(p, p + Vector3.UnitY, 0.1f).ToString());
                log.Add(string.Join(",", P.OverlapBox(p, new Vector3(0.2f), Quat.Euler(0, 30, 0)).Select(x => x.GameObject.Name).Order()));
            }
        }
        return (log, numbers);
    }

    [Fact]
    public void Casts_and_overlaps_against_moved_hit_boxes_answer_as_with_the_boxes_in_the_tree()
    {
        var (inTree, treeNumbers) = Answers(agent: false);
        var (direct, directNumbers) = Answers(agent: true);
        Assert.Equal(inTree, direct); // the same colliders, in the same order
        Assert.Equal(treeNumbers.Count, directNumbers.Count);
        // Distances, points and normals alike, up to the rounding of the iterative sweeps.
        for (int i = 0; i < treeNumbers.Count; i++)
            Assert.True(MathF.Abs(treeNumbers[i] - directNumbers[i]) < 2e-3f, $"value {i}: tree {treeNumbers[i]} vs direct {directNumbers[i]}");
        // The table must touch the figure, not only the wall.
        Assert.Contains(direct, a => a == "Head");
        // The torso box sits on the joint object called Spine, so that is the name a torso hit
        // logs.
        Assert.Contains(direct, a => a == "Spine");
        Assert.Contains(direct, a => a.Contains("Arm"));
        Assert.Contains(direct, a => a.Contains("Head |") || a.Contains("| Head"));
    }

    [Fact]
    public void The_hit_boxes_of_an_agent_are_tested_directly()
    {
        var f = Build(agent: true);
        // A group marks a hit box that is tested directly. The agent is disabled in Build, so its
        // presence alone must be enough. These checks run before the second Build resets the
        // world.
        Assert.All(f.All, c => Assert.NotNull(c.Registration!.Group));
        var g = Build(agent: false);
        Assert.All(g.All, c => Assert.Null(c.Registration!.Group));
    }

    [Fact]
    public void A_head_shot_after_the_figure_moved_lands_on_the_head_where_it_is_now()
    {
        var f = Build(agent: true);
        Assert.True(P.Raycast(new Vector3(0, 1.73f, -5f), Vector3.UnitZ, out var before, 50f));
        Assert.Same(f.Head, before.Collider);
        // Moved with no world step before the next cast, so the hit must come from the transform
        // as it is now.
        f.Root.Transform.Position = new Vector3(2f, 0, 3f);
        Assert.True(P.Raycast(new Vector3(0, 1.73f, -5f), Vector3.UnitZ, out var old, 50f));
        Assert.Equal("Wall", old.Collider.GameObject.Name); // nothing left where the head was
        Assert.True(P.Raycast(new Vector3(2f, 1.73f, -5f), Vector3.UnitZ, out var now, 50f));
        Assert.Same(f.Head, now.Collider);
        // The head's front is at z = 3 - 0.15 = 2.85 and the ray starts at z = -5, which gives
        // 7.85 m.
        Assert.Equal(3f - 0.15f + 5f, now.Distance, 3);
    }

    [Fact]
    public void A_rescaled_figure_is_hit_at_its_new_size()
    {
        var f = Build(agent: true);
        Assert.True(P.Raycast(new Vector3(0, 1.73f, -5f), Vector3.UnitZ, out var before, 50f));
        Assert.Equal(5f - 0.15f, before.Distance, 3);
        // Scaling the root doubles offsets and radius alike: the centre rises from 1.73 to 3.46 m
        // and the radius grows from 0.15 to 0.3, so the ray from z = -5 meets the head after 4.7
        // m.
        f.Root.Transform.LocalScale = new Vector3(2f);
        // The head now sits at twice the height with twice the radius.
        Assert.True(P.Raycast(new Vector3(0, 3.46f, -5f), Vector3.UnitZ, out var after, 50f));
        Assert.Same(f.Head, after.Collider);
        Assert.Equal(5f - 0.3f, after.Distance, 3);
    }

    public enum Rule { Mask, Ignored, Disabled, Inactive, Destroyed, IgnoreRoot, Predicate, IgnorePair }

    [Theory]
    [InlineData(Rule.Mask)]
    [InlineData(Rule.Ignored)]
    [InlineData(Rule.Disabled)]
    [InlineData(Rule.Inactive)]
    [InlineData(Rule.Destroyed)]
    [InlineData(Rule.IgnoreRoot)]
    [InlineData(Rule.Predicate)]
    [InlineData(Rule.IgnorePair)]
    public void A_directly_tested_hit_box_keeps_every_query_rule(Rule rule)
    {
        var f = Build(agent: true);
        Pose(f, 1);
        // Starts 5 m in front of the posed head's centre, so the first cast surely aims at the
        // head. That hit is checked before the rule is applied; otherwise a ray that missed anyway
        // would pass.
        var origin = f.Head.Transform.TransformPoint(f.Head.Center) - new Vector3(0, 0, 5f);
        // Only the pair rule uses this probe; at x = 20 it lies well away from the ray.
        var other = Kit.Sphere("Probe", new Vector3(20, 0, 0), 0.1f);
        var filter = new QueryFilter(P.DefaultRaycastLayers, QueryTriggerInteraction.Ignore);
        Assert.True(P.Raycast(origin, Vector3.UnitZ, out var h, 50f, filter));
        Assert.Same(f.Head, h.Collider);
        switch (rule)
        {
            case Rule.Mask: filter.LayerMask = ~(1 << Layers.NPC); break;
            // Here the head's layer changes, while the mask stays the one the filter was built
            // with.
            case Rule.Ignored: f.Head.GameObject.Layer = Layers.IgnoreRaycast; filter.LayerMask = P.DefaultRaycastLayers; break;
            case Rule.Disabled: f.Head.Enabled = false; break;
            case Rule.Inactive: f.Head.GameObject.SetActive(false); break;
            // No step follows, so a destroyed head must be gone from queries within the same
            // frame.
            case Rule.Destroyed: GameObject.Destroy(f.Head.GameObject); break;
            case Rule.IgnoreRoot: filter.IgnoreRoot = f.Root.Transform; break;
            case Rule.Predicate: filter.Predicate = c => c != f.Head; break;
            case Rule.IgnorePair: P.IgnoreCollision(f.Head, other); filter.IgnorePairsOf = other; break;
        }
        // Something must still be hit, since the wall stands behind the figure. Some rules drop
        // the whole figure and others just the head, so the test asks only that the hit is not the
        // head.
        Assert.True(P.Raycast(origin, Vector3.UnitZ, out var after, 50f, filter));
        Assert.NotSame(f.Head, after.Collider);
        Assert.DoesNotContain(P.RaycastAll(origin, Vector3.UnitZ, 50f, filter), x => x.Collider == f.Head);
        Assert.DoesNotContain(P.SphereCastAll(origin, 0.05f, Vector3.UnitZ, 50f, filter), x => x.Collider == f.Head);
        // Worked out again after the rule, even for a destroyed head, whose transform must still
        // be readable here.
        var centre = f.Head.Transform.TransformPoint(f.Head.Center);
        Assert.DoesNotContain(P.OverlapSphere(centre, 0.05f, filter), x => x == f.Head);
    }

    [Fact]
    public void A_character_walking_into_a_moved_figure_is_stopped_by_its_hit_boxes()
    {
        var f = Build(agent: true);
        Kit.Ground();
        f.Root.Transform.Position = new Vector3(0, 0, 3f);
        var player = new GameObject("Player") { Layer = Layers.Player };
        player.Transform.Position = new Vector3(0, 0.05f, 0f);
        var body = player.AddComponent<CharacterBody>();
        body.Radius = 0.3f;
        body.Height = 1.8f;
        for (int i = 0; i < 60; i++)
        {
            // Sixty moves of 0.1 m would carry the player 6 m, well past the figure at z = 3, so
            // only a block can leave it short.
            body.Move(new Vector3(0, 0, 0.1f));
            TestWorld.Step();
        }
        float torsoFront = 3f - 0.15f;
        // The torso's front is at 2.85, so a body of radius 0.3 touches it with its centre at
        // 2.55. The range 2.45 to 2.56 allows a small gap but hardly any overlap.
        Assert.InRange(player.Transform.Position.Z, torsoFront - 0.3f - 0.1f, torsoFront - 0.3f + 0.01f);
    }
}
