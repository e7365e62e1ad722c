namespace Holdout.Engine;

public enum UiDrawKind
{
    /// <summary>A plain or rounded rectangle in <see cref="UiDrawItem.Color"/>.</summary>
    Rect,
    /// <summary>Part of a texture stretched over the rectangle, tinted.</summary>
    Texture,
    /// <summary>One line of text; the rectangle's top left is where the line starts.</summary>
    Text,
    /// <summary>A soft shadow: transparent at the rectangle's edge, full <see cref="UiDrawItem.Color"/>
    /// <see cref="UiDrawItem.CornerRadius"/> pixels inside it; only the fading band is drawn (what casts it covers the rest).</summary>
    Shadow,
}

/// <summary>One thing the window draws for the UI, already laid out in window pixels
/// (origin top left, y down). The list comes from <see cref="UiSystem.BuildDrawList"/> in
/// back-to-front order; the window only paints it.</summary>
public struct UiDrawItem
{
    public UiDrawKind Kind;
    public Rect Rect;
    public Color Color;
    /// <summary>Rounded corners in pixels (Rect items); clamped to half the shorter side when drawn.</summary>
    public float CornerRadius;
    public Texture2D? Texture;
    /// <summary>Texture pixels to show (x, y from the top left).</summary>
    public Rect Source;
    public string? Text;
    /// <summary>Font size in pixels (the height of a line before line spacing).</summary>
    public float FontSize;
    public bool Bold;
    public Color OutlineColor;
    /// <summary>Outline thickness in pixels; 0 for none.</summary>
    public float OutlineWidth;
    public Color ShadowColor;
    /// <summary>Shadow offset in pixels (+y down); zero for none.</summary>
    public Vector2 ShadowOffset;
    /// <summary>The object that produced the item (null for overlay labels).</summary>
    public GameObject? Owner;
}
