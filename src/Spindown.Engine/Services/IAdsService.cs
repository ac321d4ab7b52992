namespace Spindown.Engine;

/// <summary>Rewarded videos and interstitials. Callbacks arrive on the main thread, exactly once.</summary>
public interface IAdsService
{
    /// <summary>Only the first call in the life of the process has an effect.</summary>
    void Initialize();
    bool IsRewardedVideoReady();
    void ShowRewardedVideo(string placement, Action<bool> onResult);
    void ShowInterstitial(string placement, Action onContinue);
}
