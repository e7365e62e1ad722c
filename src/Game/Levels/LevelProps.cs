/*
 * Builds the scenery objects that a level places by name. Prefabs maps a name to a box collider
 * and a builder method; Build looks the name up, makes a root object carrying the collider, then
 * runs the builder with a PropKit bound to that root. The builder calls PropKit.Part once per
 * primitive, and each part becomes a child that only draws. Shapes and colliders are separate sets
 * of numbers that must be kept in step by hand. The static materials are shared by the props built
 * here, so changing one at run time recolours the props that use it.
 */
namespace Holdout.Game;

/// <summary>The props a level file places by name: small composites of primitives with one box collider
/// around each, on the level-geometry layer, so they give cover, block sight and shape the navigation mesh.
/// A prop's "material" in the file recolours its main body (a container's paint, a barrel's drum).</summary>
public static class LevelProps
{
    /// <summary>
    /// The collider box is in the root's local space. In each entry the centre's Y is half the
    /// height, so the box stands on y = 0 and the position given to Build is the point on the
    /// ground.
    /// </summary>
    private sealed record Prefab(Vector3 ColliderSize, Vector3 ColliderCenter, Action<PropKit> Build);

    /// <summary>
    /// Keys are compared ordinally, so "cratesmall" does not find "crateSmall". Static fields
    /// initialise in text order and the materials come further down: the builders may read them
    /// only because they run later, from Build. A material stored directly in an entry here would
    /// still be null.
    /// </summary>
    private static readonly Dictionary<string, Prefab> Prefabs = new(StringComparer.Ordinal)
    {
        ["crate"] = new(new(1.2f, 1.2f, 1.2f), new(0, 0.6f, 0), k => Crate(k, 1.2f)),
        ["crateSmall"] = new(new(0.8f, 0.8f, 0.8f), new(0, 0.4f, 0), k => Crate(k, 0.8f)),
        ["barrel"] = new(new(0.6f, 0.92f, 0.6f), new(0, 0.46f, 0), Barrel),
        ["sandbags"] = new(new(2.4f, 0.95f, 0.7f), new(0, 0.475f, 0), Sandbags),
        ["barrier"] = new(new(2.0f, 0.95f, 0.6f), new(0, 0.475f, 0), Barrier),
        ["container"] = new(new(2.44f, 2.59f, 6.06f), new(0, 1.295f, 0), Container),
        ["lamp"] = new(new(0.24f, 4.6f, 0.24f), new(0, 2.3f, 0), Lamp),
        ["pallet"] = new(new(1.2f, 0.15f, 1.0f), new(0, 0.075f, 0), Pallet),
        // Trees stop the body at the trunk only: the crown is soft cover that a bullet goes through.
        ["pine"] = new(new(0.5f, 5.0f, 0.5f), new(0, 2.5f, 0), Pine),
        ["tree"] = new(new(0.6f, 4.0f, 0.6f), new(0, 2.0f, 0), BroadTree),
        ["rock"] = new(new(1.8f, 1.0f, 1.5f), new(0, 0.5f, 0), Rock),
        ["log"] = new(new(3.2f, 0.55f, 0.55f), new(0, 0.275f, 0), Log),
        ["tent"] = new(new(2.4f, 1.6f, 3.0f), new(0, 0.8f, 0), Tent),
    };

    public static IReadOnlyCollection<string> Names => Prefabs.Keys;

    /// <summary>
    /// Ask this first when the name comes from data, because Build throws on an unknown one.
    /// </summary>
    public static bool Has(string prefab) => Prefabs.ContainsKey(prefab);

