/*
 * Turns the current collider, navigation and path state into coloured debug lines for one frame.
 * PhysicsSystem.Step calls Fill after the simulation and the key poll, so an F3 press handled
 * there shows in the same frame. Fill hands each collider's shape to DrawShape and each path's end
 * to Cross, which break them down into DebugDraw calls. The switches are held by the session,
 * while the cached navigation outline is held by the current world.
 */
namespace Holdout.Engine;

/// <summary>Fills <see cref="DebugDraw"/> each frame while it is enabled: colliders (by kind), the outline of the
/// navigation mesh and every agent's path, near the main camera. Runs after the physics step.</summary>
public static class PhysicsDebug
{
    private sealed class Switches { public bool DrawColliders = true, DrawNavMesh = true, DrawPaths = true; public float Range = 80f; }
    /// <summary>
    /// OutlineVersion starts at -1 so that a first bake numbered 0 or higher counts as changed and
    /// fills the list.
    /// </summary>
    private sealed class Cache { public readonly List<(Vector3 a, Vector3 b)> Outline = new(); public int OutlineVersion = -1; }
    private static Switches W => World.Current.Session.Get<Switches>();
    private static Cache C => World.Current.Get<Cache>();
    public static bool DrawColliders { get => W.DrawColliders; set => W.DrawColliders = value; }
    public static bool DrawNavMesh { get => W.DrawNavMesh; set => W.DrawNavMesh = value; }
    public static bool DrawPaths { get => W.DrawPaths; set => W.DrawPaths = value; }
    /// <summary>Only things this close to the camera are drawn.</summary>
    public static float Range { get => W.Range; set => W.Range = value; }

    public static readonly Color StaticColor = new(0.55f, 0.85f, 0.55f);
    public static readonly Color MoverColor = new(0.35f, 0.65f, 1f);
    public static readonly Color BodyColor = new(1f, 0.6f, 0.2f);
    public static readonly Color SleepingColor = new(0.55f, 0.35f, 0.15f);
    public static readonly Color TriggerColor = new(1f, 0.95f, 0.3f);
    public static readonly Color NavColor = new(0.2f, 0.95f, 0.95f);
    public static readonly Color PathColor = new(1f, 0.3f, 0.9f);

    private static List<(Vector3 a, Vector3 b)> Outline => C.Outline;
    private static int _outlineVersion { get => C.OutlineVersion; set => C.OutlineVersion = value; }

    internal static void Fill()
    {
        // Only a window draws (and clears) the lines; headless runs would just pile them up.
        if (!DebugDraw.Enabled || Engine.IsHeadless) return;
        // Without a main camera, distances are measured from the world origin.
        Vector3 eye = Camera.Main?.Transform.Position ?? Vector3.Zero;
        float r2 = Range * Range;
        if (DrawColliders)
        {
            foreach (var e in PhysicsWorld.Current.AllEntries)
            {
                var c = e.Collider;
                if (!c.GameObject.IsAlive || c.GameObject.Layer == Layers.ViewModel) continue;
                // Computed from the collider rather than read from its Jitter body, because a lazy
                // group member's body may lag behind its transform.
                var ws = c.ComputeWorldShape();
                // A far centre alone does not hide a collider: with Range 80, a floor with half
                // extents 100, 0.5, 100 (length about 141) is still drawn from any distance.
                if (Vector3.DistanceSquared(ws.Center, eye) > r2 && ws.Bounds().Extents.Length() < Range) continue;
                // Order matters: a trigger on a rigid body shows as a trigger, and Rigidbody is
                // tested before IsMover because registration sets IsMover for rigid bodies too.
                Color col = c.IsTrigger ? TriggerColor
                    : e.Rigidbody != null ? (e.Rigidbody.IsSleeping ? SleepingColor : BodyColor)
                    : e.IsMover ? MoverColor : StaticColor;
                DrawShape(ws, col);
            }
        }
        if (DrawNavMesh && NavMesh.Grid is { } g && NavMesh.IsBaked)
        {
            // The outline is gathered once per navigation mesh version; the camera distance is
            // applied to the cached edges on every fill instead, by their first end.
            if (_outlineVersion != NavMesh.Version)
            {
                Outline.Clear();
                // Measured from the grid's middle, not the camera, so the cache stays valid as the
                // camera moves. For 100 by 60 cells of 0.5, the middle lies 25 and 15 from the
                // minimum corner and the distance passed is 50, more than the 29.2 to a corner.
                g.Outline(new Vector3(g.MinX + g.Width * g.CellSize * 0.5f, 0, g.MinZ + g.Depth * g.CellSize * 0.5f),
                    MathF.Max(g.Width, g.Depth) * g.CellSize, (a, b) => Outline.Add((a, b)));
                _outlineVersion = NavMesh.Version;
            }
            foreach (var (a, b) in Outline)
                if (Vector3.DistanceSquared(a, eye) <= r2) DebugDraw.Line(a, b, NavColor);
        }
        if (DrawPaths)
        {
            foreach (var agent in NavAgents.All)
            {
                var s = agent.State;
                if (!s.HasPath || s.Corners.Count == 0) continue;
                Vector3 lift = new(0, 0.1f, 0);
                Vector3 prev = agent.Transform.Position + lift;
                // The line starts at the agent itself, so corner 0 and the corners before
                // CornerIndex are left out. If CornerIndex is past the end, only the cross is
                // drawn.
                for (int i = Math.Max(1, s.CornerIndex); i < s.Corners.Count; i++)
                {
                    DebugDraw.Line(prev, s.Corners[i] + lift, PathColor);
                    prev = s.Corners[i] + lift;
                }
                Cross(s.Corners[^1] + lift, 0.25f, PathColor);
            }
        }
    }

