using Holdout.Services.Ads;
using Holdout.Services.Games;

namespace Holdout.Tests.Services;

/// <summary>A full-screen screen of the ad network or the game-services client over a level holds the
/// level's game time; the time scale is what the game set when it closes.</summary>
public class ServiceScreenHoldTests
{
    private const float Dt = ServicesWorld.Dt;

    private static void StartIn(string scene)
    {
        ServicesWorld.Fresh();
        AppSettings.Set("gamesPlayerName", "Tester");
        ServicesWorld.Start(scene);
        ServicesWorld.Run(1.5); // the interstitial and the rewarded video are ready
    }

    /// <summary>Put the screen up; returns how to close it.</summary>
    private static Action Open(string screen)
    {
        switch (screen)
        {
            case "interstitial":
                AdsManager.Instance!.ShowInterstitialAd();
                Assert.Equal(FullScreenAd.Interstitial, AdNetwork.Showing);
                return () => { ServicesWorld.Run(2.5); AdNetwork.CloseAd(); };
            case "rewarded":
                AdsManager.Instance!.ShowRewardedAd(() => { });
                Assert.Equal(FullScreenAd.RewardedVideo, AdNetwork.Showing);
                return AdNetwork.CloseAd;
            case "signin":
                SocialManager.Instance!.Authenticate();
                Assert.Equal(GamesScreen.SignIn, GamesClient.OpenScreen);
                return () => GamesClient.AnswerSignIn(false);
            default:
                SocialManager.Instance!.Authenticate();
                GamesClient.AnswerSignIn(true);
                TestWorld.Step(1, Dt);
                if (screen == "leaderboards") SocialManager.Instance.ShowLeaderboardsUI();
                else SocialManager.Instance.ShowAchievementsUI();
                Assert.NotEqual(GamesScreen.None, GamesClient.OpenScreen);
                return GamesClient.CloseScreen;
        }
    }

    [Theory]
    [InlineData("interstitial", 1f)]
    [InlineData("rewarded", 1f)]
    [InlineData("signin", 1f)]
    [InlineData("leaderboards", 1f)]
    [InlineData("achievements", 1f)]
    [InlineData("interstitial", 0f)]
    [InlineData("leaderboards", 0f)]
    public void Over_a_level_game_time_stands_still_and_the_time_scale_is_as_it_was_after(string screen, float scale)
    {
        StartIn("Level0");
        Time.TimeScale = scale; // 0: the pause screen is up
        var close = Open(screen);
        TestWorld.Step(1, Dt); // the frame it opened in still had its time
        double game = Time.GameTimeExact;
        ServicesWorld.Run(3);
        Assert.Equal(game, Time.GameTimeExact);
        Assert.Equal(scale, Time.TimeScale);

        close();
        Assert.False(Holdout.Services.SdkLoop.ScreenOpen);
        TestWorld.Step(1, Dt); // the closing frame was held from its start
        game = Time.GameTimeExact;
        TestWorld.Step(1, Dt);
        Assert.Equal(scale, Time.TimeScale);
        Assert.Equal(game + Dt * scale, Time.GameTimeExact, 5);
    }

    [Fact]
    public void Over_a_menu_the_game_time_runs_on()
    {
        StartIn("LevelSelection");
        Open("interstitial");
        TestWorld.Step(1, Dt);
        double game = Time.GameTimeExact;
        ServicesWorld.Run(1);
        Assert.True(Time.GameTimeExact > game + 0.9);
    }
}
