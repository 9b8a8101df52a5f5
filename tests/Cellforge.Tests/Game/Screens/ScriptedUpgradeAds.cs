namespace Cellforge.Tests.Game.Screens;

/// <summary>The upgrade screen's ads as a test scripts them; the analytics stay the real ones.</summary>
sealed class ScriptedUpgradeAds : IUpgradeAds
{
    public Action<string, Action> interstitial = (_, close) => close();
    public Action<string, Action> rewarded = (_, reward) => reward();

    public void ShowInterstitial(string placement, Action onClose) => interstitial(placement, onClose);
    public void ShowRewarded(string placement, Action onReward, Action<string>? onFail) => rewarded(placement, onReward);
    public void LevelUp(int level) => UpgradeAds.real.LevelUp(level);
    public void Upgrade(string type, int level) => UpgradeAds.real.Upgrade(type, level);
}
