/*
 * Builds two scenes entirely in code, a gallery of shapes and patterns and a crowded benchmark,
 * from a shared kit of builders. Each Build first resets the render settings through
 * SceneKit.Outdoor, then adds sun, camera and objects. The kit funnels most meshes through
 * Dynamic, which Static and then Solid extend, while Figure hangs its meshes on an empty root.
 * Small components attached afterwards supply the motion: they advance by frame or game time and
 * write straight to their object's transform, so a moving figure carries its parts along.
 */
namespace Holdout.Dev;

/// <summary>Developer scene: every shape and every surface pattern under the sun and fog, a slowly
/// orbiting camera, and the UI widgets over it. Run it with `--scene Gallery`.</summary>
public static class GalleryScene
{
    public static void Build()
    {
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 150f, 0f));

        // The height is measured from the focus, so the camera circles at y = 1.2 + 5 = 6.2.
        var cam = SceneKit.OrbitCamera(new Vector3(0, 1.2f, 1.5f), radius: 13.5f, height: 5f, degreesPerSecond: 6f, startAngle: 15f);
        cam.GetComponent<Camera>()!.FieldOfView = 60f;
        ViewModel(cam.Transform);

        // Ground: a large concrete yard with a grid-lined pad in the middle.
        SceneKit.Static("Ground", MeshShape.Plane, new Vector3(220, 0, 220), new Vector3(0, 0, 0), new Material(new Color(0.52f, 0.53f, 0.50f), SurfacePattern.Concrete, 0.25f));
        // The pad is 0.2 thick and centred at 0.1, so its top lies at y = 0.2. The heights of the
        // objects below are reckoned from that level.
        SceneKit.Static("Pad", MeshShape.Box, new Vector3(16, 0.2f, 12), new Vector3(0, 0.1f, 1), new Material(new Color(0.56f, 0.58f, 0.62f), SurfacePattern.Grid, 1f));

        // Row 1: every shape, each in its own colour.
        var shapes = Enum.GetValues<MeshShape>();
        // Colours are picked by position in the enum, so there must be at least one for each
        // MeshShape value, or the loop below runs off the end of the array.
        Color[] shapeColours =
        [
            new(0.85f, 0.36f, 0.22f), new(0.24f, 0.52f, 0.86f), new(0.30f, 0.70f, 0.38f),
            new(0.90f, 0.72f, 0.20f), new(0.62f, 0.40f, 0.78f), new(0.20f, 0.70f, 0.72f),
        ];
        for (int i = 0; i < shapes.Length; i++)
        {
            var shape = shapes[i];
            // Six shapes spaced 2.5 apart run from -6.25 to 6.25, centred on x = 0. Another count
            // needs another start value to stay centred.
            float x = -6.25f + i * 2.5f;
            Vector3 size = shape switch
            {
                MeshShape.Plane => new Vector3(1.6f, 0, 1.6f),
                MeshShape.Capsule => new Vector3(0.9f, 1.8f, 0.9f),
                MeshShape.Cylinder => new Vector3(1.2f, 1.4f, 1.2f),
                MeshShape.Cone => new Vector3(1.3f, 1.6f, 1.3f),
                MeshShape.Sphere => new Vector3(1.4f),
                _ => new Vector3(1.3f),
            };
            // Positions are centres, so half the height is added to the pad's top: the 1.4 sphere
            // sits at 0.2 + 0.7 = 0.9. A plane has no height and is lifted 0.02 instead, or it
            // would lie in the same plane as the pad's top and flicker.
            float y = 0.2f + (shape == MeshShape.Plane ? 0.02f : size.Y * 0.5f);
            var go = SceneKit.Dynamic(shape.ToString(), shape, size, new Vector3(x, y, 4f), new Material(shapeColours[i]));
            if (shape == MeshShape.Box) go.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 25, 0);
            if (shape == MeshShape.Plane) go.Transform.Rotation = Quat.Euler(0, 30, 0);
        }

        // Row 2: every pattern on a block, so tiling, lighting and fog read side by side.
        var patterns = Enum.GetValues<SurfacePattern>();
        // As with the shapes, this needs a colour for each SurfacePattern value, in enum order.
        Color[] patternColours =
        [
            new(0.78f, 0.78f, 0.80f), new(0.88f, 0.88f, 0.90f), new(0.70f, 0.62f, 0.50f),
            new(0.95f, 0.78f, 0.22f), new(0.72f, 0.72f, 0.70f), new(0.70f, 0.74f, 0.80f),
            new(0.35f, 0.62f, 0.86f), new(0.72f, 0.34f, 0.24f), new(0.55f, 0.62f, 0.38f),
        ];
        for (int i = 0; i < patterns.Length; i++)
        {
            // Nine blocks at 1.8 spacing run from -7.2 to 7.2. Each is 1.4 wide, which leaves gaps
            // of 0.4.
            float x = -7.2f + i * 1.8f;
            var m = new Material(patternColours[i], patterns[i], 1f);
            SceneKit.Static("Pattern " + patterns[i], MeshShape.Box, new Vector3(1.4f, 1.4f, 1.4f), new Vector3(x, 0.9f, 0.5f), m);
        }

        // A brick wall and metal containers behind, big enough that their patterns must tile.
        SceneKit.Static("Brick wall", MeshShape.Box, new Vector3(18, 3.2f, 0.5f), new Vector3(0, 1.6f, -5.5f), new Material(new Color(0.66f, 0.33f, 0.24f), SurfacePattern.Brick, 1f));
        SceneKit.Static("Container A", MeshShape.Box, new Vector3(2.4f, 2.6f, 6f), new Vector3(-11, 1.3f, -1f), new Material(new Color(0.25f, 0.45f, 0.62f), SurfacePattern.Metal, 0.5f));
        SceneKit.Static("Container B", MeshShape.Box, new Vector3(2.4f, 2.6f, 6f), new Vector3(11, 1.3f, 1f), new Material(new Color(0.70f, 0.42f, 0.18f), SurfacePattern.Metal, 0.5f));
        var crate = new Material(new Color(0.60f, 0.50f, 0.36f), SurfacePattern.Stripes, 1.5f);
        SceneKit.Static("Crate 1", MeshShape.Box, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(8.4f, 0.6f, -3.8f), crate);
        // Crate 1 is 1.2 high with its top at y = 1.2, so a centre at 1.8 rests this one exactly
        // on it. Both share one material instance, so a change to it shows on both.
        SceneKit.Static("Crate 2", MeshShape.Box, new Vector3(1.2f, 1.2f, 1.2f), new Vector3(8.6f, 1.8f, -3.7f), crate).Transform.Rotation = Quat.Euler(0, 20, 0);

        // Figures: composites of capsule, sphere and box, standing and one hovering, for blob shadows.
        SceneKit.Figure("Figure 1", new Vector3(-3.5f, 0.2f, 6.8f), -20f, new Color(0.50f, 0.56f, 0.36f), SurfacePattern.Camo);
        SceneKit.Figure("Figure 2", new Vector3(-1.2f, 0.2f, 7.4f), 15f, new Color(0.72f, 0.30f, 0.26f), SurfacePattern.None);
        var walker = SceneKit.Figure("Figure 3", new Vector3(2.5f, 0.2f, 7f), 0f, new Color(0.30f, 0.40f, 0.70f), SurfacePattern.Noise);
        // Bobber only lifts above the starting height, so the feet move between 0.2 and 0.8 and
        // don't sink into the pad.
        walker.AddComponent<Bobber>().amplitude = 0.6f;

        // Light of its own, and see-through.
        SceneKit.Dynamic("Lamp", MeshShape.Sphere, new Vector3(0.5f), new Vector3(5.5f, 2.6f, 6.2f),
            new Material(new Color(1f, 0.85f, 0.5f)) { Emission = new Color(1f, 0.75f, 0.35f), Unlit = true });
        // The post reaches from 0.1 to 2.5. Its foot is sunk into the pad and its top goes 0.15
        // into the lamp, whose underside is at 2.35, so no gap shows at either end.
        SceneKit.Dynamic("Lamp post", MeshShape.Cylinder, new Vector3(0.12f, 2.4f, 0.12f), new Vector3(5.5f, 1.3f, 6.2f), new Material(new Color(0.2f, 0.2f, 0.22f), SurfacePattern.Metal));
        SceneKit.Dynamic("Glass", MeshShape.Box, new Vector3(1.6f, 2f, 0.12f), new Vector3(-5.8f, 1.2f, 6.6f),
            new Material(new Color(0.55f, 0.80f, 0.95f, 0.35f)) { Transparent = true });
        var ghost = SceneKit.Dynamic("Ghost sphere", MeshShape.Sphere, new Vector3(1f), new Vector3(-7.5f, 1.5f, 5f),
            new Material(new Color(1f, 0.45f, 0.6f, 0.5f)) { Transparent = true });
        ghost.AddComponent<Bobber>().amplitude = 0.3f;

        // Tracers.
        for (int i = 0; i < 3; i++)
        {
            var t = new GameObject("Tracer " + i);
            var l = t.AddComponent<LineRenderer>();
            // Both ends shift with i so that the three lines stay apart: the last runs from (-9,
            // 1.9, 7) to (6, 1.6, -2).
            l.From = new Vector3(-9f, 1.4f + i * 0.25f, 9f - i);
            l.To = new Vector3(6f, 1.0f + i * 0.3f, -4f + i);
            l.Color = new Color(1f, 0.85f, 0.4f, 0.9f);
            l.Width = 0.03f;
        }

        // Pillars marching into the distance show the fog.
        for (int i = 0; i < 14; i++)
        {
            // The pairs stand from z = -14 to z = -131. With the camera at its furthest, z = 15,
            // the last pair is about 146 away, just short of the default fog end of 150.
            float z = -14f - i * 9f;
            var pm = new Material(new Color(0.62f, 0.60f, 0.56f), SurfacePattern.Concrete, 0.5f);
            SceneKit.Static("Pillar L" + i, MeshShape.Box, new Vector3(1.2f, 6f, 1.2f), new Vector3(-9f, 3f, z), pm);
            SceneKit.Static("Pillar R" + i, MeshShape.Cylinder, new Vector3(1.3f, 6f, 1.3f), new Vector3(9f, 3f, z), pm);
        }

        BuildWidgets();
    }

    /// <summary>A first-person weapon in the view-model layer: drawn over the world with its own depth.</summary>
    private static void ViewModel(Transform camera)
    {
        // Parented to the camera, so the offsets below are in camera space and the weapon keeps
        // its place on screen while the camera orbits.
        var gun = new GameObject("View model", camera);
        gun.Transform.LocalPosition = new Vector3(0.30f, -0.25f, 0.80f);
        gun.Transform.LocalRotation = Quat.Euler(2f, -4f, 0f);
        var metal = new Material(new Color(0.22f, 0.23f, 0.25f), SurfacePattern.Metal, 6f);
        var grip = new Material(new Color(0.30f, 0.24f, 0.18f), SurfacePattern.Noise, 8f);
        // The layer and shadow flag are set here for each piece, because they belong to the
        // renderer and the parent object has none.
        void Part(MeshShape shape, Vector3 size, Vector3 at, Material m, Vector3 euler = default)
        {
            var p = new GameObject("View model " + shape, gun.Transform);
            p.Transform.LocalPosition = at;
            p.Transform.LocalRotation = Quat.Euler(euler);
            var r = p.AddComponent<MeshRenderer>();
            r.Shape = shape; r.Size = size; r.Material = m; r.RenderLayer = RenderLayer.ViewModel; r.CastShadow = false;
        }
        Part(MeshShape.Box, new Vector3(0.07f, 0.09f, 0.34f), new Vector3(0, 0, 0), metal);
        // A cylinder's length runs along Y, so a 90 degree turn about X lays it along Z. It then
        // spans z = 0.15 to 0.45 and overlaps the body, which ends at 0.17.
        Part(MeshShape.Cylinder, new Vector3(0.035f, 0.30f, 0.035f), new Vector3(0, 0.015f, 0.30f), metal, new Vector3(90, 0, 0));
        Part(MeshShape.Box, new Vector3(0.06f, 0.14f, 0.07f), new Vector3(0, -0.10f, -0.09f), grip, new Vector3(-12, 0, 0));
        Part(MeshShape.Box, new Vector3(0.05f, 0.10f, 0.05f), new Vector3(0, -0.09f, 0.06f), metal);
        Part(MeshShape.Box, new Vector3(0.02f, 0.025f, 0.05f), new Vector3(0, 0.055f, -0.12f), metal);
    }

    /// <summary>Text, images, buttons, a slider and toggles over the 3D view, each reacting to the mouse.</summary>
    private static void BuildWidgets() => UiGalleryScene.BuildOver3D();
}

