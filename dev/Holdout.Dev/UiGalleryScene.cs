/*
 * Lays out sample widgets and wires them to one component that reacts to them. Build makes the
 * full-screen gallery of three windows, a HUD and a modal popup; BuildOver3D makes a smaller set
 * for use over a 3D scene, and both share BuildHud. Each adds a UiGallery to its canvas first,
 * then stores the labels, bars and images it must change in that component's public fields, while
 * button, slider and toggle callbacks call its methods. Widgets that a layout lacks leave their
 * fields null, which UiGallery checks for. A separate component draws the frame rate through the
 * overlay.
 */
namespace Holdout.Dev;

/// <summary>Developer scene "UiGallery": every UI widget in the shared style, reacting to the mouse.
/// Run it with `--scene UiGallery`.</summary>
public static class UiGalleryScene
{
    public static void Build()
    {
        var canvas = UiBuilder.Canvas("GalleryCanvas");
        var t = canvas.Transform;
        // Added before the widgets because their callbacks capture it and the build methods below
        // fill its fields.
        var gallery = canvas.GameObject.AddComponent<UiGallery>();

        // A stand-in for the 3D view behind the UI, so translucency shows.
        var backdrop = UiBuilder.RawImage(t, "Backdrop", MakeBackdrop(), UiAnchor.Stretch, Vector2.Zero, Vector2.Zero);
        // The backdrop covers the whole canvas, so it must not take pointer hits itself.
        backdrop.raycastTarget = false;

        // Top bar: title, cash, pause.
        var bar = UiBuilder.Panel(t, "TopBar", UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 96), UiStyle.Panel, 0f);
        UiBuilder.Label(bar.Transform, "Title", "UI GALLERY", UiAnchor.Left, new Vector2(40, 0), new Vector2(600, 80), UiStyle.TitleSize, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        var cash = UiBuilder.Panel(bar.Transform, "CashBox", UiAnchor.Right, new Vector2(-150, 0), new Vector2(260, 64), UiStyle.PanelRaised, 32f);
        UiBuilder.Icon(cash.Transform, "Coin", UiSprites.Coin, UiAnchor.Left, new Vector2(14, 0), new Vector2(44, 44), UiStyle.Accent);
        gallery.cashTxt = UiBuilder.Label(cash.Transform, "CashTxt", "1250", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        // Pulls the label's right edge 24 units in from the box, so the right-aligned amount keeps
        // clear of the rounded end.
        gallery.cashTxt.RectTransform!.offsetMax = new Vector2(-24, 0);
        UiBuilder.IconButton(bar.Transform, "PauseBtn", UiSprites.Pause, UiAnchor.Right, new Vector2(-30, 0), 72f, () => gallery.Clicked("PauseBtn"));

        BuildButtons(t, gallery);
        BuildControls(t, gallery);
        BuildText(t, gallery);
        BuildHud(t, gallery);

        // The modal popup lives on a canvas of its own above everything.
        var popupCanvas = UiBuilder.Canvas("PopupCanvas", 10);
        // Built while active and hidden on the next line, so the dialog first appears when
        // PopupBtn or the back key activates it.
        gallery.popup = BuildPopup(popupCanvas.Transform, gallery);
        gallery.popup.SetActive(false);

        new GameObject("FrameRateLabel").AddComponent<GalleryFrameRate>();
    }

    /// <summary>A compact set of widgets over a 3D scene (the developer gallery): a window with buttons,
    /// a slider, toggles and bars at the left, the HUD labels and touch buttons at the bottom.
    /// The top of the screen stays clear so the sky shows.</summary>
    public static void BuildOver3D()
    {
        var canvas = UiBuilder.Canvas("Gallery UI");
        var t = canvas.Transform;
        // This layout has no popup and no volume slider, so those fields stay null here: the back
        // key does nothing and VolumeChanged has no caller.
        var g = canvas.GameObject.AddComponent<UiGallery>();
        var (_, c) = UiBuilder.Window(t, "WidgetsWindow", "WIDGETS", UiAnchor.Left, new Vector2(40, -40), new Vector2(460, 720));
        var ct = c.Transform;
        UiBuilder.Button(ct, "PlayBtn", "PLAY", UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 72), () => g.Clicked("PlayBtn"), ButtonStyle.Primary, UiSprites.Play);
        UiBuilder.Button(ct, "SettingsBtn", "", UiAnchor.TopLeft, new Vector2(0, -86), new Vector2(72, 72), () => g.Clicked("SettingsBtn"), ButtonStyle.Secondary, UiSprites.Gear);
        UiBuilder.Button(ct, "BuyBtn", "BUY", UiAnchor.TopLeft, new Vector2(86, -86), new Vector2(150, 72), () => g.Clicked("BuyBtn"), ButtonStyle.Success, UiSprites.Coin);
        // Shows the disabled look; it has no click handler either.
        UiBuilder.Button(ct, "LockedBtn", "LOCKED", UiAnchor.TopRight, new Vector2(0, -86), new Vector2(150, 72), null, ButtonStyle.Secondary, UiSprites.Lock).interactable = false;
        UiBuilder.Label(ct, "SensiLabel", "Aim sensitivity", UiAnchor.StretchTop, new Vector2(0, -176), new Vector2(0, 36), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary);
        g.sensiValueTxt = UiBuilder.Label(ct, "SensiValue", "", UiAnchor.TopRight, new Vector2(0, -176), new Vector2(120, 36), UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        var sensi = UiBuilder.Slider(ct, "AimSensiSlider", UiAnchor.StretchTop, new Vector2(0, -212), new Vector2(0, 52), 0.2f, 3f, 1f, g.SensiChanged);
        // Writes the starting value, "1.00", into the label, which therefore has to be assigned
        // first. The linked bar does not exist yet, so it keeps its own fill until the slider
        // moves.
        g.SensiChanged(sensi.value);
        UiBuilder.Toggle(ct, "MusicToggle", "Music", UiAnchor.TopLeft, new Vector2(0, -280), new Vector2(190, 52), true, on => g.Toggled("Music", on));
        UiBuilder.Toggle(ct, "SoundToggle", "Sound", UiAnchor.TopRight, new Vector2(0, -280), new Vector2(190, 52), false, on => g.Toggled("Sound", on));
        (string name, float fill, Color color)[] bars = [("DAMAGE", 0.909f, UiStyle.Danger), ("AMMO", 0.6f, UiStyle.Accent), ("ACCURACY", 0.952f, UiStyle.Success)];
        // Three rows at -356, -400 and -444; each bar sits 10 lower than its label's top to line
        // up with the text.
        float y = -356;
        foreach (var (name, fill, color) in bars)
        {
            UiBuilder.Label(ct, name + "Label", name, UiAnchor.TopLeft, new Vector2(0, y), new Vector2(160, 36), UiStyle.SmallSize - 4, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
            var f = UiBuilder.Bar(ct, name + "Bar", UiAnchor.StretchTop, new Vector2(70, y - 10), new Vector2(-140, 16), fill, color);
            // Remembers the bar that SensiChanged will drive; the match is on the name, so
            // renaming the row in the array cuts the link.
            if (name == "DAMAGE") g.linkedBar = f;
            y -= 44;
        }
        g.statusTxt = UiBuilder.Label(ct, "Status", "Click something.", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 40), UiStyle.SmallSize - 2, TextAnchor.MiddleLeft, UiStyle.TextSecondary);
        var cash = UiBuilder.Panel(t, "CashBox", UiAnchor.TopRight, new Vector2(-40, -96), new Vector2(240, 64), UiStyle.Panel, 32f);
        UiBuilder.Icon(cash.Transform, "Coin", UiSprites.Coin, UiAnchor.Left, new Vector2(14, 0), new Vector2(44, 44), UiStyle.Accent);
        // With a stretch anchor the size is relative to the parent, so -48 makes the label 48
        // narrower than the 240 box and keeps the amount off its rounded end.
        g.cashTxt = UiBuilder.Label(cash.Transform, "CashTxt", "1250", UiAnchor.Stretch, Vector2.Zero, new Vector2(-48, 0), UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        BuildHud(t, g);
        UiBuilder.Icon(t, "Crosshair", UiSprites.Crosshair, UiAnchor.Center, Vector2.Zero, new Vector2(56, 56), new Color(1, 1, 1, 0.85f));
        new GameObject("FrameRateLabel").AddComponent<GalleryFrameRate>();
    }

    private static void BuildButtons(Transform parent, UiGallery g)
    {
        var (_, c) = UiBuilder.Window(parent, "ButtonsWindow", "BUTTONS", UiAnchor.TopLeft, new Vector2(48, -124), new Vector2(560, 800));
        var ct = c.Transform;
        const float height = 74f, gap = 14f;
        var size = new Vector2(0, height);
        float y = 0;
        // Adds one full-width button at the current y and moves y down for the next, so the order
        // of the calls is the order on screen. It returns the button so that the caller can
        // disable it or add a listener.
        Button Row(string name, string text, ButtonStyle style, Sprite? icon = null)
        {
            var b = UiBuilder.Button(ct, name, text, UiAnchor.StretchTop, new Vector2(0, y), size, () => g.Clicked(name), style, icon);
            // Each row takes 74 + 14 = 88 units. After the six rows y is -528, and the icon
            // buttons below start from there.
            y -= height + gap;
            return b;
        }
        Row("PlayBtn", "PLAY", ButtonStyle.Primary, UiSprites.Play);
        Row("SettingsBtn", "SETTINGS", ButtonStyle.Secondary, UiSprites.Gear);
        Row("BuyBtn", "BUY  500", ButtonStyle.Success, UiSprites.Coin);
        Row("LockedBtn", "LOCKED", ButtonStyle.Secondary, UiSprites.Lock).interactable = false;
        Row("QuitBtn", "QUIT", ButtonStyle.Danger);
        var popupBtn = Row("PopupBtn", "SHOW POPUP", ButtonStyle.Ghost);
        // Runs in addition to the Clicked handler that Row attached. The popup is read at click
        // time, which matters because Build creates it only after this method has returned.
        popupBtn.onClick.AddListener(() => g.popup!.SetActive(true));

        string[] icons = ["home", "restart", "trophy", "leaderboard", "music", "sound"];
        float x = 0;
        foreach (var name in icons)
        {
            // Turns "home" into "HomeBtn". The variable is declared inside the loop, so each click
            // handler reports its own button's name.
            string btn = char.ToUpperInvariant(name[0]) + name[1..] + "Btn";
            UiBuilder.IconButton(ct, btn, UiSprites.Get(name), UiAnchor.TopLeft, new Vector2(x, y - 8), 76f, () => g.Clicked(btn));
            // Buttons 76 wide at a step of 84 leave gaps of 8; the six end at 5 * 84 + 76 = 496.
            x += 84;
        }
    }

    private static void BuildControls(Transform parent, UiGallery g)
    {
        var (_, c) = UiBuilder.Window(parent, "ControlsWindow", "CONTROLS", UiAnchor.Top, new Vector2(-20, -124), new Vector2(620, 800));
        var ct = c.Transform;
        UiBuilder.Label(ct, "SensiLabel", "Aim sensitivity", UiAnchor.StretchTop, new Vector2(0, 0), new Vector2(0, 40), UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.TextSecondary);
        g.sensiValueTxt = UiBuilder.Label(ct, "SensiValue", "", UiAnchor.TopRight, new Vector2(0, 0), new Vector2(160, 40), UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        var sensi = UiBuilder.Slider(ct, "AimSensiSlider", UiAnchor.StretchTop, new Vector2(0, -44), new Vector2(0, 56), 0.2f, 3f, 1f, v => g.SensiChanged(v));
        // Fills the label with the slider's starting value, as building the slider is not relied
        // on to call the handler. The DAMAGE bar is made further down, so this call leaves it
        // alone.
        g.SensiChanged(sensi.value);

        UiBuilder.Label(ct, "VolumeLabel", "Volume (whole steps)", UiAnchor.StretchTop, new Vector2(0, -120), new Vector2(0, 40), UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.TextSecondary);
        g.volumeValueTxt = UiBuilder.Label(ct, "VolumeValue", "", UiAnchor.TopRight, new Vector2(0, -120), new Vector2(160, 40), UiStyle.BodySize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        // Whole-number steps from 0 to 10, starting at 7, so the cast to int in VolumeChanged
        // loses nothing.
        var vol = UiBuilder.Slider(ct, "VolumeSlider", UiAnchor.StretchTop, new Vector2(0, -164), new Vector2(0, 56), 0f, 10f, 7f, v => g.VolumeChanged(v), wholeNumbers: true);
        g.VolumeChanged(vol.value);

        UiBuilder.Toggle(ct, "MusicToggle", "Music", UiAnchor.TopLeft, new Vector2(0, -250), new Vector2(270, 56), true, on => g.Toggled("Music", on));
        UiBuilder.Toggle(ct, "SoundToggle", "Sound", UiAnchor.TopLeft, new Vector2(290, -250), new Vector2(270, 56), true, on => g.Toggled("Sound", on));
        UiBuilder.Toggle(ct, "InvertToggle", "Invert look", UiAnchor.TopLeft, new Vector2(0, -320), new Vector2(270, 56), false, on => g.Toggled("Invert", on));
        // Has no handler and cannot be switched; it shows the disabled look of a toggle that is
        // on.
        UiBuilder.Toggle(ct, "LockedToggle", "Locked", UiAnchor.TopLeft, new Vector2(290, -320), new Vector2(270, 56), true).interactable = false;

        // Statistic bars as in the weapon shop; the first follows the sensitivity slider.
        (string name, float fill, Color color)[] bars =
        [
            ("DAMAGE", 1f / 1.1f, UiStyle.Danger), ("AMMO", 0.6f, UiStyle.Accent),
            ("MAGAZINE", 1f, UiStyle.Info), ("ACCURACY", 1f / 1.05f, UiStyle.Success),
        ];
        // Rows are 56 apart, which puts the four at -410, -466, -522 and -578.
        float y = -410;
        foreach (var (name, fill, color) in bars)
        {
            UiBuilder.Label(ct, name + "Label", name, UiAnchor.TopLeft, new Vector2(0, y), new Vector2(200, 40), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
            // The bar is 200 narrower than the window's content and shifted right by half of that,
            // so it starts where the 200-wide label ends and still reaches the right edge. Change
            // the two numbers together.
            var f = UiBuilder.Bar(ct, name + "Bar", UiAnchor.StretchTop, new Vector2(100, y - 10), new Vector2(-200, 20), fill, color);
            if (name == "DAMAGE") g.linkedBar = f;
            y -= 56;
        }
    }

    private static void BuildText(Transform parent, UiGallery g)
    {
        var (_, c) = UiBuilder.Window(parent, "TextWindow", "TEXT & IMAGES", UiAnchor.TopRight, new Vector2(-48, -124), new Vector2(600, 800));
        var ct = c.Transform;
        UiBuilder.Label(ct, "Heading", "Hold out as long as you can", UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 48), UiStyle.TitleSize - 6, TextAnchor.MiddleLeft, UiStyle.Accent, bold: true);
        var para = UiBuilder.Label(ct, "Paragraph",
            "Enemies keep coming, faster and faster. Kills pay cash, and cash buys better weapons in the shop. This paragraph wraps at spaces to the width of its box.",
            UiAnchor.StretchTop, new Vector2(0, -56), new Vector2(0, 150), UiStyle.SmallSize, TextAnchor.UpperLeft, UiStyle.TextPrimary);
        para.lineSpacing = 1.05f;

        // The nine alignments.
        var grid = UiBuilder.Element(ct, "AlignGrid", UiAnchor.TopLeft, new Vector2(0, -214), new Vector2(300, 210));
        // Cells run row by row: i = 5 is column 2 of row 1, at x = 204 and y = -72. The same index
        // is cast to TextAnchor, whose values run from UpperLeft to LowerRight in that order, so
        // each label's text sits in its cell as the cell sits in the grid.
        for (int i = 0; i < 9; i++)
        {
            var cell = UiBuilder.Panel(grid.Transform, $"Cell{i}", UiAnchor.TopLeft, new Vector2(i % 3 * 102, -(i / 3) * 72), new Vector2(96, 66), UiStyle.PanelRaised, 8f);
            cell.raycastTarget = false;
            // Shortens the enum name to two letters, so MiddleCenter reads "MC" and LowerRight
            // reads "LR".
            var l = UiBuilder.Label(cell.Transform, "Label", ((TextAnchor)i).ToString().Replace("Upper", "U").Replace("Middle", "M").Replace("Lower", "L").Replace("Left", "L").Replace("Center", "C").Replace("Right", "R"),
                UiAnchor.Stretch, Vector2.Zero, new Vector2(-12, -8), 22, (TextAnchor)i, UiStyle.TextPrimary);
            _ = l;
        }

        // A raw image (a generated texture) and best-fit text beside the grid.
        UiBuilder.RawImage(ct, "RawImage", MakeSwatch(), UiAnchor.TopRight, new Vector2(0, -214), new Vector2(210, 210));
        var fit = UiBuilder.Label(ct, "BestFit", "BEST FIT SHRINKS THIS LINE", UiAnchor.StretchTop, new Vector2(0, -440), new Vector2(0, 44), 40, TextAnchor.MiddleCenter, UiStyle.TextPrimary, bold: true);
        fit.horizontalOverflow = HorizontalWrapMode.Overflow;
        fit.resizeTextForBestFit = true;

        // Every generated icon, tinted.
        var strip = UiBuilder.Element(ct, "Icons", UiAnchor.StretchTop, new Vector2(0, -496), new Vector2(0, 112));
        Color[] tints = [UiStyle.Danger, UiStyle.Accent, UiStyle.TextPrimary, UiStyle.Info, UiStyle.Success];
        // Ten icons to a row, 56 units per row, so the 112-high strip holds 20. The five tints
        // repeat twice across a row, which gives every column a single tint: icon 12 lands in
        // column 2 of the second row with the third tint.
        for (int i = 0; i < UiSprites.IconNames.Count; i++)
        {
            var name = UiSprites.IconNames[i];
            UiBuilder.Icon(strip.Transform, name, UiSprites.Get(name), UiAnchor.TopLeft, new Vector2(i % 10 * 54, -(i / 10) * 56), new Vector2(44, 44), tints[i % tints.Length]);
        }
        g.statusTxt = UiBuilder.Label(ct, "Status", "Click something.", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 48), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary);
    }

    /// <summary>
    /// Used by both layouts. The starting texts "100", "30/30" and "0" repeat the initial values of
    /// UiGallery's private counters and have to be changed along with them.
    /// </summary>
    private static void BuildHud(Transform parent, UiGallery g)
    {
        // HUD-style labels straight over the "3D view": outlined for readability.
        var hud = UiBuilder.Element(parent, "Hud", UiAnchor.BottomLeft, new Vector2(48, 36), new Vector2(900, 120));
        var ht = hud.Transform;
        g.hpImg = UiBuilder.Icon(ht, "HPIcon", UiSprites.Heart, UiAnchor.Left, new Vector2(0, 0), new Vector2(64, 64), UiStyle.TextPrimary);
        g.hpTxt = UiBuilder.HudLabel(ht, "PlayerHPTxt", "100", UiAnchor.Left, new Vector2(76, 0), new Vector2(150, 80));
        UiBuilder.Icon(ht, "AmmoIcon", UiSprites.Bullet, UiAnchor.Left, new Vector2(240, 0), new Vector2(64, 64), UiStyle.TextPrimary);
        g.ammoTxt = UiBuilder.HudLabel(ht, "AmmoTxt", "30/30", UiAnchor.Left, new Vector2(306, 0), new Vector2(200, 80));
        UiBuilder.Icon(ht, "KillsIcon", UiSprites.Skull, UiAnchor.Left, new Vector2(520, 0), new Vector2(60, 60), UiStyle.TextPrimary);
        g.killsTxt = UiBuilder.HudLabel(ht, "KillsTxt", "0", UiAnchor.Left, new Vector2(590, 0), new Vector2(150, 80));

        // Round touch buttons: fire shows held, reload and switch count taps.
        var fire = UiBuilder.Button(parent, "FireBtn", "FIRE", UiAnchor.BottomRight, new Vector2(-60, 40), new Vector2(150, 150), null, ButtonStyle.Danger);
        // A radius of half the 150 side turns the square into a circle; the reload button does the
        // same with 50 of 100.
        Round(fire, 75f);
        // Firing needs the press and the release rather than a finished click, which is why this
        // button is built with a null click handler.
        fire.onPointerDown.AddListener(() => g.FireHeld(true));
        fire.onPointerUp.AddListener(() => g.FireHeld(false));
        var reload = UiBuilder.Button(parent, "ReloadBtn", "R", UiAnchor.BottomRight, new Vector2(-230, 50), new Vector2(100, 100), () => g.Reload(), ButtonStyle.Secondary);
        Round(reload, 50f);
    }

    /// <summary>
    /// Rounds the button's main image and its additional target images alike, so that the layers
    /// keep one outline. The main target has to be an Image, or the cast fails; additional targets
    /// of other kinds are skipped.
    /// </summary>
    private static void Round(Button b, float radius)
    {
        ((Image)b.targetGraphic!).cornerRadius = radius;
        foreach (var x in b.additionalTargets) if (x is Image i) i.cornerRadius = radius;
    }

    /// <summary>
    /// Builds the dialog under a full-size root and returns that root. The buttons only deactivate
    /// it, so the same object can be shown again and again.
    /// </summary>
    private static GameObject BuildPopup(Transform parent, UiGallery g)
    {
        var root = UiBuilder.Element(parent, "Popup", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero).GameObject;
        UiBuilder.Backdrop(root.Transform);
        var (panel, c) = UiBuilder.Window(root.Transform, "Dialog", "+50 COINS", UiAnchor.Center, Vector2.Zero, new Vector2(760, 420), UiStyle.PanelSolid);
        UiBuilder.Label(c.Transform, "MsgTxt", "You have received 50 COINS. The dim backdrop keeps the pointer away from everything behind this dialog.",
            UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 160), UiStyle.BodySize, TextAnchor.MiddleCenter);
        UiBuilder.Button(c.Transform, "NegativeBtn", "CANCEL", UiAnchor.Bottom, new Vector2(-150, 0), new Vector2(270, UiStyle.ButtonHeight), () => { g.Clicked("NegativeBtn"); root.SetActive(false); });
        // Only OK pays out: it reports the click, adds 50 to the cash and then hides the dialog.
        // CANCEL reports and hides, and the close icon just hides.
        UiBuilder.Button(c.Transform, "PositiveBtn", "OK", UiAnchor.Bottom, new Vector2(150, 0), new Vector2(270, UiStyle.ButtonHeight), () => { g.Clicked("PositiveBtn"); g.AddCash(50); root.SetActive(false); }, ButtonStyle.Primary);
        UiBuilder.IconButton(panel.Transform, "CloseBtn", UiSprites.Close, UiAnchor.TopRight, new Vector2(-16, -16), 64f, () => root.SetActive(false), ButtonStyle.Ghost);
        return root;
    }

    private static Texture2D MakeBackdrop()
    {
        // A dusky sky over a grid floor, roughly what the arena looks like behind the HUD.
        const int w = 256, h = 144;
        // Row 0 is the top of the picture. The split lies at 144 * 0.55 = 79.2, so rows 0 to 79
        // are sky and rows 80 to 143 are floor.
        var tex = new Texture2D(w, h, "gallery_backdrop");
        var top = Color.FromHex("#3B5573"); var horizon = Color.FromHex("#9DB0C0"); var ground = Color.FromHex("#4A4F48");
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                Color c;
                if (y < h * 0.55f) c = Color.Lerp(top, horizon, y / (h * 0.55f));
                else
                {
                    // Depth down the floor, from about 0.01 just under the horizon to about 0.98
                    // in the last row.
                    float d = (y - h * 0.55f) / (h * 0.45f);
                    c = Color.Lerp(ground * 1.2f, ground * 0.7f, d);
                    // Dividing by the depth gives the perspective. A grid line falls at each whole
                    // gx or gy: upright lines are about 2 pixels apart at the horizon and nearly
                    // 14 at the bottom, with one fixed at the centre column. The added 0.15 and
                    // 0.08 keep the divisors away from zero at the horizon.
                    float gx = (x - w / 2f) / (0.15f + d) / 12f, gy = 1f / (0.08f + d);
                    // A pixel is on a line when gx or gy lies close to a whole number. The gy
                    // tolerance works out at 0.015 * gy, so it grows towards the horizon, where gy
                    // changes faster from row to row.
                    if (MathF.Abs(gx - MathF.Round(gx)) < 0.04f || MathF.Abs(gy - MathF.Round(gy)) < 0.05f * gy * 0.3f) c = c * 1.25f;
                }
                // Sets full opacity whatever the blending and scaling did to alpha.
                tex.SetPixel(x, y, c with { A = 1f });
            }
        // Pixels are written one by one above and handed over to the texture once, after the
        // loops.
        tex.Apply();
        return tex;
    }

    private static Texture2D MakeSwatch()
    {
        const int n = 64;
        var tex = new Texture2D(n, n, "gallery_swatch");
        for (int y = 0; y < n; y++)
            for (int x = 0; x < n; x++)
            {
                // Integer division groups the pixels into 8 by 8 squares, and odd ones are
                // darkened to 0.75. Pixel (8, 0) is in square (1, 0), so its colour (0.125, 0,
                // 0.875) becomes about (0.094, 0, 0.656).
                bool check = (x / 8 + y / 8) % 2 == 0;
                var c = new Color(x / (float)n, y / (float)n, 1f - x / (float)n) * (check ? 1f : 0.75f);
                tex.SetPixel(x, y, c with { A = 1f });
            }
        tex.Apply();
        return tex;
    }
}

/// <summary>The gallery's reactions: a status line, linked values and a pretend HUD.</summary>
public sealed class UiGallery : Component
{
    /// <summary>
    /// Set by the scene's build methods, not here. A layout may leave some of them null, so each
    /// use is guarded.
    /// </summary>
    public Text? statusTxt, cashTxt, sensiValueTxt, volumeValueTxt, hpTxt, ammoTxt, killsTxt;
    public Image? linkedBar, hpImg;
    public GameObject? popup;
    /// <summary>
    /// The state behind the labels. Cash and rounds start at the same numbers that the builders
    /// write as text, since nothing here refreshes the labels at the start.
    /// </summary>
    private int _clicks, _cash = 1250, _rounds = 30, _kills;
    private bool _fireHeld;
    private float _hp = 100, _fireTimer;

