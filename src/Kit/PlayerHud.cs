namespace Holdout.Kit;

/// <summary>The player's own screen feedback: the crosshair (it opens with the spread), hit markers,
/// the red hurt flash with a hint towards the damage, and the scope when aiming a scoped weapon.
/// The pointer passes through it to the on-screen buttons.</summary>
public sealed class PlayerHud : Component
{
    public PlayerCharacter? player;
    /// <summary>Gap of the crosshair per degree of spread, canvas units.</summary>
    public float gapPerDegree = 9f;
    public Color crosshairColor = new(1f, 1f, 1f, 0.9f);
    public Color hurtColor = new(0.75f, 0f, 0f, 1f);

    // ---- hit markers: an X around the crosshair on every hit, held, then faded out ----
    /// <summary>Seconds a body or head hit marker shows (fully for the first half, then fading).</summary>
    public float hitMarkerSeconds = 0.2f;
    /// <summary>Seconds the killing hit's marker shows.</summary>
    public float killMarkerSeconds = 0.45f;
    /// <summary>Width of the body and head hit marker, canvas units.</summary>
    public float hitMarkerSize = 40f;
    /// <summary>Width of the killing hit's marker, canvas units.</summary>
    public float killMarkerSize = 54f;
    /// <summary>A marker starts this much larger and settles to its size within <see cref="hitMarkerPopSeconds"/>.</summary>
    public float hitMarkerPop = 0.3f;
    public float hitMarkerPopSeconds = 0.06f;
    public Color bodyMarkerColor = new(1f, 1f, 1f, 1f);
    public Color headMarkerColor = new(1f, 0.72f, 0.1f, 1f);
    public Color killMarkerColor = new(1f, 0.16f, 0.12f, 1f);

    /// <summary>The crosshair the player chose (an option, the same for every HUD).</summary>
    public static CrosshairStyle Crosshair { get => World.Current.Get<Choice>().Crosshair; set => World.Current.Get<Choice>().Crosshair = value; }
    private sealed class Choice { public CrosshairStyle Crosshair = CrosshairStyle.CrossAndDot; }

    private GameObject? _root;
    private Canvas? _canvas;
    private readonly Image[] _bars = new Image[4];
    private Image? _dot;
    private Image? _marker, _markerShade;
    private int _markerPixels = -1;
    private HitKind _markerSpriteKind;
    private Image? _flash;
    private readonly Image[] _edges = new Image[4];
    private Image? _hint;
    private readonly Image[] _scope = new Image[6];
    private float _gap = 10f;

    /// <summary>The hit marker on screen now (<see cref="HitKind.None"/> when none shows).</summary>
    public HitKind ShownHitMarker { get; private set; }
    /// <summary>Opacity of the hit marker on screen now, 0 to 1.</summary>
    public float HitMarkerAlpha { get; private set; }

    protected override void Start()
    {
        player ??= GetComponent<PlayerCharacter>();
        Build();
    }

    protected override void OnEnable() { if (_root != null && _root.IsAlive) _root.SetActive(true); }
    protected override void OnDisable() { if (_root != null && _root.IsAlive) _root.SetActive(false); }
    protected override void OnDestroy() { if (_root != null) Destroy(_root); }

    private void Build()
    {
        _root = new GameObject("Player HUD");
        _root.AddComponent<RectTransform>();
        _canvas = _root.AddComponent<Canvas>();
        _canvas.sortingOrder = -10;
        _canvas.receivesPointer = false;

        _flash = Img("Hurt Flash", Vector2.Zero, Vector2.Zero, hurtColor.WithAlpha(0f), stretch: true);
        for (int i = 0; i < 4; i++) _edges[i] = Img("Hurt Edge", Vector2.Zero, Vector2.Zero, hurtColor.WithAlpha(0f));
        _hint = Img("Hurt Hint", Vector2.Zero, new Vector2(90, 14), hurtColor.WithAlpha(0f), radius: 7);

        for (int i = 0; i < 4; i++) _bars[i] = Img("Crosshair", Vector2.Zero, Vector2.One, crosshairColor, radius: 1);
        _dot = Img("Crosshair Dot", Vector2.Zero, new Vector2(4, 4), crosshairColor, radius: 2);
        _markerShade = Img("Hit Marker Shade", Vector2.Zero, Vector2.One, Color.Black.WithAlpha(0f));
        _marker = Img("Hit Marker", Vector2.Zero, Vector2.One, Color.White.WithAlpha(0f));
        for (int i = 0; i < _scope.Length; i++) _scope[i] = Img("Scope", Vector2.Zero, Vector2.One, Color.Black);
        SetScope(false);
    }