/// <summary>Benchmark scene: 300 boxes (two thirds static, a third spinning) and 100 walking capsule figures.</summary>
public static class BoxesScene
{
    /// <summary>
    /// BoxCount fills the 20 by 15 grid laid out in Build. Changing it adds or removes rows at the
    /// far end and leaves the grid off centre.
    /// </summary>
    public const int BoxCount = 300, FigureCount = 100;

    public static void Build()
    {
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 150f, 0f));
        SceneKit.OrbitCamera(Vector3.Zero, radius: 30f, height: 14f, degreesPerSecond: 4f, startAngle: 20f);
        SceneKit.Static("Ground", MeshShape.Plane, new Vector3(200, 0, 200), Vector3.Zero, new Material(new Color(0.50f, 0.52f, 0.48f), SurfacePattern.Concrete, 0.25f));

        var materials = new[]
        {
            new Material(new Color(0.60f, 0.50f, 0.36f), SurfacePattern.Stripes, 1.5f),
            new Material(new Color(0.30f, 0.46f, 0.62f), SurfacePattern.Metal, 0.5f),
            new Material(new Color(0.70f, 0.68f, 0.64f), SurfacePattern.Concrete, 0.5f),
            new Material(new Color(0.66f, 0.33f, 0.24f), SurfacePattern.Brick, 1f),
        };
        // A deterministic layout, independent of the game's random source.
        var rng = new System.Random(1234);
        // The layout depends on the order of draws from rng: three for a spinning box, a fourth
        // for a static one's yaw. Adding, removing or reordering a draw moves the boxes that
        // follow.
        for (int i = 0; i < BoxCount; i++)
        {
            // Column and row of the box: i = 45 gives column 5, row 2.
            int gx = i % 20, gz = i / 20;
            // Subtracting 9.5, the middle of columns 0 to 19, centres the grid, and the random
            // term shifts each box by up to 0.4 either way.
            float x = (gx - 9.5f) * 2.6f + (float)(rng.NextDouble() - 0.5) * 0.8f;
            float z = (gz - 7f) * 2.6f + (float)(rng.NextDouble() - 0.5) * 0.8f;
            float s = 0.6f + (float)rng.NextDouble() * 0.9f;
            var m = materials[i % materials.Length];
            // Every third box spins, 100 of the 300. The materials cycle by four, so both kinds
            // get all of them.
            if (i % 3 == 0)
            {
                // A tumbling cube's corner reaches 0.87 s below its centre, so a centre at 0.3 + s
                // keeps it clear of the ground at any angle.
                var go = SceneKit.Dynamic("Box " + i, MeshShape.Box, new Vector3(s), new Vector3(x, 0.3f + s, z), m);
                // The remainder is taken first, so the yaw rate runs from 30 to 90 in steps of 10:
                // i = 9 gives 30 + 2 * 10 = 50.
                go.AddComponent<Spinner>().degreesPerSecond = new Vector3(0, 30 + i % 7 * 10, 15);
            }
            else
            {
                // Here i % 3 is 1 or 2, so the box is 1.4 or 1.8 times as tall as it is wide. The
                // same product halved is its centre height, which stands it on the ground; change
                // both together.
                SceneKit.Static("Box " + i, MeshShape.Box, new Vector3(s, s * (1 + i % 3 * 0.4f), s), new Vector3(x, s * (1 + i % 3 * 0.4f) * 0.5f, z), m)
                    .Transform.Rotation = Quat.Euler(0, (float)rng.NextDouble() * 90f, 0);
            }
        }
        var colours = new[] { new Color(0.50f, 0.56f, 0.36f), new Color(0.72f, 0.30f, 0.26f), new Color(0.30f, 0.40f, 0.70f), new Color(0.80f, 0.70f, 0.30f) };
        for (int i = 0; i < FigureCount; i++)
        {
            // Successive figures are turned 137.5 degrees from each other, which scatters them
            // round the centre without lining up.
            float a = i * 137.5f;
            // Ten rings from 6 to 25.8, with ten figures on each: i = 13 lands on the ring at 6 +
            // 3 * 2.2 = 12.6.
            float r = 6f + (i % 10) * 2.2f;
            var p = new Vector3(MathF.Cos(a * Mathf.Deg2Rad) * r, 0, MathF.Sin(a * Mathf.Deg2Rad) * r);
            var f = SceneKit.Figure("Figure " + i, p, a, colours[i % colours.Length], i % 2 == 0 ? SurfacePattern.Camo : SurfacePattern.None);
            var w = f.AddComponent<Walker>();
            // This has to be the point the rings were laid out about, since Walker takes its
            // radius from the distance to it.
            w.centre = Vector3.Zero;
            // Figures on one ring share i % 10 and therefore i % 5, so they walk at the same speed
            // and don't catch each other up.
            w.speed = 1.2f + (i % 5) * 0.3f;
        }
    }
}

