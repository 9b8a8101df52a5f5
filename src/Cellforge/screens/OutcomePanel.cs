namespace Cellforge;

/// <summary>
/// What the win and fail screens share beyond being overlays: giving up after a death, and the way on behind an
/// optional interstitial, which runs once whether the advertisement closes, fails to show or never answers.
/// </summary>
public abstract class OutcomePanel : Overlay, IAutoAnswer
{
    /// <summary>Unscaled seconds from giving up to the rebuilt location.</summary>
    public const float retryDelay = 2f;

    /// <summary>How many times the player gave up here.</summary>
    public int retries;
    /// <summary>The run's summary, filled as the screen opens.</summary>
    public RunSummary? summary;

    Action? afterAds;
    Action? retryAfterAds;
    Action? retry;
    Action? afterAdsOnce;

    public bool isShown => canvas.enabled;

    /// <summary>Lets go of the stick, and once the screen has stood still for half a second, answers it.</summary>
    public void Answer(IPlayerHand hand)
    {
        hand.Lift();
        if (hand.idle && hand.waited >= 0.5f) AnswerSettled(hand);
    }

    /// <summary>The press a player in a hurry makes now, if any.</summary>
    protected abstract void AnswerSettled(IPlayerHand hand);

    /// <summary>Shuts the screen at once without going on (the run is being torn down under it).</summary>
    public override void ForceHide()
    {
        base.ForceHide();
        afterAds = null;
    }

    /// <summary>Giving up after a death: the body bursts as the game resumes, and 2 s later the location is rebuilt.</summary>
    protected void GiveUp(Action hide)
    {
        retries++;
        Effect.active.Click();
        Game.active.KillPlayer();
        hide();
        Tweens.DelayedCall(retryDelay, retryAfterAds ??= RetryAfterAds, unscaled: true).SetWhileFocused();
    }

    void RetryAfterAds() => CheckAds("Fail", retry ??= Game.active.Retry);

    /// <summary>Shows a due interstitial under <paramref name="place"/>, then runs <paramref name="next"/> exactly once.</summary>
    protected void CheckAds(string place, Action next)
    {
        afterAds = next;
        Ad.active.ShowDueInterstitial(place, afterAdsOnce ??= AfterAds);
    }

    void AfterAds()
    {
        var next = afterAds;
        afterAds = null;
        next?.Invoke();
    }
}
