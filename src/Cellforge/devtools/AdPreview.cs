namespace Cellforge;

/// <summary>
/// Debug aid behind <c>--ad-preview</c>: as soon as an advertisement of the chosen kind has loaded, shows it through
/// the game's ad controller, so the placeholder overlay can be seen and screenshotted without playing to a reward.
/// </summary>
public sealed class AdPreview : Behaviour
{
    public const string Placement = "Preview";

    public AdFormat format = AdFormat.Rewarded;
    bool done;

    protected override void Update()
    {
        if (done) return;
        var ad = Ad.active;
        if (format == AdFormat.Rewarded)
        {
            if (!ad.RewardedIsReady()) return;
            done = true;
            ad.ShowRewarded(Placement, static () => Log.Info("Ad preview: the reward was paid."), null);
        }
        else
        {
            if (!ad.sdk.IsInterstitialReady(ad.interstitialId)) return;
            done = true;
            ad.ShowInterstitial(Placement, static () => Log.Info("Ad preview: the interstitial closed."));
        }
    }
}
