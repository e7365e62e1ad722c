/*
 * Drives rigid bodies, trigger volumes and ragdolls through small scenes and checks the state they
 * end in. A test builds its scene with Kit and the static helpers here (Crate for a loose box,
 * Figure for a jointed body), moves time on with TestWorld.Step, then reads positions, sleep
 * flags, recorded calls or world counters. TriggerCounter sits on an object as a component and
 * keeps what it hears for the test to compare. Worlds, random draws and the error count are
 * reached through statics, so the constructor calls TestWorld.Fresh ahead of each test.
 */
using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>Counts trigger calls on its object.</summary>
public sealed class TriggerCounter : Component, ITriggerListener
{
    /// <summary>
    /// Kept in order of arrival, so one comparison with an expected array checks the order, the
    /// number and the partner of the calls together.
    /// </summary>
    public readonly List<string> Calls = new();
    public void OnTriggerEnter(Collider other) => Calls.Add("enter " + other.Name);
    public void OnTriggerExit(Collider other) => Calls.Add("exit " + other.Name);
}

public class BodyAndTriggerTests
{
    /// <summary>
    /// xUnit makes a new instance for each test, so this runs before every one of them and no scene
    /// is built on another's leftovers.
    /// </summary>
    public BodyAndTriggerTests() => TestWorld.Fresh();

    /// <summary>
    /// The position is the middle of the box, not its underside: a crate of size 1 at rest on the
    /// ground has Y = 0.5. The collider is added before the body.
    /// </summary>
    private static Rigidbody Crate(Vector3 at, float size = 1f)
    {
        var go = new GameObject("Crate") { Layer = Layers.Default };
        go.Transform.Position = at;
        go.AddComponent<BoxCollider>().Size = new Vector3(size);
        return go.AddComponent<Rigidbody>();
    }

    [Fact]
    public void A_dropped_crate_falls_settles_on_the_ground_and_sleeps()
    {
        Kit.Ground();
        var rb = Crate(new Vector3(0, 3, 0));
        rb.Mass = 10f;
        TestWorld.Step(30);
        Assert.True(rb.Transform.Position.Y < 2.5f, "falling");
        Assert.True(rb.Velocity.Y < -1f);
        TestWorld.Step(240);
        // Half the crate's size above the ground, compared after rounding to one decimal.
        Assert.Equal(0.5f, rb.Transform.Position.Y, 1);
        Assert.True(rb.IsSleeping, "at rest it sleeps");
        // The collider went along: a ray finds the crate where it lies.
        Assert.True(P.Raycast(new Vector3(0, 5, 0), Vec3.Down, out var hit, 10f, 1 << Layers.Default));
        Assert.Equal(1f, hit.Point.Y, 1);
        // An impulse changes velocity by impulse / mass, here 50 / 10 = 5 m/s. It is read before
        // the next step, so gravity has not yet taken anything off, and the push must have woken
        // the body by then.
        rb.AddForce(new Vector3(0, 50f, 0), ForceMode.Impulse);
        Assert.False(rb.IsSleeping);
        Assert.Equal(5f, rb.Velocity.Y, 2);
        TestWorld.Step(10);
        Assert.True(rb.Transform.Position.Y > 0.8f);
    }

    /// <summary>
    /// The pair is ignored before the first step, so the crate never gets to rest on the ground.
    /// Its Y would stay near 0.5 if the pair still collided.
    /// </summary>
    [Fact]
    public void Ignored_pairs_pass_through_each_other()
    {
        var ground = Kit.Ground();
        var rb = Crate(new Vector3(0, 2, 0));
        P.IgnoreCollision(rb.GameObject.GetComponent<Collider>()!, ground);
        TestWorld.Step(120);
        Assert.True(rb.Transform.Position.Y < -3f, $"fell through to {rb.Transform.Position.Y}");
    }

    /// <summary>
    /// The pusher's front face starts at z = 0.5 and the crate's near face at 1.5. Moving the
    /// pusher 2 m brings its face to 2.5, which puts the crate's middle at 3.0 or beyond; the check
    /// at 2.8 leaves 0.2 m of slack.
    /// </summary>
    [Fact]
    public void A_kinematic_body_follows_its_transform_and_pushes_crates()
    {
        Kit.Ground();
        var crate = Crate(new Vector3(0, 0.5f, 2));
        var pusherGo = new GameObject("Pusher");
        pusherGo.Transform.Position = new Vector3(0, 0.5f, 0);
        pusherGo.AddComponent<BoxCollider>().Size = new Vector3(2, 1, 1);
        var pusher = pusherGo.AddComponent<Rigidbody>();
        pusher.IsKinematic = true;
        TestWorld.Step(30);
        for (int i = 0; i < 60; i++)
        {
            // The target is worked out from the transform, so each move needs its own step before
            // the next is asked for: 60 moves of 2/60 m make the 2 m checked below.
            pusher.MovePosition(pusherGo.Transform.Position + new Vector3(0, 0, 2f / 60f));
            TestWorld.Step();
        }
        Assert.Equal(2f, pusherGo.Transform.Position.Z, 2);
        Assert.True(crate.Transform.Position.Z > 2.8f, $"crate at {crate.Transform.Position}");
    }

