namespace Cellforge.Engine;

/// <summary>The three kinds of advertisement the mediation stand-in serves.</summary>
public enum AdFormat
{
    Rewarded,
    Interstitial,
    Banner,
}