    // Shared materials: every crate in the level is the same material, so the window batches them.
    private static readonly Material Wood = new(new Color(0.62f, 0.47f, 0.30f), SurfacePattern.Stripes, 2.5f) { Surface = SurfaceKind.Wood };
    private static readonly Material WoodFrame = new(new Color(0.44f, 0.32f, 0.19f), SurfacePattern.Noise, 2f) { Surface = SurfaceKind.Wood };
    private static readonly Material DrumRed = new(new Color(0.62f, 0.16f, 0.12f), SurfacePattern.Metal, 2f);
    private static readonly Material DrumRim = new(new Color(0.22f, 0.22f, 0.23f), SurfacePattern.Metal, 2f);
    private static readonly Material DrumLid = new(new Color(0.55f, 0.55f, 0.56f), SurfacePattern.Metal, 2f);
    private static readonly Material Sand = new(new Color(0.72f, 0.64f, 0.46f), SurfacePattern.Noise, 3f);
    private static readonly Material SandDark = new(new Color(0.63f, 0.55f, 0.39f), SurfacePattern.Noise, 3f);
    private static readonly Material Concrete = new(new Color(0.70f, 0.69f, 0.66f), SurfacePattern.Concrete, 0.8f);
    private static readonly Material HazardPaint = new(new Color(0.92f, 0.70f, 0.12f), SurfacePattern.Stripes, 2f);
    private static readonly Material ContainerRust = new(new Color(0.58f, 0.24f, 0.16f), SurfacePattern.Metal, 0.8f);
    private static readonly Material SteelDark = new(new Color(0.18f, 0.19f, 0.20f), SurfacePattern.Metal, 1f);
    private static readonly Material Bark = new(new Color(0.33f, 0.23f, 0.15f), SurfacePattern.Noise, 3f);
    private static readonly Material Needles = new(new Color(0.16f, 0.33f, 0.18f), SurfacePattern.Noise, 2f);
    private static readonly Material NeedlesDark = new(new Color(0.12f, 0.26f, 0.15f), SurfacePattern.Noise, 2f);
    private static readonly Material Leaves = new(new Color(0.30f, 0.45f, 0.19f), SurfacePattern.Noise, 1.5f);
    private static readonly Material Stone = new(new Color(0.47f, 0.47f, 0.44f), SurfacePattern.Concrete, 1.2f);
    private static readonly Material Canvas = new(new Color(0.42f, 0.46f, 0.30f), SurfacePattern.Stripes, 1.5f);
    private static readonly Material LampGlow = new(new Color(1f, 0.86f, 0.56f)) { Emission = new Color(1f, 0.78f, 0.42f), Unlit = true };

    /// <summary>Build a prop under <paramref name="parent"/>: its root at the position, turned by yaw, its collider on the root.</summary>
    public static GameObject Build(string prefab, string name, Vector3 position, float yaw, Material? main, Transform? parent)
    {
        // An unknown name throws KeyNotFoundException here, before an object exists, so a failed
        // call leaves nothing half-built in the scene.
        var p = Prefabs[prefab];
        var root = new GameObject(name, parent) { Layer = Layers.World };
        root.Transform.Position = position;
        root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        // The only collider of the prop. Parts that reach outside this box, such as a tree's crown
        // or the lamp's arm, are drawn but stop nothing.
        var col = root.AddComponent<BoxCollider>();
        col.Size = p.ColliderSize;
        col.Center = p.ColliderCenter;
        // The builder places parts in the root's local space, so they follow the position and yaw
        // set above. A null main leaves the builder's own default material in use.
        p.Build(new PropKit(root, main));
        return root;
    }

    /// <summary>Adds the drawn parts of one prop.</summary>
    private sealed class PropKit(GameObject root, Material? main)
    {
        /// <summary>
        /// Each builder decides which parts ask for this; parts given a fixed material ignore the
        /// level file's choice.
        /// </summary>
        public Material Main(Material fallback) => main ?? fallback;

        /// <summary>
        /// Adds one primitive centred on local, with size as its full extents and euler in degrees;
        /// a null euler leaves the rotation untouched. The object is returned so that a builder can
        /// adjust it further, as Lamp does.
        /// </summary>
        public GameObject Part(MeshShape shape, Vector3 size, Vector3 local, Material m, Vector3? euler = null)
        {
            var go = new GameObject($"{root.Name} part", root.Transform) { Layer = Layers.World };
            go.Transform.LocalPosition = local;
            if (euler is { } e) go.Transform.LocalRotation = Quat.Euler(e);
            var r = go.AddComponent<MeshRenderer>();
            // The renderer is marked static, so a prop should be placed through Build and not
            // moved afterwards.
            r.Shape = shape; r.Size = size; r.Material = m; r.IsStatic = true;
            return go;
        }
    }

