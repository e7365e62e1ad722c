/*
 * Builds the mission's result canvas and fills in the fields of the LevelFailScreen component that
 * drives it. Build adds that component first, recolours a standard window in the danger colour,
 * then works down the content with a running y offset, placing the reward rows, the time row, a
 * rule and the total. The row helpers return their labels or store them on the screen directly,
 * and the texts they start with are placeholders such as "0" and "0:00". The buttons call the
 * component's own handlers.
 */
namespace Holdout.Game;

/// <summary>The mission's result screen: a dimmed view of the arena (enemies keep coming behind it),
/// a window with the kills and headshots and what they paid, the time survived (with a mark when it is
/// a new best), the balance, and the retry, home and statistics buttons (RetryBtn, HomeBtn, StatsBtn,
/// named after their handlers).</summary>
public static class LevelFailScreenTemplate
{
    /// <summary>Over the HUD, below popups and the loading cover.</summary>
    public const int SortingOrder = 400;

    /// <summary>
    /// Serves as both the template's registered name and the canvas's object name, so changing it
    /// affects level files that refer to the screen.
    /// </summary>
    public const string TemplateName = "LevelFailScreen";

    public static readonly Template Template = new(TemplateName, Build);

    /// <summary>Level files name the result screen by its template name.</summary>
    public static void Register() => Templates.Register(Template);

    /// <summary>
    /// The window is 160 units wider than its rows, which leaves 80 on each side of a centred row.
    /// </summary>
    private static readonly Vector2 WindowSize = new(1120, 860);
    private const float RowWidth = 960f;
    private const float RowHeight = 104f;

    public static GameObject Build()
    {
        var canvas = UiBuilder.Canvas(TemplateName, SortingOrder);
        var root = canvas.GameObject;
        var screen = root.AddComponent<LevelFailScreen>();

        // The colour has eight hex digits, so it carries its own alpha and the arena stays visible
        // behind the window.
        UiBuilder.Backdrop(root.Transform, "ResultBackdrop", Color.FromHex("#1A0508B8"));
        var (panel, content) = UiBuilder.Window(root.Transform, "ResultWindow", "MISSION FAILED", UiAnchor.Center, Vector2.Zero, WindowSize, UiStyle.PanelSolid);
        // Window returns just the panel and its content, so the title and the accent are fetched
        // by child name. The null-forgiving marks check nothing: if UiBuilder.Window names those
        // children differently, building this screen throws.
        var title = panel.Transform.Find("Title")!.GameObject.GetComponent<Text>()!;
        title.color = UiStyle.Danger;
        title.fontSize = UiStyle.HeadingSize - 8;
        panel.Transform.Find("Accent")!.GameObject.GetComponent<Image>()!.color = UiStyle.Danger;

        UiBuilder.Label(content.Transform, "ResultSubtitle", "You held out as long as you could. Here is what it paid.",
            UiAnchor.Top, new Vector2(0, -4), new Vector2(RowWidth, 44), UiStyle.SmallSize + 2, TextAnchor.MiddleCenter, UiStyle.TextSecondary);

        // Top edge of the next row, growing more negative down the window. The steps give kills
        // -70, headshots -190, time -310, the rule -442 and the total -464. A new row needs its
        // own step of RowHeight plus a gap, and pushes all below it towards the buttons fixed at
        // the bottom.
        float y = -70f;
        // Row hands back two labels: the caption as its result, to be rewritten with the count,
        // and the coin figure through the out argument, straight into the screen's field.
        screen.killsTxt = Row(content.Transform, "KillsRow", UiSprites.Skull, "KILLS (0)", y, out screen.killsCashTxt);
        y -= RowHeight + 16f;
        screen.headshotsTxt = Row(content.Transform, "HeadshotsRow", UiSprites.Crosshair, "HEADSHOTS (0)", y, out screen.headshotsCashTxt);
        y -= RowHeight + 16f;
        TimeRow(content.Transform, y, screen);
        y -= RowHeight + 28f;

        var rule = UiBuilder.Panel(content.Transform, "ResultRule", UiAnchor.Top, new Vector2(0, y), new Vector2(RowWidth, 3), UiStyle.PanelBorder, 1.5f);
        rule.raycastTarget = false;
        y -= 22f;
        screen.totalCashTxt = TotalRow(content.Transform, y);

        // Three 300-unit buttons at -330, 0 and 330 leave gaps of 30 and span 960 in total, the
        // same as RowWidth, so their outer edges line up with the rows.
        var size = new Vector2(300, UiStyle.ButtonHeight);
        UiBuilder.Button(content.Transform, "HomeBtn", "HOME", UiAnchor.Bottom, new Vector2(-330, 0), size, screen.HomeBtn_OnClick, ButtonStyle.Secondary, UiSprites.Home);
        UiBuilder.Button(content.Transform, "StatsBtn", "STATISTICS", UiAnchor.Bottom, new Vector2(0, 0), size, screen.StatsBtn_OnClick, ButtonStyle.Secondary, UiSprites.Leaderboard);
        // RETRY alone carries DefaultFocus, making it the button selected first for keyboard or
        // pad.
        UiBuilder.Button(content.Transform, "RetryBtn", "RETRY", UiAnchor.Bottom, new Vector2(330, 0), size, screen.RetryBtn_OnClick, ButtonStyle.Primary, UiSprites.Restart)
            .GameObject.AddComponent<DefaultFocus>();
        return root;
    }