/// <summary>Little builders shared by the developer scenes.</summary>
public static class SceneKit
{
    public static void Outdoor(float fogStart = 20f, float fogEnd = 150f)
    {
        // The reset must come first: it clears what an earlier scene left behind, and would wipe
        // the values below if it ran after them.
        RenderSettings.Reset();
        RenderSettings.Ambient = new Color(0.38f, 0.42f, 0.50f);
        RenderSettings.SkyTop = new Color(0.16f, 0.36f, 0.70f);
        RenderSettings.SkyHorizon = new Color(0.62f, 0.74f, 0.88f);
        RenderSettings.FogColor = new Color(0.72f, 0.78f, 0.85f);
        RenderSettings.FogStart = fogStart;
        RenderSettings.FogEnd = fogEnd;
    }

    /// <summary>Grass round the test yards, their concrete walls, brick cover and crates.</summary>
    public sealed record YardMaterials(Material Grass, Material Wall, Material Brick, Material Crate);

    /// <summary>
    /// Makes new materials on each call. Callers may unpack the record by position, and its four
    /// members have one type, so a changed order would swap materials without a compile error.
    /// </summary>
    public static YardMaterials Yard() => new(
        new Material(new Color(0.40f, 0.47f, 0.32f), SurfacePattern.Noise, 0.2f),
        new Material(new Color(0.62f, 0.6f, 0.55f), SurfacePattern.Concrete, 0.45f),
        new Material(new Color(0.55f, 0.32f, 0.24f), SurfacePattern.Brick, 1.2f),
        new Material(new Color(0.52f, 0.38f, 0.2f), SurfacePattern.Stripes, 4f));

