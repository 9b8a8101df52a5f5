using System.Collections;

namespace Cellforge;

/// <summary>
/// The fail screen with a revive offer: a rewarded video brings the creature back where it died. A 10-second ring
/// gives up on its own, and the decline control shows up after 3 s. Everything runs on unscaled time, because the
/// game is frozen under it; the ring and the decline's delay stand still while the window is unfocused.
/// </summary>
public class Fail : OutcomePanel
{
    public const float noDelay = 3f;

    /// <summary>The decline control, bound to <see cref="Retry"/>.</summary>
    public Transform no = null!;
    public RVButton revive = null!;
    public Image reviveRing = null!;
    public Text countText = null!;
    public float timer = 10f;
    /// <summary>How many revives were paid out here.</summary>
    public int revives;

    Coroutine? countdown;
    Action? onRevive, revivePressed, opened, showNo, hide, reviveRequest, hidden;
    // The revive button's own press lock: for a second after any press of it, the decline is ignored.
    float reviveLockedUntil = float.NegativeInfinity;
    bool noShown;
    int shownCount = -1;
    State state;

    enum State { Hidden, Opening, Counting, Watching, Closing }

    /// <summary>Whole seconds on the ring now (ties to even), as the countdown shows them.</summary>
    public int secondsShown => shownCount;
    public bool counting => state == State.Counting;

    protected override void Awake()
    {
        base.Awake();
        onRevive = OnRevive;
        reviveRequest = Revive;
        opened = Opened;
        showNo = ShowNo;
        hide = Hide;
        revivePressed = RevivePressed;
        hidden = Hidden;
        revive.button.onClick += revivePressed;
        countdown = null;
        if (!(timer > 0f) || !float.IsFinite(timer))
        {
            Log.Warning($"Revive countdown of {timer} s; using 10 s.");
            timer = 10f;
        }
    }

    public virtual void Show()
    {
        if (canvas.enabled) return;
        state = State.Opening;
        reviveRing.fillAmount = 1f;
        SetCount(Round(timer));
        no.localScale = Vec3.Zero;
        noShown = false;
        revive.onReward -= reviveRequest;
        revive.onReward += reviveRequest;
        summary?.Show(won: false);
        PopIn(opened);
        Analytics.Fail(Game.active.player?.level ?? 0);
    }

    void Opened()
    {
        revive.Show();
        state = State.Counting;
        countdown = StartCoroutine(Countdown());
        Tweens.Kill(no);
        no.TweenScale(1f, 0.25f).SetDelay(noDelay).SetUnscaled().SetWhileFocused();
        // The decline works from the moment it starts to grow.
        Tweens.DelayedCall(noDelay, showNo!, unscaled: true).SetWhileFocused().SetTarget(no);
    }

    void ShowNo() => noShown = true;

    IEnumerator Countdown()
    {
        // On the focused clock: switching away must not cost the player the revive.
        float remaining = timer;
        while (true)
        {
            if (remaining <= 0f)
            {
                reviveRing.fillAmount = 0f;
                countdown = null;
                GiveUpNow();
                yield break;
            }
            SetCount(Round(remaining));
            reviveRing.fillAmount = remaining / timer;
            yield return null;
            remaining -= Time.focusedDeltaTime;
        }
    }

    static int Round(float seconds) => (int)Math.Round(seconds, MidpointRounding.ToEven);

    // The label changes once a second, not every frame.
    void SetCount(int seconds)
    {
        if (seconds == shownCount) return;
        shownCount = seconds;
        countText.text = Numbers.Of(seconds);
    }

    void StopCountdown()
    {
        if (countdown is not null) StopCoroutine(countdown);
        countdown = null;
    }

    void RevivePressed() => reviveLockedUntil = Time.unscaledTime + 1f;

    /// <summary>The revive button's reward action: a video is ready, so the ring stops and the video plays.</summary>
    public void Revive()
    {
        if (state is not (State.Counting or State.Watching)) return;
        StopCountdown();
        state = State.Watching;
        // No pay-out leaves the ring stopped: the decline or another video is the way on, and the button says why.
        Ad.active.ShowRewarded("Revive", onRevive!, revive.onFailed);
    }

    /// <summary>The revive video paid out: the run goes on and the screen closes.</summary>
    public void OnRevive()
    {
        if (state != State.Watching) return;
        state = State.Closing;
        revives++;
        Game.active.Revive();
        Hide();
    }

    /// <summary>The decline control: gives up (not in the first 3 s, nor within a second of a revive press).</summary>
    public void Retry()
    {
        if (!noShown || Time.unscaledTime < reviveLockedUntil) return;
        GiveUpNow();
    }

    void GiveUpNow()
    {
        if (state is State.Hidden or State.Closing) return;
        StopCountdown();
        state = State.Closing;
        GiveUp(hide!);
    }

    public void Hide()
    {
        revive.onReward -= reviveRequest;
        revive.Hide();
        Tweens.Kill(no);
        state = State.Closing;
        PopOut(hidden);
    }

    void Hidden() => state = State.Hidden;

    public override void ForceHide()
    {
        base.ForceHide();
        StopCountdown();
        revive.onReward -= reviveRequest;
        revive.Hide();
        Tweens.Kill(no);
        state = State.Hidden;
    }

    protected override void OnDisable() => StopCountdown();

    // A revive while the ring runs and a video is ready; else the decline, a little after it is out.
    protected override void AnswerSettled(IPlayerHand hand)
    {
        if (counting && revive.shown && hand.videoReady) hand.Press(revive.panel);
        else if (!counting && no.localScale.X > 0.99f && hand.waited > 2f) hand.Press(no);
    }
}
