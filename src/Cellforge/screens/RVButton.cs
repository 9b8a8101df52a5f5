namespace Cellforge;

/// <summary>
/// The button through which a screen offers a reward for watching a video. Ads are not in the game yet, so this
/// stand-in treats a video as always ready: a press raises <see cref="onReward"/> at once and the owner grants the
/// reward directly. Presses are accepted at most once per second.
/// </summary>
public class RVButton : Behaviour
{
    const float pressLock = 1f;

    public RVAnimationType type = RVAnimationType.Scaling;
    /// <summary>The visible body that pops in and pulses.</summary>
    public Transform panel = null!;
    public Transform? shine;
    public Button button = null!;
    public bool isShinig;
    public float shineMoveXRange = 220f;
    public event Action? onReward;
    Vec3 shinePos;
    // A time stamp rather than a delayed re-enable: killing every tween at a run's end must not leave it locked.
    float lockedUntil = float.NegativeInfinity;
    Action? animate;

    /// <summary>True from <see cref="Show"/> until <see cref="Hide"/>.</summary>
    public bool shown => button.enabled;

    protected internal override void Awake()
    {
        animate = Animate;
        button.onClick += ButtonClick;
        button.enabled = false;
        panel.localScale = Vec3.Zero;
        if (shine is not null) shinePos = shine.localPosition;
    }

    /// <summary>Pops the button in and starts its attention loop; a button already shown and moving is left alone.</summary>
    public virtual void Show()
    {
        if (button.enabled && Tweens.IsTweening(panel)) return;
        button.enabled = true;
        panel.localRotation = Quaternion.Identity;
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
        onReward?.Invoke();
    }
}