    private Image Img(string name, Vector2 pos, Vector2 size, Color color, bool stretch = false, float radius = 0f)
    {
        var go = new GameObject(name, _root!.Transform);
        var rt = go.AddComponent<RectTransform>();
        if (stretch) rt.Stretch();
        else { rt.sizeDelta = size; rt.anchoredPosition = pos; }
        var img = go.AddComponent<Image>();
        img.color = color;
        img.raycastTarget = false;
        img.cornerRadius = radius;
        return img;
    }

    private static void Place(Image img, Vector2 pos, Vector2 size)
    {
        var rt = img.RectTransform!;
        rt.sizeDelta = size;
        rt.anchoredPosition = pos;
    }

    protected override void LateUpdate()
    {
        if (_root == null || player == null || _canvas == null) return;
        float dt = Time.UnscaledDeltaTime;
        var canvasSize = _canvas.Size;
        var weapon = player.InventoryComponent?.currentWeapon;
        bool scope = player.AimZoomComponent?.ScopeActive ?? false;

        // Crosshair: four bars whose gap follows the weapon's current spread.
        bool show = player.CrosshairVisible && weapon != null && !(player.InventoryComponent?.switching ?? false);
        float spread = weapon?.CurrentSpread(player) ?? 1f;
        float wantedGap = 6f + spread * gapPerDegree + (weapon?.kickAmount ?? 0f) * 250f;
        _gap = Mathf.Lerp(_gap, wantedGap, 1f - MathF.Exp(-18f * dt));
        float len = 11f, thick = 2.5f;
        Place(_bars[0], new Vector2(0, _gap + len / 2), new Vector2(thick, len));
        Place(_bars[1], new Vector2(0, -_gap - len / 2), new Vector2(thick, len));
        Place(_bars[2], new Vector2(-_gap - len / 2, 0), new Vector2(len, thick));
        Place(_bars[3], new Vector2(_gap + len / 2, 0), new Vector2(len, thick));
        var style = Crosshair;
        bool bars = show && style != CrosshairStyle.Dot, dot = show && style != CrosshairStyle.Cross;
        foreach (var b in _bars) b.color = bars ? crosshairColor : crosshairColor.WithAlpha(0f);
        _dot!.color = dot ? crosshairColor : crosshairColor.WithAlpha(0f);

        UpdateHitMarker();

        // Hurt: a red wash, heavier at the edges, and a bar on the side the damage came from.
        float f = player.hurtFlash;
        if (player.isDead) f = MathF.Max(f, 0.55f);
        _flash!.color = hurtColor.WithAlpha(0.22f * f);
        float ew = canvasSize.X * 0.5f, eh = canvasSize.Y * 0.5f, band = 70f;
        Place(_edges[0], new Vector2(0, eh - band / 2), new Vector2(canvasSize.X, band));
        Place(_edges[1], new Vector2(0, -eh + band / 2), new Vector2(canvasSize.X, band));
        Place(_edges[2], new Vector2(-ew + band / 2, 0), new Vector2(band, canvasSize.Y));
        Place(_edges[3], new Vector2(ew - band / 2, 0), new Vector2(band, canvasSize.Y));
        foreach (var e in _edges) e.color = hurtColor.WithAlpha(0.3f * f);

        float hintAge = Time.GameTime - player.lastHurtTime;
        float ha = player.isDead || hintAge > 1.6f ? 0f : 1f - hintAge / 1.6f;
        float ang = player.HurtDirection * Mathf.Deg2Rad;
        float r = MathF.Min(ew, eh) * 0.55f;
        var pos = new Vector2(MathF.Sin(ang) * r, MathF.Cos(ang) * r);
        bool side = MathF.Abs(MathF.Sin(ang)) > 0.7071f;
        Place(_hint!, pos, side ? new Vector2(14, 90) : new Vector2(90, 14));
        _hint!.color = hurtColor.WithAlpha(0.85f * ha);

        SetScope(scope);
        if (scope)
        {
            float d = MathF.Min(canvasSize.X, canvasSize.Y) * 0.92f;
            float side2 = (canvasSize.X - d) * 0.5f + 2f;
            Place(_scope[0], new Vector2(-canvasSize.X / 2 + side2 / 2, 0), new Vector2(side2, canvasSize.Y));
            Place(_scope[1], new Vector2(canvasSize.X / 2 - side2 / 2, 0), new Vector2(side2, canvasSize.Y));
            float top = (canvasSize.Y - d) * 0.5f + 2f;
            Place(_scope[2], new Vector2(0, canvasSize.Y / 2 - top / 2), new Vector2(canvasSize.X, MathF.Max(top, 0f)));
            Place(_scope[3], new Vector2(0, -canvasSize.Y / 2 + top / 2), new Vector2(canvasSize.X, MathF.Max(top, 0f)));
            Place(_scope[4], Vector2.Zero, new Vector2(d, 2f));
            Place(_scope[5], Vector2.Zero, new Vector2(2f, d));
        }
    }

