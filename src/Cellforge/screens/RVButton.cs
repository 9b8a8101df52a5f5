namespace Cellforge;

/// <summary>
/// The button through which a screen offers a reward for watching a video. It pops in and draws attention with a
/// looping animation; a press with a video ready raises <see cref="onReward"/>, whose owner asks <see cref="Ad"/> to
/// show the video, grants the reward from the ad's callback and hands the ad <see cref="onFailed"/>. Without a video,
/// or when the video fails or is closed early, a short text floats up to say why. Presses are accepted at most once
/// per second.
/// </summary>
public class RVButton : Behaviour
{
    const float pressLock = 1f;
    const float failHold = 1.5f;

    public RVAnimationType type = RVAnimationType.Scaling;
    /// <summary>The visible body that pops in and pulses.</summary>
    public Transform panel = null!;
    public Transform? shine;
    /// <summary>Holder of the floating text; it sits outside the panel, so it floats even while the panel is hidden.</summary>
    public Transform? noRV;
    public Button button = null!;
    public Text? noRVtext;
    public bool isShinig;
    public float shineMoveXRange = 220f;
    public string noVideoText = "rv.novideo";
    public string failedText = "rv.failed";
    public string closedText = "rv.closed";
    public event Action? onReward;
    Vec3 shinePos;
    // A time stamp rather than a delayed re-enable: killing every tween at a run's end must not leave it locked.
    float lockedUntil = float.NegativeInfinity;
    Action? animate, hideText, holdText;
    float hold;
    Action<string>? rewardedFail;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool shown => button.enabled;

    /// <summary>True while the floating text is up.</summary>
    public bool textShown => noRVtext is not null && noRVtext.gameObject.activeSelf;

    protected override void Awake()
    {
        animate = Animate;
        hideText = HideText;
        holdText = HoldText;
        button.onClick += ButtonClick;
        button.enabled = false;
        noRVtext?.gameObject.SetActive(false);
        panel.localScale = Vec3.Zero;
        if (shine is not null) shinePos = shine.localPosition;
    }

    /// <summary>Pops the button in and starts its attention loop; a button already shown and moving is left alone.</summary>
    public virtual void Show()
    {
        if (button.enabled && Tweens.IsTweening(panel)) return;
        button.enabled = true;
        panel.localRotation = Quaternion.Identity;
        noRVtext?.gameObject.SetActive(false);
        panel.TweenScale(1f, 0.5f).SetEase(Ease.InOutSine).SetUnscaled().OnComplete(animate);
    }

    public virtual void Hide()
    {
        button.enabled = false;
        if (shine is not null) Tweens.Kill(shine);
        Tweens.Kill(panel);
        panel.localScale = Vec3.Zero;
    }

    void Animate()
    {
        if (type == RVAnimationType.Scaling)
            panel.TweenScale(1.1f, 0.5f).SetEase(Ease.InOutSine).SetUnscaled().SetLoops(-1, LoopType.Yoyo);
        else if (type == RVAnimationType.Shaking)
            panel.ShakeRotation(0.5f, new Vec3(0, 0, 5), 5, 10f).SetEase(Ease.Linear).SetUnscaled()
                .SetLoops(-1, LoopType.Yoyo);
        if (isShinig && shine is not null)
        {
            shine.localPosition = shinePos;
            shine.TweenLocalPositionX(shineMoveXRange, 0.5f).SetEase(Ease.InOutSine).SetUnscaled()
                .SetLoops(-1, LoopType.Yoyo);
        }
    }

    public void ButtonClick()
    {
        if (!enabled || Time.unscaledTime < lockedUntil) return;
        Effect.active.Click();
        lockedUntil = Time.unscaledTime + pressLock;
        if (!Ad.active.RewardedIsReady())
        {
            ShowText(noVideoText);
            return;
        }
        onReward?.Invoke();
    }

    /// <summary>The failure answer to hand <see cref="Ad.ShowRewarded"/> for this button's video: it says why nothing was paid.</summary>
    public Action<string> onFailed => rewardedFail ??= Failed;

    /// <summary>Floats the reason the video paid nothing: "Display", "Closed", or no video ready.</summary>
    public void Failed(string reason)
    {
        // A reason after a video takes longer to read than the quick no-video note.
        if (reason == "Display") ShowText(failedText, failHold);
        else if (reason == "Closed") ShowText(closedText, failHold);
        else ShowText(noVideoText);
    }

    /// <summary>Floats <paramref name="text"/>, translated, up 150 units over half a second, keeps it <paramref name="linger"/> seconds, then hides it.</summary>
    public void ShowText(string text, float linger = 0f)
    {
        if (noRVtext is null || noRV is null) return;
        noRVtext.text = L10n.T(text);
        noRVtext.gameObject.SetActive(true);
        Tweens.Kill(noRV);
        noRV.localPosition = Vec3.Zero;
        hold = linger;
        noRV.TweenLocalPosition(new Vec3(0, 150, 0), 0.5f).SetEase(Ease.Linear).SetUnscaled()
            .OnComplete(linger > 0f ? holdText : hideText);
    }

    // A still tween on the same target, so that a new text or a kill of the holder also ends the wait.
    void HoldText() => noRV!.TweenLocalPositionY(150f, hold).SetUnscaled().OnComplete(hideText);

    void HideText() => noRVtext?.gameObject.SetActive(false);
}
