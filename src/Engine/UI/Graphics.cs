namespace Holdout.Engine;

/// <summary>Something a UI element draws. Drawn in hierarchy order (children over their parent,
/// later siblings over earlier ones) while its object is active and the component enabled.</summary>
public abstract class Graphic : Component
{
    public Color color = Color.White;
    /// <summary>True: the pointer stops here (and reaches the nearest handler at or above this object).</summary>
    public bool raycastTarget = true;

    /// <summary>Set by a button, slider or toggle that uses this graphic for its state colours.</summary>
    public Color StateTint { get; internal set; } = Color.White;

    /// <summary>The colour actually drawn: <see cref="color"/> times the state tint.</summary>
    public Color DrawColor => color * StateTint;

    private RectTransform? _rt;
    public RectTransform? RectTransform => _rt != null && !_rt.IsDestroyed ? _rt : (_rt = GetComponent<RectTransform>());

    /// <summary>Add this graphic's draw items for its laid-out frame.</summary>
    internal abstract void Populate(List<UiDrawItem> into, in UiFrame frame);
}

public enum ImageType { Simple, Filled }
public enum FillMethod { Horizontal, Vertical }

/// <summary>A sprite or a plain colour over the element's rectangle; tinted by <see cref="Graphic.color"/>;
/// optionally cut to <see cref="fillAmount"/> (health and statistic bars).</summary>
public sealed class Image : Graphic
{
    public Sprite? sprite;
    public ImageType type = ImageType.Simple;
    public FillMethod fillMethod = FillMethod.Horizontal;
    /// <summary>0: the fill grows from the left (bottom); 1: from the right (top).</summary>
    public int fillOrigin;
    /// <summary>Keep the sprite's proportions, centred in the rectangle.</summary>
    public bool preserveAspect;
    /// <summary>Rounded corners in canvas units for a plain-colour image (0 for square corners).</summary>
    public float cornerRadius;
    /// <summary>A soft drop shadow this far around a plain-colour image, in canvas units (0 for none).</summary>
    public float shadowSize;
    public Color shadowColor = new(0, 0, 0, 0.45f);
    /// <summary>Shadow offset in canvas units (+y up, so negative drops it below).</summary>
    public Vector2 shadowOffset = new(0, -6);

    private float _fillAmount = 1f;
    /// <summary>0..1, used when <see cref="type"/> is Filled.</summary>
    public float fillAmount
    {
        get => _fillAmount;
        set => _fillAmount = float.IsNaN(value) ? 0f : Mathf.Clamp01(value);
    }

    internal override void Populate(List<UiDrawItem> into, in UiFrame frame)
    {
        Rect r = frame.ScreenRect;
        Color c = DrawColor;
        if (c.A <= 0f) return;
        Rect src = default;
        if (sprite != null)
        {
            var sr = sprite.Rect;
            src = new Rect(sr.X, sr.Y, sr.W, sr.H);
            if (preserveAspect && src.Height > 0 && r.Height > 0)
            {
                float aspect = src.Width / src.Height;
                if (r.Width / r.Height > aspect) { float w = r.Height * aspect; r = new Rect(r.X + (r.Width - w) * 0.5f, r.Y, w, r.Height); }
                else { float h = r.Width / aspect; r = new Rect(r.X, r.Y + (r.Height - h) * 0.5f, r.Width, h); }
            }
        }
        if (type == ImageType.Filled)
        {
            float f = _fillAmount;
            if (f <= 0f) return;
            if (fillMethod == FillMethod.Horizontal)
            {
                float w = r.Width * f, sw = src.Width * f;
                if (fillOrigin == 1) { r = new Rect(r.XMax - w, r.Y, w, r.Height); src = new Rect(src.XMax - sw, src.Y, sw, src.Height); }
                else { r = r with { Width = w }; src = src with { Width = sw }; }
            }
            else
            {
                float h = r.Height * f, sh = src.Height * f;
                if (fillOrigin == 1) { r = r with { Height = h }; src = src with { Height = sh }; }
                else { r = new Rect(r.X, r.YMax - h, r.Width, h); src = new Rect(src.X, src.YMax - sh, src.Width, sh); }
            }
        }
        if (r.Width <= 0 || r.Height <= 0) return;
        if (sprite == null && shadowSize > 0 && shadowColor.A > 0) AddShadow(into, r, frame.UniformScale, c.A);
        if (sprite == null)
            into.Add(new UiDrawItem { Kind = UiDrawKind.Rect, Rect = r, Color = c, CornerRadius = cornerRadius * frame.UniformScale, Owner = GameObject });
        else
            into.Add(new UiDrawItem { Kind = UiDrawKind.Texture, Rect = r, Color = c, Texture = sprite.Texture, Source = src, Owner = GameObject });
    }