    /// <summary>The last hit's X: white on the body, amber on the head, larger and red for the kill. It shows
    /// at once, holds for half its time and fades over the rest; game time, so a pause holds it.</summary>
    private void UpdateHitMarker()
    {
        var kind = player!.lastHitKind;
        float since = Time.GameTime - player.lastHitTime;
        float seconds = kind == HitKind.Kill ? killMarkerSeconds : hitMarkerSeconds;
        float alpha = kind == HitKind.None || since < 0f || since >= seconds ? 0f
            : since <= seconds * 0.5f ? 1f : 1f - (since - seconds * 0.5f) / (seconds * 0.5f);
        ShownHitMarker = alpha > 0f ? kind : HitKind.None;
        HitMarkerAlpha = alpha;
        if (alpha <= 0f)
        {
            _marker!.color = Color.Clear;
            _markerShade!.color = Color.Clear;
            return;
        }
        float size = kind == HitKind.Kill ? killMarkerSize : hitMarkerSize;
        float pop = hitMarkerPopSeconds > 0f ? 1f + hitMarkerPop * Mathf.Clamp01(1f - since / hitMarkerPopSeconds) : 1f;
        var color = kind switch { HitKind.Kill => killMarkerColor, HitKind.Head => headMarkerColor, _ => bodyMarkerColor };
        MarkerSprites(kind, size);
        Place(_markerShade!, Vector2.Zero, new Vector2(size * pop, size * pop));
        Place(_marker!, Vector2.Zero, new Vector2(size * pop, size * pop));
        _marker!.color = color.WithAlpha(color.A * alpha);
        _markerShade!.color = Color.Black.WithAlpha(0.65f * alpha);
    }

    /// <summary>The marker's pictures, drawn at the size they show on screen so the strokes stay sharp; drawn
    /// again only when the kind or the window's scale changes.</summary>
    private void MarkerSprites(HitKind kind, float size)
    {
        float scale = _canvas?.ScaleNow ?? 1f;
        int pixels = Math.Max(8, (int)MathF.Round(size * scale));
        if (pixels == _markerPixels && kind == _markerSpriteKind) return;
        _markerPixels = pixels;
        _markerSpriteKind = kind;
        bool kill = kind == HitKind.Kill;
        // Stroke half widths in screen pixels (never under one); the shade is the same X a pixel wider all round.
        float half = MathF.Max(1f, (kill ? 2.6f : 1.9f) * scale), inner = kill ? 0.3f : 0.4f;
        _marker!.sprite = new Sprite(UiSprites.Render(pixels, p => MarkerSdf(p, inner, half * 2f / pixels), "hit_marker"), "hit_marker");
        _markerShade!.sprite = new Sprite(UiSprites.Render(pixels, p => MarkerSdf(p, inner, (half + 1f) * 2f / pixels), "hit_marker_shade"), "hit_marker_shade");
    }

    /// <summary>Four strokes along the diagonals from <paramref name="inner"/> of the half width to its edge.</summary>
    private static float MarkerSdf(Vector2 p, float inner, float halfWidth)
    {
        var q = Vector2.Abs(p);
        const float Edge = 0.9f;
        var a = new Vector2(inner, inner) * 0.7071f;
        var b = new Vector2(Edge, Edge) * 0.7071f;
        var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(q - a, ba) / Vector2.Dot(ba, ba));
        return (q - a - ba * h).Length() - halfWidth;
    }

    private void SetScope(bool on)
    {
        foreach (var s in _scope) s.color = on ? Color.Black : Color.Black.WithAlpha(0f);
    }
}

/// <summary>What the crosshair is made of: the four bars that open with the spread, the centre dot, or both.</summary>
public enum CrosshairStyle { CrossAndDot = 0, Cross = 1, Dot = 2 }