    public void Clicked(string name)
    {
        // Counts button clicks that are routed here; toggles replace the status text without
        // adding to the count.
        _clicks++;
        if (statusTxt != null) statusTxt.text = $"Clicked {name} ({_clicks} clicks)";
        Log.Info($"Gallery: {name} clicked");
    }

    public void SensiChanged(float v)
    {
        if (sensiValueTxt != null) sensiValueTxt.text = v.ToString("0.00", System.Globalization.CultureInfo.InvariantCulture);
        // Maps the slider's range to a fill from 0 to 1: a value of 1 gives 0.8 / 2.8, about 0.29.
        // The limits repeat those passed to both sensitivity sliders, so they must change
        // together.
        if (linkedBar != null) linkedBar.fillAmount = Mathf.InverseLerp(0.2f, 3f, v);
    }

    public void VolumeChanged(float v) { if (volumeValueTxt != null) volumeValueTxt.text = ((int)v).ToString(System.Globalization.CultureInfo.InvariantCulture); }

    public void Toggled(string what, bool on) { if (statusTxt != null) statusTxt.text = $"{what} {(on ? "on" : "off")}"; }

    public void AddCash(int n) { _cash += n; if (cashTxt != null) cashTxt.text = _cash.ToString(System.Globalization.CultureInfo.InvariantCulture); }