    private void AddShadow(List<UiDrawItem> into, Rect r, float scale, float alpha)
    {
        float blur = shadowSize * scale;
        var off = new Vector2(shadowOffset.X, -shadowOffset.Y) * scale;
        var outer = new Rect(r.X + off.X - blur * 0.5f, r.Y + off.Y - blur * 0.5f, r.Width + blur, r.Height + blur);
        into.Add(new UiDrawItem
        {
            Kind = UiDrawKind.Shadow, Rect = outer, Color = shadowColor with { A = shadowColor.A * alpha },
            CornerRadius = blur, Owner = GameObject,
        });
    }
}

/// <summary>A texture (downloaded icon, render target, generated picture) over the element's rectangle.</summary>
public sealed class RawImage : Graphic
{
    public Texture2D? texture;
    /// <summary>Part of the texture shown, in fractions of its size from its top left.</summary>
    public Rect uvRect = new(0, 0, 1, 1);

    internal override void Populate(List<UiDrawItem> into, in UiFrame frame)
    {
        if (texture == null) return;
        Rect r = frame.ScreenRect;
        Color c = DrawColor;
        if (c.A <= 0f || r.Width <= 0 || r.Height <= 0) return;
        var src = new Rect(uvRect.X * texture.Width, uvRect.Y * texture.Height, uvRect.Width * texture.Width, uvRect.Height * texture.Height);
        into.Add(new UiDrawItem { Kind = UiDrawKind.Texture, Rect = r, Color = c, Texture = texture, Source = src, Owner = GameObject });
    }
}

/// <summary>Where text sits in its rectangle.</summary>
public enum TextAnchor { UpperLeft, UpperCenter, UpperRight, MiddleLeft, MiddleCenter, MiddleRight, LowerLeft, LowerCenter, LowerRight }
public enum HorizontalWrapMode { Wrap, Overflow }
public enum VerticalWrapMode { Truncate, Overflow }
public enum FontStyle { Normal, Bold }

/// <summary>A text label. Sizes are canvas units (scaled with the canvas); text wraps at spaces
/// to the rectangle's width unless <see cref="horizontalOverflow"/> is Overflow. Labels are not raycast
/// targets by default, so a label never steals a click from the button or the game below it.</summary>
public sealed class Text : Graphic
{
    public string text = "";
    public int fontSize = 14;
    public FontStyle fontStyle = FontStyle.Normal;
    public TextAnchor alignment = TextAnchor.UpperLeft;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    public float lineSpacing = 1f;
    /// <summary>Shrink the size (down to <see cref="resizeTextMinSize"/>) until the text fits the rectangle.</summary>
    public bool resizeTextForBestFit;
    public int resizeTextMinSize = 10;
    /// <summary>Outline for readability over the 3D view; width in canvas units, 0 for none.</summary>
    public Color outlineColor = new(0, 0, 0, 0.85f);
    public float outlineWidth;
    /// <summary>Drop shadow offset in canvas units (+x right, −y down); zero for none.</summary>
    public Color shadowColor = new(0, 0, 0, 0.6f);
    public Vector2 shadowOffset;

    public Text() { raycastTarget = false; color = new Color(0.196f, 0.196f, 0.196f); }

    // Last layout, reused while nothing that affects it changes.
    private (string text, float size, float width, float height, bool bold, float spacing, bool fit, int min, bool wrap, int gen) _key;
    private List<string> _lines = new();
    private float _laidSize;

    /// <summary>The lines as last laid out (for tests and tools).</summary>
    public IReadOnlyList<string> Lines => _lines;

    /// <summary>Width of the text's longest line in canvas units at its font size, unwrapped.</summary>
    public float PreferredWidth
    {
        get
        {
            float w = 0;
            foreach (var line in (text ?? "").Split('\n'))
                w = MathF.Max(w, TextMetrics.Measurer.Width(line, fontSize, fontStyle == FontStyle.Bold));
            return w;
        }
    }

