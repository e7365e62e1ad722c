/*
 * Checks how material keys are reduced to looks for batching and how the per-object differences
 * survive in vertex colours. LookOf yields the key that batches share, while VertexColor puts the
 * colour in RGB and, where it fits, the pattern scale in alpha. The last two tests follow such
 * colours through Gpu.Chunk and MeshData.Append, where the colour list must stay as long as the
 * vertex list.
 */
using Holdout.Desktop.Rendering;
using RlColor = Raylib_cs.Color;

namespace Holdout.Tests.Rendering;

/// <summary>Static geometry is merged per look: objects that differ only in colour or in a pattern scale a
/// vertex byte can carry share one batch, and each vertex keeps its own object's colour and scale.</summary>
public class StaticLookTests
{
    private static MaterialKey Key(Color c, SurfacePattern p, float scale, bool unlit = false) =>
        new(c, p, scale, Color.Black, unlit, false);

    /// <summary>
    /// Alpha is the scale times 40, so 0.25 becomes 10 and 6.375 reaches the byte's limit of 255.
    /// </summary>
    [Theory]
    [InlineData(0.25f, 10)]
    [InlineData(0.35f, 14)]
    [InlineData(1f, 40)]
    [InlineData(2.5f, 100)]
    [InlineData(6.375f, 255)]
    public void Carried_pattern_scales_share_a_look_and_ride_in_the_alpha(float scale, byte alpha)
    {
        var a = Key(new Color(0.8f, 0.2f, 0.1f, 1f), SurfacePattern.Concrete, scale);
        var b = Key(new Color(0.1f, 0.5f, 0.9f, 1f), SurfacePattern.Concrete, 1f);
        Assert.Equal(StaticBatches.LookOf(b), StaticBatches.LookOf(a));
        var v = StaticBatches.VertexColor(a);
        Assert.Equal(alpha, v.A);
        Assert.Equal((byte)204, v.R);
        // What the shader reads back.
        Assert.Equal(scale, v.A / StaticBatches.ScaleSteps, 3);
    }

    /// <summary>
    /// Times 40 these give 0.4, 13.32 and 320: below one step, between two steps and past 255. The
    /// scale then stays in the look and alpha is left at 255.
    /// </summary>
    [Theory]
    [InlineData(0.01f)]
    [InlineData(0.333f)]
    [InlineData(8f)]
    public void Scales_a_byte_cannot_carry_keep_a_look_of_their_own(float scale)
    {
        var odd = StaticBatches.LookOf(Key(Color.White, SurfacePattern.Noise, scale));
        Assert.Equal(scale, odd.PatternScale);
        Assert.NotEqual(StaticBatches.LookOf(Key(Color.White, SurfacePattern.Noise, 1f)), odd);
        Assert.Equal((byte)255, StaticBatches.VertexColor(Key(Color.White, SurfacePattern.Noise, scale)).A);
    }

    [Fact]
    public void Pattern_emission_and_unlit_still_split_looks()
    {
        var baseKey = StaticBatches.LookOf(Key(Color.White, SurfacePattern.Metal, 1f));
        Assert.NotEqual(baseKey, StaticBatches.LookOf(Key(Color.White, SurfacePattern.Brick, 1f)));
        Assert.NotEqual(baseKey, StaticBatches.LookOf(Key(Color.White, SurfacePattern.Metal, 1f, unlit: true)));
    }

    [Fact]
    public void Merged_pieces_keep_their_colours_vertex_for_vertex()
    {
        var box = Primitives.Build(MeshShape.Box, Vector3.One);
        RlColor red = new(255, 0, 0, 40), blue = new(0, 0, 255, 10);
        var chunk = Gpu.Chunk(new (MeshData, Matrix4x4, RlColor?)[]
        {
            (box, Matrix4x4.Identity, red), (box, Matrix4x4.CreateTranslation(3, 0, 0), blue),
        }).Single();
        Assert.Equal(chunk.VertexCount, chunk.Colors.Count);
        // The boxes span x from -0.5 to 0.5 and from 2.5 to 3.5, so 1.5 tells which piece a vertex
        // came from.
        for (int i = 0; i < chunk.VertexCount; i++)
            Assert.Equal(chunk.Positions[i].X > 1.5f ? blue : red, chunk.Colors[i]);
    }

    [Fact]
    public void A_coloured_piece_after_plain_ones_leaves_them_white()
    {
        var box = Primitives.Build(MeshShape.Box, Vector3.One);
        var m = new MeshData();
        m.Append(box, Matrix4x4.Identity);
        // The first piece brought no colours, so this append has to fill in white for its vertices
        // before adding green; otherwise the green entries would line up with the first box.
        m.Append(box, Matrix4x4.CreateTranslation(3, 0, 0), new RlColor(0, 255, 0, 255));
        Assert.Equal(m.VertexCount, m.Colors.Count);
        Assert.Equal(new RlColor(255, 255, 255, 255), m.Colors[0]);
        Assert.Equal(new RlColor(0, 255, 0, 255), m.Colors[^1]);
    }
}
