namespace Cellforge;

/// <summary>
/// Where the upgrade screen reaches the ad controller and the analytics. Until those are connected, videos pay out
/// at once, no interstitial plays and nothing is reported; tests swap the delegates to script the ad's answers.
/// </summary>
internal static class UpgradeAds
{
    /// <summary>Shows an interstitial for the placement if one is due; calls the close action in every case.</summary>
    public static Action<string, Action> showInterstitial = CloseAtOnce;
    /// <summary>Shows a rewarded video for the placement; calls the reward action only when it was watched.</summary>
    public static Action<string, Action> showRewarded = RewardAtOnce;
    public static Action<int> levelUp = static _ => { };
    public static Action<string, int> upgrade = static (_, _) => { };

    public static void Reset()
    {
        showInterstitial = CloseAtOnce;
        showRewarded = RewardAtOnce;
        levelUp = static _ => { };
        upgrade = static (_, _) => { };
    }

    static void CloseAtOnce(string placement, Action onClose) => onClose();

    static void RewardAtOnce(string placement, Action onReward) => onReward();
}