    public static GameObject Sun(Vector3 euler)
    {
        var go = new GameObject("Sun");
        go.Transform.Rotation = Quat.Euler(euler.X, euler.Y, euler.Z);
        var l = go.AddComponent<Light>();
        l.Color = new Color(1f, 0.95f, 0.84f);
        l.Intensity = 1.0f;
        return go;
    }

    public static GameObject OrbitCamera(Vector3 focus, float radius, float height, float degreesPerSecond, float startAngle)
    {
        var go = new GameObject("Main Camera");
        go.AddComponent<Camera>();
        var o = go.AddComponent<OrbitCamera>();
        o.focus = focus; o.radius = radius; o.height = height; o.degreesPerSecond = degreesPerSecond; o.angle = startAngle;
        // Places the camera at once, so it has its proper pose before the component's first
        // LateUpdate.
        o.Place();
        return go;
    }

    /// <summary>A static box that blocks, on the world layer unless told otherwise; without
    /// <paramref name="collide"/> it is only drawn.</summary>
    public static GameObject Solid(string name, Vector3 size, Vector3 position, Material material, bool collide = true, int layer = Layers.World)
    {
        var go = Static(name, MeshShape.Box, size, position, material);
        go.Layer = layer;
        // The collider takes the same size as the mesh, because size is held by the renderer and
        // not by the transform's scale.
        if (collide) go.AddComponent<BoxCollider>().Size = size;
        return go;
    }

