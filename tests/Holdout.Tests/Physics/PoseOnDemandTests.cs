using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>Soldiers whose animation is worked out only when read, and whose hit boxes are posed only when a query
/// reaches their reach bound, must answer every query exactly as soldiers posed every frame: same collider, same
/// point, same distance, same body part and headshot.</summary>
public class PoseOnDemandTests : IDisposable
{
    public PoseOnDemandTests() => TestWorld.Fresh();

    public void Dispose() { CrowdFastPaths.Enabled = true; CrowdFastPaths.UsePoseOnDemand = true; }

    private static readonly string[] Flags = ["Idle", "Walk", "Run", "Crouch", "Attacking", "Dead"];
    private static readonly string[] Triggers = ["Fire", "Hit", "Reload"];

    /// <summary>Thirty soldiers in a tight crowd, their brains off and their animators driven by a script (every
    /// state, every one-shot, cross-fades cut short), some turned and walked about; casts and overlaps of every
    /// kind aimed at their bodies between frames.</summary>
    private static List<string> Answers(bool onDemand)
    {
        TestWorld.Fresh();
        CrowdFastPaths.UsePoseOnDemand = onDemand;
        var rnd = new Random(9);
        var soldiers = new List<(GameObject Root, Animator Animator)>();
        for (int i = 0; i < 30; i++)
        {
            // Rows close enough that a line at one passes by (and through the reach of) several others.
            var at = new Vector3(i % 6 * 0.85f - 2.5f + (i / 6 % 2) * 0.4f, 0f, i / 6 * 0.9f);
            var go = EnemyTemplate.Hostile.Instantiate(at, Quat.Euler(0f, i * 37f, 0f));
            go.Name = $"S{i}";
            go.GetComponent<Holdout.Game.AI>()!.Enabled = false;
            go.GetComponent<NpcGunner>()!.Enabled = false;
            soldiers.Add((go, go.GetComponentInChildren<Animator>()!));
        }
        string Hit(RaycastHit h)
        {
            var zone = h.Collider.GetComponent<HitZone>();
            return $"{h.Collider.Transform.Root.Name}/{h.Collider.GameObject.Name}:{zone?.bodyPart}{(zone?.isHead == true ? "!" : "")}" +
                   $"@{h.Distance:F5} ({h.Point.X:F5},{h.Point.Y:F5},{h.Point.Z:F5})";
        }
        var log = new List<string>();
        for (int frame = 0; frame < 200; frame++)
        {
            if (frame % 17 == 0)
                foreach (var (_, a) in soldiers)
                {
                    string on = Flags[rnd.Next(Flags.Length - (frame < 120 ? 1 : 0))];
                    foreach (var f in Flags) a.SetBool(f, f == on);
                }
            if (frame % 5 == 0) soldiers[rnd.Next(soldiers.Count)].Animator.SetTrigger(Triggers[rnd.Next(Triggers.Length)]);
            // A few walk and turn (their bound moves), the rest stand.
            for (int i = 0; i < soldiers.Count; i += 4)
            {
                var t = soldiers[i].Root.Transform;
                t.Position += new Vector3(MathF.Sin(frame * 0.05f + i) * 0.02f, 0f, 0.015f);
                t.Rotation = Quat.Euler(0f, i * 37f + frame * 1.5f, 0f);
            }
            TestWorld.Step();
            if (frame % 2 == 1) continue;
            for (int k = 0; k < 8; k++)
            {
                var target = soldiers[rnd.Next(soldiers.Count)].Root.Transform.Position
                             + new Vector3(rnd.NextSingle() * 0.8f - 0.4f, 0.2f + rnd.NextSingle() * 1.6f, rnd.NextSingle() * 0.8f - 0.4f);
                float ang = rnd.NextSingle() * MathF.Tau;
                var o = target + new Vector3(MathF.Cos(ang) * 9f, rnd.NextSingle() * 2f - 0.5f, MathF.Sin(ang) * 9f);
                var d = Vector3.Normalize(target - o);
                var own = new QueryFilter(P.AllLayers) { IgnoreRoot = soldiers[k].Root.Transform };
                log.Add(P.RaycastFirst(o, d, out var first, 30f, own) ? Hit(first) : "miss");
                log.Add(P.SphereCastFirst(o, 0.08f, d, out var sfirst, 30f, own) ? Hit(sfirst) : "miss");
                log.Add(P.Raycast(o, d, out var near, 30f) ? Hit(near) : "miss");
                log.Add(P.SphereCast(o, 0.12f, d, out var snear, 30f) ? Hit(snear) : "miss");
                log.Add(string.Join(" ", P.RaycastAll(o, d, 30f).Select(Hit)));
                log.Add(string.Join(" ", P.SphereCastAll(o, 0.1f, d, 30f).Select(Hit)));
                log.Add(P.CapsuleCast(o, o + Vector3.UnitY * 0.5f, 0.1f, d, out var cap, 30f) ? Hit(cap) : "miss");
                log.Add(string.Join(",", P.OverlapSphere(target, 0.35f).Select(c => $"{c.Transform.Root.Name}/{c.GameObject.Name}").Order()));
            }
        }
        // No hit box ever stood outside its group's reach bound (each such pose could have been missed).
        if (onDemand) Assert.DoesNotContain(Log.Recent, l => l.Contains("reach bound"));
        return log;
    }

