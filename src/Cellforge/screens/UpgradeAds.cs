namespace Cellforge;

/// <summary>
/// Where the upgrade screen reaches the ad controller and the analytics. Tests swap the delegates to script the ad's
/// answers; <see cref="Reset"/> puts the real ones back.
/// </summary>
internal static class UpgradeAds
{
    /// <summary>Shows an interstitial for the placement if one is due; calls the close action in every case.</summary>
    public static Action<string, Action> showInterstitial = ShowInterstitial;
    /// <summary>Shows a rewarded video for the placement; calls the reward action only when it was watched, else the failure one.</summary>
    public static Action<string, Action, Action<string>?> showRewarded = ShowRewarded;
    public static Action<int> levelUp = Analytics.LevelUp;
    public static Action<string, int> upgrade = Analytics.Upgrade;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => Reset();

    public static void Reset()
    {
        showInterstitial = ShowInterstitial;
        showRewarded = ShowRewarded;
        levelUp = Analytics.LevelUp;
        upgrade = Analytics.Upgrade;
    }

    static void ShowInterstitial(string placement, Action onClose) => Ad.active.ShowDueInterstitial(placement, onClose);

    static void ShowRewarded(string placement, Action onReward, Action<string>? onFail) =>
        Ad.active.ShowRewarded(placement, onReward, onFail);
}
