namespace Holdout.Game;

/// <summary>What the shop shows of each weapon: the turntable model ("Templates/Weapons/NAME", the gun of the
/// weapon's model file) and the button picture ("Sprites/Weapons/NAME"), a side view painted from the weapon's
/// block shapes.</summary>
public static class WeaponShowcase
{
    public const string ModelPrefix = "Templates/Weapons/";
    public const string PicturePrefix = "Sprites/Weapons/";

    /// <summary>Length along the barrel of every model on the turntable, in metres, so a pistol and a
    /// sniper rifle both fill the view; short, tall weapons are held to <see cref="DisplayHeight"/>.</summary>
    public const float DisplayLength = 1.05f;
    public const float DisplayHeight = 0.5f;

    /// <summary>Picture size in pixels (drawn at twice the size, then filtered down).</summary>
    public const int PictureWidth = 320, PictureHeight = 160;

    /// <summary>Share of its own colour a showcase part adds as light.</summary>
    public const float ShowcaseGlow = 0.35f;

    /// <summary>One drawn piece of a weapon in the model's frame: +z along the barrel, +y up.</summary>
    public readonly record struct Part(string Name, MeshShape Shape, Vector3 Size, Vector3 Position, Quaternion Rotation, Material Material);

    private static readonly Dictionary<string, IReadOnlyList<Part>> PartsCache = new();
    private static readonly Dictionary<string, Sprite?> Pictures = new();
    private static readonly Dictionary<string, Template> Models = new();

    /// <summary>Serve the models and pictures of the catalogue's weapons.</summary>
    public static void Register()
    {
        foreach (var name in Catalogues.WeaponAssetNames)
        {
            string n = name;
            Resources.Register(ModelPrefix + n, () => ModelTemplate(n));
            Resources.Register(PicturePrefix + n, () => Picture(n));
        }
    }

    /// <summary>The turntable model of a weapon: the gun of its model file (without the arms) scaled to the
    /// display size, centred on the turntable's axis and standing on the object's origin, drawn in the world.</summary>
    public static Template ModelTemplate(string name)
    {
        lock (Models)
        {
            if (Models.TryGetValue(name, out var t)) return t;
            t = new Template(name, () => BuildModel(name));
            Models[name] = t;
            return t;
        }
    }

    private static GameObject BuildModel(string name)
    {
        var root = new GameObject(name);
        var gun = new GameObject("Gun", root.Transform);
        var skin = gun.AddComponent<SkinnedModel>();
        skin.Model = WeaponModels.ModelFileOf(name);
        skin.Mesh = GunMesh;
        // A little light of its own: the gun's dark metal and polymer would vanish into the room.
        skin.Tint = new Color(0.5f, 0.52f, 0.56f);
        skin.TintAmount = ShowcaseGlow;
        if (ModelFile.Get(skin.Model) is { } file && file.MeshCount > GunMesh)
        {
            var (min, max) = file.MeshBounds(GunMesh);
            var (scale, offset) = Seat(min, max);
            gun.Transform.LocalScale = new Vector3(scale);
            gun.Transform.LocalPosition = offset;
        }
        return root;
    }

    /// <summary>Index of the gun (without the arms) in a weapon's model file.</summary>
    public const int GunMesh = 1;

    /// <summary>Scale and place a model of these bounds for the turntable: the display size, centred on the
    /// turntable's axis, its lowest point on the object's origin (which sits on the stand's top).</summary>
    public static (float scale, Vector3 offset) Seat(Vector3 min, Vector3 max)
    {
        var size = max - min;
        float s = MathF.Min(DisplayLength / MathF.Max(size.Z, 1e-3f), DisplayHeight / MathF.Max(size.Y, 1e-3f));
        var centre = (min + max) * 0.5f;
        return (s, new Vector3(-centre.X * s, -min.Y * s, -centre.Z * s));
    }

    /// <summary>The weapon's parts as the player's model has them, without the hands and the muzzle flash.</summary>
    public static IReadOnlyList<Part> Parts(string name)
    {
        lock (PartsCache)
        {
            if (PartsCache.TryGetValue(name, out var cached)) return cached;
            var list = new List<Part>();
            // Built inactive, so none of the gun's own components wakes; read, then thrown away.
            var scratch = new GameObject("Showcase scratch");
            scratch.SetActive(false);
            try
            {
                var weapon = WeaponModels.Build(name, scratch.Transform, blocks: true);
                var model = weapon.Transform.Find("Model");
                if (model == null) Log.Warn($"Weapon model '{name}' has no Model object; the shop shows nothing for it.");
                else Collect(model, model, list);
            }
            finally { Component.Destroy(scratch); }
            PartsCache[name] = list;
            return list;
        }
    }

