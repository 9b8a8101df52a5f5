namespace Cellforge.Engine;

/// <summary>The kind of advertisement an analytics ad event is about.</summary>
public enum AdType
{
    RewardedVideo,
    Interstitial,
    Banner,
}
