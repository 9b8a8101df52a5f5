using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// A choice that opened as the last run was lost leaves no pause behind: the build screen and the next run go at the
/// game's speed. Frozen, the build screen measures a body it cannot draw, and the run never ends.
/// </summary>
public sealed class RunSpeedTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_choice_that_opens_as_the_lost_body_bursts_leaves_the_next_run_at_full_speed(bool claim)
    {
        using var f = new OutcomeFixture();
        // A quit mid-run makes the next death a second one: the screen with only a retry.
        f.StartRun();
        f.Relaunch();
        f.StartRun();
        var lost = f.location;
        f.game.Fail();
        f.Until(() => f.failRetry.isShown && f.failRetry.enabled, 3f, "the retry screen");
        f.Seconds(0.5f);
        f.Click(f.failRetry.retryButton!);
        f.Seconds(0.3f);
        // The cores the bursting body picks up level it up before the location is rebuilt.
        f.game.upgrade.Show();
        f.Seconds(0.5f);
        if (claim) f.game.upgrade.Cores();
        f.Until(() => !ReferenceEquals(lost, f.location) && f.game.scheme.enabled, 10f, "the next build screen");
        Assert.Equal(f.game.timeScale, Time.timeScale);

        f.StartRun();
        f.Seconds(1f);
        Assert.False(f.game.upgrade.canvas.enabled);
        Assert.Equal(f.game.timeScale, Time.timeScale);
        float before = Time.time;
        f.Seconds(1f);
        Assert.True(Time.time > before + 0.9f, $"the run's clock moved {Time.time - before:F2} s in a second");
    }
}
