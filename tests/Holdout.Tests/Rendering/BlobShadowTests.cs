/*
 * Checks how BlobShadows turns shadow casters into ground discs, working on plain numbers with no
 * window. CasterOf reduces a model matrix to a disc with a centre, a radius and a bottom height,
 * Merge joins discs that touch and lie at similar heights, and GroundBelow finds the surface a
 * shadow falls on. Expected values come from hand-set layouts or from a slower, simpler
 * calculation written out in the test. Random crowds use fixed seeds, so a failure repeats.
 */
using Holdout.Desktop.Rendering;

namespace Holdout.Tests.Rendering;

public class BlobShadowTests
{
    /// <summary>
    /// An arm joins the body because its centre is 0.36 away and the reach is (0.3 + 0.1) * 1.1 +
    /// 0.05 = 0.49. The merged disc spans x from -0.46 to 0.46, which gives a radius of 0.46, and
    /// it keeps the lowest bottom, 0.1.
    /// </summary>
    [Fact]
    public void Parts_of_one_figure_share_a_disc_and_separate_figures_do_not()
    {
        var blobs = new BlobShadows();
        var parts = new List<BlobShadows.Caster>
        {
            new(0f, 0f, 0.3f, 0.1f),     // body
            new(0f, 0.05f, 0.18f, 1.4f), // head
            new(-0.36f, 0f, 0.1f, 0.6f), // arm
            new(0.36f, 0f, 0.1f, 0.6f),  // arm
            new(5f, 5f, 0.3f, 0.1f),     // another figure
        };
        var merged = blobs.Merge(parts);
        Assert.Equal(2, merged.Count);
        var figure = merged.Single(c => c.X < 1f);
        Assert.Equal(0.1f, figure.Bottom, 4);
        Assert.InRange(figure.Radius, 0.45f, 0.5f);
    }

    /// <summary>
    /// The two discs coincide seen from above, so only the height gap of 6, over the 2.5 limit, can
    /// keep them apart.
    /// </summary>
    [Fact]
    public void A_flying_part_high_above_does_not_join_the_disc_below()
    {
        var merged = new BlobShadows().Merge([new(0, 0, 0.5f, 0f), new(0, 0, 0.5f, 6f)]);
        Assert.Equal(2, merged.Count);
    }

    /// <summary>
    /// Merge must give the same groups as a brute-force reference. Joining is transitive: two
    /// casters out of each other's reach still share a disc when a chain of others links them.
    /// </summary>
    [Fact]
    public void Swept_merge_groups_a_crowd_exactly_as_comparing_every_pair()
    {
        var rnd = new Random(5);
        var crowd = new List<BlobShadows.Caster>();
        for (int i = 0; i < 400; i++)
            crowd.Add(new(rnd.NextSingle() * 30f, rnd.NextSingle() * 30f, 0.05f + rnd.NextSingle() * 0.6f, rnd.NextSingle() * 4f));
        // With radius 6 it reaches even a caster of radius 0.05 from (6 + 0.05) * 1.1 + 0.05 =
        // 6.705 away, so a search that stops at near neighbours along x would miss some of its
        // partners.
        crowd.Add(new(15f, 15f, 6f, 0f)); // one wide caster reaching far along x

        // Every pair compared, grouped by flood fill.
        var group = new int[crowd.Count];
        Array.Fill(group, -1);
        int groups = 0;
        // The reference joining rule: a change to the margins or the height limit in Merge has to
        // be repeated here, or the group counts drift apart. The distance test is strict, while a
        // height gap of exactly 2.5 still joins.
        bool Joins(BlobShadows.Caster a, BlobShadows.Caster b)
        {
            float dx = a.X - b.X, dz = a.Z - b.Z, rr = (a.Radius + b.Radius) * 1.1f + 0.05f;
            return dx * dx + dz * dz < rr * rr && MathF.Abs(a.Bottom - b.Bottom) <= 2.5f;
        }
        for (int s = 0; s < crowd.Count; s++)
        {
            if (group[s] >= 0) continue;
            var stack = new Stack<int>([s]);
            // Casters are marked when they are pushed, not when popped, so none enters the stack
            // twice.
            group[s] = groups;
            while (stack.Count > 0)
            {
                int i = stack.Pop();
                for (int j = 0; j < crowd.Count; j++)
                    if (group[j] < 0 && Joins(crowd[i], crowd[j])) { group[j] = groups; stack.Push(j); }
            }
            groups++;
        }

        var merged = new BlobShadows().Merge(crowd);
        Assert.Equal(groups, merged.Count);
        for (int g = 0; g < groups; g++)
        {
            // Merge's output order is not assumed: each reference group is looked up by its lowest
            // bottom and by the middle of its x extent, which is not the average of its members'
            // centres.
            var members = Enumerable.Range(0, crowd.Count).Where(i => group[i] == g).Select(i => crowd[i]).ToList();
            float bottom = members.Min(c => c.Bottom);
            float cx = (members.Min(c => c.X - c.Radius) + members.Max(c => c.X + c.Radius)) * 0.5f;
            Assert.Contains(merged, m => MathF.Abs(m.Bottom - bottom) < 1e-5f && MathF.Abs(m.X - cx) < 1e-4f);
        }
    }

