/*
 * Checks which parts of a level's static geometry can be dropped when it is baked. Boxes and drums
 * are registered in a StaticGeometry.Solids under an identity object, which is then asked which
 * faces of a box are buried and how far a trim stands out of the body around its centre. The band
 * tests take a scale in metres per pixel, turn it into a distance band and compare the detail
 * baked for that band with thresholds or with what a moving object would get. Face results are bit
 * masks, so the constants, the box mesh's face order and BoxWithout have to agree.
 */
using Holdout.Desktop.Rendering;

namespace Holdout.Tests.Rendering;

/// <summary>Baking level geometry: box faces buried in another box are left out (and only those), and each
/// distance band's pieces are never coarser than a moving object of that size would be drawn in the band.</summary>
public class StaticGeometryTests
{
    // Faces as the box mesh lays them out: 2 × axis, +1 for the positive side.
    private const int Left = 1 << 0, Right = 1 << 1, Bottom = 1 << 2, Top = 1 << 3, Back = 1 << 4, Front = 1 << 5;

    /// <summary>
    /// Scales a unit box, turns it about its own centre, then moves it. System.Numerics applies the
    /// left factor first, so translating before the rotation would swing the box round the world
    /// origin instead.
    /// </summary>
    private static Matrix4x4 BoxAt(Vector3 centre, Vector3 size, float yawDegrees = 0f) =>
        Matrix4x4.CreateScale(size) * Matrix4x4.CreateRotationY(yawDegrees * MathF.PI / 180f) * Matrix4x4.CreateTranslation(centre);

    /// <summary>
    /// Registers the box itself along with the others, so each case also relies on the query
    /// skipping the entry whose object is self.
    /// </summary>
    private static int Hidden(Matrix4x4 box, params Matrix4x4[] others)
    {
        var solids = new StaticGeometry.Solids();
        var self = new object();
        solids.Add(self, box);
        foreach (var o in others) solids.Add(new object(), o);
        return solids.HiddenFaces(self, box);
    }

    /// <summary>
    /// The centre lies half the thickness below zero, which puts the top surface exactly at y = 0;
    /// boxes whose centre height is half their size rest on it.
    /// </summary>
    private static readonly Matrix4x4 Ground = BoxAt(new(0f, -0.25f, 0f), new(100f, 0.5f, 100f));