    private static void Crate(PropKit k, float s)
    {
        // Everything scales from the edge length s. For s = 1.2, bar is 0.12 and h is 0.6; the
        // body is 1.152 wide, so its faces lie 0.024 inside the frame and the two never share a
        // plane.
        var body = k.Main(Wood);
        float bar = s * 0.1f, h = s * 0.5f;
        k.Part(MeshShape.Box, new Vector3(s * 0.96f), new Vector3(0, h, 0), body);
        // The frame: four posts and the top and bottom rims, a shade darker and standing proud.
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            k.Part(MeshShape.Box, new Vector3(bar, s, bar), new Vector3(x * (h - bar * 0.5f), h, z * (h - bar * 0.5f)), WoodFrame);
        // Bars are centred half their thickness in from the edge, so their outer faces land
        // exactly on the collider. For s = 1.2 the rims sit at y = 0.06 and 1.14, and the sides at
        // 0.54 from the middle.
        foreach (float y in new[] { bar * 0.5f, s - bar * 0.5f })
        {
            k.Part(MeshShape.Box, new Vector3(s, bar, bar), new Vector3(0, y, -(h - bar * 0.5f)), WoodFrame);
            k.Part(MeshShape.Box, new Vector3(s, bar, bar), new Vector3(0, y, h - bar * 0.5f), WoodFrame);
            k.Part(MeshShape.Box, new Vector3(bar, bar, s), new Vector3(-(h - bar * 0.5f), y, 0), WoodFrame);
            k.Part(MeshShape.Box, new Vector3(bar, bar, s), new Vector3(h - bar * 0.5f, y, 0), WoodFrame);
        }
        // A diagonal brace on two faces.
        float diag = s * 1.25f;
        // Centred on the face itself, so half of the brace's thickness shows outside: 0.03 for s =
        // 1.2, which is also how far it passes the collider. The opposite face gets the opposite
        // angle.
        k.Part(MeshShape.Box, new Vector3(bar * 0.8f, diag, bar * 0.5f), new Vector3(0, h, -h), WoodFrame, new Vector3(0, 0, 45));
        k.Part(MeshShape.Box, new Vector3(bar * 0.8f, diag, bar * 0.5f), new Vector3(0, h, h), WoodFrame, new Vector3(0, 0, -45));
    }

    private static void Barrel(PropKit k)
    {
        // The material changes the drum only; rims and lid stay steel. The lid spans y = 0.90 to
        // 0.92, which gives the collider its height of 0.92.
        var drum = k.Main(DrumRed);
        k.Part(MeshShape.Cylinder, new Vector3(0.58f, 0.9f, 0.58f), new Vector3(0, 0.45f, 0), drum);
        foreach (float y in new[] { 0.03f, 0.31f, 0.61f, 0.89f })
            k.Part(MeshShape.Cylinder, new Vector3(0.61f, 0.04f, 0.61f), new Vector3(0, y, 0), DrumRim);
        k.Part(MeshShape.Cylinder, new Vector3(0.52f, 0.02f, 0.52f), new Vector3(0, 0.91f, 0), DrumLid);
    }

    private static void Sandbags(PropKit k)
    {
        var bag = k.Main(Sand);
        // Three courses of bags, each course offset by half a bag, with a little deterministic wobble.
        for (int row = 0; row < 3; row++)
        {
            // The middle course has one bag fewer because it is shifted by half a bag: with bags
            // 0.6 long, rows 0 and 2 are centred at -0.9, -0.3, 0.3 and 0.9, row 1 at -0.6, 0 and
            // 0.6. Four shifted bags would overhang the collider's end.
            int count = row == 1 ? 3 : 4;
            float bagLen = 2.4f / 4f;
            float start = -1.2f + bagLen * 0.5f + (row == 1 ? bagLen * 0.5f : 0f);
            for (int i = 0; i < count; i++)
            {
                // The remainder runs from 0 to 4, so the turn is between -3 and 3 degrees. It
                // depends on row and index alone, so every wall looks the same on each load: row
                // 0, bag 1 gives (3 - 2) * 1.5 = 1.5.
                float wobble = ((row * 7 + i * 3) % 5 - 2) * 1.5f;
                // The darker alternate bag is used only with the default sand; a material from the
                // level file covers all the bags evenly.
                var m = (row + i) % 2 == 0 ? bag : (bag == Sand ? SandDark : bag);
                k.Part(MeshShape.Box, new Vector3(bagLen * 0.96f, 0.3f, 0.66f - row * 0.06f), new Vector3(start + i * bagLen, 0.16f + row * 0.31f, 0), m, new Vector3(0, wobble, 0));
            }
        }
    }

