/*
 * Builds the client's sign-in dialog, its two list pages and the unlock toast out of SdkUi
 * canvases. One screen is open at a time: each Open method calls CloseAll, builds its canvas,
 * keeps the root in _screen and enters the "games" modal, which CloseAll leaves again. Buttons
 * call back into GamesClient, which owns OpenScreen and the session and then calls CloseAll
 * itself. Pages read scores and progress once, while being built, so later changes show only after
 * reopening. The toast lives apart from the screens and is driven by Tick with the client's queue.
 */
using System.Globalization;

namespace Holdout.Services.Games;

/// <summary>The client's own screens: the sign-in dialog, the leaderboards, the achievements and the
/// unlock toast. Canvases above the game's screens; they survive scene changes.</summary>
internal static class GamesScreens
{
    public const int ScreenOrder = 31000;
    public const int ToastOrder = 30500;
    public const float ToastSeconds = 3f;

    /// <summary>The state of one world.</summary>
    internal sealed class State
    {
        /// <summary>
        /// Root of the open screen, or null when none is open; CloseAll destroys it.
        /// </summary>
        public GameObject? _screen;
        public GameObject? _toast;
        /// <summary>
        /// Seconds the current toast still has; meaningful only while _toast is alive.
        /// </summary>
        public float _toastLeft;
    }

    /// <summary>
    /// Looked up on each access, so the properties below follow the current world and worlds do not
    /// share a screen or toast.
    /// </summary>
    private static State S => World.Current.Get<State>();
    private static GameObject? _screen { get => S._screen; set => S._screen = value; }
    private static GameObject? _toast { get => S._toast; set => S._toast = value; }
    private static float _toastLeft { get => S._toastLeft; set => S._toastLeft = value; }

    private static readonly Color Ink = Color.FromHex("#1c2330");
    private static readonly Color Green = Color.FromHex("#1f8a5b");
    private static readonly Color PageColor = Color.FromHex("#10141c");
    private static readonly Color Card = Color.FromHex("#1b2230");
    private static readonly Color Muted = Color.FromHex("#a7b0bf");
    private static readonly Color Gold = Color.FromHex("#ffd23f");

    // ---- sign-in ----

