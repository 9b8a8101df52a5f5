namespace Cellforge.Engine;

/// <summary>The advertising step an analytics ad event reports.</summary>
public enum AdAction
{
    Request,
    FailedShow,
    Show,
    Clicked,
    RewardReceived,
}