    private static void Barrier(PropKit k)
    {
        // The three slabs stack without gaps, 0 to 0.3, 0.3 to 0.5 and 0.5 to 0.95, and end at the
        // collider's top. The hazard bands are 0.28 deep against the wall's 0.26, so they show
        // 0.01 on each side.
        var c = k.Main(Concrete);
        k.Part(MeshShape.Box, new Vector3(2.0f, 0.3f, 0.6f), new Vector3(0, 0.15f, 0), c);
        k.Part(MeshShape.Box, new Vector3(2.0f, 0.2f, 0.44f), new Vector3(0, 0.4f, 0), c);
        k.Part(MeshShape.Box, new Vector3(2.0f, 0.45f, 0.26f), new Vector3(0, 0.725f, 0), c);
        // Painted hazard bands on the ends.
        k.Part(MeshShape.Box, new Vector3(0.25f, 0.22f, 0.28f), new Vector3(-0.8f, 0.78f, 0), HazardPaint);
        k.Part(MeshShape.Box, new Vector3(0.25f, 0.22f, 0.28f), new Vector3(0.8f, 0.78f, 0), HazardPaint);
    }

    private static void Container(PropKit k)
    {
        var paint = k.Main(ContainerRust);
        // These repeat the collider size in Prefabs; change both together, or the steel frame and
        // the collision box drift apart.
        const float w = 2.44f, h = 2.59f, l = 6.06f;
        k.Part(MeshShape.Box, new Vector3(w - 0.08f, h - 0.08f, l - 0.1f), new Vector3(0, h * 0.5f, 0), paint);
        // Corner posts and top and bottom rails in dark steel.
        foreach (var (x, z) in new[] { (-1, -1), (-1, 1), (1, -1), (1, 1) })
            k.Part(MeshShape.Box, new Vector3(0.14f, h, 0.14f), new Vector3(x * (w * 0.5f - 0.07f), h * 0.5f, z * (l * 0.5f - 0.07f)), SteelDark);
        foreach (float y in new[] { 0.06f, h - 0.06f })
            foreach (int x in new[] { -1, 1 })
                k.Part(MeshShape.Box, new Vector3(0.12f, 0.12f, l), new Vector3(x * (w * 0.5f - 0.06f), y, 0), SteelDark);
        // Door end: two leaves with locking bars.
        k.Part(MeshShape.Box, new Vector3(w - 0.2f, h - 0.25f, 0.04f), new Vector3(0, h * 0.5f, l * 0.5f - 0.02f), paint);
        foreach (float x in new[] { -0.75f, -0.3f, 0.3f, 0.75f })
            k.Part(MeshShape.Box, new Vector3(0.05f, h - 0.35f, 0.06f), new Vector3(x, h * 0.5f, l * 0.5f + 0.02f), SteelDark);
    }

    private static void Lamp(PropKit k)
    {
        // Every part has a fixed material, so a main material makes no difference to a lamp. The
        // collider follows the pole alone; arm and head reach out along +Z about 4.4 above the
        // ground.
        k.Part(MeshShape.Cylinder, new Vector3(0.34f, 0.3f, 0.34f), new Vector3(0, 0.15f, 0), Concrete);
        k.Part(MeshShape.Cylinder, new Vector3(0.14f, 4.5f, 0.14f), new Vector3(0, 2.35f, 0), SteelDark);
        k.Part(MeshShape.Box, new Vector3(0.08f, 0.08f, 1.1f), new Vector3(0, 4.5f, 0.5f), SteelDark);
        k.Part(MeshShape.Box, new Vector3(0.36f, 0.12f, 0.5f), new Vector3(0, 4.48f, 1.0f), SteelDark);
        // Part has already added the renderer when it returns, so GetComponent finds it. The
        // glowing panel sits partly inside the head and shows 0.035 below it.
        k.Part(MeshShape.Box, new Vector3(0.28f, 0.05f, 0.4f), new Vector3(0, 4.41f, 1.0f), LampGlow).GetComponent<MeshRenderer>()!.CastShadow = false;
    }

    private static void Pallet(PropKit k)
    {
        // The material recolours the three bearers; the deck boards keep Wood.
        var wood = k.Main(WoodFrame);
        foreach (float z in new[] { -0.42f, 0f, 0.42f })
            k.Part(MeshShape.Box, new Vector3(1.2f, 0.09f, 0.14f), new Vector3(0, 0.045f, z), wood);
        // Six boards 0.16 wide at a pitch of 0.208: centres run from -0.52 to 0.52, so the outer
        // edges meet the pallet's ends at -0.6 and 0.6.
        for (int i = 0; i < 6; i++)
            k.Part(MeshShape.Box, new Vector3(0.16f, 0.03f, 1.0f), new Vector3(-0.52f + i * 0.208f, 0.12f, 0), Wood);
    }

