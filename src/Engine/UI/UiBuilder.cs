namespace Holdout.Engine;

/// <summary>Where an element hangs in its parent: a corner, an edge middle, the centre, or stretched.
/// The pivot sits at the same place, so the position is an offset from that spot (+y up).</summary>
public enum UiAnchor
{
    TopLeft, Top, TopRight, Left, Center, Right, BottomLeft, Bottom, BottomRight,
    /// <summary>Fills the parent; the size is added to the parent's (negative insets it).</summary>
    Stretch,
    /// <summary>Full width along the top edge; the size's y is the height.</summary>
    StretchTop,
    StretchBottom,
    /// <summary>Full width through the middle.</summary>
    StretchMiddle,
    /// <summary>Full height along the left edge; the size's x is the width.</summary>
    StretchLeft,
    StretchRight,
    /// <summary>Full height through the centre.</summary>
    StretchCenter,
}

public enum ButtonStyle { Primary, Secondary, Danger, Success, Ghost }

/// <summary>The one look of every screen: dark translucent panels, an amber accent, light text,
/// rounded controls. Sizes are canvas units at the 1920×1080 reference.</summary>
public static class UiStyle
{
    public static readonly Color Panel = Color.FromHex("#0F1724E0");
    /// <summary>Nearly opaque, for dialogs over busy screens.</summary>
    public static readonly Color PanelSolid = Color.FromHex("#121B29F7");
    public static readonly Color PanelRaised = Color.FromHex("#1D2A3CF2");
    public static readonly Color PanelBorder = Color.FromHex("#FFFFFF1F");
    public static readonly Color Backdrop = Color.FromHex("#05080DA6");
    public static readonly Color Accent = Color.FromHex("#FFB020");
    public static readonly Color AccentDeep = Color.FromHex("#C77F00");
    public static readonly Color Danger = Color.FromHex("#E5484D");
    public static readonly Color Success = Color.FromHex("#2FBF71");
    public static readonly Color Info = Color.FromHex("#3D9BE9");
    public static readonly Color TextPrimary = Color.FromHex("#F4F6F8");
    public static readonly Color TextSecondary = Color.FromHex("#A9B5C4");
    public static readonly Color TextDark = Color.FromHex("#141A22");
    public static readonly Color Track = Color.FromHex("#FFFFFF24");

    public const int HeadingSize = 64;
    public const int TitleSize = 44;
    public const int BodySize = 30;
    public const int SmallSize = 24;
    public const int ButtonTextSize = 32;

    public const float PanelRadius = 20f;
    public const float ButtonRadius = 16f;
    public const float ButtonHeight = 84f;
    /// <summary>The darker lip under a button face, in canvas units.</summary>
    public const float ButtonLip = 5f;

    public static (Color face, Color lip, Color text) ButtonColors(ButtonStyle s) => s switch
    {
        ButtonStyle.Primary => (Accent, AccentDeep, TextDark),
        ButtonStyle.Danger => (Danger, Color.FromHex("#9E2A2E"), TextPrimary),
        ButtonStyle.Success => (Success, Color.FromHex("#1C7D49"), TextPrimary),
        ButtonStyle.Ghost => (new Color(1, 1, 1, 0.06f), Color.Clear, TextPrimary),
        _ => (Color.FromHex("#2A3A52"), Color.FromHex("#18222F"), TextPrimary),
    };

    /// <summary>State colours for a button of this style: hover brightens, press darkens, disabled greys out.</summary>
    public static void ApplyTints(Selectable s, ButtonStyle style = ButtonStyle.Secondary)
    {
        s.normalColor = Color.White;
        s.highlightedColor = style == ButtonStyle.Ghost ? new Color(1.6f, 1.6f, 1.6f, 3f) : new Color(1.22f, 1.22f, 1.22f);
        s.pressedColor = style == ButtonStyle.Ghost ? new Color(1.2f, 1.2f, 1.2f, 2f) : new Color(0.8f, 0.8f, 0.8f);
        s.disabledColor = new Color(0.55f, 0.55f, 0.58f, 0.55f);
        s.fadeDuration = 0.08f;
    }
}

