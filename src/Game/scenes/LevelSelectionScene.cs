/*
 * Assembles the level selection screen in code, with no logic of its own. Build lays the backdrop
 * and canvas, adds the LevelSelection component, then passes it to two helpers that create the
 * mission card and the statistics window. The component comes before the widgets because the
 * buttons bind to its handlers and the value labels are stored in its fields. LevelSelection later
 * overwrites the placeholder figures.
 */
using System.Numerics;
using Holdout.Engine;

namespace Holdout.Game.Scenes;

/// <summary>The screen "LevelSelection": the mission card with PLAY and WEAPONS at the left, the
/// lifetime statistics with RANKINGS at the right, cash and BACK along the top, over the yard at dusk.</summary>
public static class LevelSelectionScene
{
    public const string WeaponAdviceHeading = "BETTER WEAPON AVAILABLE";
    public const string WeaponAdviceMsg = "You have enough cash for a stronger weapon than the one you carry.\nVisit the armory before you go in?";

    public static void Build()
    {
        MenuBackdrop.Dusk(MenuBackdrop.YardView);

        var canvas = UiBuilder.Canvas("LevelSelectionCanvas");
        var t = canvas.Transform;
        var screen = canvas.GameObject.AddComponent<LevelSelection>();
        screen.popupTemplate = PopupTemplate.Template;
        // The component's own advice texts default to empty strings, so without these two
        // assignments the popup would open with no wording.
        screen.weaponAdviceHeading = WeaponAdviceHeading;
        screen.weaponAdviceMsg = WeaponAdviceMsg;

        MenuUi.ShadeEdge(t, "TopShade", top: true, 260f, 0.85f);
        MenuUi.ShadeEdge(t, "BottomShade", top: false, 420f, 0.7f);
        MenuUi.BackButton(t, screen.BackBtn_OnClick);
        MenuUi.Title(t, "SELECT MISSION", "ONE YARD. NO WAY OUT. HOW LONG CAN YOU LAST?");
        // Kept on the component so that SetCashTxt has a label to write to; left null, the cash
        // amount would silently not appear.
        screen.cashTxt = MenuUi.CashBox(t, new Vector2(-40, -28));

        BuildMissionCard(t, screen);
        BuildStatistics(t, screen);
    }