    /// <summary>A square yard <paramref name="size"/> metres across on a wider field, walled all round.</summary>
    public static void WalledYard(float size, float fieldSize, Material floor, Material field, Material wall)
    {
        // The walls are centred on the yard's edge and are 0.6 thick, so a 60 metre yard has its
        // inner faces at 29.7.
        float h = size / 2f;
        Solid("Yard", new Vector3(size, 0.2f, size), new Vector3(0f, -0.1f, 0f), floor);
        // The field's top is at -0.22, just under the yard slab's underside at -0.2, so the two
        // surfaces don't coincide. It is only drawn and has no collider.
        Static("Field", MeshShape.Box, new Vector3(fieldSize, 0.2f, fieldSize), new Vector3(0f, -0.32f, 0f), field);
        Solid("Wall North", new Vector3(size, 3.5f, 0.6f), new Vector3(0f, 1.75f, h), wall);
        Solid("Wall South", new Vector3(size, 3.5f, 0.6f), new Vector3(0f, 1.75f, -h), wall);
        Solid("Wall East", new Vector3(0.6f, 3.5f, size), new Vector3(h, 1.75f, 0f), wall);
        Solid("Wall West", new Vector3(0.6f, 3.5f, size), new Vector3(-h, 1.75f, 0f), wall);
    }

