namespace Holdout.Services;

/// <summary>Small builders for the service clients' own screens (ads, sign-in, leaderboards).
/// Every screen is a canvas laid out for 1280×720 and scaled to the window.</summary>
internal static class SdkUi
{
    public static readonly Vector2 Reference = new(1280, 720);

    /// <summary>A root canvas that survives scene changes (a service's screen is not part of any scene).</summary>
    public static GameObject Canvas(string name, int sortingOrder)
    {
        var go = new GameObject(name);
        var c = go.AddComponent<Canvas>();
        c.sortingOrder = sortingOrder;
        c.referenceResolution = Reference;
        c.matchWidthOrHeight = 0.5f;
        Component.DontDestroyOnLoad(go);
        return go;
    }

    public static RectTransform Place(GameObject go, Vector2 anchorMin, Vector2 anchorMax, Vector2 position, Vector2 size, Vector2? pivot = null)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.anchorMin = anchorMin;
        rt.anchorMax = anchorMax;
        rt.pivot = pivot ?? new Vector2(0.5f, 0.5f);
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An element at a point of its parent (anchor = pivot = <paramref name="at"/>).</summary>
    public static RectTransform At(GameObject go, Vector2 at, Vector2 position, Vector2 size) => Place(go, at, at, position, size, at);

    public static RectTransform Fill(GameObject go, float left = 0, float bottom = 0, float right = 0, float top = 0)
    {
        var rt = go.GetComponent<RectTransform>() ?? go.AddComponent<RectTransform>();
        rt.pivot = new Vector2(0.5f, 0.5f);
        rt.Stretch(left, bottom, right, top);
        return rt;
    }

    public static GameObject Node(Transform parent, string name)
    {
        var go = new GameObject(name, parent);
        go.AddComponent<RectTransform>();
        return go;
    }

    public static Image Panel(Transform parent, string name, Color color, float corner = 0f, bool blocksPointer = true)
    {
        var go = Node(parent, name);
        var img = go.AddComponent<Image>();
        img.color = color;
        img.cornerRadius = corner;
        img.raycastTarget = blocksPointer;
        return img;
    }

    public static RawImage Picture(Transform parent, string name, Texture2D? texture)
    {
        var go = Node(parent, name);
        var img = go.AddComponent<RawImage>();
        img.texture = texture;
        img.raycastTarget = false;
        return img;
    }

    public static Text Label(Transform parent, string name, string text, int size, Color color,
        TextAnchor alignment = TextAnchor.MiddleLeft, bool bold = false)
    {
        var go = Node(parent, name);
        var t = go.AddComponent<Text>();
        t.text = text;
        t.fontSize = size;
        t.color = color;
        t.alignment = alignment;
        t.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        return t;
    }

    /// <summary>A button whose object carries <paramref name="name"/> (so scripts can click it by name), with a centred label.</summary>
    public static Button Button(Transform parent, string name, string label, Color background, Color textColor, int fontSize, Action onClick, float corner = 8f)
    {
        var bg = Panel(parent, name, background, corner);
        var b = bg.GameObject.AddComponent<Button>();
        b.targetGraphic = bg;
        var t = Label(bg.Transform, "Label", label, fontSize, textColor, TextAnchor.MiddleCenter, bold: true);
        Fill(t.GameObject);
        b.additionalTargets.Add(t);
        b.onClick.AddListener(onClick);
        return b;
    }

    public static Color Hex(string hex) => Color.FromHex(hex);
}
