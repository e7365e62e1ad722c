namespace Holdout.Game;

/// <summary>The title screen "MainMenu": the yard at dusk, the game's name and the menu at the left.
/// Button objects are named after their handlers (PlayBtn, SettingsBtn, …) so scripts can press them.</summary>
public static class MainMenuScene
{
    public const string ExitHeading = "LEAVING THE YARD?";
    public const string ExitMsg = "The enemies will still be coming when you get back.\nQuit the game?";

    /// <summary>The exit confirmation: the shared popup with labels that say what they do.</summary>
    public static readonly Template ExitPopupTemplate = new("ExitPopup", () =>
    {
        var go = PopupTemplate.Build();
        var popup = go.GetComponent<PopupHandler>()!;
        popup.SetPositiveBtnTxt("QUIT");
        popup.SetNegativeBtnTxt("STAY");
        return go;
    });

    public static void Build()
    {
        MenuBackdrop.Dusk(MenuBackdrop.TitleView);

        var canvas = UiBuilder.Canvas("MainMenuCanvas");
        var t = canvas.Transform;
        var menu = canvas.GameObject.AddComponent<MainMenu>();
        menu.moreGamesLink = AppSettings.Get("moreGamesUrl");
        menu.exitHeading = ExitHeading;
        menu.exitMsg = ExitMsg;
        menu.popupTemplate = ExitPopupTemplate;
        menu.settingsTemplate = SettingsTemplate.Template;

        MenuUi.Shade(t, "Shade", UiAnchor.StretchLeft, new Vector2(1150, 0), fromLeft: true, 0.9f);
        MenuUi.ShadeEdge(t, "BottomShade", top: false, 200f, 0.55f);

        // The name of the game.
        var title = UiBuilder.HudLabel(t, "GameTitle", "HOLDOUT", UiAnchor.TopLeft, new Vector2(110, -110), new Vector2(900, 170), 156, TextAnchor.MiddleLeft, UiStyle.TextPrimary);
        title.outlineWidth = 0f;
        title.shadowOffset = new Vector2(0, -6);
        MenuUi.Rule(t, "TitleRule", UiAnchor.TopLeft, new Vector2(118, -288), 140f);
        var tag = UiBuilder.Label(t, "Tagline", "THEY KEEP COMING. HOLD THE YARD.", UiAnchor.TopLeft, new Vector2(118, -306), new Vector2(900, 44), UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Accent, bold: true);
        tag.shadowOffset = new Vector2(1, -2);

        // The menu.
        const float x = 110f, width = 560f;
        float y = -400f;
        var play = UiBuilder.Button(t, "PlayBtn", "PLAY", UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, 124), menu.PlayBtn_OnClick, ButtonStyle.Primary, UiSprites.Play, 52);
        play.GetComponent<Image>()!.shadowSize = 24f;
        y -= 124 + 26;
        (string name, string text, Sprite icon, Action click)[] rows =
        [
            ("SettingsBtn", "SETTINGS", UiSprites.Gear, menu.SettingsBtn_OnClick),
            ("RankingsBtn", "RANKINGS", UiSprites.Leaderboard, menu.RankingsBtn_OnClick),
            ("AchievementsBtn", "ACHIEVEMENTS", UiSprites.Medal, menu.AchievementsBtn_OnClick),
        ];
        foreach (var (name, text, icon, click) in rows)
        {
            UiBuilder.Button(t, name, text, UiAnchor.TopLeft, new Vector2(x, y), new Vector2(width, 88), click, ButtonStyle.Secondary, icon);
            y -= 88 + 16;
        }
        y -= 10;
        float half = (width - 16) / 2f;
        UiBuilder.Button(t, "RateUsBtn", "RATE US", UiAnchor.TopLeft, new Vector2(x, y), new Vector2(half, 76), menu.RateUsBtn_OnClick, ButtonStyle.Ghost, UiSprites.Star, 28);
        UiBuilder.Button(t, "MoreGamesBtn", "MORE GAMES", UiAnchor.TopLeft, new Vector2(x + half + 16, y), new Vector2(half, 76), menu.MoreGamesBtn_OnClick, ButtonStyle.Ghost, UiSprites.Play, 28);

        var hint = UiBuilder.Label(t, "QuitHint", "ESC  QUIT", UiAnchor.BottomLeft, new Vector2(112, 34), new Vector2(400, 36), UiStyle.SmallSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
        hint.shadowOffset = new Vector2(1, -2);
        hint.GameObject.AddComponent<DevicePrompt>().padText = () => "B  QUIT";
        var version = UiBuilder.Label(t, "Version", "v1.0", UiAnchor.BottomRight, new Vector2(-40, 34), new Vector2(200, 36), UiStyle.SmallSize, TextAnchor.MiddleRight, UiStyle.TextSecondary);
        version.shadowOffset = new Vector2(1, -2);

        // The studio's other apps, over the yard on the right.
        Component.Instantiate(CrossPromotionTemplate.At(UiAnchor.Right, new Vector2(-120, -20)), t);
        // A saved game that had to be put aside is told about here.
        canvas.GameObject.AddComponent<SavedGameNotice>().popupTemplate = PopupTemplate.Template;
        // The reminder is planned afresh each time the game comes to its title screen.
        Component.Instantiate(NotificationsTemplate.Template);
    }
}
