namespace Cellforge;

/// <summary>
/// What the win and fail screens share: a canvas that is off while hidden, a window that pops in and out on
/// unscaled time (the game may be frozen under it), and the way on behind an optional interstitial, which runs
/// once whether the advertisement closes, fails to show or never answers.
/// </summary>
public abstract class OutcomePanel : Behaviour
{
    public Canvas canvas = null!;
    public Transform panel = null!;
    /// <summary>How many times the screen was opened.</summary>
    public int shown;

    /// <summary>Unscaled seconds from giving up to the rebuilt location.</summary>
    public const float retryDelay = 2f;

    /// <summary>How many times the player gave up here.</summary>
    public int retries;

    Action? afterAds;
    Action? retryAfterAds;
    Action? retry;
    Action? afterAdsOnce;
    Action? closed;
    Action? closedOnce;

    public bool isShown => canvas.enabled;

    protected override void Awake() => canvas.enabled = false;

    /// <summary>Canvas on, the window from nothing to full size in 0.25 s; <paramref name="opened"/> when it is there.</summary>
    protected void PopIn(Action? opened)
    {
        shown++;
        canvas.enabled = true;
        Tweens.Kill(panel);
        panel.localScale = Vec3.Zero;
        panel.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(opened);
    }

    /// <summary>The window shrinks away in 0.25 s, then the canvas goes off and <paramref name="after"/> runs.</summary>
    protected void PopOut(Action? after)
    {
        closed = after;
        Tweens.Kill(panel);
        panel.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetUnscaled().OnComplete(closedOnce ??= Closed);
    }

    void Closed()
    {
        canvas.enabled = false;
        var after = closed;
        closed = null;
        after?.Invoke();
    }

    /// <summary>Shuts the screen at once without going on (the run is being torn down under it).</summary>
    public virtual void ForceHide()
    {
        Tweens.Kill(panel);
        canvas.enabled = false;
        closed = null;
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
        var ad = Ad.active;
        if (!ad.HasInterstitial()) AfterAds();
        else ad.ShowInterstitial(place, afterAdsOnce ??= AfterAds);
    }

    void AfterAds()
    {
        var next = afterAds;
        afterAds = null;
        next?.Invoke();
    }
}
