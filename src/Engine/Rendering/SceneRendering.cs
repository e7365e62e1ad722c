namespace Holdout.Engine;

/// <summary>Primitive shapes; composites are built from several objects.</summary>
public enum MeshShape { Box, Sphere, Capsule, Cylinder, Plane, Cone }

/// <summary>Generated surface textures.</summary>
public enum SurfacePattern { None, Checker, Noise, Stripes, Concrete, Metal, Grid, Brick, Camo }

/// <summary>How a surface looks: colour, a generated pattern, emission.</summary>
public sealed class Material
{
    public Color Color = Color.White;
    public SurfacePattern Pattern = SurfacePattern.None;
    /// <summary>Pattern repeats per metre of surface.</summary>
    public float PatternScale = 1f;
    /// <summary>Light of its own (muzzle flashes, lamps, screens), added after lighting.</summary>
    public Color Emission = Color.Black;
    /// <summary>Drawn without lighting or fog (tracers, sky objects, UI-like markers).</summary>
    public bool Unlit;
    /// <summary>Blended with what is behind, using Color.A.</summary>
    public bool Transparent;
    /// <summary>What it is made of, for bullet holes and puffs; Auto reads it from the pattern.</summary>
    public SurfaceKind Surface = SurfaceKind.Auto;

    public Material() { }
    public Material(Color color, SurfacePattern pattern = SurfacePattern.None, float patternScale = 1f)
    { Color = color; Pattern = pattern; PatternScale = patternScale; }

    public Material Clone() => (Material)MemberwiseClone();
}

/// <summary>Draws one primitive at its object's transform. <see cref="Size"/> is the primitive's own
/// extent before the transform's scale: box width/height/depth; sphere diameter (x); capsule and
/// cylinder diameter (x) and height (y); plane width (x) and depth (z).</summary>
public sealed class MeshRenderer : Component
{
    public MeshShape Shape = MeshShape.Box;
    public Vector3 Size = Vector3.One;
    public Vector3 Offset = Vector3.Zero;
    public Material Material = new();
    public bool CastShadow = true;
    /// <summary>Static level geometry (batched by the window).</summary>
    public bool IsStatic;
    /// <summary>Layer mask bit of what draws it: view models use <see cref="RenderLayer.ViewModel"/>.</summary>
    public RenderLayer RenderLayer = RenderLayer.World;
}

public enum RenderLayer { World = 0, ViewModel = 1, Hidden = 2 }

/// <summary>A straight coloured segment in world space (tracers, beams, laser sights).</summary>
public sealed class LineRenderer : Component
{
    public Vector3 From, To;
    public Color Color = Color.White;
    public float Width = 0.02f;
}

/// <summary>A viewpoint. The first enabled camera marked main is <see cref="Main"/>.</summary>
public sealed class Camera : Component
{
    /// <summary>Vertical field of view in degrees.</summary>
    public float FieldOfView = 65f;
    public float NearClip = 0.05f;
    public float FarClip = 400f;
    public bool IsMain = true;
    /// <summary>Draws the view-model layer on top (first-person weapons), with its own field of view.</summary>
    public bool DrawViewModels = true;
    public float ViewModelFieldOfView = 55f;

    /// <summary>A ray from the camera through a screen pixel (origin top left, +y down) of a
    /// <see cref="Screen"/>-sized view, with the vertical field of view: for picking.</summary>
    public Ray ScreenPointToRay(System.Numerics.Vector2 screenPoint)
    {
        float w = MathF.Max(1, Screen.Width), h = MathF.Max(1, Screen.Height);
        float nx = 2f * screenPoint.X / w - 1f, ny = 1f - 2f * screenPoint.Y / h;
        float tanHalf = MathF.Tan(Math.Clamp(FieldOfView, 1f, 170f) * MathF.PI / 360f);
        var t = Transform;
        Vector3 dir = t.Forward + t.Right * (nx * tanHalf * (w / h)) + t.Up * (ny * tanHalf);
        return new Ray(t.Position, dir);
    }

    /// <summary>Enabled cameras in creation order: many components ask for the main camera every frame, and
    /// looking through every component of a scene of hundreds of enemies each time cost a tenth of the frame.</summary>
    private static List<Camera> EnabledCameras => World.Current.Get<CameraList>().List;
    private sealed class CameraList { public readonly List<Camera> List = new(); }

