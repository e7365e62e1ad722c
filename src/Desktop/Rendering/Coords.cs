namespace Holdout.Desktop.Rendering;

/// <summary>The one place where game space (left-handed, +z forward) becomes raylib space
/// (right-handed, +z toward the viewer): mirror z. Everything the renderer hands to raylib goes
/// through here.</summary>
public static class Coords
{
    /// <summary>The z mirror as a matrix (its own inverse).</summary>
    public static readonly Matrix4x4 Mirror = Matrix4x4.CreateScale(1f, 1f, -1f);

    public static Vector3 Point(Vector3 p) => new(p.X, p.Y, -p.Z);
    public static Vector3 Direction(Vector3 d) => new(d.X, d.Y, -d.Z);

    /// <summary>A rotation conjugated by the mirror: M·R·M is again a proper rotation.</summary>
    public static Quaternion Rotation(Quaternion q) => new(-q.X, -q.Y, q.Z, q.W);

    /// <summary>Object-to-world in raylib space, System.Numerics row-vector convention.
    /// Meshes are built symmetric under the z mirror, so the mesh itself needs no flip.</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localOffset) =>
        Model(position, rotation, scale, localOffset, Vector3.One);

    /// <summary>As above, with the mesh first scaled by <paramref name="meshScale"/> (unit meshes sized per object).</summary>
    public static Matrix4x4 Model(Vector3 position, Quaternion rotation, Vector3 scale, Vector3 localOffset, Vector3 meshScale)
    {
        return Matrix4x4.CreateScale(meshScale)
             * Matrix4x4.CreateTranslation(Direction(localOffset))
             * Matrix4x4.CreateScale(scale)
             * Matrix4x4.CreateFromQuaternion(Rotation(rotation))
             * Matrix4x4.CreateTranslation(Point(position));
    }

    /// <summary>raylib's Matrix is column-major with translation in the last column: the transpose of System.Numerics'.</summary>
    public static Matrix4x4 ToRaylib(Matrix4x4 m) => Matrix4x4.Transpose(m);
}