    private static void Collect(Transform model, Transform t, List<Part> into)
    {
        foreach (var r in t.GameObject.Components)
            if (r is MeshRenderer mr && t != model)
            {
                var inv = Quaternion.Inverse(model.Rotation);
                into.Add(new Part(t.GameObject.Name, mr.Shape, mr.Size,
                    model.InverseTransformPoint(t.Position), Quaternion.Normalize(inv * t.Rotation), mr.Material));
            }
        for (int i = 0; i < t.ChildCount; i++)
        {
            var c = t.GetChild(i);
            if (c.GameObject.Name is "Hands" or "Muzzle Flash") continue;
            Collect(model, c, into);
        }
    }

    /// <summary>The parts scaled to the display size and centred on the origin.</summary>
    public static IReadOnlyList<Part> DisplayParts(string name)
    {
        var parts = Parts(name);
        if (parts.Count == 0) return parts;
        var (min, max) = Bounds(parts);
        var size = max - min;
        float s = MathF.Min(DisplayLength / MathF.Max(size.Z, 1e-3f), DisplayHeight / MathF.Max(size.Y, 1e-3f));
        var centre = (min + max) * 0.5f;
        return parts.Select(p => p with { Position = (p.Position - centre) * s, Size = p.Size * s }).ToList();
    }

    /// <summary>Model-space box around every part's outline.</summary>
    public static (Vector3 min, Vector3 max) Bounds(IReadOnlyList<Part> parts)
    {
        var min = new Vector3(float.MaxValue);
        var max = new Vector3(float.MinValue);
        foreach (var p in parts)
            foreach (var q in Outline(p))
            {
                min = Vector3.Min(min, q);
                max = Vector3.Max(max, q);
            }
        return (min, max);
    }

    /// <summary>Points on the surface of a part, in the model's frame (enough to take its outline from).</summary>
    public static IEnumerable<Vector3> Outline(Part p)
    {
        foreach (var local in ShapePoints(p.Shape, p.Size))
            yield return p.Position + Vector3.Transform(local, p.Rotation);
    }

    private static IEnumerable<Vector3> ShapePoints(MeshShape shape, Vector3 size)
    {
        var h = size * 0.5f;
        const int n = 16;
        switch (shape)
        {
            case MeshShape.Box:
                for (int i = 0; i < 8; i++)
                    yield return new Vector3((i & 1) == 0 ? -h.X : h.X, (i & 2) == 0 ? -h.Y : h.Y, (i & 4) == 0 ? -h.Z : h.Z);
                break;
            case MeshShape.Plane:
                yield return new Vector3(-h.X, 0, -h.Z); yield return new Vector3(h.X, 0, -h.Z);
                yield return new Vector3(h.X, 0, h.Z); yield return new Vector3(-h.X, 0, h.Z);
                break;
            case MeshShape.Sphere:
            {
                // One diameter (x), as the renderer draws it.
                float r = h.X;
                for (int i = 0; i <= 8; i++)
                {
                    float t = MathF.PI * i / 8;
                    for (int j = 0; j < n; j++)
                    {
                        float a = MathF.Tau * j / n;
                        yield return new Vector3(MathF.Sin(t) * MathF.Cos(a) * r, MathF.Cos(t) * r, MathF.Sin(t) * MathF.Sin(a) * r);
                    }
                }
                break;
            }
            case MeshShape.Capsule:
            {
                float r = h.X, half = MathF.Max(0f, h.Y - r);
                for (int i = 0; i <= 8; i++)
                {
                    float t = MathF.PI * i / 8;
                    float y = MathF.Cos(t) * r + (i <= 4 ? half : -half);
                    for (int j = 0; j < n; j++)
                    {
                        float a = MathF.Tau * j / n;
                        yield return new Vector3(MathF.Sin(t) * MathF.Cos(a) * r, y, MathF.Sin(t) * MathF.Sin(a) * r);
                    }
                }
                break;
            }
            default: // cylinder and cone (one across, x): the two end circles, a cone's top is its apex
                for (int j = 0; j < n; j++)
                {
                    float a = MathF.Tau * j / n;
                    yield return new Vector3(MathF.Cos(a) * h.X, -h.Y, MathF.Sin(a) * h.X);
                    float top = shape == MeshShape.Cone ? 0f : 1f;
                    yield return new Vector3(MathF.Cos(a) * h.X * top, h.Y, MathF.Sin(a) * h.X * top);
                }
                break;
        }
    }

