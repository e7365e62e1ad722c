/*
 * Builds the weapon shop's object tree in code and wires it to the component that runs it. Build
 * sets up the armory backdrop and the canvas, adds one WeaponSelection component, then passes it
 * to BuildInfoPanel and BuildWeaponButtons, which create the widgets, bind clicks to its handlers
 * and store the widgets in its fields. That component is the state the steps share, so it has to
 * exist before any of them runs. Arrays handed to it and to WeaponButtonBadges follow catalogue
 * order, so one index means the same weapon in each. FrameSprite draws the button frames pixel by
 * pixel.
 */
using VornikSDK.Ads;

namespace Holdout.Game;

/// <summary>The weapon shop "WeaponSelection": the armory with the selected weapon turning on its
/// turntable, its name, price, statistic bars, BUY and EQUIP at the right, a row of weapon buttons along
/// the bottom, and BACK, the get-coins button and the cash along the top. Weapon buttons are named
/// "WeaponBtn_" + the weapon's asset name.</summary>
public static class WeaponSelectionScene
{
    /// <summary>
    /// Copied into the shop component while building, so a screen that is already built keeps the
    /// amount it got.
    /// </summary>
    public const int CoinsPerVideo = 250;
    /// <summary>Turntable speed in degrees per second.</summary>
    public const float TurntableSpeed = 32f;

    public static readonly MenuBackdrop.View ArmoryView = new(new Vector3(0.52f, 1.3f, -2.3f), new Vector3(0.52f, 1.0f, 0.4f), 36f);

    /// <summary>
    /// Sizes the buttons, the badge cells over them and the normal frame's texture, so these stay
    /// aligned when it changes.
    /// </summary>
    private static readonly Vector2 FrameSize = new(210, 124);
    private static readonly Color FrameNormal = new(0.42f, 0.5f, 0.62f, 0.95f);
    private static readonly Color FrameSelected = UiStyle.Accent;

    /// <summary>
    /// Creation order matters twice: the shop component comes before the widgets that bind to it,
    /// and the shades come before the panel and buttons that must lie over them.
    /// </summary>
    public static void Build()
    {
        var presenter = MenuBackdrop.Armory(ArmoryView);
        // The turning is done by a component on the backdrop's presenter object, the same object
        // the shop receives below as weaponsPresenter.
        presenter.AddComponent<WeaponPresenter>().rotationSpeed = TurntableSpeed;
        presenter.Transform.Rotation = Quat.Euler(0, -60f, 0);

        var canvas = UiBuilder.Canvas("WeaponSelectionCanvas");
        var t = canvas.Transform;
        var shop = canvas.GameObject.AddComponent<WeaponSelection>();
        shop.weaponsPresenter = presenter;
        shop.popupTemplate = PopupTemplate.Template;
        shop.coinsPerVideo = CoinsPerVideo;

        MenuUi.ShadeEdge(t, "TopShade", top: true, 220f, 0.8f);
        MenuUi.ShadeEdge(t, "BottomShade", top: false, 300f, 0.75f);
        // 900 wide, so it reaches past the info panel, which takes 700 plus a 60 margin from the
        // right edge.
        MenuUi.Shade(t, "RightShade", UiAnchor.StretchRight, new Vector2(900, 0), fromLeft: false, 0.6f);
        MenuUi.BackButton(t, shop.BackBtn_OnClick);
        MenuUi.Title(t, "ARMORY", "PICK THE WEAPON YOU TAKE INTO THE NEXT MISSION");
        shop.cashTxt = MenuUi.CashBox(t, new Vector2(-40, -28));

        var coins = UiBuilder.Button(t, "GetCoinsBtn", "+0 COINS", UiAnchor.TopRight, new Vector2(-360, -28), new Vector2(320, 76), shop.GetCoinsBtn_OnClick, ButtonStyle.Success, UiSprites.Play, 30);
        shop.coinsBtnTxt = UiBuilder.ButtonLabel(coins);
        // The button has two routes into the shop: a click runs GetCoinsBtn_OnClick, while the ad
        // component's finished event runs HandleRewardedAd.
        var rewarded = coins.GameObject.AddComponent<RewardedAdButton>();
        rewarded.onAdFinished.AddListener(shop.HandleRewardedAd);

        BuildInfoPanel(t, shop);
        BuildWeaponButtons(t, shop);
    }