/// <summary>Quick construction of UI trees in code with the shared style. Every element gets a
/// RectTransform; positions and sizes are canvas units.</summary>
public static class UiBuilder
{
    /// <summary>A screen-covering canvas (1920×1080 reference, match 0.5).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, Transform? parent = null)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        return c;
    }

    /// <summary>A bare element (a group or a layout box).</summary>
    public static RectTransform Element(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var go = new GameObject(name, parent);
        var rt = go.AddComponent<RectTransform>();
        Place(rt, anchor, position, size);
        return rt;
    }

    public static void Place(RectTransform rt, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var (min, max, pivot) = anchor switch
        {
            UiAnchor.TopLeft => (new Vector2(0, 1), new Vector2(0, 1), new Vector2(0, 1)),
            UiAnchor.Top => (new Vector2(0.5f, 1), new Vector2(0.5f, 1), new Vector2(0.5f, 1)),
            UiAnchor.TopRight => (new Vector2(1, 1), new Vector2(1, 1), new Vector2(1, 1)),
            UiAnchor.Left => (new Vector2(0, 0.5f), new Vector2(0, 0.5f), new Vector2(0, 0.5f)),
            UiAnchor.Right => (new Vector2(1, 0.5f), new Vector2(1, 0.5f), new Vector2(1, 0.5f)),
            UiAnchor.BottomLeft => (new Vector2(0, 0), new Vector2(0, 0), new Vector2(0, 0)),
            UiAnchor.Bottom => (new Vector2(0.5f, 0), new Vector2(0.5f, 0), new Vector2(0.5f, 0)),
            UiAnchor.BottomRight => (new Vector2(1, 0), new Vector2(1, 0), new Vector2(1, 0)),
            UiAnchor.Stretch => (new Vector2(0, 0), new Vector2(1, 1), new Vector2(0.5f, 0.5f)),
            UiAnchor.StretchTop => (new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1)),
            UiAnchor.StretchBottom => (new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0)),
            UiAnchor.StretchMiddle => (new Vector2(0, 0.5f), new Vector2(1, 0.5f), new Vector2(0.5f, 0.5f)),
            UiAnchor.StretchLeft => (new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f)),
            UiAnchor.StretchRight => (new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f)),
            UiAnchor.StretchCenter => (new Vector2(0.5f, 0), new Vector2(0.5f, 1), new Vector2(0.5f, 0.5f)),
            _ => (new Vector2(0.5f), new Vector2(0.5f), new Vector2(0.5f)),
        };
        rt.anchorMin = min; rt.anchorMax = max; rt.pivot = pivot;
        // On a stretched axis the size is added to the parent's (so 0 fills it exactly).
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
    }

    /// <summary>A rounded, dark translucent panel (or any colour).</summary>
    public static Image Panel(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        Color? color = null, float cornerRadius = UiStyle.PanelRadius)
    {
        var rt = Element(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.color = color ?? UiStyle.Panel;
        img.cornerRadius = cornerRadius;
        return img;
    }

    /// <summary>A full-screen dimmer that also stops the pointer reaching anything below (popups).</summary>
    public static Image Backdrop(Transform parent, string name = "Backdrop", Color? color = null) =>
        Panel(parent, name, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, color ?? UiStyle.Backdrop, 0f);

    public static Text Label(Transform parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size,
        int fontSize = UiStyle.BodySize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null, bool bold = false)
    {
        var rt = Element(parent, name, anchor, position, size);
        var t = rt.GameObject.AddComponent<Text>();
        t.text = text;
        t.fontSize = fontSize;
        t.alignment = alignment;
        t.color = color ?? UiStyle.TextPrimary;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A label that stays readable over the 3D view (outline and shadow), for the HUD.</summary>
    public static Text HudLabel(Transform parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size,
        int fontSize = UiStyle.TitleSize, TextAnchor alignment = TextAnchor.MiddleLeft, Color? color = null)
    {
        var t = Label(parent, name, text, anchor, position, size, fontSize, alignment, color, bold: true);
        t.outlineWidth = 2.5f;
        t.shadowOffset = new Vector2(2, -3);
        return t;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, UiAnchor anchor, Vector2 position, Vector2 size, Color? color = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<Image>();
        img.sprite = sprite;
        img.preserveAspect = true;
        img.color = color ?? Color.White;
        img.raycastTarget = false;
        return img;
    }

    public static RawImage RawImage(Transform parent, string name, Texture2D? texture, UiAnchor anchor, Vector2 position, Vector2 size)
    {
        var rt = Element(parent, name, anchor, position, size);
        var img = rt.GameObject.AddComponent<RawImage>();
        img.texture = texture;
        return img;
    }

    /// <summary>A rounded button with a label (and an optional icon left of it). Its face is the tinted
    /// target graphic; the label dims with it when the button is not interactable.</summary>
    public static Button Button(Transform parent, string name, string text, UiAnchor anchor, Vector2 position, Vector2 size,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary, Sprite? icon = null, int fontSize = UiStyle.ButtonTextSize)
    {
        var (face, lip, textColor) = UiStyle.ButtonColors(style);
        var rt = Element(parent, name, anchor, position, size);
        var go = rt.GameObject;
        // The object itself is the lip (a darker edge below the face) and takes the pointer.
        var lipImg = go.AddComponent<Image>();
        lipImg.color = lip;
        lipImg.cornerRadius = UiStyle.ButtonRadius;
        var faceImg = Panel(go.Transform, "Face", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, face, UiStyle.ButtonRadius);
        faceImg.raycastTarget = false;
        var faceRt = faceImg.RectTransform!;
        faceRt.offsetMin = new Vector2(0, style == ButtonStyle.Ghost ? 0 : UiStyle.ButtonLip);
        var button = go.AddComponent<Button>();
        button.targetGraphic = faceImg;
        button.additionalTargets.Add(lipImg);
        UiStyle.ApplyTints(button, style);

        float iconSize = MathF.Min(size.Y * 0.5f, 48f);
        bool hasText = !string.IsNullOrEmpty(text);
        if (icon != null)
        {
            var ic = hasText
                ? Icon(faceRt.Transform, "Icon", icon, UiAnchor.Left, new Vector2(size.Y * 0.3f, 0), new Vector2(iconSize, iconSize), textColor)
                : Icon(faceRt.Transform, "Icon", icon, UiAnchor.Center, Vector2.Zero, new Vector2(iconSize, iconSize), textColor);
            button.additionalTargets.Add(ic);
        }
        if (hasText || icon == null)
        {
            float left = icon != null ? size.Y * 0.3f + iconSize + 12f : 16f;
            var label = Label(faceRt.Transform, "Text", text, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, fontSize,
                icon != null ? TextAnchor.MiddleLeft : TextAnchor.MiddleCenter, textColor, bold: true);
            label.RectTransform!.offsetMin = new Vector2(left, 0);
            label.RectTransform!.offsetMax = new Vector2(-16f, 0);
            label.horizontalOverflow = HorizontalWrapMode.Wrap;
            label.resizeTextForBestFit = true;
            label.resizeTextMinSize = Math.Max(12, fontSize / 2);
            button.additionalTargets.Add(label);
        }
        if (onClick != null) button.onClick.AddListener(onClick);
        return button;
    }

    /// <summary>A square button showing only an icon.</summary>
    public static Button IconButton(Transform parent, string name, Sprite icon, UiAnchor anchor, Vector2 position, float size = 96f,
        Action? onClick = null, ButtonStyle style = ButtonStyle.Secondary) =>
        Button(parent, name, "", anchor, position, new Vector2(size, size), onClick, style, icon);

    /// <summary>The label of a button built here (null if it has none).</summary>
    public static Text? ButtonLabel(Button b) => b.Transform.Find("Face/Text")?.GameObject.GetComponent<Text>();

    /// <summary>A horizontal bar with a rounded track; returns the fill image (set its fillAmount).</summary>
    public static Image Bar(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 size, float fill, Color fillColor)
    {
        var track = Panel(parent, name, anchor, position, size, UiStyle.Track, size.Y * 0.5f);
        track.raycastTarget = false;
        var f = Panel(track.Transform, "Fill", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, fillColor, size.Y * 0.5f);
        f.raycastTarget = false;
        f.type = ImageType.Filled;
        f.fillMethod = FillMethod.Horizontal;
        f.fillAmount = fill;
        return f;
    }

    /// <summary>A horizontal slider: rounded track, accent fill and a round handle that follow the value.
    /// The whole height of the element takes the pointer.</summary>
    public static Slider Slider(Transform parent, string name, UiAnchor anchor, Vector2 position, Vector2 size,
        float min = 0f, float max = 1f, float value = 0.5f, Action<float>? onValueChanged = null, bool wholeNumbers = false)
    {
        var rt = Element(parent, name, anchor, position, size);
        var go = rt.GameObject;
        var hitArea = go.AddComponent<Image>();
        hitArea.color = Color.Clear; // invisible, catches the pointer over the whole height
        float knob = MathF.Min(size.Y, 44f);
        float trackH = MathF.Max(6f, knob * 0.32f);
        var track = Panel(go.Transform, "Background", UiAnchor.StretchMiddle, Vector2.Zero, new Vector2(-knob, trackH), UiStyle.Track, trackH * 0.5f);
        track.raycastTarget = false;
        var fillArea = Element(go.Transform, "Fill Area", UiAnchor.StretchMiddle, Vector2.Zero, new Vector2(-knob, trackH));
        var fill = Panel(fillArea.Transform, "Fill", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.Accent, trackH * 0.5f);
        fill.raycastTarget = false;
        fill.RectTransform!.pivot = new Vector2(0, 0.5f); // grows from the left end to under the handle's centre
        var slideArea = Element(go.Transform, "Handle Slide Area", UiAnchor.Stretch, Vector2.Zero, new Vector2(-knob, 0));
        var handle = Panel(slideArea.Transform, "Handle", UiAnchor.Center, Vector2.Zero, new Vector2(knob, knob), new Color(0.93f, 0.94f, 0.96f), knob * 0.5f);
        handle.raycastTarget = false;
        var s = go.AddComponent<Slider>();
        s.fillRect = fill.RectTransform;
        s.handleRect = handle.RectTransform;
        s.targetGraphic = handle;
        UiStyle.ApplyTints(s);
        s.highlightedColor = new Color(1.08f, 1.08f, 1.08f);
        s.wholeNumbers = wholeNumbers;
        s.minValue = min;
        s.maxValue = max;
        s.value = value;
        if (onValueChanged != null) s.onValueChanged.AddListener(onValueChanged);
        return s;
    }

    /// <summary>A check box with a label to its right.</summary>
    public static Toggle Toggle(Transform parent, string name, string label, UiAnchor anchor, Vector2 position, Vector2 size,
        bool isOn = false, Action<bool>? onValueChanged = null)
    {
        var rt = Element(parent, name, anchor, position, size);
        var go = rt.GameObject;
        var hitArea = go.AddComponent<Image>();
        hitArea.color = Color.Clear;
        float box = MathF.Min(size.Y, 52f);
        var bg = Panel(go.Transform, "Background", UiAnchor.Left, Vector2.Zero, new Vector2(box, box), UiStyle.ButtonColors(ButtonStyle.Secondary).face, 10f);
        bg.raycastTarget = false;
        var check = Icon(bg.Transform, "Checkmark", UiSprites.Check, UiAnchor.Center, Vector2.Zero, new Vector2(box * 0.7f, box * 0.7f), UiStyle.Accent);
        var text = Label(go.Transform, "Label", label, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.BodySize);
        text.RectTransform!.offsetMin = new Vector2(box + 18f, 0);
        var t = go.AddComponent<Toggle>();
        t.targetGraphic = bg;
        t.additionalTargets.Add(text);
        t.graphic = check;
        UiStyle.ApplyTints(t);
        t.SetIsOnWithoutNotify(isOn);
        if (onValueChanged != null) t.onValueChanged.AddListener(onValueChanged);
        return t;
    }

    /// <summary>A titled window: a panel with a heading strip; returns the panel and the content area below the heading.</summary>
    public static (Image panel, RectTransform content) Window(Transform parent, string name, string title, UiAnchor anchor, Vector2 position, Vector2 size,
        Color? color = null, bool shadow = true)
    {
        var panel = Panel(parent, name, anchor, position, size, color ?? UiStyle.Panel);
        if (shadow) panel.shadowSize = 28f;
        Label(panel.Transform, "Title", title, UiAnchor.StretchTop, new Vector2(0, -14f), new Vector2(-64f, 72f), UiStyle.TitleSize, TextAnchor.MiddleCenter, UiStyle.TextPrimary, bold: true);
        var strip = Panel(panel.Transform, "Accent", UiAnchor.Top, new Vector2(0, -88f), new Vector2(88f, 5f), UiStyle.Accent, 2.5f);
        strip.raycastTarget = false;
        var content = Element(panel.Transform, "Content", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        content.offsetMin = new Vector2(32f, 32f);
        content.offsetMax = new Vector2(-32f, -104f);
        return (panel, content);
    }
}