    [Fact]
    public void Casts_at_soldiers_posed_on_demand_answer_as_soldiers_posed_every_frame()
    {
        var eager = Answers(onDemand: false);
        var lazy = Answers(onDemand: true);
        Assert.Equal(eager.Count, lazy.Count);
        for (int i = 0; i < eager.Count; i++) Assert.True(eager[i] == lazy[i], $"answer {i}: every frame '{eager[i]}' vs on demand '{lazy[i]}'");
        // The table must hit bodies often, heads among them.
        Assert.True(lazy.Count(a => a.Contains(":Leg") || a.Contains(":Arm") || a.Contains(":Torso")) > 300);
        Assert.Contains(lazy, a => a.Contains("!@"));
    }

    /// <summary>A gate trigger that soldiers run through (each hit box enters and leaves), and crates let go just above
    /// the heads of soldiers standing, crouching and aiming (they land on the hit boxes): what the tree's proxies must
    /// show. (Let go from high up, a crate would meet hit-box proxies left where an earlier pose had them, in either
    /// mode: bodies only bring the proxies of groups near where they stand now up to date.)</summary>
    private static List<string> BodiesAndTriggers(bool onDemand)
    {
        TestWorld.Fresh();
        CrowdFastPaths.UsePoseOnDemand = onDemand;
        var gate = Kit.Box("Gate", new Vector3(3f, 1f, 0f), new Vector3(0.3f, 2f, 8f), Layers.Trigger);
        gate.IsTrigger = true;
        var heard = gate.GameObject.AddComponent<TriggerCounter>();
        var runners = new List<GameObject>();
        var crates = new List<Rigidbody>();
        var standers = new List<GameObject>();
        for (int i = 0; i < 6; i++)
        {
            var go = EnemyTemplate.Hostile.Instantiate(new Vector3(i < 3 ? 0f : -4f, 0f, i * 1.2f - 3f), Quat.Euler(0f, 90f, 0f));
            go.Name = $"S{i}";
            go.GetComponent<Holdout.Game.AI>()!.Enabled = false;
            go.GetComponent<NpcGunner>()!.Enabled = false;
            var a = go.GetComponentInChildren<Animator>()!;
            if (i < 3) { a.SetBool("Run", true); runners.Add(go); }
            else { a.SetBool(i == 3 ? "Idle" : i == 4 ? "Crouch" : "Attacking", true); standers.Add(go); }
        }
        TestWorld.Step(3);
        foreach (var s in standers)
        {
            var head = s.Transform.FindDeep("Head")!;
            var crate = new GameObject($"Crate{s.Name}") { Layer = Layers.Default };
            crate.Transform.Position = head.Position + new Vector3(0.05f, 0.13f + 0.15f + 0.15f + 0.04f, 0.03f);
            crate.AddComponent<BoxCollider>().Size = new Vector3(0.3f);
            crates.Add(crate.AddComponent<Rigidbody>());
        }
        var log = new List<string>();
        for (int frame = 0; frame < 150; frame++)
        {
            foreach (var r in runners) r.Transform.Position += new Vector3(0.06f, 0f, 0f);
            if (frame == 40) runners[1].GetComponentInChildren<Animator>()!.SetTrigger("Reload");
            TestWorld.Step();
            // Calls of one frame come in the order the tree holds the proxies, which no rule fixes: compared as a set.
            log.Add($"{frame}: {string.Join(" ", heard.Calls.Order())}");
            heard.Calls.Clear();
            if (frame % 5 == 4) foreach (var c in crates) log.Add($"{c.Name} {c.Position.X:F4} {c.Position.Y:F4} {c.Position.Z:F4}");
        }
        return log;
    }

