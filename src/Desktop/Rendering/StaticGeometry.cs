namespace Holdout.Desktop.Rendering;

/// <summary>The CPU side of baking level geometry (raylib space, no GL): which box faces can never be seen
/// because they lie inside another box, and which detail each piece takes in each distance band.</summary>
internal static class StaticGeometry
{
    /// <summary>A box as a possible cover for others' faces: its model (unit box to world) and the inverse.</summary>
    public readonly record struct Solid(Matrix4x4 Model, Matrix4x4 Inverse, Vector3 Tolerance, Vector3 Min, Vector3 Max)
    {
        /// <summary>A unit-box model (a box renderer's mesh scaled to its size); null when it cannot be inverted.</summary>
        public static Solid? Of(in Matrix4x4 model)
        {
            if (!Matrix4x4.Invert(model, out var inv)) return null;
            Vector3 axes = new(new Vector3(model.M11, model.M12, model.M13).Length(), new Vector3(model.M21, model.M22, model.M23).Length(), new Vector3(model.M31, model.M32, model.M33).Length());
            if (axes.X < 1e-5f || axes.Y < 1e-5f || axes.Z < 1e-5f) return null;
            Vector3 min = new(float.MaxValue), max = new(float.MinValue);
            for (int i = 0; i < 8; i++)
            {
                var p = Vector3.Transform(Corner(i), model);
                min = Vector3.Min(min, p);
                max = Vector3.Max(max, p);
            }
            // Faces that touch (a crate on the floor, two wall pieces side by side) count as inside.
            return new Solid(model, inv, new Vector3(Touch) / axes, min, max);
        }

        public bool Contains(Vector3 p)
        {
            var l = Vector3.Transform(p, Inverse);
            return MathF.Abs(l.X) <= 0.5f + Tolerance.X && MathF.Abs(l.Y) <= 0.5f + Tolerance.Y && MathF.Abs(l.Z) <= 0.5f + Tolerance.Z;
        }
    }

    /// <summary>How far (metres) a face may stand off another box's surface and still count as resting on it.</summary>
    public const float Touch = 0.002f;

    private static Vector3 Corner(int i) => new((i & 1) == 0 ? -0.5f : 0.5f, (i & 2) == 0 ? -0.5f : 0.5f, (i & 4) == 0 ? -0.5f : 0.5f);

    /// <summary>The four corners of a unit box's face, numbered as <see cref="Primitives"/> lays a box out
    /// (2 × axis + 1 for the positive side).</summary>
    public static void FaceCorners(int face, Span<Vector3> corners)
    {
        int axis = face / 2;
        float sign = (face & 1) == 0 ? -1f : 1f;
        Vector3 n = (axis switch { 0 => Vector3.UnitX, 1 => Vector3.UnitY, _ => Vector3.UnitZ }) * sign;
        Vector3 u = axis switch { 0 => Vector3.UnitY, 1 => Vector3.UnitZ, _ => Vector3.UnitX };
        Vector3 v = Vector3.Cross(n, u);
        Vector3 c = n * 0.5f;
        corners[0] = c - u * 0.5f - v * 0.5f;
        corners[1] = c + u * 0.5f - v * 0.5f;
        corners[2] = c + u * 0.5f + v * 0.5f;
        corners[3] = c - u * 0.5f + v * 0.5f;
    }

    /// <summary>Boxes of a level for face queries, bucketed on a grid over x and z.</summary>
    public sealed class Solids
    {
        private const float Cell = 4f;
        private readonly Dictionary<(int, int), List<int>> _cells = new();
        private readonly List<(Solid solid, object owner, bool box, float volume)> _all = new();

        /// <summary>A piece whose unit mesh fills (or, a drum, fits) the unit box under <paramref name="model"/>:
        /// a box covers faces; either is a body that trims can sit on.</summary>
        public void Add(object owner, in Matrix4x4 model, bool box = true)
        {
            if (Solid.Of(model) is not { } s) return;
            int index = _all.Count;
            _all.Add((s, owner, box, MathF.Abs(model.GetDeterminant())));
            for (int x = CellOf(s.Min.X); x <= CellOf(s.Max.X); x++)
                for (int z = CellOf(s.Min.Z); z <= CellOf(s.Max.Z); z++)
                {
                    if (!_cells.TryGetValue((x, z), out var list)) { list = new List<int>(); _cells[(x, z)] = list; }
                    list.Add(index);
                }
        }

        private static int CellOf(float v) => (int)MathF.Floor(v / Cell);

