namespace Cellforge;

/// <summary>
/// The win screen: the run's reward, a quarter of what its kills were worth, counts up with a glint, then a marker
/// swings over ×2 ×3 ×4 ×3 ×2. Next takes the base reward; the video button stops the marker and, once the video has
/// paid out, pays the base times the slot under it. Either way the next location follows, behind an interstitial
/// when one is due. The window and the count-up run on unscaled time; the swing, the payout and the hide on game time.
/// The count-up, the swing and Next's delay stand still while the window is unfocused, like every timer a player races.
/// A reward is paid at most once per showing, and when a video pays nothing the choice opens again with Next at once.
/// </summary>
public class Win : OutcomePanel
{
    public const float swingEnd = 200f;

    public Text reward = null!;
    public Text bonus = null!;
    public RVButton more = null!;
    /// <summary>Takes the base reward; bound to <see cref="Next"/>.</summary>
    public Transform next = null!;
    /// <summary>The multiplier strip.</summary>
    public Transform factor = null!;
    /// <summary>The marker, swinging along the strip's local x.</summary>
    public Transform select = null!;
    /// <summary>The strip's slots from left to right; marker slot k (−2..2) is entry k + 2.</summary>
    public Transform[] factorLabels = Array.Empty<Transform>();
    public Transform? shine;

    /// <summary>Rewards paid out, and the money they came to.</summary>
    public int paid, paidMoney;

    Vec3 shinePos, selectPos;
    int rewardMoney;
    int shownMoney = int.MinValue;
    string shownFormat = "";
    bool paidThisTime;
    TweenHandle pending, counting;
    State state;
    Action? showReward, completeReward, onMore, moreRequest, hide, checkAds, load, snapped, punchSlot;
    Action<string>? moreFailed;
    Action? swing;
    Action<float>? countStep;
    int slot;

    enum State { Hidden, Opening, Counting, Choosing, Paying, Watching, PayingMultiplied, Closing }

    public Player? player => Game.active.player;

    /// <summary>A quarter of the location's experience, truncated.</summary>
    public int initReward
    {
        get
        {
            var location = Game.active.location;
            return location is null ? 0 : (int)(location.experience * 0.25f);
        }
    }

    /// <summary>The multiplied reward under the marker, as the read-out shows it.</summary>
    public int multipliedReward => rewardMoney;

    /// <summary>The choice is open: the marker swings and Next is live.</summary>
    public bool choosing => state == State.Choosing;

    protected override void Awake()
    {
        base.Awake();
        enabled = false;
        if (shine is not null) shinePos = shine.localPosition;
        selectPos = select.localPosition;
        showReward = ShowReward;
        completeReward = CompleteReward;
        onMore = OnMore;
        moreRequest = More;
        hide = Hide;
        checkAds = CheckAds;
        load = Load;
        snapped = Snapped;
        punchSlot = PunchSlot;
        moreFailed = OnMoreFailed;
        countStep = CountStep;
    }

    /// <summary>The multiplier under the marker: 4 near the middle, 3 in the next slots, 2 at the ends.</summary>
    public static int CalculateMultiplierFactor(float x)
    {
        if (MathF.Abs(x) < 65f) return 4;
        int k = (int)MathF.Round(x / 100f, MidpointRounding.ToEven);
        if (k <= -3) return 2;
        return 4 - Math.Abs(Math.Min(k, 2));
    }

    public int CalculateMultiplierFactor() => CalculateMultiplierFactor(select.localPosition.X);

    /// <summary>The slot (−2..2) the marker stands in.</summary>
    public static int SlotOf(float x)
    {
        if (MathF.Abs(x) < 65f) return 0;
        return Math.Clamp((int)MathF.Round(x / 100f, MidpointRounding.ToEven), -2, 2);
    }

    protected override void Update()
    {
        int multiplier = CalculateMultiplierFactor();
        rewardMoney = initReward * multiplier;
        // The three amounts the marker can show are made when the screen opens, so the swing makes no strings.
        if (shownMoney == rewardMoney && ReferenceEquals(shownFormat, plain)) return;
        shownMoney = rewardMoney;
        shownFormat = plain;
        reward.text = rewardTexts[multiplier];
    }

    const string plain = "<sprite=0> {0}";
    readonly string[] rewardTexts = new string[5];

    // The label's text is made only when its number changes.
    void SetReward(int value, string format)
    {
        if (value == shownMoney && ReferenceEquals(format, shownFormat)) return;
        shownMoney = value;
        shownFormat = format;
        reward.text = string.Format(format, value);
    }

    public virtual void Show()
    {
        if (canvas.enabled) return;
        state = State.Opening;
        paidThisTime = false;
        select.localPosition = selectPos;
        int baseReward = initReward;
        bonus.text = string.Format(plain, baseReward);
        for (int m = 2; m <= 4; m++) rewardTexts[m] = string.Format(plain, baseReward * m);
        SetReward(0, plain);
        rewardMoney = baseReward * CalculateMultiplierFactor();
        Game.active.info.UpdateProgress(false, true);
        summary?.Show(won: true);
        more.onReward -= moreRequest;
        more.onReward += moreRequest;
        Tweens.Kill(next);
        next.localScale = Vec3.Zero;
        Tweens.Kill(factor);
        factor.localScale = Vec3.Zero;
        PopIn(afterPopIn ??= AfterPopIn);
        more.Show();
    }

    Action? afterPopIn;

    void AfterPopIn() => pending = Tweens.DelayedCall(0.5f, showReward!).SetWhileFocused();

