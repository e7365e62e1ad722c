using System.Numerics;

namespace Holdout.ModelBuilder;

/// <summary>Named joints in a tree, each resting at an offset from its parent with no turn.</summary>
public sealed class Skeleton
{
    public readonly List<string> Names = new();
    public readonly List<int> Parents = new();
    public readonly List<Vector3> Rest = new();

    public int Add(string name, int parent, Vector3 rest)
    {
        Names.Add(name);
        Parents.Add(parent);
        Rest.Add(rest);
        return Names.Count - 1;
    }

    public int this[string name] => Names.IndexOf(name) is var i and >= 0 ? i : throw new KeyNotFoundException(name);
    public int Count => Names.Count;

    /// <summary>Where each joint rests in model space.</summary>
    public Vector3 RestWorld(int j) => j < 0 ? Vector3.Zero : RestWorld(Parents[j]) + Rest[j];
}

/// <summary>Each joint's turn relative to rest and its offset from its rest position (as the game's poses).</summary>
public sealed class Pose
{
    public readonly Quaternion[] Rotations;
    public readonly Vector3[] Offsets;

    public Pose(int count)
    {
        Rotations = Enumerable.Repeat(Quaternion.Identity, count).ToArray();
        Offsets = new Vector3[count];
    }

    public void Set(int j, float x, float y = 0f, float z = 0f) => Rotations[j] = Q.Euler(x, y, z);
    public void Set(int j, Quaternion q) => Rotations[j] = q;
    public void SetOffset(int j, Vector3 o) => Offsets[j] = o;

    /// <summary>Model-space rotation and position of joint <paramref name="j"/>.</summary>
    public (Quaternion rot, Vector3 pos) World(Skeleton s, int j)
    {
        if (j < 0) return (Quaternion.Identity, Vector3.Zero);
        var (pr, pp) = World(s, s.Parents[j]);
        return (Quaternion.Normalize(Quaternion.Concatenate(Rotations[j], pr)), pp + Vector3.Transform(s.Rest[j] + Offsets[j], pr));
    }
}

/// <summary>A motion: a length, whether it loops, and a function writing the pose at a time.</summary>
public sealed record Clip(string Name, float Length, bool Loop, Action<float, Pose> Sample);

/// <summary>Rotation helpers with the game's conventions (degrees; Euler order yaw, pitch, roll).</summary>
public static class Q
{
    public const float Deg = MathF.PI / 180f;

    public static Quaternion Euler(float x, float y, float z) => Quaternion.CreateFromYawPitchRoll(y * Deg, x * Deg, z * Deg);

    /// <summary>The turn whose +z points along <paramref name="forward"/> and +y as near <paramref name="up"/> as it can.</summary>
    public static Quaternion Look(Vector3 forward, Vector3 up)
    {
        Vector3 f = Vector3.Normalize(forward);
        Vector3 r = Vector3.Cross(up, f);
        if (r.LengthSquared() < 1e-10f) r = Vector3.Cross(MathF.Abs(f.X) < 0.9f ? Vector3.UnitX : Vector3.UnitZ, f);
        r = Vector3.Normalize(r);
        Vector3 u = Vector3.Cross(f, r);
        var m = new Matrix4x4(r.X, r.Y, r.Z, 0, u.X, u.Y, u.Z, 0, f.X, f.Y, f.Z, 0, 0, 0, 0, 1);
        return Quaternion.Normalize(Quaternion.CreateFromRotationMatrix(m));
    }

    public static Vector3 Norm(Vector3 v) => v.LengthSquared() < 1e-12f ? Vector3.Zero : Vector3.Normalize(v);

    /// <summary>Turn a two-bone limb hanging along -y at rest so its end lands on <paramref name="target"/>
    /// (in the shoulder's parent space), the bend towards <paramref name="pole"/>.</summary>
    public static void Reach(Pose p, int upper, int lower, Vector3 shoulder, Vector3 target, Vector3 pole, float upperLen, float lowerLen)
    {
        Vector3 toTarget = target - shoulder;
        float d = Math.Clamp(toTarget.Length(), 0.05f, upperLen + lowerLen - 0.002f);
        Vector3 dir = Norm(toTarget);
        float cosShoulder = Math.Clamp((upperLen * upperLen + d * d - lowerLen * lowerLen) / (2f * upperLen * d), -1f, 1f);
        float cosElbow = Math.Clamp((upperLen * upperLen + lowerLen * lowerLen - d * d) / (2f * upperLen * lowerLen), -1f, 1f);
        Vector3 side = Norm(pole - dir * Vector3.Dot(pole, dir));
        if (side == Vector3.Zero) side = -Vector3.UnitY;
        float a = MathF.Acos(cosShoulder);
        Vector3 upperDir = dir * MathF.Cos(a) + side * MathF.Sin(a);
        Vector3 elbow = shoulder + upperDir * upperLen;
        Vector3 foreDir = Norm(target - elbow);
        Vector3 bendSide = Norm(foreDir - upperDir * Vector3.Dot(foreDir, upperDir));
        if (bendSide == Vector3.Zero) bendSide = Vector3.UnitZ;
        p.Set(upper, Look(bendSide, -upperDir));
        float bend = MathF.PI - MathF.Acos(cosElbow);
        p.Set(lower, -bend / Deg);
    }

    public static float Clamp01(float v) => Math.Clamp(v, 0f, 1f);
    public static float Smooth(float v) { v = Clamp01(v); return v * v * (3f - 2f * v); }
    /// <summary>0 → 1 → 0 over [a, b] with smooth shoulders.</summary>
    public static float Bump(float t, float a, float b) => t <= a || t >= b ? 0f : MathF.Sin((t - a) / (b - a) * MathF.PI);
}
