using Holdout.Game;

namespace VornikSDK.Ads;

/// <summary>A button that plays a rewarded video: clickable only while a video is available, and
/// raising <see cref="onAdFinished"/> when a video started from it grants its reward.</summary>
public sealed class RewardedAdButton : Component, IAdsListener
{
    /// <summary>Callbacks set with the screen (the weapon shop grants its coins here).</summary>
    public readonly UiEvent onAdFinished = new();

    private Button? button;

    protected override void Awake() => button = GetComponent<Button>();

    protected override void Start()
    {
        if (button == null) { Log.Warn($"RewardedAdButton on '{Name}' has no button."); return; }
        button.interactable = AdsManager.Instance != null && AdsManager.Instance.IsRewardedAdAvailable();
        button.onClick.AddListener(OnClick);
    }

    public void OnClick()
    {
        if (AdsManager.Instance == null) { Log.Warn("RewardedAdButton: no ads manager."); return; }
        AdsManager.Instance.ShowRewardedAd(OnRewardedAdFinished);
    }

    public void OnRewardedAdFinished()
    {
        // The screen may have been left while the video played: a reward then reaches nothing.
        if (!IsAlive) return;
        onAdFinished.Invoke();
    }

    public void OnRewardedAdAvailabilityChanged(bool available)
    {
        if (button != null) button.interactable = available;
    }
}