    /// <summary>
    /// Clearing the timer on a press lets the first round go in the next Update instead of after a
    /// full interval.
    /// </summary>
    public void FireHeld(bool held) { _fireHeld = held; _fireTimer = 0f; }

    /// <summary>
    /// Also works while fire is held: the timer has run below zero on the empty magazine, so
    /// shooting resumes in the next Update.
    /// </summary>
    public void Reload() { _rounds = 30; ShowAmmo(); }

    private void ShowAmmo() { if (ammoTxt != null) ammoTxt.text = $"{_rounds}/30"; }

    protected override void Update()
    {
        // Stands before the early return below, so the back key toggles the popup whether or not
        // fire is held.
        if (Input.BackPressed && popup != null) popup.SetActive(!popup.ActiveSelf);
        if (!_fireHeld) return;
        // Holding fire empties the magazine and costs a little health, so the HUD colours change.
        _fireTimer -= Time.UnscaledDeltaTime;
        // An empty magazine stops everything that follows, including the health loss, until
        // Reload.
        if (_fireTimer > 0f || _rounds == 0) return;
        // Set afresh rather than added to, so a slow frame fires one round and does not catch up.
        // The timer counts unscaled time, so a changed time scale does not alter the rate of at
        // most ten rounds a second.
        _fireTimer = 0.1f;
        _rounds--;
        ShowAmmo();
        // Counts a kill when the rounds left reach 27, 24 and so on down to 0, which is ten for a
        // full magazine.
        if (_rounds % 3 == 0 && killsTxt != null) killsTxt.text = (++_kills).ToString(System.Globalization.CultureInfo.InvariantCulture);
        // Health is never restored, and the clamp stops it at 0. From 100, the 27th round leaves
        // 19, the first value under 20, and turns the number and the heart red.
        _hp = MathF.Max(0, _hp - 3f);
        int hp = (int)MathF.Floor(_hp);
        var c = hp < 20 ? Color.Red : UiStyle.TextPrimary;
        if (hpTxt != null) { hpTxt.text = hp.ToString(System.Globalization.CultureInfo.InvariantCulture); hpTxt.color = c; }
        if (hpImg != null) hpImg.color = c;
    }
}

/// <summary>The immediate-mode overlay in use: frame time and rate at the top left.</summary>
public sealed class GalleryFrameRate : Component, IOnGui
{
    /// <summary>
    /// Starts at a plausible 60 frames a second and, above all, not at zero, because OnGUI divides
    /// by it.
    /// </summary>
    private float _dt = 1f / 60f;
    /// <summary>
    /// Moves a tenth of the way to the newest frame time, so the readout stays legible: one 36.7 ms
    /// frame lifts an average of 16.7 ms to just 18.7 ms.
    /// </summary>
    protected override void Update() => _dt += (Time.UnscaledDeltaTime - _dt) * 0.1f;

    public void OnGUI()
    {
        // Text height is 2 percent of the screen height in whole pixels, 21 at 1080. The top
        // offset scales too: 100 pixels at 1080 and 66 at 720.
        int size = Screen.Height * 2 / 100;
        Overlay.Label(new Rect(8, Screen.Height * 100 / 1080, Screen.Width, size),
            string.Format(System.Globalization.CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", _dt * 1000f, 1f / _dt), size, UiStyle.TextPrimary);
    }
}
