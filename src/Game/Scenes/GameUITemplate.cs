/*
 * Builds two UI canvases in code: the in-mission HUD and the pause overlay. Register publishes
 * both as templates, and their parts come into being when a template's build delegate runs. Each
 * builder adds its screen component to the canvas root first, then creates the widgets, stores the
 * ones that component needs in its fields and connects button events to its handlers. Build leaves
 * the kill notice and the touch cluster to helpers, and Chip and Round give the repeated widgets
 * one look. The builders share no state except the cached switch icon.
 */
namespace Holdout.Game;

/// <summary>The mission's HUD ("GameUI", looked up by that name) and its pause overlay. Status chips
/// (hit points, ammunition, kills) are light pills with dark figures, so the black-or-red hit points
/// read over any scene; the pause button is the accent colour; the on-screen fire, reload and switch
/// buttons are translucent rounds at the bottom right. Layout in canvas units at 1920×1080.</summary>
public static class GameUITemplate
{
    public const string ObjectName = "GameUI";
    /// <summary>Above the player's crosshair, below popups (500) and the loading cover (1000).</summary>
    public const int SortingOrder = 100;
    /// <summary>The pause overlay: over the HUD, under popups.</summary>
    public const int PauseSortingOrder = 400;

    /// <summary>
    /// Holds the Build method as a delegate, so creating this field makes no canvas.
    /// </summary>
    public static readonly Template Template = new(ObjectName, Build);
    public static readonly Template PauseScreen = new("PauseScreen", BuildPauseScreen);

    /// <summary>Level files name the HUD by its template name.</summary>
    public static void Register()
    {
        // Both names have to be registered before GameSetup.Initialize reaches
        // Templates.MarkComplete, since level files are checked against the registered set after
        // that point.
        Templates.Register(Template);
        Templates.Register(PauseScreen);
    }

    public static readonly Color ChipColor = new(0.965f, 0.972f, 0.98f, 0.9f);
    public static readonly Color RoundColor = Color.FromHex("#0F1724");
    /// <summary>
    /// Also the size of the pause button and the base of every vertical offset below the top row,
    /// so a change here moves the kills chip and the "level opened" line along with it.
    /// </summary>
    public const float ChipHeight = 80f;
    const float Margin = 36f;

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas(ObjectName, SortingOrder);
        var root = canvas.GameObject;
        var ui = root.AddComponent<GameUI>();
        // The HUD receives the template, not a built overlay, so no pause canvas exists just
        // because the HUD does. As a value this name means the static field above; in
        // AddComponent<PauseScreen> it means the component type.
        ui.pauseScreenTemplate = PauseScreen;

        var hp = Chip(root.Transform, "HPPanel", UiAnchor.TopLeft, new Vector2(Margin, -Margin), 224f, UiSprites.Heart, "HPImg", "PlayerHPTxt", "100");
        ui.playerHPImg = hp.icon;
        ui.playerHPTxt = hp.text;
        // The x offset repeats the hit-point chip's width: 36 + 224 + 16 = 276, which leaves a
        // 16-unit gap. Widening that chip means changing the 224 here too.
        var ammo = Chip(root.Transform, "AmmoPanel", UiAnchor.TopLeft, new Vector2(Margin + 224f + 16f, -Margin), 268f, UiSprites.Bullet, "AmmoImg", "AmmoTxt", "0/0");
        ui.ammoTxt = ammo.text;

        var pause = UiBuilder.IconButton(root.Transform, "PauseBtn", UiSprites.Pause, UiAnchor.TopRight, new Vector2(-Margin, -Margin), ChipHeight, style: ButtonStyle.Primary);
        pause.onClick.AddListener(ui.PauseBtn_OnClick);
        // Counted from the right edge: margin 36, the 80-unit pause button and a 16-unit gap put
        // this chip 132 units in.
        var kills = Chip(root.Transform, "KillsPanel", UiAnchor.TopRight, new Vector2(-Margin - ChipHeight - 16f, -Margin), 200f, UiSprites.Skull, "KillsImg", "KillsTxt", "0");
        ui.killsTxt = kills.text;

        // Time survived: top centre, clear of the chips at both corners.
        var time = Chip(root.Transform, "TimePanel", UiAnchor.Top, new Vector2(0f, -Margin), 236f, UiSprites.Stopwatch, "TimeImg", "TimeSurvivedTxt", "0:00");
        ui.timeSurvivedTxt = time.text;
        // Sits 12 units under the time chip, at -36 - 80 - 12 = -128. Overflow keeps a long
        // message on one line, beyond the 900-unit box if need be.
        var opened = UiBuilder.HudLabel(root.Transform, "LevelOpenedTxt", "", UiAnchor.Top, new Vector2(0f, -Margin - ChipHeight - 12f), new Vector2(900f, 48f), 34, TextAnchor.MiddleCenter, UiStyle.Accent);
        opened.horizontalOverflow = HorizontalWrapMode.Overflow;
        opened.raycastTarget = false;
        // Starts inactive, so the reference stored on the next line is what lets GameUI reach the
        // label without searching for a hidden object.
        opened.GameObject.SetActive(false);
        ui.levelOpenedTxt = opened;

