namespace Holdout.Game;

/// <summary>The settings panel the main menu opens over itself: music and sound switches (the shown
/// button says the state and switches it), the aim-sensitivity slider and DONE. Objects are named after
/// the panel's fields (MusicOnBtn, MusicOffBtn, SoundOnBtn, SoundOffBtn, AimSensiSlider, DoneBtn).</summary>
public static class SettingsTemplate
{
    /// <summary>Over the menus, under the popups.</summary>
    public const int SortingOrder = 400;

    /// <summary>Slider range: a factor on the look's degrees per pixel; the stored default (1) sits inside.</summary>
    public const float MinSensi = 0.25f, MaxSensi = 3f;

    public static readonly Template Template = new("Settings", Build);

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas("Settings", SortingOrder);
        var root = canvas.GameObject;
        var settings = root.AddComponent<Settings>();
        settings.minSensi = MinSensi;
        settings.maxSensi = MaxSensi;

        UiBuilder.Backdrop(root.Transform, "SettingsBackdrop");
        var (_, content) = UiBuilder.Window(root.Transform, "SettingsWindow", "SETTINGS", UiAnchor.Center, Vector2.Zero, new Vector2(900, 760), UiStyle.PanelSolid);
        var c = content.Transform;

        (settings.musicOnBtn, settings.musicOffBtn) = SwitchRow(c, "Music", "MUSIC", UiSprites.Music, 0f, settings.MusicOnBtn_OnClick, settings.MusicOffBtn_OnClick);
        (settings.soundOnBtn, settings.soundOffBtn) = SwitchRow(c, "Sound", "SOUND", UiSprites.Sound, -112f, settings.SoundOnBtn_OnClick, settings.SoundOffBtn_OnClick);

        var divider = UiBuilder.Panel(c, "Divider", UiAnchor.StretchTop, new Vector2(0, -222), new Vector2(0, 2), UiStyle.PanelBorder, 0f);
        divider.raycastTarget = false;
        UiBuilder.Icon(c, "SensiIcon", UiSprites.Crosshair, UiAnchor.TopLeft, new Vector2(8, -256), new Vector2(52, 52), UiStyle.TextSecondary);
        UiBuilder.Label(c, "SensiLabel", "AIM SENSITIVITY", UiAnchor.TopLeft, new Vector2(80, -252), new Vector2(520, 60), UiStyle.BodySize + 2, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        var valueTxt = UiBuilder.Label(c, "SensiValueTxt", "", UiAnchor.TopRight, new Vector2(-8, -252), new Vector2(200, 60), UiStyle.BodySize + 2, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        var slider = UiBuilder.Slider(c, "AimSensiSlider", UiAnchor.StretchTop, new Vector2(0, -326), new Vector2(-16, 60), MinSensi, MaxSensi, 1f);
        slider.onValueChanged.AddListener(settings.AimSensiSlider_OnValueChanged);
        // The number beside the title follows the slider (display only; the value is stored above).
        slider.onValueChanged.AddListener(v => valueTxt.text = SensitivityText(v));
        valueTxt.text = SensitivityText(slider.value);
        settings.aimSensiSlider = slider;
        UiBuilder.Label(c, "SlowTxt", "SLOW", UiAnchor.TopLeft, new Vector2(8, -390), new Vector2(200, 32), UiStyle.SmallSize - 2, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
        UiBuilder.Label(c, "FastTxt", "FAST", UiAnchor.TopRight, new Vector2(-8, -390), new Vector2(200, 32), UiStyle.SmallSize - 2, TextAnchor.MiddleRight, UiStyle.TextSecondary, bold: true);

        // Everything else a PC player sets (keys, view, volumes, display) is one screen further.
        settings.optionsBtn = UiBuilder.Button(c, "OptionsBtn", "MORE OPTIONS", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(400, UiStyle.ButtonHeight), settings.OptionsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Gear);
        settings.doneBtn = UiBuilder.Button(c, "DoneBtn", "DONE", UiAnchor.BottomRight, Vector2.Zero, new Vector2(400, UiStyle.ButtonHeight), null, ButtonStyle.Primary, UiSprites.Check);
        return root;
    }

    public static string SensitivityText(float v) => v.ToString("0.00", CultureInfo.InvariantCulture) + "\u00D7";

    /// <summary>A row with an icon, a name and two buttons in the same place: ON (shown while on, turns it
    /// off) and OFF (shown while off, turns it on).</summary>
    private static (Button on, Button off) SwitchRow(Transform parent, string key, string label, Sprite icon, float y, Action onClick, Action offClick)
    {
        UiBuilder.Icon(parent, key + "Icon", icon, UiAnchor.TopLeft, new Vector2(8, y - 22), new Vector2(52, 52), UiStyle.TextSecondary);
        UiBuilder.Label(parent, key + "Label", label, UiAnchor.TopLeft, new Vector2(80, y - 18), new Vector2(400, 60), UiStyle.BodySize + 2, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        var size = new Vector2(220, 84);
        var on = UiBuilder.Button(parent, key + "OnBtn", "ON", UiAnchor.TopRight, new Vector2(-8, y - 6), size, onClick, ButtonStyle.Success, UiSprites.Check);
        var off = UiBuilder.Button(parent, key + "OffBtn", "OFF", UiAnchor.TopRight, new Vector2(-8, y - 6), size, offClick, ButtonStyle.Secondary, UiSprites.Close);
        return (on, off);
    }
}