    [Fact]
    public void Triggers_and_falling_bodies_meet_soldiers_posed_on_demand_as_soldiers_posed_every_frame()
    {
        var eager = BodiesAndTriggers(onDemand: false);
        var lazy = BodiesAndTriggers(onDemand: true);
        for (int i = 0; i < eager.Count; i++) Assert.True(eager[i] == lazy[i], $"line {i}: every frame '{eager[i]}' vs on demand '{lazy[i]}'");
        Assert.Contains(lazy, l => l.Contains("enter Head"));
        Assert.Contains(lazy, l => l.Contains("exit ShinR"));
        // Every crate met a soldier: pushed sideways off its straight fall.
        foreach (var crate in new[] { "CrateS3", "CrateS4", "CrateS5" })
        {
            var xz = lazy.Where(l => l.StartsWith(crate + " ")).Select(l => l.Split(' '))
                .Select(p => (X: float.Parse(p[1], System.Globalization.CultureInfo.InvariantCulture), Z: float.Parse(p[3], System.Globalization.CultureInfo.InvariantCulture))).ToList();
            Assert.Contains(xz, p => MathF.Abs(p.X - xz[0].X) + MathF.Abs(p.Z - xz[0].Z) > 0.02f);
        }
    }

    [Fact]
    public void A_soldier_nobody_looks_at_is_not_posed_and_reading_a_joint_shows_the_pose_of_this_frame()
    {
        var poses = new List<Vector3>();
        foreach (bool onDemand in new[] { false, true })
        {
            TestWorld.Fresh();
            CrowdFastPaths.UsePoseOnDemand = onDemand;
            var go = EnemyTemplate.Hostile.Instantiate(new Vector3(3f, 0f, 4f), Quaternion.Identity);
            go.GetComponent<Holdout.Game.AI>()!.Enabled = false;
            var animator = go.GetComponentInChildren<Animator>()!;
            animator.SetBool("Run", true);
            TestWorld.Step(20);
            var hand = go.Transform.FindDeep("ForearmL")!;
            var driver = (IDeferredPose)animator.driver!;
            Assert.Equal(onDemand, driver.PosePending);
            poses.Add(hand.Position);
            Assert.False(driver.PosePending);
            // A joint set by hand after the animator's turn keeps what it was set to (the waiting pose goes first).
            TestWorld.Step();
            var arm = go.Transform.FindDeep("ArmL")!;
            arm.LocalRotation = Quat.Euler(0f, 0f, 70f);
            poses.Add(hand.Position);
            poses.Add(go.Transform.FindDeep("Head")!.Position);
        }
        Assert.Equal(poses.Take(3), poses.Skip(3));
    }

    [Fact]
    public void Before_mode_poses_every_frame()
    {
        CrowdFastPaths.Enabled = false;
        var go = EnemyTemplate.Hostile.Instantiate(Vector3.Zero, Quaternion.Identity);
        go.GetComponent<Holdout.Game.AI>()!.Enabled = false;
        TestWorld.Step(3);
        Assert.False(((IDeferredPose)go.GetComponentInChildren<Animator>()!.driver!).PosePending);
    }
}