    [Fact]
    public void Merging_a_crowd_frame_after_frame_makes_no_garbage()
    {
        // The renderer merges every frame: garbage here is a collection pause every few seconds in a crowd.
        var rnd = new Random(3);
        var crowd = new List<BlobShadows.Caster>();
        for (int i = 0; i < 200; i++) crowd.Add(new(rnd.NextSingle() * 40f, rnd.NextSingle() * 40f, 0.1f + rnd.NextSingle() * 0.4f, 0f));
        var blobs = new BlobShadows();
        int groups = blobs.Merge(crowd).Count; // the first frame sizes the lists
        // Allocated before the first reading, so that storing the counts inside the measured loop
        // costs nothing. The assertions, which allocate themselves, wait until after the second
        // reading.
        var counts = new int[10];
        // This counter covers the current thread only, so tests running in parallel do not disturb
        // it.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int frame = 0; frame < counts.Length; frame++) counts[frame] = blobs.Merge(crowd).Count;
        long garbage = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.All(counts, c => Assert.Equal(groups, c));
        Assert.Equal(0, garbage);
    }

    [Fact]
    public void Caster_from_the_model_matrix_is_the_box_of_its_corners()
    {
        // A tilted, scaled box off the origin: the footprint must be the same as walking its eight corners.
        var size = new Vector3(0.4f, 1.2f, 0.3f);
        var model = Coords.Model(new Vector3(3f, 1.5f, -2f), Quaternion.CreateFromYawPitchRoll(0.7f, 0.4f, -0.3f), new Vector3(1.5f, 1f, 2f), new Vector3(0f, 0.2f, 0f));
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        for (int i = 0; i < 8; i++)
        {
            // The three low bits of i pick the sign on x, y and z: i = 5 gives (+0.5, -0.5, +0.5)
            // before scaling by size.
            var corner = new Vector3((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f) * size;
            var w = Coords.Point(Vector3.Transform(corner, model)); // back to game space
            min = Vector3.Min(min, w);
            max = Vector3.Max(max, w);
        }
        var c = BlobShadows.CasterOf(model, size);
        Assert.Equal((min.X + max.X) * 0.5f, c.X, 4);
        Assert.Equal((min.Z + max.Z) * 0.5f, c.Z, 4);
        // The radius is half the longer horizontal side of the footprint, not half its diagonal.
        Assert.Equal(MathF.Max(max.X - min.X, max.Z - min.Z) * 0.5f, c.Radius, 4);
        Assert.Equal(min.Y, c.Bottom, 4);
    }

    /// <summary>
    /// The last argument caps the height of a surface that counts. At the origin, 1.2 skips the
    /// roof at 3 and picks the pad at 0.5, while 3.5 lets the roof win. Where nothing lies
    /// underneath, as at x = 500, the result is null and not 0.
    /// </summary>
    [Fact]
    public void Shadow_lands_on_the_highest_top_not_above_the_caster()
    {
        var grounds = new List<Ground>
        {
            new(-100, 100, -100, 100, 0f),   // yard
            new(-1, 1, -1, 1, 0.5f),         // low pad
            new(-1, 1, -1, 1, 3f),           // roof above the caster
            new(5, 6, 5, 6, 1f),             // crate elsewhere
        };
        Assert.Equal(0.5f, BlobShadows.GroundBelow(grounds, 0, 0, 1.2f));
        Assert.Equal(0f, BlobShadows.GroundBelow(grounds, 3, 3, 1.2f));
        Assert.Equal(3f, BlobShadows.GroundBelow(grounds, 0, 0, 3.5f));
        Assert.Null(BlobShadows.GroundBelow(grounds, 500, 0, 1f));
    }
}
