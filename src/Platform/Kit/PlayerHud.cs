/*
 * Draws the player's feedback from a fixed set of images on a canvas of its own. Start finds the
 * player and builds the images once; LateUpdate then reads the player's state and places and
 * colours them again each frame. Elements are hidden by zero alpha, not by deactivating them.
 * Positions are measured from the canvas centre, with y upward.
 */
using System.Numerics;
using Holdout.Engine;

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

    private GameObject? _root;
    private Canvas? _canvas;
    private readonly Image[] _bars = new Image[4];
    private Image? _dot;
    private readonly Image[] _hitMarks = new Image[4];
    private Image? _flash;
    private readonly Image[] _edges = new Image[4];
    private Image? _hint;
    private readonly Image[] _scope = new Image[6];
    /// <summary>
    /// Gap shown now, carried from frame to frame so that it can ease towards the wanted one.
    /// </summary>
    private float _gap = 10f;

    /// <summary>The HUD canvas object (made on the first frame).</summary>
    public GameObject? HudObject => _root;

    protected override void Start()
    {
        player ??= GetComponent<PlayerCharacter>();
        Build();
    }

    /// <summary>
    /// The canvas object is created without a parent, so its active state and its end must follow
    /// this component by hand. It is null until Build has run.
    /// </summary>
    protected override void OnEnable() { if (_root != null && _root.IsAlive) _root.SetActive(true); }
    protected override void OnDisable() { if (_root != null && _root.IsAlive) _root.SetActive(false); }
    protected override void OnDestroy() { if (_root != null) Destroy(_root); }

    private void Build()
    {
        // Must exist before the first Img call, which parents each image to it.
        _root = new GameObject("Player HUD");
        _root.AddComponent<RectTransform>();
        _canvas = _root.AddComponent<Canvas>();
        _canvas.sortingOrder = -10;
        _canvas.receivesPointer = false;

        _flash = Img("Hurt Flash", Vector2.Zero, Vector2.Zero, hurtColor.WithAlpha(0f), stretch: true);
        // Made with no size, because LateUpdate fits the edges to the current canvas size.
        for (int i = 0; i < 4; i++) _edges[i] = Img("Hurt Edge", Vector2.Zero, Vector2.Zero, hurtColor.WithAlpha(0f));
        _hint = Img("Hurt Hint", Vector2.Zero, new Vector2(90, 14), hurtColor.WithAlpha(0f), radius: 7);

        for (int i = 0; i < 4; i++) _bars[i] = Img("Crosshair", Vector2.Zero, Vector2.One, crosshairColor, radius: 1);
        _dot = Img("Crosshair Dot", Vector2.Zero, new Vector2(4, 4), crosshairColor, radius: 2);
        for (int i = 0; i < 4; i++) _hitMarks[i] = Img("Hit Marker", Vector2.Zero, new Vector2(7, 7), Color.White.WithAlpha(0f), radius: 1);
        for (int i = 0; i < _scope.Length; i++) _scope[i] = Img("Scope", Vector2.Zero, Vector2.One, Color.Black);
        SetScope(false);
    }

    private Image Img(string name, Vector2 pos, Vector2 size, Color color, bool stretch = false, float radius = 0f)
    {
        var go = new GameObject(name, _root!.Transform);
        var rt = go.AddComponent<RectTransform>();
        // A stretched image ignores the given position and size.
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
        // Unscaled time keeps the crosshair easing when the time scale is zero; the hit marker and
        // hurt hint below run on game time and freeze with it.
        float dt = Time.UnscaledDeltaTime;
        var canvasSize = _canvas.Size;
        var weapon = player.InventoryComponent?.currentWeapon;
        bool scope = player.AimZoomComponent?.ScopeActive ?? false;

        // Crosshair: four bars whose gap follows the weapon's current spread.
        bool show = player.CrosshairVisible && weapon != null && !(player.InventoryComponent?.switching ?? false);
        // Without a weapon the spread counts as 1 degree, so the hidden crosshair still eases,
        // towards 6 + 9 = 15 at the default gapPerDegree.
        float spread = weapon?.CurrentSpread(player) ?? 1f;
        // Spread 2 and kick 0.02 give 6 + 18 + 5 = 29 units.
        float wantedGap = 6f + spread * gapPerDegree + (weapon?.kickAmount ?? 0f) * 250f;
        // The exponential makes the easing independent of frame rate: a 1/60 s frame covers about
        // 26% of what is left, and two half frames cover the same as one whole.
        _gap = Mathf.Lerp(_gap, wantedGap, 1f - MathF.Exp(-18f * dt));
        float len = 11f, thick = 2.5f;
        // Bars are placed by their centres, so half the length is added to put the inner end
        // exactly at the gap.
        Place(_bars[0], new Vector2(0, _gap + len / 2), new Vector2(thick, len));
        Place(_bars[1], new Vector2(0, -_gap - len / 2), new Vector2(thick, len));
        Place(_bars[2], new Vector2(-_gap - len / 2, 0), new Vector2(len, thick));
        Place(_bars[3], new Vector2(_gap + len / 2, 0), new Vector2(len, thick));
        foreach (var b in _bars) b.color = show ? crosshairColor : crosshairColor.WithAlpha(0f);
        _dot!.color = show ? crosshairColor : crosshairColor.WithAlpha(0f);

        // Hit marker: four corners around the centre, red for a headshot.
        float since = Time.GameTime - player.lastHitTime;
        // Fades linearly over 0.25 s: 0.1 s after a hit, alpha is 0.6.
        float a = since < 0.25f ? 1f - since / 0.25f : 0f;
        var hc = (player.lastHitWasHead ? new Color(1f, 0.2f, 0.15f) : Color.White).WithAlpha(a);
        // The marks drift outward from 16 to 22 units as they fade; at alpha 0.6 they stand at
        // 18.4.
        float o = 16f + (1f - a) * 6f;
        Place(_hitMarks[0], new Vector2(-o, o), new Vector2(7, 7));
        Place(_hitMarks[1], new Vector2(o, o), new Vector2(7, 7));
        Place(_hitMarks[2], new Vector2(-o, -o), new Vector2(7, 7));
        Place(_hitMarks[3], new Vector2(o, -o), new Vector2(7, 7));
        foreach (var m in _hitMarks) m.color = hc;

        // Hurt: a red wash, heavier at the edges, and a bar on the side the damage came from.
        float f = player.hurtFlash;
        // Death sets a floor under the flash, so the red stays: 0.55 gives the edges an alpha of
        // 0.165.
        if (player.isDead) f = MathF.Max(f, 0.55f);
        _flash!.color = hurtColor.WithAlpha(0.22f * f);
        float ew = canvasSize.X * 0.5f, eh = canvasSize.Y * 0.5f, band = 70f;
        Place(_edges[0], new Vector2(0, eh - band / 2), new Vector2(canvasSize.X, band));
        Place(_edges[1], new Vector2(0, -eh + band / 2), new Vector2(canvasSize.X, band));
        Place(_edges[2], new Vector2(-ew + band / 2, 0), new Vector2(band, canvasSize.Y));
        Place(_edges[3], new Vector2(ew - band / 2, 0), new Vector2(band, canvasSize.Y));
        foreach (var e in _edges) e.color = hurtColor.WithAlpha(0.3f * f);

        float hintAge = Time.GameTime - player.lastHurtTime;
        // Gone after 1.6 s, and at once on death; 0.4 s after the hurt it is 0.75.
        float ha = player.isDead || hintAge > 1.6f ? 0f : 1f - hintAge / 1.6f;
        float ang = player.HurtDirection * Mathf.Deg2Rad;
        float r = MathF.Min(ew, eh) * 0.55f;
        // Sine goes to x and cosine to y, so 0 degrees is the top of the screen and 90 the right.
        var pos = new Vector2(MathF.Sin(ang) * r, MathF.Cos(ang) * r);
        // 0.7071 is the sine of 45 degrees: nearer the left or right than the top or bottom, the
        // bar stands upright.
        bool side = MathF.Abs(MathF.Sin(ang)) > 0.7071f;
        Place(_hint!, pos, side ? new Vector2(14, 90) : new Vector2(90, 14));
        _hint!.color = hurtColor.WithAlpha(0.85f * ha);

        // Called each frame, so the pieces clear as soon as aiming ends; their old places do not
        // matter while transparent.
        SetScope(scope);
        if (scope)
        {
            // Four black panels leave a square opening 92% of the shorter side. On a 1920x1080
            // canvas it is 993.6 wide, the side panels 465.2 and the top and bottom ones 45.2; the
            // extra 2 units make them overlap the opening's edge.
            float d = MathF.Min(canvasSize.X, canvasSize.Y) * 0.92f;
            float side2 = (canvasSize.X - d) * 0.5f + 2f;
            Place(_scope[0], new Vector2(-canvasSize.X / 2 + side2 / 2, 0), new Vector2(side2, canvasSize.Y));
            Place(_scope[1], new Vector2(canvasSize.X / 2 - side2 / 2, 0), new Vector2(side2, canvasSize.Y));
            float top = (canvasSize.Y - d) * 0.5f + 2f;
            Place(_scope[2], new Vector2(0, canvasSize.Y / 2 - top / 2), new Vector2(canvasSize.X, MathF.Max(top, 0f)));
            Place(_scope[3], new Vector2(0, -canvasSize.Y / 2 + top / 2), new Vector2(canvasSize.X, MathF.Max(top, 0f)));
            // The last two pieces are thin lines that cross at the centre and span the opening.
            Place(_scope[4], Vector2.Zero, new Vector2(d, 2f));
            Place(_scope[5], Vector2.Zero, new Vector2(2f, d));
        }
    }

    private void SetScope(bool on)
    {
        foreach (var s in _scope) s.color = on ? Color.Black : Color.Black.WithAlpha(0f);
    }
}