    private static void Pine(PropKit k)
    {
        k.Part(MeshShape.Cylinder, new Vector3(0.36f, 3.2f, 0.36f), new Vector3(0, 1.6f, 0), Bark);
        // Three tiers of needles, each narrower and a shade lighter towards the top.
        var needles = k.Main(Needles);
        // The lowest tier and the trunk keep their own materials; the level file's material
        // reaches the upper two tiers.
        k.Part(MeshShape.Cone, new Vector3(3.4f, 3.2f, 3.4f), new Vector3(0, 2.2f, 0), NeedlesDark);
        k.Part(MeshShape.Cone, new Vector3(2.7f, 2.8f, 2.7f), new Vector3(0, 3.6f, 0), needles);
        k.Part(MeshShape.Cone, new Vector3(1.8f, 2.4f, 1.8f), new Vector3(0, 5.0f, 0), needles);
    }

    private static void BroadTree(PropKit k)
    {
        k.Part(MeshShape.Cylinder, new Vector3(0.42f, 3.0f, 0.42f), new Vector3(0, 1.5f, 0), Bark);
        k.Part(MeshShape.Cylinder, new Vector3(0.16f, 1.4f, 0.16f), new Vector3(0.35f, 2.9f, 0), Bark, new Vector3(0, 0, -35));
        // The material recolours the crown, not the bark. The main sphere starts at y = 2.8 and so
        // hides the trunk's top at 3.0; the two smaller ones break up its outline.
        var leaves = k.Main(Leaves);
        k.Part(MeshShape.Sphere, new Vector3(3.2f, 2.6f, 3.2f), new Vector3(0, 4.1f, 0), leaves);
        k.Part(MeshShape.Sphere, new Vector3(2.2f, 1.9f, 2.2f), new Vector3(0.9f, 3.6f, 0.5f), leaves);
        k.Part(MeshShape.Sphere, new Vector3(2.0f, 1.8f, 2.0f), new Vector3(-0.8f, 3.7f, -0.6f), leaves);
    }

    private static void Rock(PropKit k)
    {
        var stone = k.Main(Stone);
        // The tilts are fixed, so yaw is what makes one rock look different from the next. Before
        // tilting, this box reaches 0.05 below the ground.
        k.Part(MeshShape.Box, new Vector3(1.6f, 0.9f, 1.3f), new Vector3(0, 0.4f, 0), stone, new Vector3(8, 20, -6));
        k.Part(MeshShape.Box, new Vector3(0.9f, 0.7f, 0.8f), new Vector3(0.5f, 0.7f, 0.2f), stone, new Vector3(-12, 45, 10));
    }

    private static void Log(PropKit k)
    {
        // A cylinder stands along Y, so the 90 degree roll lays it along X, where its 3.2 length
        // matches the collider. The branch stub stays Bark whatever the material.
        k.Part(MeshShape.Cylinder, new Vector3(0.5f, 3.2f, 0.5f), new Vector3(0, 0.26f, 0), k.Main(Bark), new Vector3(0, 0, 90));
        k.Part(MeshShape.Cylinder, new Vector3(0.12f, 0.6f, 0.12f), new Vector3(0.6f, 0.5f, 0.1f), Bark, new Vector3(30, 0, 0));
    }

    private static void Tent(PropKit k)
    {
        // One box collider fills the whole tent, inside included. Each 1.7 wide sheet at 63
        // degrees rises about 1.51, from 0.02 to 1.54, just under the pole at 1.56; the opposite
        // signs make both lean inwards.
        var canvas = k.Main(Canvas);
        // Two sloping sheets meeting at the ridge, a ground sheet and the ridge pole.
        k.Part(MeshShape.Box, new Vector3(1.7f, 0.05f, 3.0f), new Vector3(-0.6f, 0.78f, 0), canvas, new Vector3(0, 0, 63));
        k.Part(MeshShape.Box, new Vector3(1.7f, 0.05f, 3.0f), new Vector3(0.6f, 0.78f, 0), canvas, new Vector3(0, 0, -63));
        k.Part(MeshShape.Box, new Vector3(2.4f, 0.03f, 3.1f), new Vector3(0, 0.015f, 0), WoodFrame);
        // Turned to lie along Z; at 3.3 long it shows 0.15 beyond the sheets at each end.
        k.Part(MeshShape.Cylinder, new Vector3(0.06f, 3.3f, 0.06f), new Vector3(0, 1.56f, 0), Bark, new Vector3(90, 0, 0));
    }
}