    /// <summary>
    /// Both sides of a contact are recorded, the zone's and the player's. The zone spans z = 4 to
    /// 6, and the player walks through it at x = 1.5, clear of the pillar, which reaches only 0.1 m
    /// from the middle.
    /// </summary>
    [Fact]
    public void Triggers_hear_each_entry_and_exit_once()
    {
        Kit.Ground();
        var zone = Kit.Box("Zone", new Vector3(0, 1, 5), new Vector3(4, 2, 2), Layers.Trigger);
        zone.IsTrigger = true;
        var onZone = zone.GameObject.AddComponent<TriggerCounter>();
        Kit.Box("Pillar", new Vector3(0, 1, 5), new Vector3(0.2f, 2, 0.2f)); // static: never reported
        var go = new GameObject("Player") { Layer = Layers.Player };
        var body = go.AddComponent<CharacterBody>();
        var onPlayer = go.AddComponent<TriggerCounter>();
        // A precondition: with these two layers set to ignore each other, both call lists would
        // stay empty and the later checks would fail for a reason unrelated to triggers.
        Assert.True(P.GetIgnoreLayerCollision(Layers.Trigger, Layers.Player) == false);

        body.Transform.Position = new Vector3(1.5f, 0, 0);
        for (int i = 0; i < 180; i++) { body.DesiredVelocity = new Vector3(0, 0, 3f); TestWorld.Step(); }
        Assert.True(body.Transform.Position.Z > 7f);
        Assert.Equal(new[] { "enter Player", "exit Player" }, onZone.Calls);
        Assert.Equal(new[] { "enter Zone", "exit Zone" }, onPlayer.Calls);

        // Back in, and switched off while inside: the exit comes once.
        for (int i = 0; i < 60; i++) { body.DesiredVelocity = new Vector3(0, 0, -3f); TestWorld.Step(); }
        // The third call is the second entry. No exit may have come yet, or switching the object
        // off below would not happen inside the zone.
        Assert.Equal(3, onZone.Calls.Count);
        TestWorld.Step(10);
        body.GameObject.SetActive(false);
        TestWorld.Step(10);
        Assert.Equal(new[] { "enter Player", "exit Player", "enter Player", "exit Player" }, onZone.Calls);
    }

    /// <summary>
    /// There is no ground here, so both crates drop right through the zone, which spans y = 4.5 to
    /// 5.5. At 0.5 m wide and 1 m apart they do not touch each other, and both are within the
    /// zone's 1.5 m half width.
    /// </summary>
    [Fact]
    public void A_falling_body_enters_and_leaves_a_trigger_and_ignored_pairs_do_not()
    {
        var zone = Kit.Box("Zone", new Vector3(0, 5, 0), new Vector3(3, 1, 3), Layers.Trigger);
        zone.IsTrigger = true;
        var counter = zone.GameObject.AddComponent<TriggerCounter>();
        var a = Crate(new Vector3(0, 8, 0), 0.5f);
        var b = Crate(new Vector3(1, 8, 0), 0.5f);
        // Crate gives both objects the same name; the new one makes a stray call from the ignored
        // crate tell itself apart in the list.
        b.GameObject.Name = "Ignored";
        P.IgnoreCollision(zone, b.GameObject.GetComponent<Collider>()!);
        TestWorld.Step(120);
        Assert.Equal(new[] { "enter Crate", "exit Crate" }, counter.Calls);
    }

