using System.Globalization;

namespace Holdout.Services.Ads;

/// <summary>The kinds of advertisement the network serves.</summary>
public enum AdUnit { Banner, Interstitial, RewardedVideo }

public enum BannerPosition { Top, Bottom }

/// <summary>A banner size in density-independent units; the network scales it to the screen.</summary>
public readonly record struct BannerSize(int Width, int Height)
{
    /// <summary>The standard phone banner.</summary>
    public static readonly BannerSize Standard = new(320, 50);
}

/// <summary>Why a load or a show did not happen.</summary>
public sealed record AdError(int Code, string Description)
{
    public const int NotInitialised = 501;
    public const int NoFill = 509;
    public const int NotReady = 520;
    public const int AlreadyShowing = 521;
    public override string ToString() => $"{Code}: {Description}";
}

/// <summary>Where a rewarded video was shown and what it grants.</summary>
public sealed record AdPlacement(string Name, string RewardName, int RewardAmount)
{
    public const string DefaultRewardedName = "DefaultRewardedVideo";
}

/// <summary>What is on screen in full-screen mode.</summary>
public enum FullScreenAd { None, Interstitial, RewardedVideo }

/// <summary>How the network behaves: fill rates and timings. Read from the settings when the network
/// starts, unless a test or tool set <see cref="AdNetwork.Options"/> first.</summary>
public sealed class AdNetworkOptions
{
    /// <summary>Seconds from a load request until the interstitial is ready (or the load fails).</summary>
    public float InterstitialLoadSeconds = 3f;
    /// <summary>Share of interstitial loads that succeed, 0..1.</summary>
    public float InterstitialFillRate = 1f;
    /// <summary>Seconds of the interstitial's countdown before it can be closed.</summary>
    public float InterstitialCloseAfterSeconds = 5f;
    /// <summary>Seconds the network needs to fetch a rewarded video.</summary>
    public float RewardedLoadSeconds = 4f;
    /// <summary>Share of rewarded-video fetches that succeed, 0..1.</summary>
    public float RewardedFillRate = 1f;
    /// <summary>Seconds before a failed rewarded fetch is tried again.</summary>
    public float RewardedRetrySeconds = 20f;
    /// <summary>Length of a rewarded video; the reward needs all of it.</summary>
    public float RewardedVideoSeconds = 15f;
    /// <summary>Reward a video grants (reported with the placement).</summary>
    public string RewardName = "Coins";
    public int RewardAmount = 1;
    /// <summary>Where a click on the house advertisement leads (http or https).</summary>
    public string ClickUrl = "";

    public static AdNetworkOptions FromSettings()
    {
        var o = new AdNetworkOptions();
        o.InterstitialLoadSeconds = Seconds("adsInterstitialLoadSeconds", o.InterstitialLoadSeconds);
        o.InterstitialFillRate = Rate("adsInterstitialFillRate", o.InterstitialFillRate);
        o.InterstitialCloseAfterSeconds = Seconds("adsInterstitialCloseAfterSeconds", o.InterstitialCloseAfterSeconds);
        o.RewardedLoadSeconds = Seconds("adsRewardedLoadSeconds", o.RewardedLoadSeconds);
        o.RewardedFillRate = Rate("adsRewardedFillRate", o.RewardedFillRate);
        o.RewardedRetrySeconds = Seconds("adsRewardedRetrySeconds", o.RewardedRetrySeconds);
        o.RewardedVideoSeconds = Seconds("adsRewardedVideoSeconds", o.RewardedVideoSeconds);
        o.ClickUrl = AppSettings.Get("adsHouseAdUrl", "");
        return o;
    }

    private static float Seconds(string key, float fallback) => Number(key, fallback, 0f, 3600f);
    private static float Rate(string key, float fallback) => Number(key, fallback, 0f, 1f);

    private static float Number(string key, float fallback, float min, float max)
    {
        string text = AppSettings.Get(key, "");
        if (text.Length == 0) return fallback;
        if (float.TryParse(text, NumberStyles.Float, CultureInfo.InvariantCulture, out float v) && v >= min && v <= max) return v;
        Log.Warn($"Setting \"{key}\" = '{text}' is not a number from {min.ToString(CultureInfo.InvariantCulture)} to {max.ToString(CultureInfo.InvariantCulture)}; using {fallback.ToString(CultureInfo.InvariantCulture)}.");
        return fallback;
    }
}
