/*
 * Builds the mission selection screen entirely in code. Build sets up the backdrop and canvas,
 * adds the LevelSelection component, and passes it to the builder methods, which create the
 * widgets, connect buttons to its methods and store in its fields the texts, frames and locks that
 * change later. The component must therefore exist before any widget is built. Nothing here reads
 * the player's progress: texts start empty or with a fixed value, and the locks start hidden.
 */
namespace Holdout.Game;

/// <summary>The screen "LevelSelection": the mission card at the left (a card with a picture for each level,
/// the chosen one's name and description, PLAY and WEAPONS), the lifetime statistics with RANKINGS at the
/// right, cash and BACK along the top, over the yard at dusk.</summary>
public static class LevelSelectionScene
{
    public const string WeaponAdviceHeading = "BETTER WEAPON AVAILABLE";
    public const string WeaponAdviceMsg = "You have enough cash for a stronger weapon than the one you carry.\nVisit the armory before you go in?";

    public static void Build()
    {
        MenuBackdrop.Dusk(MenuBackdrop.YardView);

        var canvas = UiBuilder.Canvas("LevelSelectionCanvas");
        var t = canvas.Transform;
        // Created ahead of the widgets because the button callbacks below are bound to this
        // instance.
        var screen = canvas.GameObject.AddComponent<LevelSelection>();
        canvas.GameObject.AddComponent<KeepsArrowKeys>(); // the arrows pick a level, Enter plays
        screen.popupTemplate = PopupTemplate.Template;
        screen.weaponAdviceHeading = WeaponAdviceHeading;
        screen.weaponAdviceMsg = WeaponAdviceMsg;

        // The shades come before the buttons and texts so that these are drawn over them and stay
        // readable against the yard.
        MenuUi.ShadeEdge(t, "TopShade", top: true, 260f, 0.85f);
        MenuUi.ShadeEdge(t, "BottomShade", top: false, 420f, 0.7f);
        MenuUi.BackButton(t, screen.BackBtn_OnClick);
        // The subtitle is fixed text: its "THREE" does not follow GameScenes.LevelCount, which
        // sets the number of cards.
        MenuUi.Title(t, "SELECT MISSION", "THREE PLACES. NO WAY OUT. HOW LONG CAN YOU LAST?");
        screen.cashTxt = MenuUi.CashBox(t, new Vector2(-40, -28));

        BuildMissionCard(t, screen);
        BuildStatistics(t, screen);
    }