        /// <summary>How far (metres) a trim stands out of the bigger body its centre is in (a drum's rim, a band
        /// round a post): the least over such bodies of its corners' farthest reach outside; infinity when its
        /// centre is in no bigger body. <paramref name="size"/> is the unit mesh's extent under the model.</summary>
        public float Proud(object self, in Matrix4x4 model, Vector3 size)
        {
            float volume = MathF.Abs(model.GetDeterminant()) * size.X * size.Y * size.Z;
            var centre = model.Translation;
            float best = float.PositiveInfinity;
            if (!_cells.TryGetValue((CellOf(centre.X), CellOf(centre.Z)), out var near)) return best;
            foreach (int j in near)
            {
                var (s, owner, _, v) = _all[j];
                if (ReferenceEquals(owner, self) || v <= volume) continue;
                var c = Vector3.Transform(centre, s.Inverse);
                if (MathF.Abs(c.X) > 0.5f || MathF.Abs(c.Y) > 0.5f || MathF.Abs(c.Z) > 0.5f) continue;
                Vector3 axes = new Vector3(Touch) / s.Tolerance;
                float worst = 0f;
                for (int i = 0; i < 8 && worst < best; i++)
                {
                    var l = Vector3.Transform(Vector3.Transform(Corner(i) * size, model), s.Inverse);
                    Vector3 outside = Vector3.Max(Vector3.Abs(l) - new Vector3(0.5f), Vector3.Zero) * axes;
                    worst = MathF.Max(worst, MathF.Max(outside.X, MathF.Max(outside.Y, outside.Z)));
                }
                best = MathF.Min(best, worst);
            }
            return best;
        }

        /// <summary>Faces of the box under <paramref name="model"/> (bit per face) that lie wholly inside one of the
        /// other boxes, and the owners of the boxes that hide them.</summary>
        public int HiddenFaces(object self, in Matrix4x4 model, List<object>? hiders = null)
        {
            int mask = 0;
            Span<Vector3> corners = stackalloc Vector3[4];
            for (int face = 0; face < 6; face++)
            {
                FaceCorners(face, corners);
                for (int i = 0; i < 4; i++) corners[i] = Vector3.Transform(corners[i], model);
                Vector3 centre = (corners[0] + corners[2]) * 0.5f;
                if (!_cells.TryGetValue((CellOf(centre.X), CellOf(centre.Z)), out var near)) continue;
                foreach (int j in near)
                {
                    var (s, owner, box, _) = _all[j];
                    if (!box || ReferenceEquals(owner, self)) continue;
                    if (!s.Contains(corners[0]) || !s.Contains(corners[1]) || !s.Contains(corners[2]) || !s.Contains(corners[3])) continue;
                    mask |= 1 << face;
                    hiders?.Add(owner);
                    break;
                }
            }
            return mask;
        }
    }

    /// <summary>Metres a pixel covers at a patch's nearest point from which each band's meshes are baked: in band
    /// <c>k</c> a piece takes the detail its size in pixels calls for at <c>BandScales[k]</c> (never coarser than it
    /// would be drawn as a moving object anywhere in the band), and pieces under a pixel there are left out.</summary>
    public static readonly float[] BandScales = [0f, 1f / 80f, 1f / 40f, 1f / 20f, 1f / 10f];

    /// <summary>The band for a patch whose nearest point is this many metres a pixel away.</summary>
    public static int Band(float metresPerPixel)
    {
        for (int k = BandScales.Length - 1; k > 0; k--)
            if (metresPerPixel >= BandScales[k]) return k;
        return 0;
    }

    /// <summary>The first band from which a trim thinner than a pixel and standing less than a pixel out of the body
    /// it is set in (a drum's rims) is left out: the body alone reads the same, and a line under a pixel only shimmers.</summary>
    public const int TrimBand = 3;

    /// <summary>Detail of a piece of this bounding radius in band <paramref name="band"/>: 0 full … coarsest, or -1 left
    /// out (under a pixel; from <see cref="TrimBand"/> on, a trim whose <paramref name="thinnest"/> side and
    /// <paramref name="proud"/> reach are both under a pixel).</summary>
    public static int DetailIn(float radius, int band, float thinnest = float.PositiveInfinity, float proud = float.PositiveInfinity)
    {
        float scale = BandScales[Math.Clamp(band, 0, BandScales.Length - 1)];
        if (scale <= 0f) return 0;
        if (band >= TrimBand && thinnest < scale && proud < scale) return -1;
        return Primitives.DetailForPixels(radius / scale);
    }
}
