namespace VornikSDK.Ads;

/// <summary>Hears when a rewarded video becomes available or unavailable. Called on every active
/// component that implements it.</summary>
public interface IAdsListener
{
    void OnRewardedAdAvailabilityChanged(bool available);
}
