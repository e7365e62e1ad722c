using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>The crowd fast paths must answer exactly as the plain ones: the grid that finds moving hit boxes,
/// the tree filter that keeps static bodies from pairing, the budget on agents' new paths.</summary>
public class CrowdFastPathTests : IDisposable
{
    public CrowdFastPathTests() => TestWorld.Fresh();

    public void Dispose() => CrowdFastPaths.Enabled = true;

    /// <summary>Forty hit-box figures (under agents that do not walk) strewn over 80 m, moved, some far (out of
    /// their grid cells), some destroyed, between rounds of casts and overlaps of every kind.</summary>
    private static List<string> Answers(bool fast)
    {
        TestWorld.Fresh();
        CrowdFastPaths.Enabled = fast;
        Kit.Box("Wall", new Vector3(0, 1.5f, 30f), new Vector3(60, 3, 0.5f));
        var rnd = new Random(4);
        var roots = new List<GameObject>();
        for (int i = 0; i < 40; i++)
        {
            var root = HitFigure.Make(i, new Vector3(rnd.NextSingle() * 80f - 40f, 0f, rnd.NextSingle() * 50f - 25f));
            roots.Add(root);
        }
        var log = new List<string>();
        string Name(RaycastHit h) => $"{h.Collider.GameObject.Name}@{h.Distance:F3}";
        for (int round = 0; round < 6; round++)
        {
            for (int i = 0; i < roots.Count; i++)
            {
                var t = roots[i].Transform;
                if (!roots[i].IsAlive) continue;
                // Most shuffle a little; every seventh crosses the level (leaves its cells).
                t.Position += i % 7 == round % 7 ? new Vector3(-t.Position.X * 1.6f, 0, 9f) : new Vector3(0.3f, 0, -0.2f);
                t.Rotation = Quat.Euler(0, 23f * round + i, 0);
            }
            if (round == 2) for (int i = 0; i < roots.Count; i += 5) GameObject.Destroy(roots[i]);
            TestWorld.Step();
            for (int k = 0; k < 30; k++)
            {
                var o = new Vector3(rnd.NextSingle() * 90f - 45f, 0.8f + rnd.NextSingle() * 1.2f, rnd.NextSingle() * 60f - 30f);
                var d = Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, (rnd.NextSingle() - 0.5f) * 0.1f, rnd.NextSingle() - 0.5f));
                float len = k % 5 == 0 ? float.PositiveInfinity : 10f + rnd.NextSingle() * 60f;
                log.Add(string.Join(" ", P.RaycastAll(o, d, len).Select(Name)));
                log.Add(P.Raycast(o, d, out var h, len) ? Name(h) : "miss");
                log.Add(string.Join(" ", P.SphereCastAll(o, 0.14f, d, len).Select(Name)));
                log.Add(P.SphereCast(o, 0.3f, d, out var s, len) ? Name(s) : "miss");
                log.Add(P.CapsuleCast(o, o + Vector3.UnitY * 0.6f, 0.2f, d, out var c, len) ? Name(c) : "miss");
                log.Add(string.Join(",", P.OverlapSphere(o, 1.5f).Select(x => x.GameObject.Name).Order()));
                log.Add(string.Join(",", P.OverlapBox(o, new Vector3(2f, 1f, 0.5f), Quat.Euler(0, 40, 0)).Select(x => x.GameObject.Name).Order()));
            }
            // Straight down onto a figure and straight along an axis: zero direction components.
            foreach (var r in roots.Where(r => r.IsAlive).Take(6))
            {
                var p = r.Transform.Position;
                log.Add(P.Raycast(p + new Vector3(0, 10f, 0), -Vector3.UnitY, out var down, 20f) ? Name(down) : "miss");
                log.Add(string.Join(" ", P.RaycastAll(p + new Vector3(-50f, 1.2f, 0), Vector3.UnitX, 100f).Select(Name)));
            }
        }
        return log;
    }

    [Fact]
    public void Casts_and_overlaps_through_the_grid_answer_as_the_scan_of_every_figure()
    {
        var plain = Answers(fast: false);
        var fast = Answers(fast: true);
        Assert.Equal(plain.Count, fast.Count);
        for (int i = 0; i < plain.Count; i++) Assert.True(plain[i] == fast[i], $"answer {i}: plain '{plain[i]}' vs grid '{fast[i]}'");
        // The table must reach the figures, often.
        Assert.True(fast.Count(a => a.Contains("Head") || a.Contains("Torso")) > 100);
    }

    /// <summary>Overlapping static colliders moved every frame near an awake body (so Jitter steps): the tree
    /// pairs them only with the plain filter.</summary>
    private static int StaticPairs(bool fast)
    {
        TestWorld.Fresh();
        CrowdFastPaths.Enabled = fast;
        Kit.Ground();
        var crate = Kit.Box("Crate", new Vector3(20, 0.5f, 0), Vector3.One, Layers.Default);
        crate.GameObject.AddComponent<Rigidbody>();
        // A crowd's worth of hit boxes standing in one another.
        var boxes = Enumerable.Range(0, 60).Select(i => Kit.Box($"Post{i}", new Vector3(i * 0.02f, 1.5f, 0), new Vector3(0.5f, 1f, 0.5f), Layers.Default)).ToList();
        for (int f = 0; f < 5; f++)
        {
            foreach (var b in boxes) b.Transform.Position += new Vector3(0, 0, 0.5f);
            TestWorld.Step();
        }
        return PhysicsWorld.Current.J.DynamicTree.HashSetInfo.Item2;
    }

    [Fact]
    public void Static_bodies_that_overlap_are_not_paired_by_the_tree()
    {
        int plain = StaticPairs(fast: false);
        int fast = StaticPairs(fast: true);
        Assert.True(plain >= 1000, $"plain filter: {plain} pairs");
        // About one pair per moved box is left (Jitter keeps those without asking the filter).
        Assert.True(fast < plain / 10, $"with the filter: {fast} pairs against {plain}");
    }

    [Fact]
    public void A_body_still_lands_on_static_ground_and_stays_on_it()
    {
        Kit.Ground();
        var crate = Kit.Box("Crate", new Vector3(0, 3f, 0), Vector3.One, Layers.Default);
        crate.GameObject.AddComponent<Rigidbody>();
        TestWorld.Step(180);
        Assert.InRange(crate.Transform.Position.Y, 0.45f, 0.56f);
    }
}
