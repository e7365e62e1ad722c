/*
 * Tests SocialManager together with GamesClient, its store and its on-screen dialogs, in a fresh
 * engine built by ServicesWorld. Started gives a signed-out manager and SignedIn one whose dialog
 * was accepted; a test then calls the manager, answers through AnswerSignIn, a click or Escape,
 * and steps frames before it checks the outcome. GamesClient, Storage and AppSettings are static,
 * so the order matters: fresh world, then player name, then scene start. A later launch is played
 * by resetting the engine and putting the same storage backend back, so the new run reads what the
 * earlier one stored.
 */
using Holdout.Services;
using Holdout.Services.Games;

namespace Holdout.Tests.Services;

public class SocialManagerTests
{
    /// <summary>
    /// A fixed UTC time, so that stored times can be compared exactly.
    /// </summary>
    private static readonly DateTime Now = new(2026, 3, 14, 9, 30, 0, DateTimeKind.Utc);

    /// <summary>
    /// With firstLaunch false, Fresh stores FirstSignin as 0, so Start asks for no sign-in and the
    /// manager comes back signed out. The player name is set between Fresh and Start, so it is in
    /// place when the services come up.
    /// </summary>
    private static SocialManager Started(bool firstLaunch = false)
    {
        ServicesWorld.Fresh(firstLaunch: firstLaunch);
        AppSettings.Set("gamesPlayerName", "Tester");
        ServicesWorld.Start();
        GamesClient.Clock = () => Now;
        return SocialManager.Instance!;
    }

    /// <summary>
    /// Answers the dialog directly instead of clicking it, then steps a frame. The assert here lets
    /// callers take the session for granted, so a broken sign-in shows up in this helper first.
    /// </summary>
    private static SocialManager SignedIn()
    {
        var sm = Started();
        sm.Authenticate();
        GamesClient.AnswerSignIn(true);
        TestWorld.Step();
        Assert.True(sm.IsAuthenticated);
        return sm;
    }

    [Fact]
    public void First_launch_signs_in_once_and_FirstSignin_becomes_0_while_a_later_launch_does_not()
    {
        var sm = Started(firstLaunch: true);
        // Nothing here called Authenticate, so the one request came from the start itself.
        Assert.Equal(1, GamesClient.SignInRequests);
        // The default of 1 would come back if the key were missing, so 0 proves it was written.
        // That happens while the dialog is still open: cancelling does not bring the automatic
        // request back.
        Assert.Equal(0, Storage.GetInt("FirstSignin", 1));
        Assert.Equal(GamesScreen.SignIn, GamesClient.OpenScreen);
        Assert.True(GamesClient.DebugLogEnabled && GamesClient.IsActivated);
        Assert.Same(GamesClient.Platform, Social.Active);

        Assert.True(UiSystem.Click("SignInCancelBtn"));
        TestWorld.Step();
        Assert.Contains("Login failed.", Log.Recent);
        Assert.False(sm.IsAuthenticated);

        // The next launch: same store, new run.
        var store = Storage.Backend;
        // The backend is held in a local over the reset and put back before Start, which reads
        // FirstSignin from it. SignInRequests counts from 0 again, so the check below covers the
        // second run alone.
        Engine.Engine.Reset();
        Storage.Backend = store;
        Trace.CollectInMemory();
        ServicesWorld.Start();
        Assert.Equal(0, GamesClient.SignInRequests);
        Assert.Equal(GamesScreen.None, GamesClient.OpenScreen);
        Assert.Equal(0, Storage.GetInt("FirstSignin", 1));
    }

    [Fact]
    public void First_launch_sign_in_that_succeeds_logs_success()
    {
        Started(firstLaunch: true);
        Assert.True(UiSystem.Click("SignInBtn"));
        TestWorld.Step();
        Assert.Contains("Login successful.", Log.Recent);
        Assert.True(SocialManager.Instance!.IsAuthenticated);
        // Events turns each JSON value into text, and a JSON true becomes "True" with a capital.
        Assert.Equal(["True"], ServicesWorld.Events("SignInResult", "success"));
    }