        BuildKillConfirm(root.Transform, ui);
        BuildControls(root.Transform);
        return root;
    }

    /// <summary>"+10" with its caption just under the crosshair, hidden until a kill.</summary>
    private static void BuildKillConfirm(Transform parent, GameUI ui)
    {
        var box = UiBuilder.Element(parent, "KillConfirm", UiAnchor.Center, new Vector2(0f, -96f), new Vector2(360f, 112f));
        var group = box.GameObject.AddComponent<CanvasGroup>();
        // Hidden by alpha, not by deactivation, so the object stays active and one value fades
        // both labels together. The two flags below keep the invisible box in mid-screen from
        // catching clicks meant for the game.
        group.alpha = 0f;
        group.interactable = false;
        group.blocksRaycasts = false;
        var reward = UiBuilder.HudLabel(box.Transform, "KillConfirmTxt", "+0", UiAnchor.Top, Vector2.Zero, new Vector2(360f, 66f), 52, TextAnchor.MiddleCenter, UiStyle.Accent);
        reward.outlineColor = new Color(0.08f, 0.05f, 0f, 0.9f);
        reward.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The heights fit the 112-unit box: 66 for the reward at the top, 34 for the caption
        // raised 8 from the bottom, 108 in all, so 4 units remain between them.
        var caption = UiBuilder.HudLabel(box.Transform, "KillConfirmCaptionTxt", "", UiAnchor.Bottom, new Vector2(0f, 8f), new Vector2(360f, 34f), 24, TextAnchor.MiddleCenter, UiStyle.TextPrimary);
        caption.outlineWidth = 2f;
        caption.horizontalOverflow = HorizontalWrapMode.Overflow;
        ui.killConfirmGroup = group;
        ui.killConfirmTxt = reward;
        ui.killConfirmCaptionTxt = caption;
    }

    /// <summary>A light pill with a dark icon and a bold figure.</summary>
    private static (RectTransform chip, Image icon, Text text) Chip(Transform parent, string name, UiAnchor anchor, Vector2 pos, float width,
        Sprite sprite, string iconName, string textName, string initial)
    {
        // Draw order follows child order: rim, face, icon, text. The rim is 6 units larger than
        // the chip in each direction, so 3 show on each side, and its corner radius grows by the
        // same 3 (43 against 40) to stay concentric with the face.
        var chip = UiBuilder.Element(parent, name, anchor, pos, new Vector2(width, ChipHeight));
        // A thin dark rim keeps the pill apart from a bright sky or a pale wall.
        var rim = UiBuilder.Panel(chip.Transform, "Rim", UiAnchor.Stretch, Vector2.Zero, new Vector2(6f, 6f), new Color(0f, 0f, 0f, 0.3f), ChipHeight / 2f + 3f);
        rim.raycastTarget = false;
        var face = UiBuilder.Panel(chip.Transform, "Face", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, ChipColor, ChipHeight / 2f);
        face.raycastTarget = false;
        var icon = UiBuilder.Icon(chip.Transform, iconName, sprite, UiAnchor.Left, new Vector2(24f, 0f), new Vector2(44f, 44f), GameUI.Black);
        var text = UiBuilder.Label(chip.Transform, textName, initial, UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, 46, TextAnchor.MiddleLeft, GameUI.Black, bold: true);
        // The left inset clears the icon: 24 + 44 = 68, plus a 16-unit gap, gives 84. With 22 kept
        // free on the right, the 200-wide kills chip has 94 units for its figure; longer text runs
        // on instead of wrapping.
        text.RectTransform!.offsetMin = new Vector2(84f, 0f);
        text.RectTransform!.offsetMax = new Vector2(-22f, 0f);
        text.horizontalOverflow = HorizontalWrapMode.Overflow;
        text.raycastTarget = false;
        return (chip, icon, text);
    }

    /// <summary>
    /// Lays out the fire, reload and switch rounds, wiring press and release separately so that
    /// Controls can tell a held button from a tapped one. Offsets count from the box's bottom-right
    /// corner: fire covers 20 to 230 in both directions, reload starts 262 to the left and switch
    /// 258 up, so neither touches it.
    /// </summary>
    private static void BuildControls(Transform parent)
    {
        // The cluster's box takes no pointer itself: only the three rounds do.
        var box = UiBuilder.Element(parent, "Controls", UiAnchor.BottomRight, new Vector2(-Margin, Margin), new Vector2(520f, 470f));
        var controls = box.GameObject.AddComponent<Controls>();
        var group = box.GameObject.AddComponent<CanvasGroup>();

        // Children in button-number order: 1 fire, 2 reload, 3 switch.
        var fire = Round(box.Transform, "FireBtn", new Vector2(-20f, 20f), 210f, UiSprites.Crosshair, "FIRE");
        fire.onPointerDown.AddListener(controls.FireBtn_OnPinterDown);
        fire.onPointerUp.AddListener(controls.FireBtn_OnPointerUp);
        var reload = Round(box.Transform, "ReloadBtn", new Vector2(-262f, 14f), 134f, UiSprites.Restart, "RELOAD");
        reload.onPointerDown.AddListener(controls.ReloadBtn_OnPinterDown);
        reload.onPointerUp.AddListener(controls.ReloadBtn_OnPointerUp);
        var swap = Round(box.Transform, "SwitchBtn", new Vector2(-32f, 258f), 134f, SwapIcon, "SWITCH");
        swap.onPointerDown.AddListener(controls.SwitchBtn_OnPinterDown);
        swap.onPointerUp.AddListener(controls.SwitchBtn_OnPointerUp);

        // Child of the HUD root, not of the box, so the box's CanvasGroup does not affect it. Its
        // height of 36 + 420 = 456 clears the switch button, whose top is at 36 + 258 + 134 = 428.
        var hint = UiBuilder.HudLabel(parent, "PointerHint", "", UiAnchor.BottomRight, new Vector2(-Margin - 20f, Margin + 420f), new Vector2(420f, 40f),
            UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.TextPrimary.WithAlpha(0.85f));
        hint.outlineWidth = 2f;
        var mode = box.GameObject.AddComponent<ButtonPointerMode>();
        mode.hintTxt = hint;
        hint.RectTransform!.sizeDelta = new Vector2(900f, 40f); // room for the pad's line
        hint.GameObject.AddComponent<DevicePrompt>().padText = Holdout.Kit.PadPrompts.Hud;
        mode.buttonsGroup = group;
    }

    /// <summary>A translucent round with a white ring, an icon and a small caption under it.</summary>
    private static Button Round(Transform parent, string name, Vector2 pos, float size, Sprite icon, string caption)
    {
        var rt = UiBuilder.Element(parent, name, UiAnchor.BottomRight, pos, new Vector2(size, size));
        var go = rt.GameObject;
        var ring = go.AddComponent<Image>();
        ring.sprite = UiSprites.Circle;
        ring.color = Color.White.WithAlpha(0.55f);
        // The face is inset by 3 units on each side, and that uncovered edge of the image behind
        // it is the visible ring.
        var face = UiBuilder.Icon(go.Transform, "Face", UiSprites.Circle, UiAnchor.Stretch, Vector2.Zero, new Vector2(-6f, -6f), RoundColor.WithAlpha(0.55f));
        face.preserveAspect = false;
        // Icon and caption scale with the button: the 210-unit fire round gets an icon of about 80
        // units raised by 17, the 134-unit rounds one of about 51 raised by 11. The caption's font
        // has just two sizes, split at 160.
        float iconSize = size * 0.38f;
        var ic = UiBuilder.Icon(go.Transform, "Icon", icon, UiAnchor.Center, new Vector2(0f, size * 0.08f), new Vector2(iconSize, iconSize), Color.White);
        var label = UiBuilder.Label(go.Transform, "Caption", caption, UiAnchor.Center, new Vector2(0f, -size * 0.25f), new Vector2(size, 30f),
            size > 160f ? 24 : 20, TextAnchor.MiddleCenter, Color.White.WithAlpha(0.9f), bold: true);
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        var b = go.AddComponent<Button>();
        b.targetGraphic = face;
        // The target graphic is the face alone, so ring and icon are added here to change tint
        // with it. The caption is left out and keeps its colour.
        b.additionalTargets.Add(ring);
        b.additionalTargets.Add(ic);
        UiStyle.ApplyTints(b);
        // Pressed reads as a lit button rather than a darker one on a translucent face.
        b.pressedColor = new Color(1.6f, 1.6f, 1.6f, 1.6f);
        return b;
    }

    /// <summary>Two opposed arrows: the next weapon.</summary>
    public static Sprite SwapIcon => _swap ??= new Sprite(UiSprites.Render(128, SwapSdf, "swap"), "swap");
    /// <summary>
    /// Filled on the first read of SwapIcon and reused by each later HUD, so the icon is rendered
    /// once.
    /// </summary>
    private static Sprite? _swap;

    /// <summary>
    /// Signed distance to the icon's outline, negative inside. Each arrow is a shaft and two head
    /// strokes; the smallest of the six distances less w gives round-ended strokes 0.22 thick. On
    /// the first shaft at (0, -0.32) the result is -0.11, inside; at (0, 0) the nearest stroke is
    /// 0.32 away, so 0.21, outside.
    /// </summary>
    private static float SwapSdf(Vector2 p)
    {
        const float w = 0.11f;
        float top = MathF.Min(Seg(p, new(-0.7f, -0.32f), new(0.66f, -0.32f)),
            MathF.Min(Seg(p, new(0.66f, -0.32f), new(0.32f, -0.66f)), Seg(p, new(0.66f, -0.32f), new(0.32f, 0.02f))));
        float bottom = MathF.Min(Seg(p, new(0.7f, 0.38f), new(-0.66f, 0.38f)),
            MathF.Min(Seg(p, new(-0.66f, 0.38f), new(-0.32f, 0.04f)), Seg(p, new(-0.66f, 0.38f), new(-0.32f, 0.72f))));
        return MathF.Min(top, bottom) - w;
    }

    /// <summary>
    /// Distance from p to the segment a–b: p is projected on the line and the clamp holds the foot
    /// between the ends. For a = (0, 0), b = (2, 0), p = (3, 1), h is 1.5, clamped to 1, and the
    /// distance is about 1.41. The ends must differ, because the squared length is the divisor.
    /// </summary>
    private static float Seg(Vector2 p, Vector2 a, Vector2 b)
    {
        var pa = p - a; var ba = b - a;
        float h = Mathf.Clamp01(Vector2.Dot(pa, ba) / Vector2.Dot(ba, ba));
        return (pa - ba * h).Length();
    }

    // ---- pause overlay ----

    public static GameObject BuildPauseScreen()
    {
        var canvas = UiBuilder.Canvas("PauseScreen", PauseSortingOrder);
        var root = canvas.GameObject;
        var screen = root.AddComponent<PauseScreen>();

        UiBuilder.Backdrop(root.Transform, "PauseBackdrop");
        var (panel, content) = UiBuilder.Window(root.Transform, "PauseWindow", "PAUSED", UiAnchor.Center, Vector2.Zero, new Vector2(760f, 752f), UiStyle.PanelSolid);
        _ = panel;

        var size = new Vector2(540f, UiStyle.ButtonHeight);
        // The four buttons step down by 112 units from -24, to -136, -248 and -360. Their handlers
        // are attached as they are created, which is why the returned references are discarded
        // below.
        var resume = UiBuilder.Button(content.Transform, "ResumeBtn", "RESUME", UiAnchor.Top, new Vector2(0f, -24f), size, screen.ResumeBtn_OnClick, ButtonStyle.Primary, UiSprites.Play);
        var restart = UiBuilder.Button(content.Transform, "RestartBtn", "RESTART", UiAnchor.Top, new Vector2(0f, -24f - 112f), size, screen.RestartBtn_OnClick, ButtonStyle.Secondary, UiSprites.Restart);
        var options = UiBuilder.Button(content.Transform, "PauseOptionsBtn", "OPTIONS", UiAnchor.Top, new Vector2(0f, -24f - 224f), size, screen.OptionsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Gear);
        var home = UiBuilder.Button(content.Transform, "HomeBtn", "HOME", UiAnchor.Top, new Vector2(0f, -24f - 336f), size, screen.HomeBtn_OnClick, ButtonStyle.Secondary, UiSprites.Home);
        _ = resume; _ = restart; _ = options; _ = home;

        var rule = UiBuilder.Panel(content.Transform, "KeysRule", UiAnchor.StretchBottom, new Vector2(0f, 132f), new Vector2(-40f, 2f), UiStyle.PanelBorder, 1f);
        rule.raycastTarget = false;
        // Takes the lowest 120 units of the window, 12 below the rule at 132. Best fit may shrink
        // the text to size 16, which lets a longer set of lines stay within the box.
        var keys = UiBuilder.Label(content.Transform, "KeysTxt",
            "WASD move · Mouse look · Left click fire · Right click aim\nR reload · Q switch weapon · Shift sprint · Space jump · C crouch\nTab on-screen buttons · F1 frame rate · Esc resume",
            UiAnchor.StretchBottom, new Vector2(0f, 0f), new Vector2(0f, 120f), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary);
        keys.lineSpacing = 1.15f;
        screen.keysTxt = keys;
        keys.resizeTextForBestFit = true;
        keys.resizeTextMinSize = 16;
        keys.GameObject.AddComponent<DevicePrompt>().padText = Holdout.Kit.PadPrompts.Controls;
        return root;
    }
}
