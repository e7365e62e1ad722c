/*
 * Wraps the game-services client in a single component that outlives scene changes. Awake settles
 * which instance stays, then Start sets the client up and tries the first sign-in. After that,
 * each request checks IsAuthenticated: posts and unlocks return early when signed out, while the
 * two screens sign in first and open on success.
 */
using Holdout.Services;
using Holdout.Services.Games;

namespace Holdout.Game;

/// <summary>The game's only contact with the game-services client: set-up, the one automatic
/// sign-in of the first launch, score posts, achievement unlocks and the client's own screens.
/// Reports made while signed out are dropped, never queued.</summary>
public sealed class SocialManager : Component
{
    private const string FirstSigninKey = "FirstSignin";

    /// <summary>The one of this world (a new world has none until its own wakes).</summary>
    public static SocialManager? Instance { get => World.Current.Get<Single>().Instance; private set => World.Current.Get<Single>().Instance = value; }
    private sealed class Single { public SocialManager? Instance; }

    protected override void Awake()
    {
        // A destroyed holder counts as none, so the next component to wake takes its place. A
        // second component beside a living one removes its own object instead.
        if (Instance == null || !Instance.IsAlive)
        {
            Instance = this;
            DontDestroyOnLoad(GameObject);
        }
        else if (Instance != this) Destroy(GameObject);
    }

    protected override void Start()
    {
        // Keeps a duplicate from setting up the client a second time.
        if (Instance != this) return;
        var config = new GamesClientConfiguration.Builder().Build();
        GamesClient.DebugLogEnabled = true;
        GamesClient.InitializeInstance(config);
        GamesClient.Activate();
        // A missing key reads as 1, so a fresh install counts as the first launch. The flag drops
        // to 0 without waiting for the answer, so a failed sign-in is not repeated automatically
        // on the next launch.
        if (Storage.GetInt(FirstSigninKey, 1) == 1) Authenticate();
        Storage.SetInt(FirstSigninKey, 0);
    }

    public bool IsAuthenticated => Social.LocalUser.Authenticated;

    public void Authenticate()
    {
        if (IsAuthenticated) return;
        Trace.Write("SignInAttempt", ("for", "login"));
        Social.LocalUser.Authenticate(success =>
        {
            Trace.Write("SignInResult", ("success", success));
            Log.Info(success ? "Login successful." : "Login failed.");
        });
    }

    /// <summary>
    /// The callback runs only for a sign-in started here. When the player is already signed in it
    /// is not called, which is why the Show methods test IsAuthenticated first.
    /// </summary>
    public void Authenticate(Action<bool> callback)
    {
        if (IsAuthenticated) return;
        Trace.Write("SignInAttempt", ("for", "screen"));
        Social.LocalUser.Authenticate(success =>
        {
            Trace.Write("SignInResult", ("success", success));
            callback?.Invoke(success);
        });
    }

    public bool PostScoreToLeaderboard(string leaderboardID, int score)
    {
        if (!IsAuthenticated)
        {
            Trace.Write("LeaderboardPost", ("id", leaderboardID), ("score", score), ("sent", false));
            return false;
        }
        bool answered = false, result = false;
        Social.ReportScore((long)score, leaderboardID, success => { answered = true; result = success; });
        Trace.Write("LeaderboardPost", ("id", leaderboardID), ("score", score), ("sent", true));
        // True needs a successful answer before ReportScore returns. An answer that comes later
        // gives false here, even though the score was sent.
        return answered && result;
    }

    public void UnlockAchievement(string id)
    {
        if (!IsAuthenticated)
        {
            Trace.Write("AchievementUnlock", ("id", id), ("sent", false));
            return;
        }
        Social.ReportProgress(id, 100.0, _ => { });
        Trace.Write("AchievementUnlock", ("id", id), ("sent", true));
    }

    public void IncrementAchievement(string achievementID, float increment)
    {
        if (!IsAuthenticated) return;
        Social.ReportProgress(achievementID, (double)increment, _ => { });
    }

    public void ShowLeaderboardsUI()
    {
        if (IsAuthenticated) Social.ShowLeaderboardUI();
        else Authenticate(success => { if (success) Social.ShowLeaderboardUI(); });
    }

    public void ShowAchievementsUI()
    {
        if (IsAuthenticated) Social.ShowAchievementsUI();
        else Authenticate(success => { if (success) Social.ShowAchievementsUI(); });
    }
}