    private static void Cross(Vector3 p, float s, Color c)
    {
        DebugDraw.Line(p - new Vector3(s, 0, 0), p + new Vector3(s, 0, 0), c);
        DebugDraw.Line(p - new Vector3(0, 0, s), p + new Vector3(0, 0, s), c);
    }

    private static void DrawShape(in WorldShape ws, Color c)
    {
        switch (ws.Kind)
        {
            case ShapeKind.Box:
                DebugDraw.Box(ws.Center, ws.HalfExtents, ws.Rotation, c);
                break;
            case ShapeKind.Sphere:
                Circle(ws.Center, ws.Radius, Vector3.UnitX, Vector3.UnitY, c);
                Circle(ws.Center, ws.Radius, Vector3.UnitX, Vector3.UnitZ, c);
                Circle(ws.Center, ws.Radius, Vector3.UnitY, Vector3.UnitZ, c);
                break;
            default:
            {
                // HalfLength excludes the round caps: with radius 0.3 and HalfLength 0.6, the
                // rings sit 0.6 from the centre and the tips 0.9. Each cap is reduced to one line
                // from ring centre to tip.
                Vector3 axis = ws.Axis;
                Vector3 u = Vector3.Transform(Vector3.UnitX, ws.Rotation), v = Vector3.Transform(Vector3.UnitZ, ws.Rotation);
                Vector3 top = ws.Center + axis * ws.HalfLength, bottom = ws.Center - axis * ws.HalfLength;
                Circle(top, ws.Radius, u, v, c);
                Circle(bottom, ws.Radius, u, v, c);
                foreach (var side in new[] { u, -u, v, -v })
                    DebugDraw.Line(bottom + side * ws.Radius, top + side * ws.Radius, c);
                DebugDraw.Line(top + axis * ws.Radius, top, c);
                DebugDraw.Line(bottom - axis * ws.Radius, bottom, c);
                break;
            }
        }
    }

    /// <summary>
    /// u and v must be perpendicular unit vectors, or the ring comes out skewed or the wrong size.
    /// </summary>
    private static void Circle(Vector3 center, float r, Vector3 u, Vector3 v, Color c)
    {
        const int N = 16;
        Vector3 prev = center + u * r;
        for (int i = 1; i <= N; i++)
        {
            // Steps of 22.5 degrees; i = 16 reaches the full turn and closes the ring at its
            // starting point.
            float a = i * MathF.PI * 2f / N;
            Vector3 p = center + (u * MathF.Cos(a) + v * MathF.Sin(a)) * r;
            DebugDraw.Line(prev, p, c);
            prev = p;
        }
    }
}
