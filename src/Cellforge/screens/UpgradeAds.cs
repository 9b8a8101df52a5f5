namespace Cellforge;

/// <summary>
/// Where the upgrade screen reaches the ad controller and the analytics. The screen holds one in
/// <see cref="Upgrade.ads"/>; a test hands it its own to script the ad's answers.
/// </summary>
internal interface IUpgradeAds
{
    /// <summary>Shows an interstitial for the placement if one is due; calls the close action in every case.</summary>
    void ShowInterstitial(string placement, Action onClose);
    /// <summary>Shows a rewarded video for the placement; calls the reward action only when it was watched, else the failure one.</summary>
    void ShowRewarded(string placement, Action onReward, Action<string>? onFail);
    void LevelUp(int level);
    void Upgrade(string type, int level);
}

/// <summary>The real ones: the scene's ad controller and the analytics.</summary>
internal sealed class UpgradeAds : IUpgradeAds
{
    public static readonly UpgradeAds real = new();

    public void ShowInterstitial(string placement, Action onClose) => Ad.active.ShowDueInterstitial(placement, onClose);

    public void ShowRewarded(string placement, Action onReward, Action<string>? onFail) =>
        Ad.active.ShowRewarded(placement, onReward, onFail);

    public void LevelUp(int level) => Analytics.LevelUp(level);

    public void Upgrade(string type, int level) => Analytics.Upgrade(type, level);
}