    protected override void OnEnable()
    {
        var cameras = GameObject.World.Get<CameraList>().List;
        int i = cameras.Count;
        while (i > 0 && cameras[i - 1].Order > Order) i--;
        cameras.Insert(i, this);
    }

    protected override void OnDisable() => GameObject.World.Get<CameraList>().List.Remove(this);

    public static Camera? Main
    {
        get
        {
            var cameras = EnabledCameras;
            for (int i = 0; i < cameras.Count; i++)
            {
                var c = cameras[i];
                if (c.IsDestroyed) { cameras.RemoveAt(i--); continue; }
                if (c.IsMain && c.Enabled && c.GameObject.IsAlive && c.GameObject.ActiveInHierarchy) return c;
            }
            return null;
        }
    }
}

/// <summary>The sun: a directional light. Ambient light, sky and fog live in <see cref="RenderSettings"/>.</summary>
public sealed class Light : Component
{
    public Color Color = new(1f, 0.96f, 0.88f);
    public float Intensity = 1.1f;
    public bool CastShadows = true;
}

/// <summary>Scene-wide look: ambient light, sky gradient, distance fog.</summary>
public static class RenderSettings
{
    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        public Color Ambient = new(0.42f, 0.45f, 0.52f);
        public Color SkyTop = new(0.25f, 0.42f, 0.70f);
        public Color SkyHorizon = new(0.78f, 0.82f, 0.86f);
        public Color FogColor = new(0.74f, 0.78f, 0.83f);
        public float FogStart = 25f;
        public float FogEnd = 160f;
        public Color ClearColor = new(0.1f, 0.1f, 0.12f);
    }

    private static State S => World.Current.Get<State>();
    public static Color Ambient { get => S.Ambient; set => S.Ambient = value; }
    public static Color SkyTop { get => S.SkyTop; set => S.SkyTop = value; }
    public static Color SkyHorizon { get => S.SkyHorizon; set => S.SkyHorizon = value; }
    public static Color FogColor { get => S.FogColor; set => S.FogColor = value; }
    public static float FogStart { get => S.FogStart; set => S.FogStart = value; }
    public static float FogEnd { get => S.FogEnd; set => S.FogEnd = value; }
    public static Color ClearColor { get => S.ClearColor; set => S.ClearColor = value; }

    public static void Reset()
    {
        Ambient = new(0.42f, 0.45f, 0.52f);
        SkyTop = new(0.25f, 0.42f, 0.70f);
        SkyHorizon = new(0.78f, 0.82f, 0.86f);
        FogColor = new(0.74f, 0.78f, 0.83f);
        FogStart = 25f; FogEnd = 160f;
    }
}

/// <summary>Lines and boxes drawn for one frame over the scene (colliders, navigation, paths). F3 toggles.</summary>
public static class DebugDraw
{
    public readonly record struct Segment(Vector3 From, Vector3 To, Color Color);
    private sealed class Switch { public bool Enabled; }
    private sealed class Lines { public readonly List<Segment> Items = new(); public List<Segment> List() => Items; }
    /// <summary>The host's switch (F3), kept over a reset.</summary>
    public static bool Enabled { get => World.Current.Session.Get<Switch>().Enabled; set => World.Current.Session.Get<Switch>().Enabled = value; }
    private static List<Segment> Pending => World.Current.Get<Lines>().List();
    public static IReadOnlyList<Segment> Segments => Pending;

    public static void Line(Vector3 from, Vector3 to, Color color) { if (Enabled) Pending.Add(new(from, to, color)); }

    public static void Box(Vector3 center, Vector3 halfExtents, Quaternion rotation, Color color)
    {
        if (!Enabled) return;
        Span<Vector3> c = stackalloc Vector3[8];
        for (int i = 0; i < 8; i++)
        {
            var local = new Vector3((i & 1) == 0 ? -1 : 1, (i & 2) == 0 ? -1 : 1, (i & 4) == 0 ? -1 : 1) * halfExtents;
            c[i] = center + Vector3.Transform(local, rotation);
        }
        ReadOnlySpan<(int, int)> edges = [(0, 1), (2, 3), (4, 5), (6, 7), (0, 2), (1, 3), (4, 6), (5, 7), (0, 4), (1, 5), (2, 6), (3, 7)];
        foreach (var (a, b) in edges) Pending.Add(new(c[a], c[b], color));
    }

    /// <summary>Called by the window after drawing a frame.</summary>
    public static void Clear() => Pending.Clear();
}