    /// <summary>One reward line: icon and caption on the left, the coins it paid on the right.</summary>
    private static Text Row(Transform parent, string name, Sprite icon, string caption, float y, out Text? cash)
    {
        var row = UiBuilder.Panel(parent, name, UiAnchor.Top, new Vector2(0, y), new Vector2(RowWidth, RowHeight), UiStyle.PanelRaised, 14f);
        row.raycastTarget = false;
        UiBuilder.Icon(row.Transform, "Icon", icon, UiAnchor.Left, new Vector2(28, 0), new Vector2(56, 56), UiStyle.TextSecondary);
        // Label names derive from the row's: "KillsRow" gives "KillsTxt" here and "KillsCashTxt"
        // below. A name without "Row" would pass through unchanged, leaving the row and both
        // labels with one name.
        var label = UiBuilder.Label(row.Transform, name.Replace("Row", "Txt"), caption, UiAnchor.Left, new Vector2(108, 0), new Vector2(520, 70),
            UiStyle.TitleSize - 6, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        UiBuilder.Icon(row.Transform, "Coin", UiSprites.Coin, UiAnchor.Right, new Vector2(-28, 0), new Vector2(52, 52), UiStyle.Accent);
        // The inset of 96 clears the coin: 28 + 52 = 80, plus a gap of 16. Right alignment keeps
        // the last digits of the rows in one column.
        cash = UiBuilder.Label(row.Transform, name.Replace("Row", "CashTxt"), "0", UiAnchor.Right, new Vector2(-96, 0), new Vector2(320, 70),
            UiStyle.TitleSize, TextAnchor.MiddleRight, UiStyle.Accent, bold: true);
        return label;
    }

    /// <summary>Time survived: caption on the left, the time on the right where the other rows show coins.</summary>
    private static void TimeRow(Transform parent, float y, LevelFailScreen screen)
    {
        var row = UiBuilder.Panel(parent, "TimeRow", UiAnchor.Top, new Vector2(0, y), new Vector2(RowWidth, RowHeight), UiStyle.PanelRaised, 14f);
        row.raycastTarget = false;
        UiBuilder.Icon(row.Transform, "Icon", UiSprites.Stopwatch, UiAnchor.Left, new Vector2(28, 0), new Vector2(56, 56), UiStyle.TextSecondary);
        UiBuilder.Label(row.Transform, "TimeCaptionTxt", "TIME SURVIVED", UiAnchor.Left, new Vector2(108, 0), new Vector2(400, 70),
            UiStyle.TitleSize - 6, TextAnchor.MiddleLeft, UiStyle.TextPrimary, bold: true);
        // A radius of 22 is half the 44-unit height, so the tag's ends are full half circles.
        var tag = UiBuilder.Panel(row.Transform, "NewBestTag", UiAnchor.Left, new Vector2(470, 0), new Vector2(176, 44), UiStyle.Accent, 22f);
        tag.raycastTarget = false;
        UiBuilder.Label(tag.Transform, "NewBestTxt", "NEW BEST", UiAnchor.Stretch, Vector2.Zero, Vector2.Zero, UiStyle.SmallSize, TextAnchor.MiddleCenter, UiStyle.TextDark, bold: true);
        // Off by default, so a result that is no record needs no extra step. The screen keeps the
        // GameObject itself, since that is what has to be switched on.
        tag.GameObject.SetActive(false);
        screen.newBestTimeTag = tag.GameObject;
        // With no coin in this row, the figure uses the coin's own inset of 28 and ends flush with
        // the coins above.
        screen.timeSurvivedTxt = UiBuilder.Label(row.Transform, "TimeSurvivedTxt", "0:00", UiAnchor.Right, new Vector2(-28, 0), new Vector2(320, 70),
            UiStyle.TitleSize, TextAnchor.MiddleRight, UiStyle.TextPrimary, bold: true);
    }

    private static Text TotalRow(Transform parent, float y)
    {
        // A bare element with no panel behind it, which sets the balance apart from the reward
        // rows. The figure's inset again clears the coin: 24 + 72 + 16 = 112.
        var row = UiBuilder.Element(parent, "TotalCashRow", UiAnchor.Top, new Vector2(0, y), new Vector2(RowWidth, 110));
        UiBuilder.Label(row.Transform, "TotalCashCaption", "CASH", UiAnchor.Left, new Vector2(28, 0), new Vector2(400, 80),
            UiStyle.TitleSize, TextAnchor.MiddleLeft, UiStyle.TextSecondary, bold: true);
        UiBuilder.Icon(row.Transform, "Coin", UiSprites.Coin, UiAnchor.Right, new Vector2(-24, 0), new Vector2(72, 72), UiStyle.Accent);
        var total = UiBuilder.Label(row.Transform, "TotalCashTxt", "0", UiAnchor.Right, new Vector2(-112, 0), new Vector2(520, 100),
            UiStyle.HeadingSize + 8, TextAnchor.MiddleRight, UiStyle.TextPrimary, bold: true);
        // Positive y points up on the canvas, so this drops the shadow to the right and below the
        // figure.
        total.shadowOffset = new Vector2(3, -4);
        return total;
    }
}
