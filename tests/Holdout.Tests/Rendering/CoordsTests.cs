/*
 * Guards the conversion between the game's space and raylib's, which differ by a mirrored z axis.
 * Coords converts points, directions, rotations and matrix layout, and SceneRenderer builds on it
 * to choose a mesh and a model matrix for each described draw. The tests compare results with the
 * game's own transforms or with raylib's own matrix functions. AssertClose is shared with the
 * other rendering tests.
 */
using Holdout.Desktop.Rendering;

namespace Holdout.Tests.Rendering;

public class CoordsTests
{
    /// <summary>
    /// The poses run from the identity to mixed rotations with uneven scale and an offset, so a
    /// wrong order of scale, offset and rotation cannot cancel out in all of them.
    /// </summary>
    public static TheoryData<Vector3, Vector3, Vector3, Vector3, Vector3> Poses => new()
    {
        // position, euler, object scale, box size, offset
        { new(0, 0, 0), new(0, 0, 0), Vector3.One, new(1, 1, 1), Vector3.Zero },
        { new(3, 1, 7), new(0, 90, 0), Vector3.One, new(2, 1, 4), Vector3.Zero },
        { new(-4, 2, 5), new(30, -60, 15), new(1, 2, 0.5f), new(1, 3, 2), new(0.2f, -0.5f, 1f) },
        { new(10, -3, -8), new(-75, 200, 40), new(2, 2, 2), new(0.5f, 0.5f, 6), new(0, 1, 0) },
    };

    /// <summary>A rotated, scaled, offset box drawn from the unit mesh lands exactly on the game's
    /// own corners, mirrored once.</summary>
    [Theory, MemberData(nameof(Poses))]
    public void Box_corners_map_to_the_mirrored_game_corners(Vector3 pos, Vector3 euler, Vector3 scale, Vector3 size, Vector3 offset)
    {
        TestWorld.Fresh();
        var go = new GameObject("box");
        go.Transform.Position = pos;
        go.Transform.Rotation = Quat.Euler(euler);
        go.Transform.LocalScale = scale;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = MeshShape.Box; r.Size = size; r.Offset = offset;

        var draw = FrameBuilder.Describe(r)!.Value;
        var (key, meshScale) = SceneRenderer.MeshOf(draw);
        // The box's size must not be part of the mesh key: one unit mesh serves every box, and the
        // size travels in meshScale to the model matrix.
        Assert.Equal(Vector3.One, key.Size);
        var model = SceneRenderer.ModelOf(draw, meshScale);
        // One mirror flips the sign of the determinant and a second flips it back. A negative
        // value would reverse the triangle winding, and back-face culling would then drop the
        // visible sides.
        Assert.True(model.GetDeterminant() > 0, "a mirrored-in, mirrored-out transform keeps the winding");
        for (int i = 0; i < 8; i++)
        {
            var sign = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1);
            // The expected corner goes through the game's transform alone, so it does not depend
            // on the rendering code under test.
            Vector3 gameWorld = go.Transform.TransformPoint(offset + sign * size * 0.5f);
            // The unit mesh is in raylib space: its corner for this game corner has z mirrored.
            Vector3 meshCorner = Coords.Direction(sign * 0.5f);
            Vector3 drawn = Vector3.Transform(meshCorner, model);
            AssertClose(Coords.Point(gameWorld), drawn);
        }
    }

    /// <summary>
    /// Rotating in the game and then mirroring must equal mirroring first and then turning by the
    /// converted rotation. Without this, a turned object would face the wrong way on screen even
    /// with its position right.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 0f)]
    [InlineData(0f, 90f, 0f)]
    [InlineData(30f, -60f, 15f)]
    [InlineData(-75f, 200f, 40f)]
    public void Rotation_of_a_direction_commutes_with_the_mirror(float x, float y, float z)
    {
        var euler = new Vector3(x, y, z);
        var q = Quat.Euler(euler);
        foreach (var v in new[] { Vec3.Forward, Vec3.Right, Vec3.Up, new Vector3(0.3f, -0.7f, 0.2f) })
            AssertClose(Coords.Direction(Vector3.Transform(v, q)), Vector3.Transform(Coords.Direction(v), Coords.Rotation(q)));
    }

    [Fact]
    public void Game_forward_is_raylib_minus_Z_and_right_stays_right()
    {
        Assert.Equal(new Vector3(0, 0, -1), Coords.Direction(Vec3.Forward));
        Assert.Equal(new Vector3(1, 0, 0), Coords.Direction(Vec3.Right));
        // A camera looking along game +z sees game +x on its right: in raylib's right-handed space,
        // right = forward × up.
        Vector3 f = Coords.Direction(Vec3.Forward), up = Coords.Direction(Vec3.Up);
        // With forward (0, 0, -1) and up (0, 1, 0) the cross product is (1, 0, 0), the same as the
        // game's right.
        AssertClose(Coords.Direction(Vec3.Right), Vector3.Cross(f, up));
    }

    /// <summary>
    /// Compares exactly, without a tolerance, against matrices that raylib's functions build. The
    /// translation shows whether rows and columns are swapped; the rotation shows the direction of
    /// turn, since a transposed rotation turns the opposite way.
    /// </summary>
    [Fact]
    public void Matrix_layout_is_raylibs()
    {
        var t = Coords.ToRaylib(Matrix4x4.CreateTranslation(1, 2, 3));
        var expected = Raylib_cs.Raymath.MatrixTranslate(1, 2, 3);
        Assert.Equal(expected, t);
        var r = Coords.ToRaylib(Matrix4x4.CreateRotationY(0.7f));
        Assert.Equal(Raylib_cs.Raymath.MatrixRotateY(0.7f), r);
    }

    [Fact]
    public void Sized_objects_share_meshes_except_capsules_of_another_shape()
    {
        TestWorld.Fresh();
        MeshDraw Make(MeshShape s, Vector3 size)
        {
            var r = new GameObject("m").AddComponent<MeshRenderer>();
            r.Shape = s; r.Size = size;
            return FrameBuilder.Describe(r)!.Value;
        }
        Assert.Equal(SceneRenderer.MeshOf(Make(MeshShape.Box, new(1, 2, 3))).key, SceneRenderer.MeshOf(Make(MeshShape.Box, new(5, 1, 1))).key);
        // Both capsules are four times as tall as wide, so one mesh scaled evenly fits both. The
        // next pair has ratios of 4 and 2: stretching one into the other would distort the round
        // caps, so their keys must differ.
        Assert.Equal(SceneRenderer.MeshOf(Make(MeshShape.Capsule, new(0.5f, 2, 0.5f))).key, SceneRenderer.MeshOf(Make(MeshShape.Capsule, new(1, 4, 1))).key);
        Assert.NotEqual(SceneRenderer.MeshOf(Make(MeshShape.Capsule, new(0.5f, 2, 0.5f))).key, SceneRenderer.MeshOf(Make(MeshShape.Capsule, new(0.5f, 1, 0.5f))).key);
        // A sphere's diameter is its x size, whatever y and z say.
        Assert.Equal(new Vector3(2f), SceneRenderer.MeshOf(Make(MeshShape.Sphere, new(2, 7, 9))).meshScale);
    }

    /// <summary>
    /// The tolerance is an absolute distance, not one per axis or relative to size. A NaN in either
    /// vector fails too, because the comparison is then false.
    /// </summary>
    internal static void AssertClose(Vector3 expected, Vector3 actual, float tol = 1e-4f)
    {
        Assert.True(Vector3.Distance(expected, actual) < tol, $"expected {expected}, got {actual}");
    }
}
