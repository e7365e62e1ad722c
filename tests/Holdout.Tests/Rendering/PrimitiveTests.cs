/*
 * Checks the generated shapes at each level of detail, and the code that combines them into larger
 * meshes. Primitives.Build makes a mesh centred on the origin, MeshData.Append adds a transformed
 * copy to another mesh, and Gpu.Chunk packs many copies into meshes small enough for 16-bit
 * indices. The shape tests share one table of sizes, crossed with the detail levels.
 */
using Holdout.Desktop.Rendering;

namespace Holdout.Tests.Rendering;

public class PrimitiveTests
{
    /// <summary>
    /// Round shapes have equal x and z sizes, as the extent check compares the mesh with the full
    /// size given here. The plane has no height, so its y is 0.
    /// </summary>
    private static readonly (MeshShape shape, Vector3 size)[] ShapeSizes =
    [
        (MeshShape.Box, new(2, 1, 3)),
        (MeshShape.Sphere, new(1.5f, 1.5f, 1.5f)),
        (MeshShape.Capsule, new(0.6f, 2f, 0.6f)),
        (MeshShape.Cylinder, new(1f, 2f, 1f)),
        (MeshShape.Cone, new(1f, 1.5f, 1f)),
        (MeshShape.Plane, new(4f, 0f, 2f)),
    ];

    /// <summary>Every shape at every detail level: the coarse meshes stand in for the full ones on screen and
    /// in the shadow map, so they must be just as sound.</summary>
    public static TheoryData<MeshShape, Vector3, int> Shapes
    {
        get
        {
            var d = new TheoryData<MeshShape, Vector3, int>();
            foreach (var (shape, size) in ShapeSizes)
                for (int detail = 0; detail < Primitives.DetailLevels; detail++) d.Add(shape, size, detail);
            // The table holds one row per pair of shape and level, so a new detail level is tested
            // without a change here.
            return d;
        }
    }

    /// <summary>Every triangle faces away from the centre (counter-clockwise seen from outside), so
    /// back-face culling never eats a front face; the mesh fills exactly its extent.</summary>
    [Theory, MemberData(nameof(Shapes))]
    public void Triangles_face_outward_and_fill_the_extent(MeshShape shape, Vector3 size, int detail)
    {
        var m = Primitives.Build(shape, size, detail);
        Assert.True(m.TriangleCount > 0);
        int facing = 0;
        for (int i = 0; i < m.Indices.Count; i += 3)
        {
            Vector3 a = m.Positions[m.Indices[i]], b = m.Positions[m.Indices[i + 1]], c = m.Positions[m.Indices[i + 2]];
            Vector3 face = Vector3.Cross(b - a, c - a);
            // A triangle with no area has a zero cross product and no facing, so it would fail the
            // strict test below although it draws nothing.
            if (face.LengthSquared() < 1e-12f) continue;
            Vector3 centroid = (a + b + c) / 3f;
            // For the solid shapes, which are convex and centred on the origin, the direction from
            // the origin to a triangle's centre points outward. The plane's triangles lie at y =
            // 0, where that dot product would be 0, so up is used instead.
            Vector3 outward = shape == MeshShape.Plane ? Vector3.UnitY : centroid;
            Assert.True(Vector3.Dot(face, outward) > 0, $"{shape} triangle {i / 3} faces inward");
            facing++;
        }
        // Keeps the test from passing when every triangle was skipped as having no area.
        Assert.True(facing > 0);
        Vector3 min = new(float.MaxValue), max = new(float.MinValue);
        foreach (var p in m.Positions) { min = Vector3.Min(min, p); max = Vector3.Max(max, p); }
        // Coarse levels have to touch the full extent too, or an object would seem to shrink when
        // its detail drops.
        CoordsTests.AssertClose(size * 0.5f, max, 1e-3f);
        CoordsTests.AssertClose(-size * 0.5f, min, 1e-3f);
        foreach (var n in m.Normals) Assert.InRange(n.Length(), 0.999f, 1.001f);
    }