    public static GameObject Static(string name, MeshShape shape, Vector3 size, Vector3 position, Material material)
    {
        var go = Dynamic(name, shape, size, position, material);
        // Dynamic has just added the renderer, so the lookup can't come back null.
        go.GetComponent<MeshRenderer>()!.IsStatic = true;
        return go;
    }

    /// <summary>
    /// Creates a mesh without a collider. The position is the mesh's centre, so an object standing
    /// on the ground needs half its height in Y.
    /// </summary>
    public static GameObject Dynamic(string name, MeshShape shape, Vector3 size, Vector3 position, Material material)
    {
        var go = new GameObject(name);
        go.Transform.Position = position;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Size = size; r.Material = material;
        return go;
    }

    /// <summary>A standing figure about 1.8 m tall: capsule body, sphere head, box visor and arms.</summary>
    public static GameObject Figure(string name, Vector3 feet, float yaw, Color colour, SurfacePattern pattern)
    {
        // The root sits at the feet and draws nothing itself. Moving or turning it carries all the
        // parts.
        var root = new GameObject(name);
        root.Transform.Position = feet;
        root.Transform.Rotation = Quat.Euler(0, yaw, 0);
        var body = new Material(colour, pattern, 2f);
        var skin = new Material(new Color(0.86f, 0.70f, 0.58f));
        var dark = new Material(new Color(0.12f, 0.12f, 0.14f));
        Part(root, MeshShape.Capsule, new Vector3(0.55f, 1.3f, 0.55f), new Vector3(0, 0.75f, 0), body);
        Part(root, MeshShape.Sphere, new Vector3(0.36f), new Vector3(0, 1.58f, 0), skin);
        // The visor sits forward on +Z, which shows which way the figure faces.
        Part(root, MeshShape.Box, new Vector3(0.26f, 0.08f, 0.08f), new Vector3(0, 1.62f, 0.16f), dark);
        // The arms mirror each other: opposite X offsets and opposite roll, with the same swing
        // about X.
        Part(root, MeshShape.Capsule, new Vector3(0.16f, 0.7f, 0.16f), new Vector3(-0.36f, 0.95f, 0.05f), body).Transform.LocalRotation = Quat.Euler(-20, 0, 8);
        Part(root, MeshShape.Capsule, new Vector3(0.16f, 0.7f, 0.16f), new Vector3(0.36f, 0.95f, 0.05f), body).Transform.LocalRotation = Quat.Euler(-20, 0, -8);
        return root;
    }