    public void ShowReward()
    {
        if (state != State.Opening) return;
        state = State.Counting;
        DOReward(0, 2 * initReward, 1.5f, completeReward!);
        Shine();
    }

    public void DOReward(int from, int to, float duration, Action completion)
    {
        counted = completion;
        counting = Tweens.Value(from, to, duration, countStep!).SetEase(Ease.Linear).SetUnscaled().SetWhileFocused()
            .OnComplete(punchReward ??= PunchReward);
    }

    Action? counted, punchReward;

    void CountStep(float value)
    {
        SetReward((int)MathF.Round(value, MidpointRounding.ToEven), "<sprite=0> +{0}");
        Effect.active.Money();
    }

    void PunchReward()
    {
        var label = reward.transform;
        Tweens.Kill(label, complete: true);
        counting = label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f).SetUnscaled().OnComplete(counted);
    }

    public void Shine()
    {
        if (shine is null) return;
        Tweens.Kill(shine);
        shine.localPosition = shinePos;
        shine.TweenLocalPositionX(600f, 0.5f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetUnscaled();
    }

    public void CompleteReward()
    {
        if (state != State.Counting) return;
        factor.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
        Swing();
        next.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetDelay(2f).SetWhileFocused();
        state = State.Choosing;
        enabled = true;
    }

    void Swing() =>
        select.TweenLocalPositionX(swingEnd, 1f).SetEase(Ease.InOutSine).SetLoops(-1, LoopType.Yoyo).SetWhileFocused();

    /// <summary>Takes the base reward, once.</summary>
    public void Next()
    {
        if (!enabled || state != State.Choosing) return;
        Effect.active.Click();
        enabled = false;
        state = State.Paying;
        Pay(initReward);
        Tweens.DelayedCall(0.5f, hide!);
    }

    /// <summary>The video button's reward action: the marker stops where it is and the video plays.</summary>
    public void More()
    {
        if (state is State.Opening or State.Counting)
        {
            // Pressed before the marker started: the count-up ends at once and the marker stays at rest, so the
            // video pays what the read-out shows.
            pending.Kill();
            counting.Kill();
            Tweens.Kill(reward.transform);
            reward.transform.localScale = Vec3.One;
            factor.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
        }
        else if (state != State.Choosing) return;
        Tweens.Kill(select);
        Tweens.Kill(next);
        enabled = false;
        // The read-out shows what the stopped marker will pay, even if the marker moved since its last update.
        rewardMoney = initReward * CalculateMultiplierFactor();
        SetReward(rewardMoney, plain);
        state = State.Watching;
        Ad.active.ShowRewarded("More", onMore!, moreFailed);
    }

    // The video paid nothing: the button says why, and the choice opens again with Next at once, so the player is
    // never stuck here.
    void OnMoreFailed(string reason)
    {
        more.Failed(reason);
        if (state != State.Watching) return;
        state = State.Choosing;
        Tweens.Kill(factor, complete: true);
        factor.localScale = Vec3.One;
        // Back to the rest position first, so the swing spans the whole strip again.
        Tweens.Kill(select);
        select.TweenLocalPositionX(selectPos.X, 0.3f).SetEase(Ease.OutSine).SetWhileFocused().OnComplete(swing ??= Swing);
        ShowNext();
        enabled = true;
    }

    void ShowNext()
    {
        Tweens.Kill(next);
        next.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    /// <summary>The video paid out: the marker snaps onto its slot and the slot's multiple of the base is paid.</summary>
    public void OnMore()
    {
        if (state != State.Watching) return;
        state = State.PayingMultiplied;
        slot = SlotOf(select.localPosition.X);
        Tweens.Kill(select);
        select.TweenLocalPositionX(slot * 100f, 0.5f).SetEase(Ease.OutSine).SetDelay(0.25f).SetUnscaled()
            .OnComplete(snapped);
        Tweens.DelayedCall(0.25f, punchSlot!, unscaled: true);
    }

    void PunchSlot()
    {
        if ((uint)(slot + 2) >= (uint)factorLabels.Length) return;
        var label = factorLabels[slot + 2];
        Tweens.Kill(label, complete: true);
        label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f).SetUnscaled();
    }

    void Snapped()
    {
        Pay(initReward * (4 - Math.Abs(slot)));
        Tweens.DelayedCall(0.5f, hide!);
    }

    void Pay(int amount)
    {
        if (paidThisTime) return;
        paidThisTime = true;
        paid++;
        paidMoney += amount;
        Game.active.info.AddMoney(amount);
    }

    public void Hide()
    {
        if (state == State.Closing || state == State.Hidden) return;
        state = State.Closing;
        enabled = false;
        if (shine is not null) Tweens.Kill(shine);
        more.Hide();
        more.onReward -= moreRequest;
        PopOut(checkAds);
    }

    public override void ForceHide()
    {
        base.ForceHide();
        enabled = false;
        state = State.Hidden;
        if (shine is not null) Tweens.Kill(shine);
        Tweens.Kill(select);
        Tweens.Kill(next);
        more.Hide();
        more.onReward -= moreRequest;
    }

    public void CheckAds()
    {
        state = State.Hidden;
        CheckAds("Win", load!);
    }

    void Load() => Game.active.Load(1);

    // "More" at ×4 when a video is ready, else Next once it is out (or after 6 s of waiting for the ×4).
    protected override void AnswerSettled(IPlayerHand hand)
    {
        if (!choosing) return;
        bool ready = hand.videoReady;
        if (ready && more.shown && MathF.Abs(select.localPosition.X) < 25f) hand.Press(more.panel);
        else if (next.localScale.X > 0.99f && (!ready || hand.waited > 6f)) hand.Press(next);
    }
}