    private static void BuildMissionCard(Transform t, LevelSelection screen)
    {
        var (card, content) = UiBuilder.Window(t, "MissionCard", "", UiAnchor.BottomLeft, new Vector2(80, 80), new Vector2(1000, 808));
        // Title and Accent are children that UiBuilder.Window creates under these names. If a name
        // changes there, Find has nothing to return and this line fails when the screen is built.
        var title = card.Transform.Find("Title")!.GameObject;
        title.SetActive(false);
        card.Transform.Find("Accent")!.GameObject.SetActive(false);
        // With the heading hidden, the content can use the height it took. The side margins of 40
        // leave 920 of the card's 1000 width, which the row of level cards fills exactly.
        content.offsetMax = new Vector2(-40, -36);
        content.offsetMin = new Vector2(40, 40);
        var c = content.Transform;

        BuildLevelCards(c, screen);

        // Top of the block under the level cards. These are 163 + 70 = 233 high, so 29 stays free;
        // the name, description and lock hint hang from this value and end at -572, above PLAY,
        // whose top is at -612.
        const float below = -262;
        var tag = UiBuilder.Panel(c, "LevelTag", UiAnchor.TopLeft, new Vector2(0, below), new Vector2(170, 46), UiStyle.Accent, 23f);
        // Decoration must not catch the pointer; the same setting is repeated on the panels,
        // pictures and labels below, so that clicks reach the button they lie on.
        tag.raycastTarget = false;
        // "LEVEL 1" shows only until something writes to levelTagTxt.
        screen.levelTagTxt = UiBuilder.Label(tag.Transform, "LevelTagTxt", "LEVEL 1", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextDark, bold: true);
        var mode = UiBuilder.Panel(c, "ModeTag", UiAnchor.TopLeft, new Vector2(186, below), new Vector2(200, 46), UiStyle.PanelRaised, 23f);
        mode.raycastTarget = false;
        UiBuilder.Label(mode.Transform, "ModeTagTxt", "ENDLESS", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
        screen.levelNameTxt = UiBuilder.Label(c, "LevelName", "", UiAnchor.StretchTop, new Vector2(0, below - 56), new Vector2(0, 84), 68, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        var desc = UiBuilder.Label(c, "LevelDescription", "", UiAnchor.StretchTop, new Vector2(0, below - 146), new Vector2(0, 110), UiStyle.BodySize, TextAnchor.UpperLeft, UiStyle.TextSecondary);
        desc.lineSpacing = 1.15f;
        screen.levelDescriptionTxt = desc;
        screen.lockHintTxt = UiBuilder.Label(c, "LockHint", "", UiAnchor.StretchTop, new Vector2(0, below - 262), new Vector2(0, 48), UiStyle.BodySize, TextAnchor.MiddleLeft, UiStyle.Accent, bold: true);

        // DefaultFocus goes on PLAY, so Enter starts the mission without the mouse while the arrow
        // keys stay free for choosing a level.
        UiBuilder.Button(c, "PlayBtn", "PLAY", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(520, 120), screen.PlayBtn_OnClick, ButtonStyle.Primary, UiSprites.Play, 52)
            .GameObject.AddComponent<DefaultFocus>();
        UiBuilder.Button(c, "WeaponsBtn", "WEAPONS", UiAnchor.BottomRight, Vector2.Zero, new Vector2(360, 120), screen.WeaponsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Crosshair, 36);
    }

    /// <summary>One card per level: its picture and name; the chosen one is framed in the accent colour and a
    /// locked one is covered with a padlock.</summary>
    private static void BuildLevelCards(Transform c, LevelSelection screen)
    {
        // Three cards take 3 * 290 + 2 * 25 = 920, the full content width. A fourth would start at
        // 945 and run off the card, so more levels need a smaller w or gap.
        const float w = 290, gap = 25, pictureH = 163;
        for (int i = 0; i < GameScenes.LevelCount; i++)
        {
            // The click handler needs its own copy: a for loop has one variable i, and by the time
            // of a click it would equal LevelCount for every card.
            int level = i;
            var info = LevelCatalogue.Current.Info(i);
            var button = UiBuilder.Button(c, $"LevelCard{i}", "", UiAnchor.TopLeft, new Vector2(i * (w + gap), 0), new Vector2(w, pictureH + 70),
                () => { AudioManager.Instance?.PlayBtnSound(); screen.SelectLevel(level); }, ButtonStyle.Ghost);
            var b = button.Transform;
            // The frame: a rounded panel behind the picture that lights up when the card is chosen.
            var frame = UiBuilder.Panel(b, "Frame", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.PanelBorder, 16f);
            frame.raycastTarget = false;
            // Inset by 5 on each side, so a ring of the frame panel stays visible around it;
            // recolouring the frame is enough to mark the chosen card.
            var inner = UiBuilder.Panel(b, "Inner", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.PanelSolid, 13f);
            inner.raycastTarget = false;
            inner.RectTransform!.offsetMin = new Vector2(5, 5);
            inner.RectTransform!.offsetMax = new Vector2(-5, -5);
            // The width of -16 is relative to the stretched card and leaves 8 at each side. The
            // picture ends 163 below the card's top, and the remaining 70 hold the name and place.
            var picture = UiBuilder.RawImage(b, "Picture", LevelPictures.For(i), UiAnchor.StretchTop, new Vector2(0, -8), new Vector2(-16, pictureH - 8));
            picture.raycastTarget = false;
            UiBuilder.Label(b, "Name", info.Title, UiAnchor.StretchBottom, new Vector2(0, 30), new Vector2(-24, 36), UiStyle.SmallSize + 2, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true)
                .raycastTarget = false;
            UiBuilder.Label(b, "Place", info.Place, UiAnchor.StretchBottom, new Vector2(0, 6), new Vector2(-24, 28), UiStyle.SmallSize - 4, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: false)
                .raycastTarget = false;
            // Same rectangle as the picture and created after it, so it darkens the picture while
            // the name and place stay readable.
            var cover = UiBuilder.Panel(b, "Lock", UiAnchor.StretchTop, new Vector2(0, -8), new Vector2(-16, pictureH - 8), new Color(0.02f, 0.03f, 0.05f, 0.72f), 8f);
            cover.raycastTarget = false;
            UiBuilder.Icon(cover.Transform, "LockIcon", UiSprites.Lock, UiAnchor.Center, new Vector2(0, 14), new Vector2(56, 56), UiStyle.TextPrimary);
            UiBuilder.Label(cover.Transform, "LockTxt", "LOCKED", UiAnchor.StretchBottom, new Vector2(0, 14), new Vector2(0, 32), UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextPrimary, bold: true)
                .raycastTarget = false;
            cover.GameObject.SetActive(false);
            // Cards are added in level order, so index i in both lists belongs to level i. Adding
            // to one list without the other, or skipping a level, breaks that match.
            screen.levelCardFrames.Add(frame);
            screen.levelCardLocks.Add(cover.GameObject);
        }
    }

    private static void BuildStatistics(Transform t, LevelSelection screen)
    {
        var (panel, content) = UiBuilder.Window(t, "StatisticsWindow", "STATISTICS", UiAnchor.BottomRight, new Vector2(-80, 80), new Vector2(700, 808));
        _ = panel;
        var c = content.Transform;
        (string key, string label, Sprite icon)[] rows =
        [
            ("TotalGames", "GAMES PLAYED", UiSprites.Play),
            ("TotalKills", "TOTAL KILLS", UiSprites.Skull),
            ("BestKills", "BEST KILLS IN A GAME", UiSprites.Trophy),
            ("AverageKills", "AVERAGE KILLS", UiSprites.Leaderboard),
            ("TotalHeadshots", "HEADSHOTS", UiSprites.Crosshair),
            ("BestTime", "LONGEST SURVIVAL", UiSprites.Stopwatch),
        ];
        // Holds the value texts in the order of rows; the assignments after the loop pick them by
        // index, so reordering or inserting a row means renumbering those too.
        var texts = new Text[rows.Length];
        float y = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (key, label, icon) = rows[i];
            var row = UiBuilder.Panel(c, key + "Row", UiAnchor.StretchTop, new Vector2(0, y), new Vector2(0, 78), i % 2 == 0 ? UiStyle.PanelRaised : new Color(1, 1, 1, 0.03f), 14f);
            row.raycastTarget = false;
            UiBuilder.Icon(row.Transform, key + "Icon", icon, UiAnchor.Left, new Vector2(20, 0), new Vector2(40, 40), UiStyle.TextSecondary);
            // Starts at 80 to clear the icon, which takes 20 to 60.
            UiBuilder.Label(row.Transform, key + "Label", label, UiAnchor.Stretch, new Vector2(0, 0), new Vector2(0, 0), UiStyle.BodySize - 2, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true)
                .RectTransform!.offsetMin = new Vector2(80, 0);
            var value = UiBuilder.Label(row.Transform, key + "Txt", "0", UiAnchor.Right, new Vector2(-24, 0), new Vector2(220, 70), 44, TextAnchor.MiddleRight, UiStyle.TextPrimary, bold: true);
            // Large totals shrink from 44 down to 24 to fit the 220 wide box.
            value.resizeTextForBestFit = true;
            value.resizeTextMinSize = 24;
            texts[i] = value;
            // Row height 78 plus a gap of 10. The sixth row starts at -440 and ends at -518, which
            // leaves the bottom of the panel to RANKINGS.
            y -= 88;
        }
        screen.totalGamesTxt = texts[0];
        screen.totalKillsTxt = texts[1];
        screen.bestKillsTxt = texts[2];
        screen.averageKillsTxt = texts[3];
        screen.totalHeadshotsTxt = texts[4];
        screen.bestTimeTxt = texts[5];
        UiBuilder.Button(c, "RankingsBtn", "RANKINGS", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, UiStyle.ButtonHeight), screen.RankingsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Leaderboard);
    }
}
