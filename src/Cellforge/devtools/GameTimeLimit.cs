namespace Cellforge;

/// <summary>
/// Ends the session once <see cref="seconds"/> of game time have passed (<c>--game-minutes</c>). Frames go on while
/// the game is paused on a choice or an outcome screen, so a frame count says little about how much was played.
/// </summary>
public sealed class GameTimeLimit : Behaviour
{
    public double seconds;

    protected override void Update()
    {
        var world = World.Current;
        if (world.clock.timeAsDouble >= seconds) world.quitRequested = true;
    }
}