    /// <summary>A jointed figure on the NPC layer, standing at the origin: hips, torso, head, two arms, two legs.</summary>
    private static (Ragdoll ragdoll, GameObject head, GameObject torso) Figure()
    {
        var root = new GameObject("Npc") { Layer = Layers.NPC };
        root.Transform.Position = new Vector3(0, 0, 0);
        GameObject Part(string name, Transform parent, Vector3 local, Vector3 size)
        {
            var p = new GameObject(name, parent) { Layer = Layers.NPC };
            p.Transform.LocalPosition = local;
            var box = p.AddComponent<BoxCollider>();
            box.Size = size;
            // The box hangs from its pivot: its middle is half its height below, so the pivot is
            // the shoulder or hip where the limb joins. A leg's pivot is at 1.0 - 0.1 = 0.9 and
            // its box is 0.85 long, so its foot starts 0.05 above the ground.
            box.Center = new Vector3(0, -size.Y / 2f, 0);
            return p;
        }
        var hips = new GameObject("Hips", root.Transform) { Layer = Layers.NPC };
        hips.Transform.LocalPosition = new Vector3(0, 1.0f, 0);
        hips.AddComponent<BoxCollider>().Size = new Vector3(0.35f, 0.2f, 0.2f);
        var torso = new GameObject("Torso", hips.Transform) { Layer = Layers.NPC };
        torso.Transform.LocalPosition = new Vector3(0, 0.1f, 0);
        var tb = torso.AddComponent<BoxCollider>(); tb.Size = new Vector3(0.4f, 0.5f, 0.22f); tb.Center = new Vector3(0, 0.25f, 0);
        var head = new GameObject("Head", torso.Transform) { Layer = Layers.NPC };
        head.Transform.LocalPosition = new Vector3(0, 0.5f, 0);
        var hs = head.AddComponent<SphereCollider>(); hs.Radius = 0.12f; hs.Center = new Vector3(0, 0.12f, 0);
        Part("ArmL", torso.Transform, new Vector3(-0.26f, 0.48f, 0), new Vector3(0.1f, 0.55f, 0.1f));
        Part("ArmR", torso.Transform, new Vector3(0.26f, 0.48f, 0), new Vector3(0.1f, 0.55f, 0.1f));
        Part("LegL", hips.Transform, new Vector3(-0.1f, -0.1f, 0), new Vector3(0.13f, 0.85f, 0.13f));
        Part("LegR", hips.Transform, new Vector3(0.1f, -0.1f, 0), new Vector3(0.13f, 0.85f, 0.13f));
        // The ragdoll is added last, when all seven colliders are already in the tree under the
        // root.
        return (root.AddComponent<Ragdoll>(), head, torso);
    }

    /// <summary>
    /// Follows one figure from activation through the fall to rest and back to inactive. The count
    /// of 7 is hips, torso, head, two arms and two legs, and their masses must add up to 70 however
    /// they are shared out.
    /// </summary>
    [Fact]
    public void A_ragdoll_of_jointed_parts_falls_settles_and_sleeps()
    {
        Kit.Ground();
        var (ragdoll, head, torso) = Figure();

        ragdoll.Activate(new Vector3(0, 0, 1f), head.Transform.Position, new Vector3(0, 0, 30f));
        Assert.True(ragdoll.IsActive);
        Assert.Equal(7, ragdoll.Parts.Count);
        Assert.Equal(Layers.Ragdoll, head.Layer);
        Assert.Equal(70f, ragdoll.Parts.Sum(p => p.Mass), 1);
        TestWorld.Step(60 * 6);
        Assert.True(ragdoll.IsSettled, "comes to rest and sleeps");
        Assert.True(head.Transform.Position.Y < 0.5f, $"head at {head.Transform.Position}");
        foreach (var p in ragdoll.Parts)
        {
            // This is the part's pivot, not its middle, and the 0.05 allows for slight sinking in
            // the contact.
            Assert.True(p.Transform.Position.Y > -0.05f, $"{p.Name} sank to {p.Transform.Position}");
            Assert.True(float.IsFinite(p.Transform.Position.X));
        }
        // Joints held: the head is still near the torso's top.
        float neck = Vector3.Distance(head.Transform.Position, torso.Transform.TransformPoint(new Vector3(0, 0.5f, 0)));
        // The head was placed at (0, 0.5, 0) in the torso's space, so this distance is zero at the
        // start and whatever it has grown to is stretch in the joint.
        Assert.True(neck < 0.1f, $"neck stretched to {neck}");
        ragdoll.Deactivate();
        Assert.False(ragdoll.IsActive);
        var rest = head.Transform.Position;
        // With the ragdoll inactive nothing may move the parts any more, hence the exact
        // comparison after further steps.
        TestWorld.Step(30);
        Assert.Equal(rest, head.Transform.Position);
    }