    [Fact]
    public void Reports_while_signed_out_are_dropped_and_contact_nothing()
    {
        var sm = Started();
        // Taken as a baseline because the setup stores preferences too; the check below is that
        // the three calls add none.
        int writes = TestWorld.TraceEvents("PrefWrite").Count;
        Assert.False(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 12));
        sm.UnlockAchievement(GameServiceIds.achievement_defender);
        sm.IncrementAchievement(GameServiceIds.achievement_major, 50f);
        Assert.Equal(0, GamesClient.Requests);
        Assert.Equal(writes, TestWorld.TraceEvents("PrefWrite").Count);

        // Nothing was queued: signing in later posts nothing by itself.
        sm.Authenticate();
        GamesClient.AnswerSignIn(true);
        TestWorld.Step();
        Assert.Null(GamesClient.GetBestScore(GameServiceIds.leaderboard_total_kills));
        Assert.False(GamesClient.GetAchievement(GameServiceIds.achievement_defender).Unlocked);
    }

    [Fact]
    public void A_leaderboard_keeps_the_best_score_and_when_it_was_set()
    {
        var sm = SignedIn();
        Assert.True(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_most_kills, 7));
        GamesClient.Clock = () => Now.AddDays(1);
        // The return value tells that the post was sent, not that it became the best: 5 is
        // accepted a day later, yet 7 and its earlier time stay.
        Assert.True(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_most_kills, 5));
        var best = GamesClient.GetBestScore(GameServiceIds.leaderboard_most_kills)!.Value;
        Assert.Equal(7, best.Score);
        Assert.Equal(Now, best.Time);
        Assert.True(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_most_kills, 9));
        Assert.Equal(9, GamesClient.GetBestScore(GameServiceIds.leaderboard_most_kills)!.Value.Score);
        // Being signed in is not enough: an identifier outside the known leaderboards is refused.
        Assert.False(sm.PostScoreToLeaderboard("not-a-leaderboard", 1));
    }

    /// <summary>
    /// Each row starts with no record, so the first score must be kept whatever its size. -5 would
    /// lose to a missing record read as 0, and 5,000,000,000 does not fit in 32 bits, whose signed
    /// maximum is 2,147,483,647.
    /// </summary>
    [Theory]
    [InlineData(-5L)]
    [InlineData(0L)]
    [InlineData(int.MaxValue)]
    [InlineData(5_000_000_000L)]
    public void Scores_keep_their_full_64_bit_value(long score)
    {
        SignedIn();
        Social.ReportScore(score, GameServiceIds.leaderboard_total_kills, ok => Assert.True(ok));
        Assert.Equal(score, GamesClient.GetBestScore(GameServiceIds.leaderboard_total_kills)!.Value.Score);
    }

    [Fact]
    public void Unlocking_stores_the_progress_per_player_and_shows_a_toast_once()
    {
        var sm = SignedIn();
        sm.UnlockAchievement(GameServiceIds.achievement_defender);
        sm.UnlockAchievement(GameServiceIds.achievement_defender); // a condition that still holds asks again
        var state = GamesClient.GetAchievement(GameServiceIds.achievement_defender);
        Assert.True(state.Unlocked);
        Assert.Equal(Now, state.UnlockedAt);
        // The key holds the player's identifier as well as the achievement's, which keeps players
        // apart in one store.
        Assert.True(Storage.HasKey($"games.{GamesClient.LocalPlayer.Id}.ach.{GameServiceIds.achievement_defender}.progress"));

        TestWorld.Step();
        Assert.NotNull(GameObject.Find("GamesToast"));
        Assert.Single(TestWorld.TraceEvents("AchievementToast"));
        // 3.1 s is 62 frames of 0.05 s, enough for the toast to go. The count after it shows that
        // the second unlock did not queue another.
        ServicesWorld.Run(3.1);
        Assert.Null(GameObject.Find("GamesToast"));
        Assert.Single(TestWorld.TraceEvents("AchievementToast"));
        // Both unlock calls are sent; only the toast is limited to the first.
        Assert.Equal(["True", "True"], ServicesWorld.Events("AchievementUnlock", "sent"));
    }

    [Fact]
    public void Increments_report_progress_that_never_goes_back()
    {
        var sm = SignedIn();
        // The value is a total, not an amount to add: 40 then 20 leaves 40, neither 60 nor 20. An
        // achievement at 40 percent stays locked.
        sm.IncrementAchievement(GameServiceIds.achievement_general, 40f);
        sm.IncrementAchievement(GameServiceIds.achievement_general, 20f);
        Assert.Equal(40.0, GamesClient.GetAchievement(GameServiceIds.achievement_general).Percent, 3);
        Assert.False(GamesClient.GetAchievement(GameServiceIds.achievement_general).Unlocked);
    }

    /// <summary>
    /// The request for the leaderboards has to outlive the dialog: accepting opens them without a
    /// second call, and cancelling drops the request.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Opening_leaderboards_signed_out_signs_in_first_and_opens_only_on_success(bool accept)
    {
        var sm = Started();
        sm.ShowLeaderboardsUI();
        Assert.Equal(GamesScreen.SignIn, GamesClient.OpenScreen);
        Assert.True(UiSystem.Click(accept ? "SignInBtn" : "SignInCancelBtn"));
        TestWorld.Step();
        Assert.Equal(accept ? GamesScreen.Leaderboards : GamesScreen.None, GamesClient.OpenScreen);
        // Checks the scene object as well as the client's state, so the two cannot drift apart
        // unnoticed.
        Assert.Equal(accept, GameObject.Find("GamesLeaderboards") != null);
    }

    [Fact]
    public void Opening_achievements_signed_in_opens_at_once_and_Escape_closes_it_without_the_game_hearing()
    {
        var sm = SignedIn();
        int signIns = GamesClient.SignInRequests;
        // Locked beforehand so that both changes can be seen: opening the screen frees the cursor,
        // and closing it restores the lock.
        Input.CursorLocked = true;
        sm.ShowAchievementsUI();
        Assert.Equal(GamesScreen.Achievements, GamesClient.OpenScreen);
        Assert.False(Input.CursorLocked);
        Assert.Equal(signIns, GamesClient.SignInRequests);
        Assert.NotNull(GameObject.Find("GamesAchievements"));

        var watcher = TestWorld.Spawn<BackKeyWatcher>();
        Input.Tap(Key.Escape);
        TestWorld.Step();
        Assert.Equal(GamesScreen.None, GamesClient.OpenScreen);
        Assert.Null(GameObject.Find("GamesAchievements"));
        // The Escape press closes the client's screen and is used up there. If it also reached the
        // game, one key press would act twice.
        Assert.Equal(0, watcher.presses);
        Assert.True(Input.CursorLocked);
    }

    [Fact]
    public void The_close_button_closes_the_leaderboards()
    {
        var sm = SignedIn();
        sm.ShowLeaderboardsUI();
        Assert.True(UiSystem.Click("GamesCloseBtn"));
        TestWorld.Step();
        Assert.Equal(GamesScreen.None, GamesClient.OpenScreen);
    }

    /// <summary>
    /// A caller cannot rely on the callback to carry on: with a session in place, Authenticate
    /// sends no request and drops the callback. Check IsAuthenticated first where the next step
    /// depends on it.
    /// </summary>
    [Fact]
    public void Authenticate_with_a_callback_while_signed_in_never_calls_it()
    {
        var sm = SignedIn();
        int calls = 0, requests = GamesClient.SignInRequests;
        sm.Authenticate(_ => calls++);
        TestWorld.Step(3);
        Assert.Equal(0, calls);
        Assert.Equal(requests, GamesClient.SignInRequests);
    }

    [Fact]
    public void Two_sign_in_requests_share_one_dialog_and_each_hears_the_answer_once()
    {
        var sm = Started();
        var answers = new List<bool>();
        sm.Authenticate(ok => answers.Add(ok));
        sm.Authenticate(ok => answers.Add(ok));
        // The second request joins the dialog already open, so there is one canvas to answer.
        Assert.Single(Component.FindObjectsOfType<Canvas>(), c => c.Name == "GamesSignIn");
        Input.Tap(Key.Escape);                        // Escape cancels the dialog
        TestWorld.Step(2);
        // Two entries mean one answer for each caller; the extra frame stepped above would show a
        // repeated call.
        Assert.Equal([false, false], answers);
    }

    [Fact]
    public void A_second_SocialManager_removes_itself_and_sets_nothing_up_again()
    {
        var first = Started(firstLaunch: true);
        var copy = new GameObject("Copy");
        copy.AddComponent<SocialManager>();
        TestWorld.Step();
        // The whole game object goes, not just the added component.
        Assert.True(copy.IsDestroyed);
        Assert.Same(first, SocialManager.Instance);
        // This one request belongs to the first launch; the copy added none.
        Assert.Equal(1, GamesClient.SignInRequests);
    }

    [Fact]
    public void Every_identifier_has_a_name_and_description_in_the_shipped_catalogue()
    {
        var cat = GamesCatalogue.Load(Resources.ContentPath("games-catalogue.json"));
        // Compares order as well as content, so the catalogue must list its entries in the same
        // order as GameServiceIds.
        Assert.Equal(GameServiceIds.Leaderboards, cat.Leaderboards.Select(l => l.Id));
        Assert.Equal(GameServiceIds.Achievements, cat.Achievements.Select(a => a.Id));
        Assert.Equal(22, GameServiceIds.Leaderboards.Concat(GameServiceIds.Achievements).Distinct().Count());
        Assert.All(cat.Leaderboards, l => Assert.False(string.IsNullOrWhiteSpace(l.Description)));
        Assert.All(cat.Achievements, a => Assert.False(string.IsNullOrWhiteSpace(a.Description)));
        // IsLiteral picks the const fields and leaves out the static lists. A new identifier
        // therefore needs its constant, its place in a list, a catalogue entry and a new count in
        // both checks.
        var constants = typeof(GameServiceIds).GetFields().Where(f => f.IsLiteral).Select(f => (string)f.GetValue(null)!).ToList();
        Assert.Equal(22, constants.Count);
        Assert.Equal(constants.OrderBy(c => c), GameServiceIds.Leaderboards.Concat(GameServiceIds.Achievements).OrderBy(c => c));
    }

    /// <summary>
    /// The first two rows fail as a whole document, the third names the entry and field at fault,
    /// and the fourth repeats an identifier.
    /// </summary>
    [Theory]
    [InlineData("{ not json", "not valid JSON")]
    [InlineData("[1, 2]", "must be one JSON object")]
    [InlineData("{\"leaderboards\": [{\"id\": \"a\"}], \"achievements\": []}", "leaderboards[0].name: is missing")]
    [InlineData("{\"leaderboards\": [], \"achievements\": [{\"id\": \"x\", \"name\": \"X\"}, {\"id\": \"x\", \"name\": \"Y\"}]}", "appears twice")]
    public void A_broken_catalogue_is_logged_with_the_place_and_the_rest_is_kept(string json, string message)
    {
        TestWorld.Fresh();
        var cat = new GamesCatalogue();
        cat.Parse(json, "test.json");
        Assert.Contains(Log.Recent, l => l.Contains("test.json") && l.Contains(message));
        // At most one achievement can remain: the row with the repeated identifier offers two, the
        // others none.
        Assert.True(cat.Achievements.Count <= 1);
    }

    [Fact]
    public void Each_local_player_keeps_their_own_records()
    {
        var sm = SignedIn();
        sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 30);
        var firstId = GamesClient.LocalPlayer.Id;

        var store = Storage.Backend;
        Engine.Engine.Reset();
        Storage.Backend = store;
        AppSettings.Set("gamesPlayerName", "Someone Else");
        ServicesWorld.Start();
        SocialManager.Instance!.Authenticate();
        GamesClient.AnswerSignIn(true);
        TestWorld.Step();
        // The identifier follows the configured player name.
        Assert.NotEqual(firstId, GamesClient.LocalPlayer.Id);
        // The store still holds the first player's 30, so null shows that the lookup goes by
        // player.
        Assert.Null(GamesClient.GetBestScore(GameServiceIds.leaderboard_total_kills));
    }

    /// <summary>A later launch of the game: the same store, a fresh run.</summary>
    private static SocialManager Relaunch()
    {
        // The store is taken before the reset and put back before Start, which looks for a kept
        // session. ServicesWorld.Fresh is not called, because it would start a new world. The name
        // is set again because the session is tied to it.
        var store = Storage.Backend;
        Engine.Engine.Reset();
        Storage.Backend = store;
        Trace.CollectInMemory();
        AppSettings.Set("gamesPlayerName", "Tester");
        ServicesWorld.Start();
        return SocialManager.Instance!;
    }

    [Fact]
    public void A_second_launch_after_signing_in_keeps_the_session_and_its_posts_are_sent()
    {
        var sm = Started(firstLaunch: true);
        Assert.True(UiSystem.Click("SignInBtn"));
        TestWorld.Step();
        Assert.True(sm.IsAuthenticated);

        sm = Relaunch();
        Assert.Equal(0, GamesClient.SignInRequests);          // no automatic sign-in after the first launch
        Assert.Equal(GamesScreen.None, GamesClient.OpenScreen);
        // No request was made in this run, so the session can only have come from the store.
        Assert.True(sm.IsAuthenticated);
        Assert.True(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 42));
        sm.UnlockAchievement(GameServiceIds.achievement_novice_killer);
        // Trace collection began anew in Relaunch, so Single counts the posts of this launch
        // alone.
        Assert.Equal("True", ServicesWorld.Events("LeaderboardPost", "sent").Single());
        Assert.Equal("True", ServicesWorld.Events("AchievementUnlock", "sent").Single());
        Assert.Equal(42, GamesClient.GetBestScore(GameServiceIds.leaderboard_total_kills)!.Value.Score);
        Assert.True(GamesClient.GetAchievement(GameServiceIds.achievement_novice_killer).Unlocked);
    }

    [Fact]
    public void A_cancelled_sign_in_keeps_no_session_for_the_next_launch()
    {
        var sm = Started(firstLaunch: true);
        Assert.True(UiSystem.Click("SignInCancelBtn"));
        TestWorld.Step();
        // FirstSignin is already 0, so this launch does not ask again and the manager stays signed
        // out.
        sm = Relaunch();
        Assert.False(sm.IsAuthenticated);
        Assert.False(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 42));
    }

    [Theory]
    [InlineData("leaderboards")]
    [InlineData("achievements")]
    public void Sign_out_on_the_clients_screens_ends_the_session_now_and_for_later_launches(string screen)
    {
        var sm = SignedIn();
        if (screen == "leaderboards") sm.ShowLeaderboardsUI(); else sm.ShowAchievementsUI();
        TestWorld.Step();
        Assert.True(UiSystem.Click("GamesSignOutBtn"));
        TestWorld.Step();
        Assert.False(sm.IsAuthenticated);
        Assert.Equal(GamesScreen.None, GamesClient.OpenScreen);
        // ScreenOpen covers ads as well as the client's screens, so it is checked beside
        // OpenScreen.
        Assert.False(Holdout.Services.SdkLoop.ScreenOpen);
        Assert.False(sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 7));

        // The checks above cover the running session; this launch shows that the stored one is
        // gone too.
        sm = Relaunch();
        Assert.False(sm.IsAuthenticated);
        sm.ShowLeaderboardsUI();                               // signing in again is asked for
        Assert.Equal(GamesScreen.SignIn, GamesClient.OpenScreen);
    }

    [Fact]
    public void The_kept_session_belongs_to_its_player()
    {
        SignedIn();
        var store = Storage.Backend;
        // Relaunch is not used here because it would set the name back to Tester. The new name
        // must be in place before Start, when the kept session is looked up.
        Engine.Engine.Reset();
        Storage.Backend = store;
        Trace.CollectInMemory();
        AppSettings.Set("gamesPlayerName", "Someone Else");
        ServicesWorld.Start();
        Assert.False(SocialManager.Instance!.IsAuthenticated);
    }
}
