using Holdout.Engine;

namespace Holdout.Sdk.Games;

/// <summary>The client's own screens: the sign-in dialog, the leaderboards, the achievements and the unlock toast.</summary>
internal static class GamesScreens
{
    public static void OpenSignIn(string playerName) { }
    public static void OpenLeaderboards() { }
    public static void OpenAchievements() { }
    public static void CloseAll() { }
    public static void Tick(float dt, Queue<AchievementInfo> toasts) { toasts.Clear(); }
    public static void Reset() { }
}