    // ---- the button picture ----

    /// <summary>The weapon seen from its right side, barrel to the right, painted from its parts with a light
    /// edge so it reads on a dark button. Null when the weapon has no parts.</summary>
    public static Sprite? Picture(string name)
    {
        lock (Pictures)
        {
            if (Pictures.TryGetValue(name, out var s)) return s;
            var parts = Parts(name);
            s = parts.Count == 0 ? null : new Sprite(Paint(parts, PictureWidth, PictureHeight, name), "weapon_" + name);
            Pictures[name] = s;
            return s;
        }
    }

    /// <summary>Paint the side view (+z to the right, +y up, nearer parts, larger x, over farther ones) into a
    /// picture of the given size with a margin, fitted to it without distortion.</summary>
    public static Texture2D Paint(IReadOnlyList<Part> parts, int width, int height, string name = "weapon")
    {
        const int ss = 2;
        int w = width * ss, h = height * ss;
        var rgba = new float[w * h * 4];
        var (min, max) = Bounds(parts);
        float margin = 10f * ss, edge = 3f * ss;
        float scale = MathF.Min((w - 2 * margin) / MathF.Max(max.Z - min.Z, 1e-4f), (h - 2 * margin) / MathF.Max(max.Y - min.Y, 1e-4f));
        float cx = (min.Z + max.Z) * 0.5f, cy = (min.Y + max.Y) * 0.5f;
        Vector2 ToPixel(Vector3 p) => new(w * 0.5f + (p.Z - cx) * scale, h * 0.5f - (p.Y - cy) * scale);

        var order = parts.Select((p, i) => (p, i)).OrderBy(x => x.p.Position.X).ThenBy(x => x.i).Select(x => x.p);
        var coverage = new bool[w * h];
        foreach (var part in order)
        {
            var hull = ConvexHull(Outline(part).Select(ToPixel).ToList());
            if (hull.Count < 3) continue;
            float top = hull.Min(q => q.Y), bottom = hull.Max(q => q.Y);
            var m = part.Material;
            var baseColour = Lift(m.Color);
            float alpha = m.Transparent ? Math.Clamp(m.Color.A, 0.25f, 1f) : 1f;
            int y0 = Math.Max(0, (int)top), y1 = Math.Min(h - 1, (int)MathF.Ceiling(bottom));
            for (int y = y0; y <= y1; y++)
            {
                // The hull is convex: each row crosses it in one span.
                float py = y + 0.5f;
                float left = float.MaxValue, right = float.MinValue;
                for (int k = 0; k < hull.Count; k++)
                {
                    var p0 = hull[k];
                    var p1 = hull[(k + 1) % hull.Count];
                    if ((py < p0.Y) == (py < p1.Y)) continue;
                    float x = p0.X + (py - p0.Y) / (p1.Y - p0.Y) * (p1.X - p0.X);
                    left = MathF.Min(left, x);
                    right = MathF.Max(right, x);
                }
                if (left > right) continue;
                int x0 = Math.Max(0, (int)MathF.Ceiling(left - 0.5f)), x1 = Math.Min(w - 1, (int)MathF.Floor(right - 0.5f));
                // Light from above: the top of each piece is brighter than its underside.
                float v = bottom > top ? (py - top) / (bottom - top) : 0.5f;
                float light = 1.25f - 0.5f * v;
                float r = Math.Clamp(baseColour.R * light + m.Emission.R, 0f, 1f);
                float g = Math.Clamp(baseColour.G * light + m.Emission.G, 0f, 1f);
                float bl = Math.Clamp(baseColour.B * light + m.Emission.B, 0f, 1f);
                for (int x = x0; x <= x1; x++)
                {
                    int i = (y * w + x) * 4;
                    rgba[i] = rgba[i] * (1 - alpha) + r * alpha;
                    rgba[i + 1] = rgba[i + 1] * (1 - alpha) + g * alpha;
                    rgba[i + 2] = rgba[i + 2] * (1 - alpha) + bl * alpha;
                    rgba[i + 3] = rgba[i + 3] + (1 - rgba[i + 3]) * alpha;
                    coverage[y * w + x] = true;
                }
            }
        }
        // A light edge around the whole outline, under it: the coverage grown by the edge width
        // (a square grown in two passes, one per axis).
        int er = (int)edge;
        var grownX = new bool[w * h];
        for (int y = 0; y < h; y++)
        {
            int last = -1_000_000;
            for (int x = 0; x < w; x++) { if (coverage[y * w + x]) last = x; if (x - last <= er) grownX[y * w + x] = true; }
            last = 1_000_000;
            for (int x = w - 1; x >= 0; x--) { if (coverage[y * w + x]) last = x; if (last - x <= er) grownX[y * w + x] = true; }
        }
        var grown = new bool[w * h];
        for (int x = 0; x < w; x++)
        {
            int last = -1_000_000;
            for (int y = 0; y < h; y++) { if (grownX[y * w + x]) last = y; if (y - last <= er) grown[y * w + x] = true; }
            last = 1_000_000;
            for (int y = h - 1; y >= 0; y--) { if (grownX[y * w + x]) last = y; if (last - y <= er) grown[y * w + x] = true; }
        }
        var result = new float[w * h * 4];
        const float edgeAlpha = 0.7f, edgeGrey = 0.86f;
        for (int j = 0; j < w * h; j++)
        {
            int i = j * 4;
            float a = rgba[i + 3];
            float ea = (grown[j] ? edgeAlpha : 0f) * (1 - a);
            float outA = a + ea;
            result[i + 3] = outA;
            for (int c = 0; c < 3; c++) result[i + c] = outA > 0 ? (rgba[i + c] * a + edgeGrey * ea) / outA : 0f;
        }
        // Filter down to the picture size (averaging in premultiplied form keeps the edges clean).
        var tex = new Texture2D(width, height, "ui_weapon_" + name);
        for (int y = 0; y < height; y++)
            for (int x = 0; x < width; x++)
            {
                float r = 0, g = 0, b = 0, a = 0;
                for (int sy = 0; sy < ss; sy++)
                    for (int sx = 0; sx < ss; sx++)
                    {
                        int i = ((y * ss + sy) * w + x * ss + sx) * 4;
                        float pa = result[i + 3];
                        r += result[i] * pa; g += result[i + 1] * pa; b += result[i + 2] * pa; a += pa;
                    }
                int o = (y * width + x) * 4;
                tex.Pixels[o] = ToByte(a > 0 ? r / a : 0);
                tex.Pixels[o + 1] = ToByte(a > 0 ? g / a : 0);
                tex.Pixels[o + 2] = ToByte(a > 0 ? b / a : 0);
                tex.Pixels[o + 3] = ToByte(a / (ss * ss));
            }
        tex.Apply();
        return tex;
    }

