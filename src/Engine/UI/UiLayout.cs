namespace Holdout.Engine;

/// <summary>The placement of one UI element: where its pivot is in the window, how many pixels one
/// of its units is, and its rectangle around the pivot in its own units. Internally y grows up
/// (as in the canvas); <see cref="ScreenRect"/> turns it into window pixels with y down.</summary>
public readonly struct UiFrame(Vector2 origin, Vector2 scale, Rect local, float screenHeight)
{
    /// <summary>Pivot position in pixels from the bottom left.</summary>
    public Vector2 Origin { get; } = origin;
    /// <summary>Pixels per unit (the canvas scale times every local scale on the way).</summary>
    public Vector2 Scale { get; } = scale;
    /// <summary>Rectangle around the pivot in this element's units (X, Y = lower-left corner).</summary>
    public Rect Local { get; } = local;
    public float ScreenHeight { get; } = screenHeight;

    public Rect ScreenRect
    {
        get
        {
            float x0 = Origin.X + Scale.X * Local.X, x1 = Origin.X + Scale.X * Local.XMax;
            float y0 = Origin.Y + Scale.Y * Local.Y, y1 = Origin.Y + Scale.Y * Local.YMax;
            float xMin = MathF.Min(x0, x1), xMax = MathF.Max(x0, x1);
            float yMin = MathF.Min(y0, y1), yMax = MathF.Max(y0, y1);
            return new Rect(xMin, ScreenHeight - yMax, xMax - xMin, yMax - yMin);
        }
    }

    /// <summary>Pixels per unit along y (for font sizes and corner radii).</summary>
    public float UniformScale => MathF.Abs(Scale.Y);
}

/// <summary>Rect layout: children are placed inside their parent's rectangle.</summary>
public static class UiLayout
{
    internal static UiFrame Child(in UiFrame parent, RectTransform? rt)
    {
        if (rt == null) return parent;
        Rect p = parent.Local;
        Vector2 pMin = new(p.X, p.Y), pSize = new(p.Width, p.Height);
        Vector2 aMin = pMin + rt.anchorMin * pSize;
        Vector2 aMax = pMin + rt.anchorMax * pSize;
        Vector2 size = aMax - aMin + rt.sizeDelta;
        Vector2 reference = aMin + (aMax - aMin) * rt.pivot;
        Vector2 pivotPos = reference + rt.anchoredPosition;
        Vector3 ls = rt.Transform.LocalScale;
        Vector2 origin = parent.Origin + parent.Scale * pivotPos;
        Vector2 scale = parent.Scale * new Vector2(ls.X, ls.Y);
        var local = new Rect(-rt.pivot.X * size.X, -rt.pivot.Y * size.Y, size.X, size.Y);
        return new UiFrame(origin, scale, local, parent.ScreenHeight);
    }

    /// <summary>The root canvas of an object: the topmost enabled canvas among it and its ancestors.</summary>
    public static Canvas? RootCanvasOf(GameObject go)
    {
        Canvas? found = null;
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) found = c;
        return found;
    }

    /// <summary>The object's placement as laid out for the current window; null when no canvas is above it.</summary>
    public static UiFrame? FrameOf(GameObject go) => FrameOf(go, Screen.Width, Screen.Height);

    public static UiFrame? FrameOf(GameObject go, int screenWidth, int screenHeight)
    {
        var canvas = RootCanvasOf(go);
        if (canvas == null) return null;
        var chain = new List<Transform>();
        for (var t = go.Transform; t != canvas.Transform; t = t.Parent!) chain.Add(t);
        var frame = canvas.RootFrame(screenWidth, screenHeight);
        for (int i = chain.Count - 1; i >= 0; i--)
            frame = Child(frame, chain[i].GameObject.GetComponent<RectTransform>());
        return frame;
    }

}
