namespace Holdout.Engine;

public enum CanvasScaleMode
{
    /// <summary>One canvas unit is <see cref="Canvas.scaleFactor"/> pixels whatever the window size.</summary>
    ConstantPixelSize,
    /// <summary>Scaled from <see cref="Canvas.referenceResolution"/> to the window, blending width and height
    /// by <see cref="Canvas.matchWidthOrHeight"/> (0 width, 1 height, 0.5 the geometric middle).</summary>
    ScaleWithScreenSize,
}

/// <summary>The root of a UI tree drawn over the 3D view. Everything below it with a
/// <see cref="RectTransform"/> is laid out in canvas units; the canvas covers the whole window.
/// Canvases draw in <see cref="sortingOrder"/> (higher on top; equal orders in creation order).
/// A canvas inside another canvas is just part of its parent's tree.</summary>
public sealed class Canvas : Component
{
    public int sortingOrder;
    public CanvasScaleMode scaleMode = CanvasScaleMode.ScaleWithScreenSize;
    public Vector2 referenceResolution = new(1920, 1080);
    public float matchWidthOrHeight = 0.5f;
    /// <summary>Pixels per canvas unit in <see cref="CanvasScaleMode.ConstantPixelSize"/>.</summary>
    public float scaleFactor = 1f;
    /// <summary>False: the pointer passes through this canvas (its buttons get nothing).</summary>
    public bool receivesPointer = true;

    internal long CreationOrder => Order;

    /// <summary>Pixels per canvas unit for a window of the given size.</summary>
    public float ScaleFor(int screenWidth, int screenHeight)
    {
        if (scaleMode == CanvasScaleMode.ConstantPixelSize) return scaleFactor > 0 ? scaleFactor : 1f;
        float rw = referenceResolution.X > 0 ? referenceResolution.X : 1920f;
        float rh = referenceResolution.Y > 0 ? referenceResolution.Y : 1080f;
        float w = MathF.Max(1, screenWidth), h = MathF.Max(1, screenHeight);
        float m = Mathf.Clamp01(matchWidthOrHeight);
        // Blend in log space so that a window twice as wide and half as high keeps scale 1 at 0.5.
        float logScale = (1 - m) * MathF.Log2(w / rw) + m * MathF.Log2(h / rh);
        return MathF.Pow(2, logScale);
    }

    /// <summary>Pixels per canvas unit for the current window.</summary>
    public float ScaleNow => ScaleFor(Screen.Width, Screen.Height);

    /// <summary>The canvas size in canvas units for the current window.</summary>
    public Vector2 Size
    {
        get
        {
            float s = ScaleNow;
            return new Vector2(Screen.Width / s, Screen.Height / s);
        }
    }

    /// <summary>True when no ancestor is a canvas: this canvas starts a tree of its own.</summary>
    public bool IsRoot
    {
        get
        {
            for (var t = Transform.Parent; t != null; t = t.Parent)
                if (t.GameObject.GetComponent<Canvas>() is { } c && c.Enabled) return false;
            return true;
        }
    }

    protected override void OnEnable() => UiSystem.Register(this);
    protected override void OnDisable() => UiSystem.Unregister(this);
    protected override void OnDestroy() => UiSystem.Unregister(this);

    internal UiFrame RootFrame(int screenWidth, int screenHeight)
    {
        float s = ScaleFor(screenWidth, screenHeight);
        float w = screenWidth / s, h = screenHeight / s;
        return new UiFrame(new Vector2(screenWidth * 0.5f, screenHeight * 0.5f), new Vector2(s, s),
            new Rect(-w * 0.5f, -h * 0.5f, w, h), screenHeight);
    }
}

/// <summary>Where a UI element sits. Anchors are fractions of the parent's rectangle with (0, 0) at
/// its bottom left and (1, 1) at its top right; the pivot is the fraction of this element's own
/// rectangle that <see cref="anchoredPosition"/> places, measured from the anchors' reference point
/// (canvas units, +y up). <see cref="sizeDelta"/> is the size beyond the distance between the anchors
/// (the plain size when both anchors are equal). The scale is the object's Transform.LocalScale (x, y),
/// applied about the pivot and inherited by the children; the anchored position is the
/// Transform.LocalPosition (x, y), so anything that moves the transform moves the element.</summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f, 0.5f);
    public Vector2 anchorMax = new(0.5f, 0.5f);
    public Vector2 pivot = new(0.5f, 0.5f);
    public Vector2 sizeDelta = new(100, 100);

    public Vector2 anchoredPosition
    {
        get { var p = Transform.LocalPosition; return new Vector2(p.X, p.Y); }
        set { var p = Transform.LocalPosition; Transform.LocalPosition = new Vector3(value.X, value.Y, p.Z); }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            Vector2 d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            Vector2 d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>Stretch over the whole parent (with optional insets in canvas units).</summary>
    public void Stretch(float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        anchorMin = Vector2.Zero; anchorMax = Vector2.One;
        sizeDelta = new Vector2(-(left + right), -(bottom + top));
        anchoredPosition = new Vector2(left, bottom) + sizeDelta * pivot;
    }

    /// <summary>This element's rectangle in its own units, relative to its pivot (as laid out now).</summary>
    public Rect rect => UiLayout.FrameOf(GameObject)?.Local ?? new Rect(-pivot.X * sizeDelta.X, -pivot.Y * sizeDelta.Y, sizeDelta.X, sizeDelta.Y);

    /// <summary>Where the element is in the window now, in pixels (origin top left, y down).
    /// Empty when the element is not under a canvas.</summary>
    public Rect ScreenRect => UiLayout.FrameOf(GameObject)?.ScreenRect ?? default;
}

/// <summary>Settings for a whole subtree: <see cref="alpha"/> multiplies the opacity of everything
/// below (fades), <see cref="interactable"/> false disables every control below, and
/// <see cref="blocksRaycasts"/> false lets the pointer pass through the subtree.</summary>
public sealed class CanvasGroup : Component
{
    public float alpha = 1f;
    public bool interactable = true;
    public bool blocksRaycasts = true;

    /// <summary>Whether the groups at and above an object allow its controls to be used.</summary>
    public static bool AllowsInteraction(GameObject go)
    {
        for (var t = go.Transform; t != null; t = t.Parent)
            if (t.GameObject.GetComponent<CanvasGroup>() is { } g && g.IsActiveAndEnabled && !g.interactable) return false;
        return true;
    }
}