    /// <summary>
    /// Body position and transform position differ here: an arm's transform is at the shoulder,
    /// while its body must be at the middle of its box, 0.275 m lower. No step is taken, so the
    /// figure is still in its upright pose.
    /// </summary>
    [Fact]
    public void Each_part_of_a_ragdoll_turns_about_the_middle_of_its_own_collider()
    {
        // The hips carry the whole tree below them: their body once took the middle of every part as its own
        // centre, and swung about a point up in the chest.
        Kit.Ground();
        var (ragdoll, _, _) = Figure();
        ragdoll.Activate();
        foreach (var p in ragdoll.Parts)
        {
            var c = p.GameObject.GetComponent<Collider>()!;
            Assert.True(Vector3.Distance(c.Bounds.Center, p.Position) < 1e-3f, $"{p.Name}: centre {p.Position}, collider {c.Bounds.Center}");
        }
    }

    /// <summary>
    /// Registrations is read as a difference around each action. Activation must add one per
    /// collider, and destroying the figure must add none, even though its colliders lose their
    /// bodies on the way.
    /// </summary>
    [Fact]
    public void A_ragdoll_builds_each_collider_into_the_world_once_and_its_end_builds_none()
    {
        Kit.Ground();
        var (ragdoll, _, _) = Figure();
        var world = PhysicsWorld.Current;
        int colliders = ragdoll.GetComponentsInChildren<Collider>().Count;
        int before = world.Registrations;
        ragdoll.Activate();
        Assert.Equal(colliders, world.Registrations - before);
        foreach (var p in ragdoll.Parts)
            Assert.Same(p, p.GameObject.GetComponent<Collider>()!.AttachedRigidbody);
        TestWorld.Step(30);
        before = world.Registrations;
        GameObject.Destroy(ragdoll.GameObject);
        // The step lets the destruction run its course before the counter and the entries are
        // read.
        TestWorld.Step();
        Assert.Equal(before, world.Registrations);
        Assert.DoesNotContain(world.AllEntries, e => e.Collider.GameObject.Transform.Root == ragdoll.Transform);
    }

    /// <summary>
    /// Seven colliders make 21 pairs within one figure, 42 for the two. The ignored-pair count must
    /// stay at 0 all the same, so the answer for limbs of one ragdoll has to come from something
    /// other than stored pairs.
    /// </summary>
    [Fact]
    public void A_ragdolls_limbs_pass_through_each_other_but_not_through_another_ragdolls_without_a_pair_each()
    {
        Kit.Ground();
        var (one, _, _) = Figure();
        var (other, _, _) = Figure();
        other.Transform.Position = new Vector3(0.3f, 0f, 0f);
        one.Activate();
        other.Activate();
        var mine = one.GetComponentsInChildren<Collider>();
        var theirs = other.GetComponentsInChildren<Collider>();
        foreach (var a in mine)
        {
            foreach (var b in mine) if (a != b) Assert.True(P.GetIgnoreCollision(a, b), $"{a.Name} and {b.Name}");
            foreach (var b in theirs) Assert.False(P.GetIgnoreCollision(a, b), $"{a.Name} and the other's {b.Name}");
        }
        Assert.Equal(0, PhysicsWorld.Current.IgnoredPairCount);
        // Side by side, the two bodies fall against each other, not through.
        TestWorld.Step(60 * 4);
        foreach (var p in one.Parts.Concat(other.Parts)) Assert.True(p.Transform.Position.Y > -0.05f, $"{p.Name} at {p.Transform.Position}");
    }

    /// <summary>
    /// State is recorded before the warm-up and compared after it; then the same fall is run in a
    /// world with no warm-up, and the two final poses must match exactly.
    /// </summary>
    [Fact]
    public void The_ragdoll_warm_up_leaves_the_world_and_its_random_draws_as_they_were()
    {
        // It runs while a level loads: the level's own objects, bodies and random draws must not see it.
        Kit.Ground();
        var (ragdoll, _, _) = Figure();
        var home = World.Current;
        Rand.InitState(99);
        float[] expected = [Rand.Value, Rand.Value, Rand.Value];
        // The same seed is set again after the expected values are drawn, so the warm-up runs
        // between seeding and drawing. A single draw left behind by it would shift all three
        // values.
        Rand.InitState(99);
        int objects = Holdout.Engine.Engine.LiveObjectCount, entries = PhysicsWorld.Current.AllEntries.Count;
        int bodies = PhysicsWorld.Current.J.RigidBodies.Count, tasks = Coroutines.Count;

        Ragdoll.WarmUp();

        Assert.Same(home, World.Current);
        Assert.Equal(expected, new[] { Rand.Value, Rand.Value, Rand.Value });
        Assert.Equal(objects, Holdout.Engine.Engine.LiveObjectCount);
        Assert.Equal(entries, PhysicsWorld.Current.AllEntries.Count);
        Assert.Equal(bodies, PhysicsWorld.Current.J.RigidBodies.Count);
        Assert.Equal(tasks, Coroutines.Count);
        Assert.Equal(0, Log.ErrorCount);
        // The level's own figure falls exactly as it would have.
        ragdoll.Activate(Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 20f));
        TestWorld.Step(90);
        // ToArray takes the positions now: Select is lazy and would otherwise read the transforms
        // only at the comparison, after the world has been replaced.
        var warmedPose = ragdoll.Parts.Select(p => p.Transform.Position).ToArray();

