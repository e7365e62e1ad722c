using Holdout.Engine;

namespace Holdout.Sdk.Ads;

/// <summary>What the ad network puts on screen: the banner and the full-screen advertisements.</summary>
internal static class AdScreens
{
    public static void PrepareBanner(BannerSize size, BannerPosition position) { }
    public static void SetBannerVisible(bool visible) { }
    public static void OpenFullScreen(FullScreenAd kind) { }
    public static void UpdateFullScreen() { }
    public static void CloseFullScreen() { }
    public static void Reset() { }
}
