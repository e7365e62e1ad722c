namespace Holdout.Game;

/// <summary>A designer's set of points: the object's direct children, in child order (player spawn
/// points, one group of enemy spawn points per player spawn point).</summary>
public sealed class PointGroup : Component
{
    /// <summary>Show the points as green wire spheres in the developer view (F3).</summary>
    public bool drawWaypoints = true;
    /// <summary>The points, saved with the scene; rebuilt from the children on the first frame.</summary>
    public List<Transform> points = new();
    public Transform? myTransform;

    private const float GizmoRadius = 0.3f;
    private static readonly Color GizmoColor = new(0f, 1f, 0f, 1f);

    protected override void Awake()
    {
        // A scene built in code saves no list of its own: the children are the list, and readers
        // that run at creation (the mission controller) must already see it.
        if (points.Count == 0) CollectPoints();
    }

    protected override void Start()
    {
        myTransform = Transform;
        CollectPoints();
    }

    /// <summary>Clear the list and append every direct child's transform in child order.</summary>
    public void CollectPoints()
    {
        points.Clear();
        foreach (var child in Transform.Children) points.Add(child);
    }

    protected override void LateUpdate()
    {
        if (!drawWaypoints || !DebugDraw.Enabled) return;
        CollectPoints();
        foreach (var p in points) WireSphere(p.Position, GizmoRadius, GizmoColor);
    }

    private static void WireSphere(Vector3 c, float r, Color color)
    {
        const int Segments = 16;
        for (int i = 0; i < Segments; i++)
        {
            float a0 = i * MathF.Tau / Segments, a1 = (i + 1) * MathF.Tau / Segments;
            var (s0, c0) = MathF.SinCos(a0);
            var (s1, c1) = MathF.SinCos(a1);
            DebugDraw.Line(c + new Vector3(c0, s0, 0f) * r, c + new Vector3(c1, s1, 0f) * r, color);
            DebugDraw.Line(c + new Vector3(c0, 0f, s0) * r, c + new Vector3(c1, 0f, s1) * r, color);
            DebugDraw.Line(c + new Vector3(0f, c0, s0) * r, c + new Vector3(0f, c1, s1) * r, color);
        }
    }
}