    private static void BuildMissionCard(Transform t, LevelSelection screen)
    {
        var (card, content) = UiBuilder.Window(t, "MissionCard", "", UiAnchor.BottomLeft, new Vector2(80, 80), new Vector2(900, 560));
        // The card uses its own large level name, so the window's title and accent are switched
        // off. Both lookups rely on the child names "Title" and "Accent" made by UiBuilder.Window;
        // a renamed child would cause a null reference here.
        var title = card.Transform.Find("Title")!.GameObject;
        title.SetActive(false);
        card.Transform.Find("Accent")!.GameObject.SetActive(false);
        // Sets the content's margins by hand: 40 units at the left, right and bottom, and 36 at
        // the top. The maximum offsets are negative because they pull the edge inward.
        content.offsetMax = new Vector2(-40, -36);
        content.offsetMin = new Vector2(40, 40);
        var c = content.Transform;

        var tag = UiBuilder.Panel(c, "LevelTag", UiAnchor.TopLeft, Vector2.Zero, new Vector2(170, 46), UiStyle.Accent, 23f);
        tag.raycastTarget = false;
        UiBuilder.Label(tag.Transform, "LevelTagTxt", "LEVEL 1", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextDark, bold: true);
        // Starts at 186, which is the level tag's width of 170 plus a gap of 16.
        var mode = UiBuilder.Panel(c, "ModeTag", UiAnchor.TopLeft, new Vector2(186, 0), new Vector2(200, 46), UiStyle.PanelRaised, 23f);
        mode.raycastTarget = false;
        UiBuilder.Label(mode.Transform, "ModeTagTxt", "ENDLESS", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextSecondary, bold: true);
        // Vertical positions are worked out by hand. The tags end at 46, the name runs from 62 to
        // 158, and the description starts at 168, so a change to one height means moving whatever
        // lies below it.
        UiBuilder.Label(c, "LevelName", "THE YARD", UiAnchor.StretchTop, new Vector2(0, -62), new Vector2(0, 96), 84, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        var desc = UiBuilder.Label(c, "LevelDescription",
            "A walled depot at the end of a long day. Enemies pour in through the gates, faster and faster, until you fall. Every kill and every headshot pays.",
            UiAnchor.StretchTop, new Vector2(0, -168), new Vector2(0, 120), UiStyle.BodySize, TextAnchor.UpperLeft, UiStyle.TextSecondary);
        desc.lineSpacing = 1.15f;

        // The two buttons share one line from opposite corners. The 900 wide card less its margins
        // leaves 820, and 480 plus 320 takes 800, so only 20 units remain between them.
        UiBuilder.Button(c, "PlayBtn", "PLAY", UiAnchor.BottomLeft, Vector2.Zero, new Vector2(480, 120), screen.PlayBtn_OnClick, ButtonStyle.Primary, UiSprites.Play, 52);
        UiBuilder.Button(c, "WeaponsBtn", "WEAPONS", UiAnchor.BottomRight, Vector2.Zero, new Vector2(320, 120), screen.WeaponsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Crosshair, 36);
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
        // Collects the value labels by row index, so that they can be handed to the component
        // after the loop.
        var texts = new Text[rows.Length];
        float y = 0;
        for (int i = 0; i < rows.Length; i++)
        {
            var (key, label, icon) = rows[i];
            // Even rows get the raised panel colour and odd rows a nearly transparent white, which
            // gives alternating stripes. The key prefixes each child's name, so keys must differ
            // for the names to stay distinct.
            var row = UiBuilder.Panel(c, key + "Row", UiAnchor.StretchTop, new Vector2(0, y), new Vector2(0, 78), i % 2 == 0 ? UiStyle.PanelRaised : new Color(1, 1, 1, 0.03f), 14f);
            row.raycastTarget = false;
            UiBuilder.Icon(row.Transform, key + "Icon", icon, UiAnchor.Left, new Vector2(20, 0), new Vector2(40, 40), UiStyle.TextSecondary);
            // The label's left edge moves in to 80 to clear the icon, which covers 20 to 60.
            UiBuilder.Label(row.Transform, key + "Label", label, UiAnchor.Stretch, new Vector2(0, 0), new Vector2(0, 0), UiStyle.BodySize - 2, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true)
                .RectTransform!.offsetMin = new Vector2(80, 0);
            var value = UiBuilder.Label(row.Transform, key + "Txt", "0", UiAnchor.Right, new Vector2(-24, 0), new Vector2(220, 70), 44, TextAnchor.MiddleRight, UiStyle.TextPrimary, bold: true);
            // Long figures shrink from size 44 to no less than 24, to fit the 220 wide box.
            value.resizeTextForBestFit = true;
            value.resizeTextMinSize = 24;
            texts[i] = value;
            // Each step is the row height of 78 plus a gap of 10, so the six rows start at 0, -88,
            // -176 and so on down to -440.
            y -= 88;
        }
        // These indices follow the order of the rows array. Inserting or moving a row there
        // without changing them would put figures under the wrong captions, and the compiler would
        // not notice.
        screen.totalGamesTxt = texts[0];
        screen.totalKillsTxt = texts[1];
        screen.bestKillsTxt = texts[2];
        screen.averageKillsTxt = texts[3];
        screen.totalHeadshotsTxt = texts[4];
        screen.bestTimeTxt = texts[5];
        UiBuilder.Button(c, "RankingsBtn", "RANKINGS", UiAnchor.StretchBottom, Vector2.Zero, new Vector2(0, UiStyle.ButtonHeight), screen.RankingsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Leaderboard);
    }
}
