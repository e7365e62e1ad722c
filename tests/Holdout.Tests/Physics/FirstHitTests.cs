using P = Holdout.Engine.Physics;

namespace Holdout.Tests.Physics;

/// <summary>The first-hit casts (the enemies' sight test) must name exactly the hit the "All" casts report first,
/// with the same filter: nearest, those a sphere starts in at distance 0, ties by creation order.</summary>
public class FirstHitTests : IDisposable
{
    public FirstHitTests() => TestWorld.Fresh();

    public void Dispose() => CrowdFastPaths.Enabled = true;

    /// <summary>A crowd of hit-box figures packed round a point (the grid falls back to its scan) and a few far
    /// ones, behind and in front of walls.</summary>
    private static List<GameObject> Crowd(Random rnd, int count)
    {
        TestWorld.Fresh();
        Kit.Box("Wall", new Vector3(0, 1.5f, 12f), new Vector3(30, 3, 0.5f));
        Kit.Box("Post", new Vector3(2f, 1.5f, 2f), new Vector3(0.3f, 3, 0.3f));
        var roots = new List<GameObject>();
        for (int i = 0; i < count; i++)
        {
            float spread = i % 6 == 0 ? 40f : 8f;
            var root = HitFigure.Make(i, new Vector3(rnd.NextSingle() * spread - spread / 2, 0f, rnd.NextSingle() * spread - spread / 2));
            root.Transform.Rotation = Quat.Euler(0, rnd.NextSingle() * 360f, 0);
            roots.Add(root);
        }
        TestWorld.Step();
        return roots;
    }

    private static string Name(RaycastHit h) => $"{h.Collider.GameObject.Name}@{h.Distance:F4}";

    [Fact]
    public void The_first_hit_is_the_one_the_all_casts_report_first()
    {
        var rnd = new Random(7);
        var roots = Crowd(rnd, 120);
        int compared = 0, startedInside = 0;
        for (int k = 0; k < 400; k++)
        {
            // From a figure's eye (its own boxes skipped or, every fourth cast, not) towards another or anywhere.
            var self = roots[rnd.Next(roots.Count)];
            Vector3 o = self.Transform.Position + new Vector3(0, 1.6f + (rnd.NextSingle() - 0.5f) * 0.4f, 0);
            var to = roots[rnd.Next(roots.Count)].Transform.Position + new Vector3(0, 1.2f, 0);
            Vector3 d = k % 3 == 0 ? Vector3.Normalize(new Vector3(rnd.NextSingle() - 0.5f, (rnd.NextSingle() - 0.5f) * 0.2f, rnd.NextSingle() - 0.5f)) : to - o;
            float len = k % 3 == 0 ? 30f : d.Length();
            if (len < 1e-3f) continue;
            d /= len;
            var f = new QueryFilter(Layers.SightMask) { IgnoreRoot = k % 4 == 0 ? null : self.Transform };
            float radius = k % 2 == 0 ? 0.14f : 0.04f;

            var all = P.SphereCastAll(o, radius, d, len, f);
            bool any = P.SphereCastFirst(o, radius, d, out var first, len, f);
            Assert.Equal(all.Length > 0, any);
            if (any) { Assert.Equal(Name(all[0]), Name(first)); Assert.Same(all[0].Collider, first.Collider); compared++; }
            if (any && first.Distance == 0f) startedInside++;

            var rays = P.RaycastAll(o, d, len, f);
            bool rayAny = P.RaycastFirst(o, d, out var rayFirst, len, f);
            Assert.Equal(rays.Length > 0, rayAny);
            if (rayAny) Assert.Same(rays[0].Collider, rayFirst.Collider);
        }
        Assert.True(compared > 200, $"only {compared} casts hit anything");
        Assert.True(startedInside > 10, $"only {startedInside} casts started inside something");
    }

    [Fact]
    public void A_sphere_starting_in_a_collider_it_leaves_still_reports_it_first_as_the_all_cast_does()
    {
        TestWorld.Fresh();
        var box = Kit.Box("Crate", new Vector3(0, 1f, 0), new Vector3(1, 1, 1));
        Kit.Box("Wall", new Vector3(0, 1f, 5f), new Vector3(4, 2, 0.5f));
        TestWorld.Step();
        var f = new QueryFilter(P.DefaultRaycastLayers);
        // Heading out of the crate: the single nearest cast passes it over; the sight test must not.
        Assert.False(P.SphereCast(new Vector3(0, 1f, 0.55f), 0.1f, Vector3.UnitZ, out var nearest, 10f, f) && nearest.Collider == box);
        Assert.True(P.SphereCastFirst(new Vector3(0, 1f, 0.55f), 0.1f, Vector3.UnitZ, out var first, 10f, f));
        Assert.Same(box, first.Collider);
        Assert.Equal(0f, first.Distance);
    }
}
