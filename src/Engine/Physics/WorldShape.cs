/*
 * Answers geometric questions about a single box, sphere or capsule: its bounds, the closest
 * point, a ray's entry and the span of a vertical line. Shapes are made through the three
 * factories, and each query switches on Kind. Boxes are solved in their own frame, by turning the
 * input with the inverse rotation and turning the result back. Capsules are treated as a segment
 * along Axis with a radius around it. The maths relies on Rotation being a unit quaternion, and
 * Raycast also needs a unit direction.
 */
namespace Holdout.Engine;

/// <summary>
/// The switches below handle Capsule in their default branch, so a new kind would be computed as a
/// capsule until it gets its own case.
/// </summary>
internal enum ShapeKind : byte { Box, Sphere, Capsule }

/// <summary>A primitive placed in the world: box (half extents), sphere (radius) or capsule (radius and half
/// length of its straight part along the local y axis). Plain math: used for the navigation bake (before the
/// physics world knows the colliders), for single-collider casts and for debug drawing.</summary>
internal readonly struct WorldShape
{
    public readonly ShapeKind Kind;
    public readonly Vector3 Center;
    public readonly Quaternion Rotation;
    public readonly Vector3 HalfExtents;
    public readonly float Radius;
    public readonly float HalfLength;

    private WorldShape(ShapeKind kind, Vector3 center, Quaternion rotation, Vector3 half, float radius, float halfLength)
    {
        Kind = kind; Center = center; Rotation = rotation; HalfExtents = half; Radius = radius; HalfLength = halfLength;
    }

    public static WorldShape Box(Vector3 c, Quaternion r, Vector3 half) => new(ShapeKind.Box, c, r, half, 0, 0);
    public static WorldShape Sphere(Vector3 c, Quaternion r, float radius) => new(ShapeKind.Sphere, c, r, Vector3.Zero, radius, 0);
    /// <summary>
    /// A negative half length becomes 0, which leaves a sphere. It also keeps the later Math.Clamp
    /// calls valid, since those throw when the minimum exceeds the maximum.
    /// </summary>
    public static WorldShape Capsule(Vector3 c, Quaternion r, float radius, float halfLength) =>
        new(ShapeKind.Capsule, c, r, Vector3.Zero, radius, MathF.Max(0f, halfLength));

    public Vector3 Axis => Vector3.Transform(Vec3.Up, Rotation);

    public Bounds Bounds()
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var m = Matrix4x4.CreateFromQuaternion(Rotation);
                // The matrix rows are the box's own axes in world space, so each world extent sums
                // the absolute parts of all three. Half extents (3, 1, 2) turned 90 degrees about
                // y give (2, 1, 3).
                Vector3 e = new(
                    MathF.Abs(m.M11) * HalfExtents.X + MathF.Abs(m.M21) * HalfExtents.Y + MathF.Abs(m.M31) * HalfExtents.Z,
                    MathF.Abs(m.M12) * HalfExtents.X + MathF.Abs(m.M22) * HalfExtents.Y + MathF.Abs(m.M32) * HalfExtents.Z,
                    MathF.Abs(m.M13) * HalfExtents.X + MathF.Abs(m.M23) * HalfExtents.Y + MathF.Abs(m.M33) * HalfExtents.Z);
                return new Bounds(Center, e * 2f);
            }
            case ShapeKind.Sphere:
                return new Bounds(Center, new Vector3(Radius * 2f));
            default:
            {
                // The segment's reach on each world axis, to which the radius is added. Upright
                // with radius 0.5 and half length 1, the full size is (1, 3, 1).
                Vector3 a = Vector3.Abs(Axis) * HalfLength;
                return new Bounds(Center, (a + new Vector3(Radius)) * 2f);
            }
        }
    }

    /// <summary>
    /// A point already inside the shape comes back as itself, apart from rounding in the box case.
    /// </summary>
    public Vector3 ClosestPoint(Vector3 p)
    {
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var inv = Quaternion.Inverse(Rotation);
                Vector3 l = Vector3.Transform(p - Center, inv);
                l = Vector3.Clamp(l, -HalfExtents, HalfExtents);
                return Center + Vector3.Transform(l, Rotation);
            }
            case ShapeKind.Sphere:
            {
                Vector3 d = p - Center;
                float len = d.Length();
                // The inside test also keeps a point at the exact centre, where len is 0, away
                // from the division.
                return len <= Radius ? p : Center + d / len * Radius;
            }
            default:
            {
                Vector3 axis = Axis;
                float t = Math.Clamp(Vector3.Dot(p - Center, axis), -HalfLength, HalfLength);
                Vector3 s = Center + axis * t;
                Vector3 d = p - s;
                float len = d.Length();
                return len <= Radius ? p : s + d / len * Radius;
            }
        }
    }

    /// <summary>First entry of the ray into the shape within maxDistance (a ray starting inside reports nothing).</summary>
    public bool Raycast(Vector3 origin, Vector3 dir, float maxDistance, out float t, out Vector3 normal)
    {
        // dir must have length 1, because t is compared with maxDistance as a distance. Use t only
        // when the result is true: a capsule miss, for one, leaves it at float.MaxValue.
        t = 0; normal = Vector3.Zero;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var inv = Quaternion.Inverse(Rotation);
                // Rotation keeps lengths, so the t found in the box's frame holds in the world as
                // well.
                Vector3 o = Vector3.Transform(origin - Center, inv), d = Vector3.Transform(dir, inv);
                if (!SlabEnter(o, d, HalfExtents, out float enter, out int axis, out float sign) || enter > maxDistance) return false;
                t = enter;
                Vector3 ln = axis == 0 ? new Vector3(sign, 0, 0) : axis == 1 ? new Vector3(0, sign, 0) : new Vector3(0, 0, sign);
                normal = Vector3.Transform(ln, Rotation);
                return true;
            }
            case ShapeKind.Sphere:
                if (!SphereEnter(origin - Center, dir, Radius, out t) || t > maxDistance) return false;
                normal = Vec3.Normalized(origin + dir * t - Center);
                return true;
            default:
            {
                if (!CapsuleEnter(origin, dir, out t) || t > maxDistance) return false;
                Vector3 p = origin + dir * t;
                Vector3 axis = Axis;
                // The normal points away from the nearest point of the segment, which makes it
                // radial on the side and round on the caps without separate cases.
                float s = Math.Clamp(Vector3.Dot(p - Center, axis), -HalfLength, HalfLength);
                normal = Vec3.Normalized(p - (Center + axis * s));
                return true;
            }
        }
    }

    private bool CapsuleEnter(Vector3 origin, Vector3 dir, out float t)
    {
        // The nearest entry among the cylinder and both cap spheres.
        t = float.MaxValue;
        bool any = false;
        Vector3 axis = Axis;
        // The centre of the lower cap; heights along the axis are measured from here, so the
        // straight part runs from 0 to len.
        Vector3 a = Center - axis * HalfLength;
        Vector3 ro = origin - a;
        float len = HalfLength * 2f;
        float dd = Vector3.Dot(dir, axis), od = Vector3.Dot(ro, axis);
        Vector3 dp = dir - axis * dd, op = ro - axis * od;
        float qa = dp.LengthSquared(), qb = 2f * Vector3.Dot(dp, op), qc = op.LengthSquared() - Radius * Radius;
        // Without this exit, a ray starting in the middle could report a cap sphere's surface
        // inside the capsule as an entry.
        if (qc <= 0 && od >= 0 && od <= len) return false; // inside the straight part
        // A ray parallel to the axis never crosses the side, so only the caps can be entered; the
        // test also avoids dividing by zero.
        if (qa > 1e-12f)
        {
            float disc = qb * qb - 4f * qa * qc;
            if (disc >= 0)
            {
                float tc = (-qb - MathF.Sqrt(disc)) / (2f * qa);
                // A side hit counts only between the cap centres. With radius 0.5 and half length
                // 1, upright at the origin, a ray from (3, 0, 0) along -x gives tc 2.5 and h 1,
                // within 0 to 2.
                float h = od + dd * tc;
                if (tc >= 0 && h >= 0 && h <= len) { t = tc; any = true; }
            }
        }
        if (SphereEnter(origin - a, dir, Radius, out float t1) && t1 < t) { t = t1; any = true; }
        if (SphereEnter(origin - (Center + axis * HalfLength), dir, Radius, out float t2) && t2 < t) { t = t2; any = true; }
        return any;
    }

    /// <summary>
    /// Solves t² + 2bt + c = 0, which has this short form only for a unit d. From (0, 0, -5) along
    /// +z with radius 1, b is -5, c is 24 and t is 4. A start on the surface counts as inside, and
    /// a sphere behind the start gives a negative t.
    /// </summary>
    private static bool SphereEnter(Vector3 o, Vector3 d, float r, out float t)
    {
        t = 0;
        float b = Vector3.Dot(o, d), c = o.LengthSquared() - r * r;
        if (c <= 0) return false; // inside
        float disc = b * b - c;
        if (disc < 0) return false;
        t = -b - MathF.Sqrt(disc);
        return t >= 0;
    }

    /// <summary>
    /// Intersects the ray's intervals between the three pairs of faces: the latest entry wins and
    /// names the face that was hit. From (-3, 0, 0) along +x with half extents 1, enter is 2, axis
    /// 0 and sign -1.
    /// </summary>
    private static bool SlabEnter(Vector3 o, Vector3 d, Vector3 h, out float enter, out int axis, out float sign)
    {
        enter = float.MinValue; float exit = float.MaxValue; axis = 0; sign = 1;
        for (int i = 0; i < 3; i++)
        {
            float oi = o[i], di = d[i], hi = h[i];
            // Parallel to this pair of faces, the ray is either between them all the way or misses
            // the box.
            if (MathF.Abs(di) < 1e-12f)
            {
                if (oi < -hi || oi > hi) return false;
                continue;
            }
            float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
            float s = -1f;
            // Moving towards negative, the ray meets the positive face first, so the outward sign
            // flips.
            if (t1 > t2) { (t1, t2) = (t2, t1); s = 1f; }
            if (t1 > enter) { enter = t1; axis = i; sign = s; }
            if (t2 < exit) exit = t2;
            if (enter > exit) return false;
        }
        // A negative enter means that the start is inside the box or the box lies behind it.
        return enter >= 0 && exit >= 0;
    }

    /// <summary>Where a vertical line at (x, z) runs through the shape: the lowest and highest y, and the up
    /// component of the surface normal at the top. False when the line misses.</summary>
    public bool VerticalSpan(float x, float z, out float bottom, out float top, out float topNormalY)
    {
        bottom = top = topNormalY = 0;
        switch (Kind)
        {
            case ShapeKind.Box:
            {
                var inv = Quaternion.Inverse(Rotation);
                // Starting at the centre's height makes tmin and tmax offsets from Center.Y.
                Vector3 o = Vector3.Transform(new Vector3(x, Center.Y, z) - Center, inv);
                Vector3 d = Vector3.Transform(Vec3.Up, inv);
                float tmin = float.MinValue, tmax = float.MaxValue;
                int topAxis = 1; float topSign = 1;
                for (int i = 0; i < 3; i++)
                {
                    float oi = o[i], di = d[i], hi = HalfExtents[i];
                    if (MathF.Abs(di) < 1e-9f)
                    {
                        if (oi < -hi || oi > hi) return false;
                        continue;
                    }
                    float t1 = (-hi - oi) / di, t2 = (hi - oi) / di;
                    // The sign is the reverse of that in SlabEnter, since the face wanted here is
                    // the one the upward line leaves through.
                    float s = 1f;
                    if (t1 > t2) { (t1, t2) = (t2, t1); s = -1f; }
                    if (t1 > tmin) tmin = t1;
                    if (t2 < tmax) { tmax = t2; topAxis = i; topSign = s; }
                    if (tmin > tmax) return false;
                }
                bottom = Center.Y + tmin; top = Center.Y + tmax;
                Vector3 ln = topAxis == 0 ? new Vector3(topSign, 0, 0) : topAxis == 1 ? new Vector3(0, topSign, 0) : new Vector3(0, 0, topSign);
                // A cube tilted 30 degrees about x gives 0.866 for a line through its centre.
                topNormalY = Vector3.Transform(ln, Rotation).Y;
                return true;
            }
            case ShapeKind.Sphere:
            {
                float dx = x - Center.X, dz = z - Center.Z;
                float r2 = Radius * Radius - dx * dx - dz * dz;
                if (r2 < 0) return false;
                float h = MathF.Sqrt(r2);
                bottom = Center.Y - h; top = Center.Y + h;
                topNormalY = Radius > 0 ? h / Radius : 1f;
                return true;
            }
            default:
            {
                // Sample the capsule's straight segment: exact enough for bodies and posts.
                Vector3 axis = Axis;
                bool any = false;
                float lo = float.MaxValue, hi = float.MinValue, ny = 1f;
                const int N = 9;
                for (int i = 0; i < N; i++)
                {
                    // Runs from -HalfLength to +HalfLength in steps of a quarter of it, so both
                    // cap centres are sampled. Lying flat with half length 2 and radius 0.5, a
                    // line midway between samples gets a half height of 0.433 rather than 0.5.
                    float s = HalfLength * (2f * i / (N - 1) - 1f);
                    Vector3 c = Center + axis * s;
                    float dx = x - c.X, dz = z - c.Z;
                    float r2 = Radius * Radius - dx * dx - dz * dz;
                    if (r2 < 0) continue;
                    float h = MathF.Sqrt(r2);
                    any = true;
                    if (c.Y - h < lo) lo = c.Y - h;
                    // The normal comes from the same sample as the highest point, while the lowest
                    // may come from another.
                    if (c.Y + h > hi) { hi = c.Y + h; ny = Radius > 0 ? h / Radius : 1f; }
                }
                if (!any) return false;
                bottom = lo; top = hi; topNormalY = ny;
                return true;
            }
        }
    }
}
