/*
 * Builds a small outdoor yard and brings up one ads, games, popup or loading screen over it,
 * picked by a string. Build lays out the scene and adds the component last; its Start launches a
 * coroutine that lets a frame pass and then switches on the string. The leaderboard, achievement
 * and toast choices first run the sign-in steps and post sample results, while the others go
 * straight to their manager or popup.
 */
using Holdout.Services.Ads;
using Holdout.Services.Games;

namespace Holdout.Dev;

/// <summary>Developer scene: the services' own screens over a small yard, one at a time.
/// `--scene ServicesGallery --set ServicesGallery.show=achievements` (interstitial, rewarded,
/// banner, signin, leaderboards, achievements, toast, popup, loading). It writes sample scores and
/// unlocks into the store, so run it with a scratch --data-dir.</summary>
public static class ServicesGalleryScene
{
    public static void Build()
    {
        ServicesTemplate.Ensure();
        SceneKit.Outdoor();
        SceneKit.Sun(new Vector3(50f, 150f, 0f));
        SceneKit.OrbitCamera(new Vector3(0, 1.2f, 0), radius: 11f, height: 3.5f, degreesPerSecond: 4f, startAngle: 20f);
        SceneKit.Static("Ground", MeshShape.Plane, new Vector3(120, 0, 120), Vector3.Zero, new Material(new Color(0.5f, 0.5f, 0.48f), SurfacePattern.Concrete, 0.25f));
        // The crates stand at x = -4, -2, 0, 2 and 4, with z alternating between 0 and 1.5. Their
        // centre height of 0.6 is half the 1.2 edge, so they rest on the ground at 0.
        for (int i = 0; i < 5; i++)
            SceneKit.Static($"Crate{i}", MeshShape.Box, new Vector3(1.2f), new Vector3(-4 + i * 2, 0.6f, (i % 2) * 1.5f), new Material(new Color(0.55f, 0.42f, 0.28f), SurfacePattern.Stripes, 1f));
        SceneKit.Figure("Walker", new Vector3(1, 0, 3), 200, new Color(0.35f, 0.40f, 0.30f), SurfacePattern.Camo);
        new GameObject("ServicesGallery").AddComponent<ServicesGallery>();
    }
}

public sealed class ServicesGallery : Component
{
    /// <summary>Which screen to bring up.</summary>
    public string show = "interstitial";

    protected override void Start() => StartCoroutine(ShowCo());

    private IEnumerator ShowCo()
    {
        yield return null;
        switch (show)
        {
            case "interstitial":
                // The coroutine polls here until an ad is ready and has no time limit, so with no
                // ad the yard simply stays bare.
                yield return new WaitUntil(AdNetwork.IsInterstitialReady);
                AdsManager.Instance?.ShowInterstitialAd();
                break;
            case "rewarded":
                yield return new WaitUntil(AdNetwork.IsRewardedVideoAvailable);
                AdsManager.Instance?.ShowRewardedAd(() => Log.Info("Gallery: reward granted."));
                break;
            case "banner":
                AdsManager.Instance?.ShowBanner();
                break;
            case "signin":
                // Skips SignInCo, unlike the leaderboards case below, so the request goes out in
                // whatever sign-in state the manager is in.
                SocialManager.Instance?.ShowLeaderboardsUI();
                break;
            case "leaderboards":
            case "achievements":
            case "toast":
                yield return SignInCo();
                Sample();
                // The samples are posted by now, so either list opens with them. The toast case
                // unlocks an achievement that Sample leaves alone, which makes it a fresh unlock
                // on a scratch store.
                if (show == "leaderboards") SocialManager.Instance?.ShowLeaderboardsUI();
                else if (show == "achievements") SocialManager.Instance?.ShowAchievementsUI();
                else SocialManager.Instance?.UnlockAchievement(GameServiceIds.achievement_weapon_lover);
                break;
            case "popup":
                var popup = Instantiate(PopupTemplate.Template).GetComponent<PopupHandler>()!;
                popup.SetupPopup("WEAPON ADVICE", "A better gun makes the horde easier to hold back. Visit the shop first?", () => { }, () => { });
                popup.SetPositiveBtnTxt("WEAPONS");
                popup.SetNegativeBtnTxt("START");
                popup.SetCloseBtnAction(popup.DestroyPopup);
                break;
            case "loading":
                // An hour is long enough for the screen to stay up while it is looked at.
                LoadingScreenManager.Instance?.ShowLoadingScreenFor(3600f);
                break;
            default:
                Log.Warn($"ServicesGallery: nothing called '{show}' to show.");
                break;
        }
    }

    private static IEnumerator SignInCo()
    {
        var sm = SocialManager.Instance;
        // With no manager or an existing sign-in there is nothing to answer, and the caller
        // carries on at once.
        if (sm == null || sm.IsAuthenticated) yield break;
        sm.Authenticate();
        yield return null;
        // Answers the request made a frame earlier with a yes, so no one has to click; the frame
        // after it lets the answer take effect before scores are posted.
        GamesClient.AnswerSignIn(true);
        yield return null;
    }

    private static void Sample()
    {
        var sm = SocialManager.Instance;
        if (sm == null) return;
        sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_total_kills, 184);
        sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_most_kills, 27);
        sm.PostScoreToLeaderboard(GameServiceIds.leaderboard_average_kills, 153);
        sm.UnlockAchievement(GameServiceIds.achievement_novice_killer);
        sm.UnlockAchievement(GameServiceIds.achievement_defender);
        sm.UnlockAchievement(GameServiceIds.achievement_survivor);
        sm.UnlockAchievement(GameServiceIds.achievement_major);
        sm.IncrementAchievement(GameServiceIds.achievement_beginner_shooter, 60f);
    }
}
