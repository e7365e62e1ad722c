namespace Holdout.Services;

/// <summary>The player on this machine, as the active game-services client sees them.</summary>
public interface ILocalUser
{
    string Id { get; }
    string UserName { get; }
    bool Authenticated { get; }
    /// <summary>Sign in; the callback is called once, on the main thread, with the outcome.</summary>
    void Authenticate(Action<bool> callback);
}

/// <summary>What a game-services client offers the game: sign-in, score and progress reports and
/// its own leaderboard and achievement screens.</summary>
public interface ISocialPlatform
{
    ILocalUser LocalUser { get; }
    void ReportScore(long score, string leaderboardId, Action<bool> callback);
    /// <summary>Progress is a percentage; 100 unlocks the achievement.</summary>
    void ReportProgress(string achievementId, double progress, Action<bool> callback);
    void ShowLeaderboardUI();
    void ShowAchievementsUI();
}

/// <summary>The generic social interface. A client takes it over when it is activated; until then
/// nobody is signed in and every request is answered "no".</summary>
public static class Social
{
    private sealed class State { public ISocialPlatform Active = new OfflinePlatform(); }
    private static ISocialPlatform _active { get => World.Current.Get<State>().Active; set => World.Current.Get<State>().Active = value; }

    public static ISocialPlatform Active
    {
        get => _active;
        set => _active = value ?? new OfflinePlatform();
    }

    public static ILocalUser LocalUser => _active.LocalUser;
    public static void ReportScore(long score, string leaderboardId, Action<bool> callback) => _active.ReportScore(score, leaderboardId, callback);
    public static void ReportProgress(string achievementId, double progress, Action<bool> callback) => _active.ReportProgress(achievementId, progress, callback);
    public static void ShowLeaderboardUI() => _active.ShowLeaderboardUI();
    public static void ShowAchievementsUI() => _active.ShowAchievementsUI();

    /// <summary>No client: nobody can sign in, reports are refused.</summary>
    private sealed class OfflinePlatform : ISocialPlatform, ILocalUser
    {
        public ILocalUser LocalUser => this;
        public string Id => "";
        public string UserName => "";
        public bool Authenticated => false;

        public void Authenticate(Action<bool> callback)
        {
            Log.Warn("Sign-in requested but no game-services client is active.");
            SdkLoop.Post(() => callback?.Invoke(false));
        }

        public void ReportScore(long score, string leaderboardId, Action<bool> callback) => SdkLoop.Post(() => callback?.Invoke(false));
        public void ReportProgress(string achievementId, double progress, Action<bool> callback) => SdkLoop.Post(() => callback?.Invoke(false));
        public void ShowLeaderboardUI() => Log.Warn("No game-services client is active: no leaderboards to show.");
        public void ShowAchievementsUI() => Log.Warn("No game-services client is active: no achievements to show.");
    }
}
