namespace Cellforge;

/// <summary>The fail screen after a revive: only a retry, which bursts the body and rebuilds the location 2 s later.</summary>
public class FailRetry : OutcomePanel
{
    /// <summary>The retry button, bound to <see cref="Retry"/>.</summary>
    public Transform? retryButton;

    Action? hide;

    protected override void Awake()
    {
        base.Awake();
        hide = Hide;
        enabled = false;
    }

    public virtual void Show()
    {
        if (canvas.enabled) return;
        enabled = true;
        summary?.Show(won: false);
        PopIn(null);
        var game = Game.active;
        if (game.location is { } loc && Campaign.Consolation(loc.enemyWaves) is int pay and > 0) game.info.AddMoney(pay);
        Analytics.Fail(game.player?.level ?? 0);
    }

    /// <summary>The retry button; a second press is ignored.</summary>
    public void Retry()
    {
        if (!enabled) return;
        enabled = false;
        GiveUp(hide!);
    }

    public void Hide() => PopOut(null);

    public override void ForceHide()
    {
        base.ForceHide();
        enabled = false;
    }

    protected override void AnswerSettled(IPlayerHand hand)
    {
        if (retryButton is not null) hand.Press(retryButton);
    }
}
