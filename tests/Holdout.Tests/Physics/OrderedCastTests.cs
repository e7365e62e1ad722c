using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>The enemies' sight cast (a first-hit sphere cast) that walks the tree's candidates and the soldiers' reach
/// spheres in one list, nearest first, must name the hit the plain code names: the first hit of the "All" cast,
/// with its distance, point and normal.</summary>
public class OrderedCastTests : IDisposable
{
    public OrderedCastTests() => TestWorld.Fresh();

    public void Dispose()
    {
        CrowdFastPaths.Enabled = true;
        CrowdFastPaths.UseOrderedCasts = true;
        CrowdFastPaths.UseReachSpheres = true;
        CrowdFastPaths.UsePoseOnDemand = true;
        CrowdFastPaths.UseQuietStatics = true;
    }

    /// <summary>A yard of walls, pillars, a crate, a tilted ramp and a sphere on the ground, and a crowd of animated
    /// soldiers (brains off) in rows, some walking and turning; sight casts from soldiers' eyes (their own hit boxes
    /// skipped) and from anywhere, at bodies, past them and into walls, thick and thin, long and short.</summary>
    private static List<string> Answers(string mode)
    {
        TestWorld.Fresh();
        CrowdFastPaths.Enabled = mode != "plain";
        CrowdFastPaths.UseOrderedCasts = mode != "unordered";
        CrowdFastPaths.UseReachSpheres = mode != "no spheres";
        CrowdFastPaths.UsePoseOnDemand = mode != "posed every frame";
        // Bodies made the plain way in every mode: a crate settles a few millimetres differently on a ground that
        // was asleep from the start, and only the cast may differ here.
        CrowdFastPaths.UseQuietStatics = false;
        Kit.Ground();
        Kit.Box("Wall", new Vector3(0, 1.5f, 9f), new Vector3(14, 3, 0.4f));
        Kit.Box("Side", new Vector3(-7f, 1.5f, 2f), new Vector3(0.4f, 3, 12f), rotation: Quat.Euler(0, 20f, 0));
        Kit.Box("Pillar", new Vector3(2.5f, 1.5f, 4.2f), new Vector3(0.5f, 3, 0.5f));
        Kit.Box("Ramp", new Vector3(4f, 0.4f, -3f), new Vector3(3f, 0.2f, 4f), rotation: Quat.Euler(15f, 30f, 0));
        Kit.Sphere("Boulder", new Vector3(-3f, 0.5f, 6f), 0.5f, Layers.World);
        var crate = Kit.Box("Crate", new Vector3(1f, 0.5f, -1.5f), new Vector3(1f, 1f, 1f));
        crate.GameObject.AddComponent<Rigidbody>();
        Vector3[] props = [crate.Transform.Position, new(4f, 0.4f, -3f), new(-3f, 0.5f, 6f)];
        var rnd = new Random(21);
        var soldiers = new List<(GameObject Root, Animator Animator)>();
        string[] flags = ["Idle", "Walk", "Run", "Crouch", "Attacking"];
        for (int i = 0; i < 24; i++)
        {
            var at = new Vector3(i % 6 * 1.1f - 3f + (i / 6 % 2) * 0.5f, 0f, i / 6 * 1.3f);
            var go = EnemyTemplate.Hostile.Instantiate(at, Quat.Euler(0f, i * 41f, 0f));
            go.Name = $"S{i}";
            go.GetComponent<Holdout.Game.AI>()!.Enabled = false;
            go.GetComponent<NpcGunner>()!.Enabled = false;
            var a = go.GetComponentInChildren<Animator>()!;
            a.SetBool(flags[i % flags.Length], true);
            soldiers.Add((go, a));
        }
        string Hit(RaycastHit h) =>
            $"{h.Collider.Transform.Root.Name}/{h.Collider.GameObject.Name}@{h.Distance:F4} ({h.Point.X:F4},{h.Point.Y:F4},{h.Point.Z:F4}) n ({h.Normal.X:F3},{h.Normal.Y:F3},{h.Normal.Z:F3})";
        var log = new List<string>();
        for (int frame = 0; frame < 90; frame++)
        {
            for (int i = 0; i < soldiers.Count; i += 3)
            {
                var t = soldiers[i].Root.Transform;
                t.Position += new Vector3(MathF.Sin(frame * 0.07f + i) * 0.03f, 0f, 0.01f);
                t.Rotation = Quat.Euler(0f, i * 41f + frame * 2f, 0f);
            }
            TestWorld.Step();
            if (frame % 3 != 0) continue;
            for (int k = 0; k < 12; k++)
            {
                var self = soldiers[rnd.Next(soldiers.Count)].Root.Transform;
                bool fromEye = k % 3 != 0;
                Vector3 o = fromEye ? self.Position + new Vector3(0f, 1.65f, 0f)
                    : new Vector3(rnd.NextSingle() * 16f - 8f, 0.3f + rnd.NextSingle() * 2.5f, rnd.NextSingle() * 16f - 6f);
                Vector3 to = k % 6 == 5 ? props[rnd.Next(props.Length)] + new Vector3(rnd.NextSingle() - 0.5f, rnd.NextSingle() * 0.4f, rnd.NextSingle() - 0.5f)
                    : k % 4 == 0
                    ? new Vector3(rnd.NextSingle() * 20f - 10f, rnd.NextSingle() * 3f, rnd.NextSingle() * 24f - 8f)
                    : soldiers[rnd.Next(soldiers.Count)].Root.Transform.Position + new Vector3(0f, 0.2f + rnd.NextSingle() * 1.5f, 0f);
                Vector3 d = to - o;
                float len = d.Length();
                if (len < 1e-3f) continue;
                d /= len;
                if (k % 5 == 0) len = 30f;
                var filter = new QueryFilter(Layers.SightMask) { IgnoreRoot = fromEye ? self : null };
                float radius = k % 2 == 0 ? 0.14f : 0.04f;
                log.Add(P.SphereCastFirst(o, radius, d, out var first, len, filter) ? Hit(first) : "miss");
            }
        }
        return log;
    }

    [Theory]
    [InlineData("all on")]
    [InlineData("unordered")]
    [InlineData("no spheres")]
    [InlineData("posed every frame")]
    public void The_ordered_sight_cast_names_the_hit_the_plain_cast_names(string mode)
    {
        var plain = Answers("plain");
        var fast = Answers(mode);
        Assert.Equal(plain.Count, fast.Count);
        for (int i = 0; i < plain.Count; i++) Assert.True(plain[i] == fast[i], $"cast {i}: plain '{plain[i]}' vs {mode} '{fast[i]}'");
        // The table must meet soldiers, walls and the crate, and miss now and then.
        Assert.Contains(plain, a => a.StartsWith("S"));
        Assert.Contains(plain, a => a.StartsWith("Wall/") || a.StartsWith("Side/") || a.StartsWith("Pillar/"));
        Assert.Contains(plain, a => a.StartsWith("Crate/"));
        Assert.Contains(plain, a => a.StartsWith("Ramp/"));
        Assert.Contains(plain, a => a == "miss");
        Assert.True(plain.Count(a => a.StartsWith("S")) > 60, $"only {plain.Count(a => a.StartsWith("S"))} casts met a soldier");
    }
}