    /// <summary>
    /// Texts start empty and bars at 0; the widgets are stored in the shop's fields so that it can
    /// fill them per weapon.
    /// </summary>
    private static void BuildInfoPanel(Transform t, WeaponSelection shop)
    {
        var panel = UiBuilder.Panel(t, "WeaponInfo", UiAnchor.TopRight, new Vector2(-60, -150), new Vector2(700, 680), UiStyle.Panel);
        panel.shadowSize = 28f;
        var p = panel.Transform;
        // Insets the content by 40 on each side: 700 x 680 becomes 620 x 600. The offsets below
        // are relative to this smaller area.
        var body = UiBuilder.Element(p, "Body", UiAnchor.Stretch, Vector2.Zero, new Vector2(-80, -80)).Transform;

        shop.weaponName = UiBuilder.Label(body, "WeaponNameTxt", "", UiAnchor.StretchTop, Vector2.Zero, new Vector2(0, 80), 56, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        // A long weapon name shrinks, down to size 30, to fit its single 80-high line.
        shop.weaponName.resizeTextForBestFit = true;
        shop.weaponName.resizeTextMinSize = 30;
        MenuUi.Rule(body, "NameRule", UiAnchor.TopLeft, new Vector2(0, -88), 96f);

        var priceBox = UiBuilder.Panel(body, "PriceBox", UiAnchor.TopLeft, new Vector2(0, -112), new Vector2(250, 64), UiStyle.PanelRaised, 32f);
        priceBox.raycastTarget = false;
        UiBuilder.Icon(priceBox.Transform, "PriceCoin", UiSprites.Coin, UiAnchor.Left, new Vector2(12, 0), new Vector2(42, 42), UiStyle.Accent);
        shop.weaponPriceTxt = UiBuilder.Label(priceBox.Transform, "WeaponPriceTxt", "", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, 36, TextAnchor.MiddleLeft, UiStyle.Accent, bold: true);
        // Starts the price clear of the coin, which covers 12 to 54; 66 leaves a gap of 12.
        shop.weaponPriceTxt.RectTransform!.offsetMin = new Vector2(66, 0);

        (string key, string label, Color colour)[] bars =
        [
            ("Dmg", "DAMAGE", UiStyle.Danger),
            ("Ammo", "AMMO", UiStyle.Accent),
            ("MagazineSize", "MAGAZINE", UiStyle.Info),
            ("Accuracy", "ACCURACY", UiStyle.Success),
        ];
        var fills = new Image[bars.Length];
        // Row tops run -210, -272, -334, -396. A new row moves the last one 62 further down,
        // towards the buttons at the bottom.
        float y = -210;
        for (int i = 0; i < bars.Length; i++)
        {
            var (key, label, colour) = bars[i];
            UiBuilder.Label(body, key + "Label", label, UiAnchor.TopLeft, new Vector2(0, y), new Vector2(200, 40), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
            // The stretched bar is 620 - 220 = 400 wide and shifted right by 110, so it spans 220
            // to 620, beside the 200-wide label. The extra -10 centres its 20 height on the
            // label's 40.
            var fill = UiBuilder.Bar(body, key + "Bar", UiAnchor.StretchTop, new Vector2(110, y - 10), new Vector2(-220, 20), 0f, colour);
            fill.GameObject.Name = key + "BarFill";
            fills[i] = fill;
            y -= 62;
        }
        // Matched by position, not by key: reordering the bars table without these four lines
        // would show a statistic under the wrong label.
        shop.dmgBar = fills[0];
        shop.ammoBar = fills[1];
        shop.magazineSizeBar = fills[2];
        shop.accuracyBar = fills[3];

        var size = new Vector2(290, 100);
        shop.buyWeaponBtn = UiBuilder.Button(body, "BuyWeaponBtn", "BUY", UiAnchor.BottomLeft, Vector2.Zero, size, shop.BuyWeaponBtn_OnClick, ButtonStyle.Success, UiSprites.Coin, 40);
        shop.equipBtn = UiBuilder.Button(body, "EquipBtn", "EQUIP", UiAnchor.BottomRight, Vector2.Zero, size, shop.EquipBtn_OnClick, ButtonStyle.Primary, UiSprites.Check, 40);
        // Same anchor, offset and size as EQUIP, so the two cover the same spot; the panel is kept
        // out of raycasts so that it does not catch the button's clicks.
        var equipped = UiBuilder.Panel(body, "EquippedImg", UiAnchor.BottomRight, Vector2.Zero, size, new Color(0.18f, 0.75f, 0.44f, 0.18f), UiStyle.ButtonRadius);
        equipped.raycastTarget = false;
        var ring = UiBuilder.Panel(equipped.Transform, "EquippedEdge", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, 5), UiStyle.Success, 2.5f);
        ring.raycastTarget = false;
        UiBuilder.Icon(equipped.Transform, "EquippedCheck", UiSprites.Check, UiAnchor.Left, new Vector2(30, 0), new Vector2(46, 46), UiStyle.Success);
        UiBuilder.Label(equipped.Transform, "EquippedTxt", "EQUIPPED", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, 34, TextAnchor.MiddleCenter, UiStyle.Success, bold: true)
            .RectTransform!.offsetMin = new Vector2(70, 0);
        shop.equippedImg = equipped;
    }

    /// <summary>
    /// Creates two parallel sets of objects in one row, first the buttons and then their badges,
    /// both placed by catalogue index.
    /// </summary>
    private static void BuildWeaponButtons(Transform t, WeaponSelection shop)
    {
        // One button per catalogue weapon, bound to it here (the screen's configuration).
        var catalogue = Resources.Load<WeaponsInfo>(Catalogues.WeaponsInfoPath);
        // A missing catalogue counts as an empty one: the warning is logged, the loops do nothing
        // and the shop gets empty arrays instead of null.
        var weapons = catalogue?.weapons ?? [];
        if (weapons.Length == 0) Log.Warn("WeaponSelection: no weapon catalogue; the shop has no weapon buttons.");
        var row = UiBuilder.Element(t, "WeaponButtons", UiAnchor.StretchBottom, new Vector2(0, 36), new Vector2(0, FrameSize.Y)).Transform;
        float gap = 20f;
        // Four weapons give 4 * 210 + 3 * 20 = 900. With none it is -20, which no loop pass then
        // reads.
        float total = weapons.Length * FrameSize.X + (weapons.Length - 1) * gap;
        shop.weaponBtnNrmlSprite = FrameSprite("weapon_frame", FrameSize, selected: false);
        var s = WeaponSelection.SelectedFrameScale;
        // Drawn at the scaled size because the selected button is enlarged; stretching the normal
        // frame would distort its corners if the X and Y scales differ.
        shop.weaponBtnSelectedSprite = FrameSprite("weapon_frame_selected", new Vector2(FrameSize.X * s.X, FrameSize.Y * s.Y), selected: true);
        shop.weaponBtnNrmlClr = FrameNormal;
        shop.weaponBtnSelectedClr = FrameSelected;
        var frames = new Image[weapons.Length];
        var pictures = new Image[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
        {
            var weapon = weapons[i];
            // Centre of button i, measured from the middle of the row. For four weapons: -345,
            // -115, 115, 345.
            float x = -total / 2f + FrameSize.X / 2f + i * (FrameSize.X + gap);
            var frame = UiBuilder.Element(row, "WeaponBtn_" + weapon.Name, UiAnchor.Bottom, new Vector2(x, 0), FrameSize);
            var img = frame.GameObject.AddComponent<Image>();
            img.sprite = shop.weaponBtnNrmlSprite;
            img.color = FrameNormal;
            var button = frame.GameObject.AddComponent<Button>();
            button.targetGraphic = img;
            UiStyle.ApplyTints(button);
            // The weapon local is declared inside the loop, so each handler keeps its own;
            // capturing i instead would leave every handler with the final count.
            button.onClick.AddListener(() => shop.WeaponBtn_OnClick(weapon));
            var pic = UiBuilder.Icon(frame.Transform, "WeaponImg", UiSprites.White, UiAnchor.Stretch, Vector2.Zero, new Vector2(-28, -24), Color.White);
            pic.sprite = null;
            frames[i] = img;
            pictures[i] = pic;
        }
        shop.weaponBtnWindows = frames;
        shop.weaponBtnImgs = pictures;

        // Marks over the buttons (not inside them, so the selected button's scale leaves them as they are).
        var badges = row.GameObject.AddComponent<WeaponButtonBadges>();
        badges.priceTags = new GameObject?[weapons.Length];
        badges.priceTxts = new Text?[weapons.Length];
        badges.ownedMarks = new Image?[weapons.Length];
        badges.equippedMarks = new Image?[weapons.Length];
        for (int i = 0; i < weapons.Length; i++)
        {
            // Must stay the same formula as for the buttons above, or the badges drift off them.
            float x = -total / 2f + FrameSize.X / 2f + i * (FrameSize.X + gap);
            var over = UiBuilder.Element(row, "WeaponBadges_" + weapons[i].Name, UiAnchor.Bottom, new Vector2(x, 0), FrameSize).Transform;
            var tag = UiBuilder.Panel(over, "PriceTag", UiAnchor.BottomRight, new Vector2(-8, 8), new Vector2(112, 32), new Color(0.03f, 0.05f, 0.08f, 0.85f), 16f);
            tag.raycastTarget = false;
            UiBuilder.Icon(tag.Transform, "Coin", UiSprites.Coin, UiAnchor.Left, new Vector2(5, 0), new Vector2(22, 22), UiStyle.Accent);
            var price = UiBuilder.Label(tag.Transform, "PriceTxt", "", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, 20, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
            // Keeps the right-aligned price 10 inside the tag's rounded end.
            price.RectTransform!.offsetMax = new Vector2(-10, 0);
            badges.priceTags[i] = tag.GameObject;
            badges.priceTxts[i] = price;
            // Shares its centre with the equipped star, 23 in from the top and right: 10 + 26 / 2
            // here, 8 + 30 / 2 there.
            badges.ownedMarks[i] = UiBuilder.Icon(over, "OwnedMark", UiSprites.Check, UiAnchor.TopRight, new Vector2(-10, -10), new Vector2(26, 26), UiStyle.Success);
            badges.equippedMarks[i] = UiBuilder.Icon(over, "EquippedMark", UiSprites.Star, UiAnchor.TopRight, new Vector2(-8, -8), new Vector2(30, 30), UiStyle.Accent);
        }
    }

    /// <summary>A button frame drawn at its shown proportions (the selected one at its enlarged size, so the
    /// corners stay round): a dim fill with a bright border, white so the tint colours it.</summary>
    private static Sprite FrameSprite(string name, Vector2 size, bool selected)
    {
        // Texture pixels per layout unit: a 210 x 124 frame becomes 420 x 248, and radius and
        // border are scaled alike.
        const float k = 2f;
        int w = (int)(size.X * k), h = (int)(size.Y * k);
        var tex = new Texture2D(w, h, "ui_" + name);
        float radius = 18f * k, border = (selected ? 5f : 3f) * k;
        for (int y = 0; y < h; y++)
            for (int x = 0; x < w; x++)
            {
                // Pixel centre relative to the middle of the texture, hence the half-pixel shift.
                float px = x + 0.5f - w / 2f, py = y + 0.5f - h / 2f;
                // Distance past the straight part of each side; both are positive only in a corner
                // region, where the rounding applies.
                float qx = MathF.Abs(px) - (w / 2f - radius), qy = MathF.Abs(py) - (h / 2f - radius);
                // Signed distance to the rounded outline, negative inside. In the normal frame,
                // the leftmost pixel at mid-height has qx 35.5 and radius 36, giving -0.5; the
                // corner pixel has 35.5 on both axes, giving about 14.2.
                float outside = MathF.Sqrt(MathF.Max(qx, 0) * MathF.Max(qx, 0) + MathF.Max(qy, 0) * MathF.Max(qy, 0)) + MathF.Min(MathF.Max(qx, qy), 0) - radius;
                // Fades over one pixel across the outline, which smooths the edge: 1 at -0.5, 0 at
                // 0.5.
                float coverage = Mathf.Clamp01(0.5f - outside);
                // 1 within the border, falling to 0 over one pixel at its inner edge; with the
                // normal border of 6 that is from -6 to -6.5 and beyond, starting at -5.5 less one
                // pixel.
                float inBorder = Mathf.Clamp01(outside + border + 0.5f);
                // Fill: dark, a little lighter towards the top; border: full white.
                float v = (float)y / h;
                float fill = selected ? 0.34f - 0.1f * v : 0.36f - 0.12f * v;
                // Blends from the fill to white: a fill of 0.3 at half border gives 0.65.
                float grey = fill + (1f - fill) * inBorder;
                // Any share of border makes the pixel opaque, so only the pure fill is
                // see-through: 0.6 is stored as 153.
                float alpha = coverage * (inBorder > 0 ? 1f : selected ? 0.55f : 0.6f);
                // Four bytes per pixel, row after row: red, green and blue get the same grey, the
                // fourth byte the alpha.
                int i = (y * w + x) * 4;
                byte g = (byte)MathF.Round(Mathf.Clamp01(grey) * 255f);
                tex.Pixels[i] = tex.Pixels[i + 1] = tex.Pixels[i + 2] = g;
                tex.Pixels[i + 3] = (byte)MathF.Round(alpha * 255f);
            }
        // Called once, after the loops have written all the pixels.
        tex.Apply();
        return new Sprite(tex, name);
    }
}