    /// <summary>Brighter than the 3D colours: the picture has no scene light and sits on a dark button.</summary>
    private static Color Lift(Color c) => new(0.16f + 0.95f * MathF.Pow(c.R, 0.8f), 0.16f + 0.95f * MathF.Pow(c.G, 0.8f), 0.17f + 0.95f * MathF.Pow(c.B, 0.8f));

    private static byte ToByte(float v) => (byte)Math.Clamp((int)MathF.Round(v * 255f), 0, 255);

    private static float Cross(Vector2 o, Vector2 a, Vector2 b) => (a.X - o.X) * (b.Y - o.Y) - (a.Y - o.Y) * (b.X - o.X);

    /// <summary>Andrew's monotone chain; the hull in one turning direction without repeated points.</summary>
    private static List<Vector2> ConvexHull(List<Vector2> pts)
    {
        pts.Sort((a, b) => a.X != b.X ? a.X.CompareTo(b.X) : a.Y.CompareTo(b.Y));
        if (pts.Count < 3) return pts;
        var hull = new Vector2[pts.Count * 2];
        int k = 0;
        for (int i = 0; i < pts.Count; i++)
        {
            while (k >= 2 && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        for (int i = pts.Count - 2, t = k + 1; i >= 0; i--)
        {
            while (k >= t && Cross(hull[k - 2], hull[k - 1], pts[i]) <= 0) k--;
            hull[k++] = pts[i];
        }
        return hull.Take(k - 1).ToList();
    }

}