    internal override void Populate(List<UiDrawItem> into, in UiFrame frame)
    {
        if (string.IsNullOrEmpty(text)) return;
        Color c = DrawColor;
        if (c.A <= 0f) return;
        Rect r = frame.ScreenRect;
        float scale = frame.UniformScale;
        var m = TextMetrics.Measurer;
        bool bold = fontStyle == FontStyle.Bold;
        Layout(r, fontSize * scale, resizeTextMinSize * scale, bold, m);
        float size = _laidSize;
        if (size <= 0.5f) return;
        float lh = m.LineHeight(size, bold) * lineSpacing;
        int count = _lines.Count;
        if (verticalOverflow == VerticalWrapMode.Truncate)
            count = Math.Min(count, Math.Max(lh > 0 ? (int)MathF.Floor((r.Height + 0.5f) / lh) : count, 0));
        float blockH = count * lh;
        int h = (int)alignment % 3, v = (int)alignment / 3;
        float y = v switch { 0 => r.Y, 1 => r.Y + (r.Height - blockH) * 0.5f, _ => r.YMax - blockH };
        var outline = outlineWidth > 0 ? MathF.Max(1f, outlineWidth * scale) : 0f;
        var shadow = shadowOffset * scale;
        for (int i = 0; i < count; i++)
        {
            string line = _lines[i];
            float w = m.Width(line, size, bold);
            float x = h switch { 0 => r.X, 1 => r.X + (r.Width - w) * 0.5f, _ => r.XMax - w };
            into.Add(new UiDrawItem
            {
                Kind = UiDrawKind.Text, Rect = new Rect(MathF.Round(x), MathF.Round(y + i * lh), w, lh), Color = c,
                Text = line, FontSize = size, Bold = bold,
                OutlineColor = outlineColor * new Color(1, 1, 1, c.A), OutlineWidth = outline,
                ShadowColor = shadowColor * new Color(1, 1, 1, c.A), ShadowOffset = new Vector2(shadow.X, -shadow.Y),
                Owner = GameObject,
            });
        }
    }

    private void Layout(Rect r, float size, float minSize, bool bold, ITextMeasurer m)
    {
        bool wrap = horizontalOverflow == HorizontalWrapMode.Wrap;
        var key = (text, size, r.Width, r.Height, bold, lineSpacing, resizeTextForBestFit, resizeTextMinSize, wrap, TextMetrics.Generation);
        if (key == _key && _lines.Count > 0) return;
        _key = key;
        float maxW = wrap ? r.Width : float.PositiveInfinity;
        _lines = TextLayout.Wrap(text, size, bold, maxW, m);
        _laidSize = size;
        if (!resizeTextForBestFit || Fits(_lines, size, bold, r, m)) return;
        // The largest whole pixel size from the minimum up that fits: a binary search keeps the number
        // of sizes tried (and fonts the window must rasterise) small.
        float floor = MathF.Min(minSize, size);
        int lo = (int)MathF.Floor(floor), hi = (int)MathF.Floor(size);
        if (hi <= lo) { _laidSize = floor; _lines = TextLayout.Wrap(text, floor, bold, maxW, m); return; }
        float best = floor;
        while (lo <= hi)
        {
            int mid = (lo + hi) / 2;
            var lines = TextLayout.Wrap(text, mid, bold, maxW, m);
            if (mid >= floor && Fits(lines, mid, bold, r, m)) { best = mid; lo = mid + 1; }
            else hi = mid - 1;
        }
        _laidSize = best;
        _lines = TextLayout.Wrap(text, best, bold, maxW, m);
    }

    private bool Fits(List<string> lines, float s, bool bold, Rect r, ITextMeasurer m)
    {
        if (lines.Count * m.LineHeight(s, bold) * lineSpacing > r.Height + 0.5f) return false;
        foreach (var l in lines) if (m.Width(l, s, bold) > r.Width + 0.5f) return false;
        // Shrinking is better than breaking a word in two.
        foreach (var word in text.Split(' ', '\n'))
            if (word.Length > 0 && m.Width(word, s, bold) > r.Width + 0.5f) return false;
        return true;
    }
}
