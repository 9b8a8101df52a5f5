namespace Cellforge;

/// <summary>
/// The small rate-the-game panel over the settings: five stars and "Later". A star stores the rating, which ends
/// every later prompt, says thanks and closes; "Later" closes and remembers the play time, so it does not ask again
/// before the next listed time. It pops like the other panels, on unscaled time, as the game is paused beneath it.
/// </summary>
public sealed class RatePrompt : Overlay
{
    public const float thanksTime = 0.8f;

    public Image[] stars = Array.Empty<Image>();
    public GameObject thanks = null!;
    public GameObject question = null!;
    public Transform later = null!;
    public Color starOn = new(1f, 0.82f, 0.3f);
    public Color starOff = new(1f, 1f, 1f, 0.25f);
    Action? closed, opened, close;

    protected override void Awake()
    {
        base.Awake();
        closed = Closed;
        opened = Opened;
        close = Close;
    }

    public void Show()
    {
        if (canvas.enabled) return;
        enabled = false;
        Paint(Data.rated);
        thanks.SetActive(false);
        question.SetActive(true);
        PopIn(opened!);
    }

    void Opened() => enabled = true;

    /// <summary>A star pressed: 1..5.</summary>
    public void Give(int count)
    {
        if (!enabled) return;
        count = Math.Clamp(count, 1, stars.Length > 0 ? stars.Length : 5);
        Effect.active.Click();
        Data.rated = count;
        Analytics.Event("Rate", "Stars", count);
        Paint(count);
        question.SetActive(false);
        thanks.SetActive(true);
        enabled = false;
        Tweens.DelayedCall(thanksTime, close!, unscaled: true).SetTarget(panel);
    }

    public void Later()
    {
        if (!enabled) return;
        Effect.active.Click();
        Data.rateShowed = Math.Max(Data.rateShowed, Cellforge.Rate.playTime);
        Analytics.Event("Rate", "Later", 0);
        Close();
    }

    void Close()
    {
        enabled = false;
        PopOut(closed!);
    }

    void Closed() => enabled = true;

    /// <summary>Shuts at once (the settings panel is going).</summary>
    public override void ForceHide()
    {
        base.ForceHide();
        enabled = true;
    }

    void Paint(int count)
    {
        for (int i = 0; i < stars.Length; i++) stars[i].color = i < count ? starOn : starOff;
    }
}
