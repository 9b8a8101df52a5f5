namespace Cellforge;

/// <summary>
/// Asks for a rating by itself, once the play time has passed the next of the listed levels: only at a calm moment,
/// the build screen a little after a win, with nothing else up, never over a run. "Later" moves the ask on to the
/// next level, a rating ends it for good.
/// </summary>
public sealed class RateAsk : Overlay, IAutoAnswer
{
    /// <summary>Seconds the build screen stays calm before the ask, so it never lands in the middle of a transition.</summary>
    public const float settle = 1f;

    public RatePrompt prompt = null!;
    public Rate rate = null!;
    int winsSeen;
    float calmFor;

    public override bool isOpen => prompt.isOpen;

    /// <summary>A player in a hurry takes "Later".</summary>
    public void Answer(IPlayerHand hand)
    {
        if (hand.idle && prompt.later.gameObject.activeInHierarchy) hand.Press(prompt.later);
    }

    protected override void Update()
    {
        var game = Game.activeOrNull;
        if (game is null) return;
        if (prompt.isOpen)
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetPadButtonDown(PadButton.East)) prompt.Later();
            return;
        }
        bool calm = Settings.OnBuildScreen(game) && !game.overlayUp && !game.settings.isOpen && !Settings.InPlay(game);
        // On the focused clock: an ask must not pop up behind the player's back while the window is away.
        calmFor = calm ? calmFor + Time.focusedDeltaTime : 0f;
        int wins = game.win.paid;
        if (wins == winsSeen || calmFor < settle) return;
        winsSeen = wins;
        if (!rate.due) return;
        rate.Show();
        prompt.Show();
        Analytics.Event("Rate", "Asked", Rate.playTime);
    }
}