    [Theory, MemberData(nameof(Shapes))]
    public void Shapes_are_symmetric_under_the_Z_mirror(MeshShape shape, Vector3 size, int detail)
    {
        // The renderer relies on this: a mirrored primitive is the same primitive.
        var m = Primitives.Build(shape, size, detail);
        // Rounding to three places absorbs float noise, and adding 0 turns a negative zero into a
        // plain one, so a point on the mirror plane and its reflection get the same key.
        static (float, float, float) Key(Vector3 p) => (MathF.Round(p.X, 3) + 0f, MathF.Round(p.Y, 3) + 0f, MathF.Round(p.Z, 3) + 0f);
        var points = m.Positions.Select(Key).ToHashSet();
        foreach (var p in m.Positions)
            Assert.Contains(Key(new Vector3(p.X, p.Y, -p.Z)), points);
    }

    [Theory]
    [InlineData(MeshShape.Sphere)]
    [InlineData(MeshShape.Capsule)]
    [InlineData(MeshShape.Cylinder)]
    public void Coarser_levels_have_fewer_triangles(MeshShape shape)
    {
        // Level 0 is the finest, and each later level must have strictly fewer triangles; an equal
        // count fails as well.
        var counts = Enumerable.Range(0, Primitives.DetailLevels).Select(d => Primitives.Build(shape, Vector3.One, d).TriangleCount).ToList();
        for (int i = 1; i < counts.Count; i++) Assert.True(counts[i] < counts[i - 1], $"{shape}: {string.Join(", ", counts)}");
    }

    [Fact]
    public void Merged_meshes_move_vertices_and_turn_normals()
    {
        var box = Primitives.Build(MeshShape.Box, Vector3.One);
        var merged = new MeshData();
        // Row vectors apply these from left to right. The point (0.5, 0, 0) stretches to (1, 0,
        // 0), turns to (0, 0, -1) and moves to (10, 0, -1).
        var m = Matrix4x4.CreateScale(2, 1, 1) * Matrix4x4.CreateRotationY(MathF.PI / 2) * Matrix4x4.CreateTranslation(10, 0, 0);
        merged.Append(box, Matrix4x4.Identity);
        merged.Append(box, m);
        Assert.Equal(box.VertexCount * 2, merged.VertexCount);
        Assert.Equal(box.Indices.Count * 2, merged.Indices.Count);
        // The second copy's indices must be shifted by the first copy's vertex count, or its
        // triangles would be drawn from the first copy's vertices.
        Assert.All(merged.Indices.Skip(box.Indices.Count), i => Assert.InRange(i, box.VertexCount, merged.VertexCount - 1));
        for (int i = 0; i < box.VertexCount; i++)
        {
            CoordsTests.AssertClose(Vector3.Transform(box.Positions[i], m), merged.Positions[box.VertexCount + i]);
            // Normals turn but do not move with the translation. The stretch along x only changes
            // the length of a box's axis-aligned normals, so normalising is enough to restore
            // them.
            CoordsTests.AssertClose(Vector3.Normalize(Vector3.TransformNormal(box.Normals[i], m)), merged.Normals[box.VertexCount + i]);
        }
    }

    [Fact]
    public void Large_batches_split_into_sixteen_bit_chunks()
    {
        var sphere = Primitives.Build(MeshShape.Sphere, Vector3.One);
        // The integer division gives the number of whole spheres that fit under the limit. Three
        // times that plus one cannot fit in three chunks: a mesh of 1000 vertices would fit 65
        // times, giving a count of 196.
        int count = ushort.MaxValue / sphere.VertexCount * 3 + 1;
        var chunks = Gpu.Chunk(Enumerable.Range(0, count).Select(i => (sphere, Matrix4x4.CreateTranslation(i, 0, 0)))).ToList();
        Assert.True(chunks.Count >= 3);
        Assert.All(chunks, c => Assert.True(c.VertexCount <= ushort.MaxValue));
        // The vertex total shows that no sphere is lost or doubled where one chunk ends and the
        // next begins.
        Assert.Equal(count * sphere.VertexCount, chunks.Sum(c => c.VertexCount));
    }
}
