namespace Cellforge;

/// <summary>How a rewarded-video button draws attention once it has popped in.</summary>
public enum RVAnimationType
{
    None = 0,
    Scaling = 1,
    Shaking = 2,
}