        TestWorld.Fresh();
        Kit.Ground();
        var (plain, _, _) = Figure();
        plain.Activate(Vector3.Zero, Vector3.Zero, new Vector3(0f, 0f, 20f));
        TestWorld.Step(90);
        Assert.Equal(warmedPose, plain.Parts.Select(p => p.Transform.Position).ToArray());
    }

    /// <summary>
    /// The exception must reach the caller, and the cleanup must still have happened: the former
    /// world is current again, and the object made aside is dead and cannot be found from it.
    /// </summary>
    [Fact]
    public void Work_aside_ends_with_its_world_even_when_it_fails()
    {
        var home = World.Current;
        GameObject? made = null;
        Assert.Throws<InvalidOperationException>(() => World.Aside(() =>
        {
            made = new GameObject("Aside");
            made.AddComponent<BoxCollider>();
            throw new InvalidOperationException("failed aside");
        }));
        Assert.Same(home, World.Current);
        Assert.NotNull(made);
        Assert.False(made!.IsAlive);
        Assert.Null(GameObject.Find("Aside"));
    }

    [Fact]
    public void Writing_a_resting_ragdoll_back_to_its_parts_allocates_nothing()
    {
        // Every body is written back every frame, for as long as the corpse lies: garbage there fills the heap
        // with a crowd's worth of collections.
        Kit.Ground();
        var (ragdoll, _, _) = Figure();
        ragdoll.Activate();
        TestWorld.Step(60);
        // One round before measuring, so that anything allocated only on first use is not counted.
        foreach (var p in ragdoll.Parts) p.WriteBack();
        long before = GC.GetAllocatedBytesForCurrentThread();
        // The foreach itself is inside the measured span, so walking Parts has to be free of
        // allocation as well as WriteBack.
        for (int frame = 0; frame < 10; frame++)
            foreach (var p in ragdoll.Parts) p.WriteBack();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void The_components_of_a_tree_gathered_into_a_kept_list_are_the_same_as_a_new_list()
    {
        var (ragdoll, _, _) = Figure();
        ragdoll.GameObject.Transform.Find("Hips/LegL")?.GameObject.SetActive(false);
        // The list starts with a stale entry and is used for both passes, so the gathering must
        // clear it first; otherwise the null, or the first pass's colliders, would show up in the
        // comparison.
        var kept = new List<Collider> { null! };
        foreach (bool inactive in new[] { false, true })
        {
            ragdoll.GameObject.GetComponentsInChildren(kept, inactive);
            Assert.Equal(ragdoll.GetComponentsInChildren<Collider>(inactive), kept);
        }
    }

    /// <summary>
    /// The hit box has no body of its own and is moved through its transform, swaying 0.3 m to
    /// either side about once every 31 frames. The corpse must settle while that motion goes on.
    /// </summary>
    [Fact]
    public void A_corpse_among_live_hit_boxes_still_settles()
    {
        Kit.Ground();
        var (ragdoll, head, _) = Figure();
        // A live soldier standing where the corpse falls, its hit boxes swaying through it every frame.
        var live = new GameObject("Live") { Layer = Layers.NPC };
        live.AddComponent<CharacterBody>().AutoSimulate = false;
        var hitBox = new GameObject("Live hips", live.Transform) { Layer = Layers.NPC };
        hitBox.AddComponent<BoxCollider>().Size = new Vector3(0.5f, 0.8f, 0.5f);

        ragdoll.Activate(new Vector3(0, 0, 1f), head.Transform.Position, new Vector3(0, 0, 30f));
        for (int i = 0; i < 60 * 6; i++)
        {
            hitBox.Transform.LocalPosition = new Vector3(MathF.Sin(i * 0.2f) * 0.3f, 0.3f, 0.6f);
            TestWorld.Step();
        }
        Assert.True(ragdoll.IsSettled, "the living kept shoving the dead awake");
    }
}