    public static void OpenSignIn(string playerName)
    {
        // Must come before the new root is stored: _screen holds just one, and overwriting it
        // would leave the old canvas with nothing to destroy it.
        CloseAll();
        var root = SdkUi.Canvas("GamesSignIn", ScreenOrder);
        var dim = SdkUi.Panel(root.Transform, "GamesDim", Color.Black.WithAlpha(0.62f));
        SdkUi.Fill(dim.GameObject);

        var card = SdkUi.Panel(root.Transform, "GamesSignInCard", Color.FromHex("#f6f7f9"), 18f);
        SdkUi.At(card.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(620, 340));

        var emblem = SdkUi.Picture(card.Transform, "GamesEmblem", SdkArt.Emblem);
        SdkUi.At(emblem.GameObject, new Vector2(0, 1), new Vector2(30, -30), new Vector2(76, 76));
        var title = SdkUi.Label(card.Transform, "GamesSignInTitle", "Holdout Games", 32, Ink, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(title.GameObject, new Vector2(0, 1), new Vector2(126, -34), new Vector2(460, 40));
        var sub = SdkUi.Label(card.Transform, "GamesSignInService", "Leaderboards and achievements", 20, Color.FromHex("#5b6475"));
        SdkUi.At(sub.GameObject, new Vector2(0, 1), new Vector2(126, -74), new Vector2(460, 30));

        var msg = SdkUi.Label(card.Transform, "GamesSignInMessage",
            "Sign in to post your scores to the leaderboards and to unlock achievements.", 22, Ink, TextAnchor.UpperLeft);
        SdkUi.At(msg.GameObject, new Vector2(0, 1), new Vector2(30, -132), new Vector2(560, 64));
        var who = SdkUi.Label(card.Transform, "GamesSignInPlayer", $"Signing in as {playerName}", 22, Green, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(who.GameObject, new Vector2(0, 1), new Vector2(30, -204), new Vector2(560, 32));

        // Both buttons only pass on the answer. AnswerSignIn closes the dialog, updates the
        // session and answers every waiting callback, so closing the canvas here directly would
        // leave those callers waiting.
        var cancel = SdkUi.Button(card.Transform, "SignInCancelBtn", "CANCEL", Color.FromHex("#e3e6eb"), Ink, 24, () => GamesClient.AnswerSignIn(false), 12f);
        SdkUi.At(cancel.GameObject, new Vector2(1, 0), new Vector2(-250, 26), new Vector2(200, 62));
        var ok = SdkUi.Button(card.Transform, "SignInBtn", "SIGN IN", Green, Color.White, 24, () => GamesClient.AnswerSignIn(true), 12f);
        // CANCEL sits 220 further left than this button and both are 200 wide, which leaves a gap
        // of 20.
        SdkUi.At(ok.GameObject, new Vector2(1, 0), new Vector2(-30, 26), new Vector2(200, 62));
        _screen = root;
        SdkModal.Enter("games");
    }

    // ---- leaderboards ----

    public static void OpenLeaderboards()
    {
        CloseAll();
        var root = Page("GamesLeaderboards", "LEADERBOARDS", $"Your best scores  -  signed in as {GamesClient.LocalPlayer.UserName}");
        var boards = GamesClient.Catalogue.Leaderboards;
        for (int i = 0; i < boards.Count; i++)
        {
            var lb = boards[i];
            // Null means no score was ever stored and shows as "-" with "No score yet"; a stored
            // score of 0 shows as "0" with its date.
            var best = GamesClient.GetBestScore(lb.Id);
            var card = SdkUi.Panel(root.Transform, $"Leaderboard{i}", Card, 14f);
            // Cards are 120 high and 134 apart, a gap of 14: the first three sit at -128, -262 and
            // -396.
            SdkUi.At(card.GameObject, new Vector2(0.5f, 1), new Vector2(0, -128 - i * 134), new Vector2(1160, 120));
            var name = SdkUi.Label(card.Transform, "Name", lb.Name, 32, Color.White, TextAnchor.MiddleLeft, bold: true);
            SdkUi.At(name.GameObject, new Vector2(0, 1), new Vector2(32, -18), new Vector2(760, 44));
            var desc = SdkUi.Label(card.Transform, "Description", lb.Description, 20, Muted, TextAnchor.UpperLeft);
            SdkUi.At(desc.GameObject, new Vector2(0, 1), new Vector2(32, -66), new Vector2(760, 48));
            var score = SdkUi.Label(card.Transform, "Best", best is { } b ? b.Score.ToString(CultureInfo.InvariantCulture) : "-", 52,
                best != null ? Gold : Muted, TextAnchor.MiddleRight, bold: true);
            SdkUi.At(score.GameObject, new Vector2(1, 1), new Vector2(-32, -12), new Vector2(340, 64));
            var when = SdkUi.Label(card.Transform, "When", best is { } b2 ? $"Best on {Date(b2.Time)}" : "No score yet", 18, Muted, TextAnchor.MiddleRight);
            SdkUi.At(when.GameObject, new Vector2(1, 1), new Vector2(-32, -80), new Vector2(340, 28));
        }
        if (boards.Count == 0) Empty(root, "No leaderboards are registered for this game.");
        _screen = root;
        SdkModal.Enter("games");
    }

    // ---- achievements ----

    public static void OpenAchievements()
    {
        CloseAll();
        var list = GamesClient.Catalogue.Achievements;
        // Counted before the page is built because the subtitle needs the number.
        int unlocked = list.Count(a => GamesClient.GetAchievement(a.Id).Unlocked);
        var root = Page("GamesAchievements", "ACHIEVEMENTS",
            $"{unlocked} of {list.Count} unlocked  -  signed in as {GamesClient.LocalPlayer.UserName}");
        const int columns = 3;
        const float cardW = 390, cardH = 102, gapX = 15, gapY = 10, top = -116;
        // Left edge of a grid centred on the page: 3 * 390 + 2 * 15 = 1200, so left is -600 and
        // the columns start at -600, -195 and 210.
        float left = -(columns * cardW + (columns - 1) * gapX) * 0.5f;
        for (int i = 0; i < list.Count; i++)
        {
            var a = list[i];
            var state = GamesClient.GetAchievement(a.Id);
            // Fills row by row: i = 4 gives column 1, row 1.
            int col = i % columns, row = i / columns;
            var card = SdkUi.Panel(root.Transform, $"Achievement{i}", state.Unlocked ? Card : Card * 0.8f, 12f);
            SdkUi.At(card.GameObject, new Vector2(0.5f, 1), Vector2.Zero, new Vector2(cardW, cardH));
            // The grid's numbers are top-left corners, so the pivot moves there before the real
            // position is set; the zero offset given to At is only a placeholder. For i = 4 the
            // card lands at x = -195, y = -116 - 112 = -228.
            card.GetComponent<RectTransform>()!.pivot = new Vector2(0, 1);
            card.GetComponent<RectTransform>()!.anchoredPosition = new Vector2(left + col * (cardW + gapX), top - row * (cardH + gapY));

            var medal = SdkUi.Picture(card.Transform, "Medal", state.Unlocked ? SdkArt.Medal : SdkArt.LockedMedal);
            SdkUi.At(medal.GameObject, new Vector2(0, 0.5f), new Vector2(12, 0), new Vector2(76, 76));
            var name = SdkUi.Label(card.Transform, "Name", a.Name, 22, state.Unlocked ? Color.White : Muted, TextAnchor.MiddleLeft, bold: true);
            SdkUi.At(name.GameObject, new Vector2(0, 1), new Vector2(100, -8), new Vector2(280, 28));
            var desc = SdkUi.Label(card.Transform, "Description", a.Description, 16, Muted, TextAnchor.UpperLeft);
            SdkUi.At(desc.GameObject, new Vector2(0, 1), new Vector2(100, -38), new Vector2(280, 38));
            // UnlockedAt is null when the store holds full progress but no unlock time; today's
            // date by the client's clock is shown then. The percentage is cut, not rounded, so
            // 99.6 reads "99% done" and a locked card never claims 100.
            string status = state.Unlocked
                ? $"Unlocked {Date(state.UnlockedAt ?? GamesClient.Clock())}"
                : state.Percent > 0 ? $"{(int)state.Percent}% done" : "Locked";
            var st = SdkUi.Label(card.Transform, "Status", status, 15, state.Unlocked ? Gold : Muted, TextAnchor.MiddleLeft, bold: state.Unlocked);
            SdkUi.At(st.GameObject, new Vector2(0, 0), new Vector2(100, 6), new Vector2(280, 22));
        }
        if (list.Count == 0) Empty(root, "No achievements are registered for this game.");
        _screen = root;
        SdkModal.Enter("games");
    }

    /// <summary>
    /// Background and header shared by both list pages. It neither sets _screen nor enters the
    /// modal; the caller does both once its cards are in place.
    /// </summary>
    private static GameObject Page(string name, string title, string subtitle)
    {
        var root = SdkUi.Canvas(name, ScreenOrder);
        var bg = SdkUi.Panel(root.Transform, "GamesPage", PageColor);
        SdkUi.Fill(bg.GameObject);
        var bar = SdkUi.Panel(root.Transform, "GamesHeader", Color.FromHex("#161c27"));
        // Anchored from the left to the right top corner, so the bar spans the page and its width
        // of 0 means nothing is added to that span.
        SdkUi.Place(bar.GameObject, new Vector2(0, 1), new Vector2(1, 1), Vector2.Zero, new Vector2(0, 96), new Vector2(0.5f, 1));
        var emblem = SdkUi.Picture(bar.Transform, "GamesEmblem", SdkArt.Emblem);
        SdkUi.At(emblem.GameObject, new Vector2(0, 0.5f), new Vector2(36, 0), new Vector2(64, 64));
        var t = SdkUi.Label(bar.Transform, "GamesTitle", title, 40, Color.White, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(t.GameObject, new Vector2(0, 1), new Vector2(118, -8), new Vector2(800, 50));
        var s = SdkUi.Label(bar.Transform, "GamesSubtitle", subtitle, 20, Muted);
        SdkUi.At(s.GameObject, new Vector2(0, 1), new Vector2(118, -58), new Vector2(800, 28));
        // Goes through the client rather than to CloseAll: with OpenScreen still set, the client's
        // Tick would go on consuming all keys with no page visible.
        var close = SdkUi.Button(bar.Transform, "GamesCloseBtn", "CLOSE", Green, Color.White, 24, GamesClient.CloseScreen, 12f);
        SdkUi.At(close.GameObject, new Vector2(1, 0.5f), new Vector2(-36, 6), new Vector2(160, 56));
        var hint = SdkUi.Label(bar.Transform, "GamesHint", "or press Esc", 14, Muted, TextAnchor.MiddleCenter);
        SdkUi.At(hint.GameObject, new Vector2(1, 0), new Vector2(-36, 2), new Vector2(160, 18));
        // SignOut ends the session and then closes this page itself. The offset of -212 is CLOSE's
        // 36 + 160 plus a gap of 16.
        var signOut = SdkUi.Button(bar.Transform, "GamesSignOutBtn", "SIGN OUT", Color.FromHex("#2a3344"), Color.White, 20, GamesClient.SignOut, 12f);
        SdkUi.At(signOut.GameObject, new Vector2(1, 0.5f), new Vector2(-212, 6), new Vector2(160, 56));
        return root;
    }

    /// <summary>
    /// Stands in for the cards; the header is already there, so an empty page can still be closed.
    /// </summary>
    private static void Empty(GameObject root, string text)
    {
        var l = SdkUi.Label(root.Transform, "GamesEmpty", text, 26, Muted, TextAnchor.MiddleCenter);
        SdkUi.At(l.GameObject, new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(1000, 60));
    }

    /// <summary>
    /// The day is the UTC one, so it can differ from the player's local date around midnight. The
    /// invariant culture keeps month names the same on every system.
    /// </summary>
    private static string Date(DateTime t) => t.ToUniversalTime().ToString("d MMM yyyy", CultureInfo.InvariantCulture);

    /// <summary>
    /// Removes the canvas and leaves the modal but does not touch GamesClient.OpenScreen, which
    /// callers in the client set themselves. It also runs with nothing open, as at the start of
    /// each Open method, and a running toast is left alone.
    /// </summary>
    public static void CloseAll()
    {
        if (_screen is { IsAlive: true }) Component.Destroy(_screen);
        _screen = null;
        SdkModal.Exit("games");
    }

    // ---- toast ----

    public static void Tick(float dt, Queue<AchievementInfo> toasts)
    {
        if (_toast is { IsAlive: true })
        {
            _toastLeft -= dt;
            // Once the time is up the code falls through, so the next toast appears in the same
            // tick: three unlocks at once take about 9 seconds in all.
            if (_toastLeft > 0f) return;
            Component.Destroy(_toast);
            _toast = null;
        }
        if (toasts.Count == 0) return;
        ShowToast(toasts.Dequeue());
    }

    /// <summary>
    /// Call only when no toast is alive, as Tick ensures; otherwise _toast would lose the old
    /// canvas and it would stay on screen.
    /// </summary>
    private static void ShowToast(AchievementInfo a)
    {
        var root = SdkUi.Canvas("GamesToast", ToastOrder);
        // Keeps the toast from taking clicks meant for what lies beneath it.
        root.GetComponent<Canvas>()!.receivesPointer = false;
        var card = SdkUi.Panel(root.Transform, "GamesToastCard", Card.WithAlpha(0.96f), 16f);
        SdkUi.At(card.GameObject, new Vector2(0.5f, 1), new Vector2(0, -20), new Vector2(540, 88));
        var medal = SdkUi.Picture(card.Transform, "Medal", SdkArt.Medal);
        SdkUi.At(medal.GameObject, new Vector2(0, 0.5f), new Vector2(14, 0), new Vector2(64, 64));
        var head = SdkUi.Label(card.Transform, "GamesToastHeading", "Achievement unlocked", 18, Gold, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(head.GameObject, new Vector2(0, 1), new Vector2(94, -12), new Vector2(430, 26));
        var name = SdkUi.Label(card.Transform, "GamesToastName", a.Name, 28, Color.White, TextAnchor.MiddleLeft, bold: true);
        SdkUi.At(name.GameObject, new Vector2(0, 0), new Vector2(94, 12), new Vector2(430, 38));
        _toast = root;
        // The countdown starts with the next tick, since Tick subtracts dt before it shows a new
        // toast.
        _toastLeft = ToastSeconds;
        Trace.Write("AchievementToast", ("id", a.Id), ("name", a.Name));
    }

}