    /// <summary>
    /// A face counts as hidden when a single neighbour covers it whole. The crate of 1.2 m centred
    /// at y = 0.6 has its bottom at 0, flush with the ground, while at 0.7 a 0.1 m gap keeps the
    /// face. The dock ends at x = 0 but the crate reaches from -0.6 to 0.6, so its bottom is half
    /// bare and stays. The beam covers just the strip from y = 0.85 to 1.15 of the post's sides,
    /// which is not enough either.
    /// </summary>
    public static TheoryData<string, Matrix4x4, Matrix4x4[], int> Cases() => new()
    {
        { "crate on the ground", BoxAt(new(3f, 0.6f, -2f), new(1.2f)), [Ground], Bottom },
        { "crate a hand above the ground", BoxAt(new(3f, 0.7f, -2f), new(1.2f)), [Ground], 0 },
        { "turned crate on the ground", BoxAt(new(3f, 0.6f, -2f), new(1.2f), 30f), [Ground], Bottom },
        { "crate half over the edge of a dock", BoxAt(new(0f, 2.1f, 0f), new(1.2f)), [BoxAt(new(-1f, 0.75f, 0f), new(2f, 1.5f, 4f))], 0 },
        { "wall piece against the next", BoxAt(new(-1f, 2f, 0f), new(2f, 4f, 0.6f)), [BoxAt(new(1f, 2f, 0f), new(2f, 4f, 0.6f)), Ground], Right | Bottom },
        { "small box under a big one", BoxAt(new(0f, 0.5f, 0f), new(1f)), [BoxAt(new(0f, 1.5f, 0f), new(2f, 1f, 2f)), Ground], Top | Bottom },
        { "big box over a small one", BoxAt(new(0f, 1.5f, 0f), new(2f, 1f, 2f)), [BoxAt(new(0f, 0.5f, 0f), new(1f))], 0 },
        { "post through a beam", BoxAt(new(0f, 1f, 0f), new(0.2f, 2f, 0.2f)), [BoxAt(new(0f, 1f, 0f), new(3f, 0.3f, 0.3f))], 0 },
        { "plank inside a crate", BoxAt(new(0f, 0.6f, 0f), new(0.3f, 0.1f, 0.3f)), [BoxAt(new(0f, 0.6f, 0f), new(1.2f))], Left | Right | Bottom | Top | Back | Front },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Faces_buried_in_another_box_are_left_out_and_no_other(string what, Matrix4x4 box, Matrix4x4[] others, int hidden)
    {
        // Both masks are printed in binary so that each digit can be matched to a face constant,
        // with Left as the lowest bit.
        Assert.True(hidden == Hidden(box, others), $"{what}: hidden faces {Convert.ToString(Hidden(box, others), 2)}, want {Convert.ToString(hidden, 2)}");
    }

    [Fact]
    public void A_box_is_not_hidden_by_itself_and_the_hiders_are_named()
    {
        var crate = BoxAt(new(0f, 0.6f, 0f), new(1.2f));
        var solids = new StaticGeometry.Solids();
        var self = new object();
        var ground = new object();
        solids.Add(self, crate);
        solids.Add(ground, Ground);
        var hiders = new List<object>();
        // The optional list receives the objects that did the hiding, by reference; the crate must
        // not appear in it although it was registered too.
        Assert.Equal(Bottom, solids.HiddenFaces(self, crate, hiders));
        Assert.Same(ground, Assert.Single(hiders));
        Assert.Equal(0, new StaticGeometry.Solids().HiddenFaces(self, crate));
    }

    [Theory]
    [InlineData(0)]
    [InlineData(Bottom)]
    [InlineData(Bottom | Right)]
    [InlineData(Left | Right | Top | Back | Front)]
    public void A_box_without_faces_keeps_the_others_whole(int hidden)
    {
        var full = Primitives.Build(MeshShape.Box, Vector3.One);
        var cut = Primitives.BoxWithout(hidden);
        // With Bottom and Right hidden two bits are set, so 4 faces remain: 16 vertices and 8
        // triangles, since faces share no vertices.
        int kept = 6 - System.Numerics.BitOperations.PopCount((uint)hidden);
        Assert.Equal(kept * 4, cut.VertexCount);
        Assert.Equal(kept * 2, cut.TriangleCount);
        for (int face = 0; face < 6; face++)
        {
            // Four vertices a face in bit order means vertex face * 4 carries that face's normal;
            // searching the cut mesh for it shows which faces survived, not merely how many.
            var normal = full.Normals[face * 4];
            bool present = cut.Normals.Any(n => Vector3.Distance(n, normal) < 1e-5f);
            Assert.Equal((hidden & (1 << face)) == 0, present);
        }
    }

    /// <summary>Pixels a radian covers at 720 and 1080 lines with the game's field of view.</summary>
    public static TheoryData<float> Screens() => new() { 360f / MathF.Tan(32.5f * MathF.PI / 180f), 540f / MathF.Tan(32.5f * MathF.PI / 180f) };

    [Theory, MemberData(nameof(Screens))]
    public void A_bands_pieces_are_never_coarser_than_a_moving_one_anywhere_in_the_band(float pixelsPerRadian)
    {
        float[] radii = [0.02f, 0.06f, 0.3f, 0.6f, 1.2f, 2f, 4f];
        // Distances grow by 7% a step, giving even coverage of near and far bands alike.
        for (float d = 0.5f; d < 300f; d *= 1.07f)
        {
            // Distance over pixels per radian is the metres one pixel covers: at 10 m and about
            // 565 pixels a radian, roughly 0.018 m.
            int band = StaticGeometry.Band(d / pixelsPerRadian);
            foreach (float r in radii)
            {
                int baked = StaticGeometry.DetailIn(r, band);
                int moving = Primitives.DetailForPixels(r / d * pixelsPerRadian);
                // Left out (-1) counts as coarser than the coarsest mesh.
                int Rank(int detail) => detail < 0 ? Primitives.DetailLevels : detail;
                // A lower detail number is a finer mesh, so the baked rank may be equal or smaller
                // but not larger.
                Assert.True(Rank(baked) <= Rank(moving), $"radius {r} m at {d:F1} m: band {band} bakes detail {baked}, a moving piece takes {moving}");
            }
        }
    }

    [Fact]
    public void Far_bands_thin_out_what_is_small_on_screen()
    {
        int last = StaticGeometry.BandScales.Length - 1;
        Assert.Equal(0, StaticGeometry.DetailIn(0.02f, 0));
        Assert.Equal(0, StaticGeometry.Band(0f));
        Assert.Equal(last, StaticGeometry.Band(1f));
        Assert.Equal(-1, StaticGeometry.DetailIn(0.02f, last));
        Assert.Equal(Primitives.DetailLevels - 1, StaticGeometry.DetailIn(1f, last));
        // A band starts exactly at its own scale: the value itself belongs to band k, and 0.1%
        // less still belongs to k - 1.
        for (int k = 1; k <= last; k++)
        {
            Assert.Equal(k, StaticGeometry.Band(StaticGeometry.BandScales[k]));
            Assert.Equal(k - 1, StaticGeometry.Band(StaticGeometry.BandScales[k] * 0.999f));
        }
    }
    private static Matrix4x4 Drum(float y, float diameter, float height) =>
        Matrix4x4.CreateScale(diameter, height, diameter) * Matrix4x4.CreateTranslation(0f, y, 0f);

    /// <summary>A barrel: its rim stands 1.5 cm out of the drum, its lid sits on top, a line is painted on the floor.</summary>
    [Theory]
    [InlineData("rim round the drum", 0.31f, 0.61f, 0.04f, 0.015f)]
    [InlineData("lid on the drum", 0.91f, 0.52f, 0.02f, float.PositiveInfinity)]
    [InlineData("drum itself on the ground", 0.45f, 0.58f, 0.9f, float.PositiveInfinity)]
    public void A_trim_stands_out_of_the_body_its_centre_is_in(string what, float y, float diameter, float height, float proud)
    {
        var solids = new StaticGeometry.Solids();
        var drum = new object();
        solids.Add(drum, Drum(0.45f, 0.58f, 0.9f), box: false);
        solids.Add(new object(), Ground);
        var self = new object();
        // The rim's centre lies inside the drum and its radius is 0.305 m against 0.29 m, so it
        // stands 0.015 m proud. The lid's centre at 0.91 m is above the drum's top at 0.9 m, so no
        // body holds it and the result is infinite. The drum asks under its own object, otherwise
        // it would be found inside itself.
        float got = solids.Proud(what == "drum itself on the ground" ? drum : self, Drum(y, diameter, height), Vector3.One);
        if (float.IsPositiveInfinity(proud)) Assert.True(float.IsPositiveInfinity(got) || got > 0.5f, $"{what}: {got} m");
        else Assert.Equal(proud, got, 3);
        // A drum is a body for trims but covers no box faces: its box is not its shape.
        Assert.Equal(0, solids.HiddenFaces(self, BoxAt(new(0f, 0.45f, 0f), new(0.1f))));
    }

    [Fact]
    public void Far_bands_leave_out_trims_under_a_pixel_and_nothing_that_stands_out_or_is_wide()
    {
        // Sizes below are multiples of one pixel's width at the near edge of the first band that
        // drops trims. A piece goes only if it is both thinner than a pixel and less than a pixel
        // proud; without a proud value it is kept however thin.
        int far = StaticGeometry.TrimBand;
        float px = StaticGeometry.BandScales[far];
        Assert.Equal(-1, StaticGeometry.DetailIn(0.3f, far, thinnest: px * 0.8f, proud: px * 0.3f));
        Assert.NotEqual(-1, StaticGeometry.DetailIn(0.3f, far - 1, thinnest: px * 0.4f, proud: px * 0.1f));
        Assert.NotEqual(-1, StaticGeometry.DetailIn(0.3f, far, thinnest: px * 1.5f, proud: px * 0.3f));
        Assert.NotEqual(-1, StaticGeometry.DetailIn(0.3f, far, thinnest: px * 0.5f, proud: px * 2f));
        Assert.NotEqual(-1, StaticGeometry.DetailIn(0.3f, far, thinnest: px * 0.5f));
    }
}