    /// <summary>
    /// Places the piece relative to the root and returns it, so that the caller can still turn it.
    /// </summary>
    private static GameObject Part(GameObject root, MeshShape shape, Vector3 size, Vector3 local, Material m)
    {
        var go = new GameObject(root.Name + " " + shape, root.Transform);
        go.Transform.LocalPosition = local;
        var r = go.AddComponent<MeshRenderer>();
        r.Shape = shape; r.Size = size; r.Material = m;
        return go;
    }
}

/// <summary>Circles a point at a fixed height, always looking at it.</summary>
public sealed class OrbitCamera : Component
{
    public Vector3 focus;
    public float radius = 15f;
    public float height = 6f;
    public float degreesPerSecond = 6f;
    public float angle;

    protected override void LateUpdate()
    {
        // Scaling by the frame's time keeps the orbit speed the same at any frame rate.
        angle += degreesPerSecond * Time.DeltaTime;
        Place();
    }

    /// <summary>
    /// The angle is measured from +Z towards +X, and the radius is horizontal. With focus (0, 1.2,
    /// 1.5), radius 13.5 and height 5, angle 0 gives (0, 6.2, 15).
    /// </summary>
    public void Place()
    {
        float a = angle * Mathf.Deg2Rad;
        Transform.Position = focus + new Vector3(MathF.Sin(a) * radius, height, MathF.Cos(a) * radius);
        Transform.LookAt(focus);
    }
}

/// <summary>Turns its object steadily (degrees per second about each local axis).</summary>
public sealed class Spinner : Component
{
    public Vector3 degreesPerSecond = new(0, 45, 0);
    protected override void Update() => Transform.Rotate(degreesPerSecond * Time.DeltaTime);
}

/// <summary>Floats its object up and down.</summary>
public sealed class Bobber : Component
{
    /// <summary>
    /// The full travel from lowest to highest point, not half of it.
    /// </summary>
    public float amplitude = 0.5f;
    public float period = 2.5f;
    private Vector3 _base;
    /// <summary>
    /// The rest position is taken once, in world space. Update rewrites the whole position from it,
    /// so a later move by other code is overwritten.
    /// </summary>
    protected override void Start() => _base = Transform.Position;
    /// <summary>
    /// The sine is mapped to 0..1, so the object rises from its base and returns. With the default
    /// period of 2.5 it is at the top at game time 0.625. Bobbers with equal periods move in step,
    /// as they share the clock.
    /// </summary>
    protected override void Update() =>
        Transform.Position = _base + new Vector3(0, amplitude * (0.5f + 0.5f * MathF.Sin(Time.GameTime * MathF.Tau / period)), 0);
}

/// <summary>Walks in a circle about a centre, facing the way it goes.</summary>
public sealed class Walker : Component
{
    public Vector3 centre;
    public float speed = 1.5f;

    protected override void Update()
    {
        Vector3 p = Transform.Position;
        // Height is left out, so the radius and the direction of travel are purely horizontal.
        Vector3 radial = new(p.X - centre.X, 0, p.Z - centre.Z);
        float r = radial.Length();
        // At the centre there is no direction to walk in and dividing by r would fail, so the
        // object stays where it is.
        if (r < 0.01f) return;
        // Up crossed with the outward direction gives the heading: an object on the +X side walks
        // towards -Z.
        Vector3 tangent = Vector3.Normalize(Vector3.Cross(Vec3.Up, radial / r));
        // A straight step along the tangent ends slightly outside the circle: from radius 6, a
        // step of 0.6 reaches 6.03. Normalising and scaling back to r stops it spiralling
        // outwards. With a centre at height zero, as BoxesScene sets it, p.Y carries the height
        // over unchanged.
        Transform.Position = centre + Vector3.Normalize(radial + tangent * speed * Time.DeltaTime) * r + new Vector3(0, p.Y, 0);
        Transform.Rotation = Quat.LookRotation(tangent);
    }
}
