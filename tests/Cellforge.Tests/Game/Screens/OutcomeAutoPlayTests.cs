/*
 * Runs one unattended game from the first run to a retry, with an AutoPlayer object pressing the
 * controls. The test itself only ends runs through Win and Fail, then polls the fixture until the
 * autoplayer has answered the screen. It waits for a loaded video before the win and the first
 * death, because More and the revive are paid by one.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>The autoplayer goes through the outcome screens through the input path, so a long run moves on.</summary>
public sealed class OutcomeAutoPlayTests
{
    [Fact]
    public void It_takes_More_at_times_four_revives_for_a_video_retries_and_plays_on()
    {
        using var f = new OutcomeFixture();
        f.world.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        f.Until(() => f.game.player is { enabled: true } && Control.stick, 10f, "the first run");
        f.WaitForVideo();
        int money = Data.money;

        f.location.experience = 40;
        f.game.Win();
        f.Until(() => Data.location == 1, 25f, "the next location");
        // Experience 40 has a base reward of 10, so a gain of 40 proves that More was stopped at
        // ×4.
        Assert.Equal(money + 40, Data.money);
        Assert.Equal(1, f.win.paid);

        f.Until(() => f.game.player is { enabled: true } && Control.stick, 15f, "the second run");
        f.WaitForVideo();
        f.game.Fail();
        f.Until(() => f.fail.revives == 1, 20f, "a revive");
        f.Until(() => f.game.player is { enabled: true } && Control.stick, 5f, "play after the revive");

        f.game.Fail();
        f.Until(() => f.failRetry.retries == 1, 15f, "a retry");
        f.Until(() => f.game.player is { enabled: true } && Control.stick, 15f, "the run after the retry");
        Assert.Equal(1, Data.location);
        // The second location starts at try 1, the revive makes it 2 and the retry 3.
        Assert.Equal(3, f.location.locationTry);
        Assert.Equal(1, f.win.shown);
        Assert.Equal(1, f.fail.shown);
        Assert.Equal(1, f.failRetry.shown);
    }
}
