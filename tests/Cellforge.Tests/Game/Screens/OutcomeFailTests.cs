/*
 * Drives deaths through the real scene and checks which fail screen answers them and what follows.
 * Each test builds its own fixture, starts a run and calls Die, then moves simulated time in steps
 * chosen to fall just before or after a limit. An empty player.cells shows that the body has
 * burst, and a changed f.location object shows that the location was rebuilt. A test that needs a
 * revive video must wait for it to load before pressing the button.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The fail screens in the real scene: the revive offer with its ring and late decline, the retry-only screen after a
/// revive, giving up and the rebuilt location 2 s later, and the try count's parity across restarts.
/// </summary>
public sealed class OutcomeFailTests
{
    /// <summary>Dies and waits for the camera to reach the scheme pose and the screen to pop in.</summary>
    static void Die(OutcomeFixture f)
    {
        f.game.Fail();
        f.Seconds(0.5f + 0.3f);
    }

    [Fact]
    public void Lose_revive_for_a_video_lose_again_get_the_retry_screen_only_then_retry()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        var first = f.location;
        string name = first.name;
        // Without a loaded video the revive press would show its note and leave the ring running,
        // so the wait comes before the death.
        f.WaitForVideo();

        Die(f);
        Assert.True(f.fail.isShown);
        Assert.False(f.failRetry.isShown);
        Assert.True(f.game.overlayUp);
        Assert.Equal(0f, Time.timeScale);
        f.Click(f.fail.revive.panel);
        Assert.False(f.fail.counting);
        f.WatchAndClose();
        f.Seconds(0.6f);
        Assert.False(f.fail.isShown);
        Assert.Equal(1, f.fail.revives);
        // The revive raises the try from 1 to 2. An even try is what brings up the retry-only
        // screen at the next death.
        Assert.Equal(2, f.location.locationTry);
        Assert.True(f.player.enabled);
        Assert.Equal(f.game.timeScale, Time.timeScale);

        Die(f);
        Assert.False(f.fail.isShown);
        Assert.True(f.failRetry.isShown);
        var retry = f.failRetry.retryButton!;
        f.Click(retry);
        // The second click lands while the first is already being handled. It must not count as
        // another retry, which the total of 1 below confirms.
        f.Click(retry);
        Assert.Empty(f.player.cells);
        f.Seconds(0.3f);
        Assert.False(f.failRetry.isShown);
        // The screen closes well before the rebuild, so the old location object must still be in
        // place here. The 1.8 s that follow carry the time past the 2 s delay.
        Assert.Same(first, f.location);
        f.Seconds(1.8f);
        Assert.NotSame(first, f.location);
        Assert.Equal(name, f.location.name);
        Assert.Equal(1, f.failRetry.retries);

        // A new try: its first death offers a revive again.
        f.StartRun();
        Assert.Equal(3, f.location.locationTry);
        Die(f);
        Assert.True(f.fail.isShown);
    }

    [Fact]
    public void With_no_input_the_ring_runs_out_in_ten_seconds_the_body_bursts_and_the_location_is_rebuilt_two_seconds_later()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        var first = f.location;
        Die(f);
        Assert.Equal(1f, f.fail.reviveRing.fillAmount, 2);
        Assert.Equal("10", f.fail.countText.text);
        f.Seconds(5f);
        Assert.InRange(f.fail.reviveRing.fillAmount, 0.45f, 0.55f);
        Assert.Equal("5", f.fail.countText.text);
        f.Seconds(4.7f);
        // With about 0.3 s left the text already reads 0 while the body is still whole. The burst
        // follows the ring's end and not the number shown.
        Assert.Equal("0", f.fail.countText.text);
        Assert.NotEmpty(f.player.cells);
        // 9.7 s plus 0.4 s is 10.1 s, just past the ring's ten seconds.
        f.Seconds(0.4f);
        Assert.Equal(0f, f.fail.reviveRing.fillAmount);
        Assert.Empty(f.player.cells);
        Assert.Equal(1, f.fail.retries);
        // The body burst at about 10 s, so the rebuild is due at about 12 s. The checks sit on
        // both sides of it, at 11.6 s and 12.2 s.
        f.Seconds(1.5f);
        Assert.Same(first, f.location);
        f.Seconds(0.6f);
        Assert.NotSame(first, f.location);
        Assert.True(first.gameObject.destroyed);
    }

    [Fact]
    public void The_ring_stands_still_while_the_window_is_unfocused_and_goes_on_from_there()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        Die(f);
        f.Seconds(3f);
        Assert.Equal("7", f.fail.countText.text);
        float ring = f.fail.reviveRing.fillAmount;

        f.input.Focus(false);
        // Thirty seconds is three times the whole ring, so a ring that kept running would have
        // burst the body by now.
        f.Seconds(30f);
        Assert.True(f.fail.counting);
        Assert.Equal("7", f.fail.countText.text);
        Assert.Equal(ring, f.fail.reviveRing.fillAmount, 3);
        Assert.NotEmpty(f.player.cells);

        f.input.Focus(true);
        // Three seconds before the pause and four after it leave 3 of 10. Another 3.5 s then
        // brings the focused time to 10.5 s and ends the ring.
        f.Seconds(4f);
        Assert.Equal("3", f.fail.countText.text);
        f.Seconds(3.5f);
        Assert.Empty(f.player.cells);
    }

    [Fact]
    public void The_decline_is_hidden_and_ignored_for_three_seconds_and_for_a_second_after_a_revive_press()
    {
        // No video ever: the revive press only shows its note, and the ring keeps running.
        using var f = new OutcomeFixture(a => a.failLoads = true);
        f.StartRun();
        Die(f);
        var no = f.fail.no;
        Assert.Equal(Vector3.Zero, no.localScale);
        // The hidden control has no size to click, so the method is called directly to show that
        // the delay also guards the call itself.
        f.fail.Retry();
        Assert.True(f.fail.isShown);
        // Covers the 3 s delay and the time the control takes to grow to full size.
        f.Seconds(3.4f);
        Assert.Equal(Vector3.One, no.localScale);

        f.Click(f.fail.revive.panel);
        Assert.True(f.fail.revive.textShown);
        Assert.True(f.fail.counting);
        // This click comes a few frames after the revive press, inside the second in which a
        // decline is ignored. The same click after the 1 s wait below gives up.
        f.Click(no);
        Assert.True(f.fail.isShown);
        f.Seconds(1f);
        f.Click(no);
        Assert.Empty(f.player.cells);
        Assert.Equal(1, f.fail.retries);
    }

    [Theory]
    [InlineData("midway")]
    [InlineData("closed")]
    public void A_revive_video_that_pays_nothing_leaves_the_ring_stopped_and_the_decline_gives_up(string failure)
    {
        using var f = new OutcomeFixture(a => a.failMidway = failure == "midway");
        f.StartRun();
        f.WaitForVideo();
        Die(f);
        f.Seconds(3.4f);
        f.Click(f.fail.revive.panel);
        // Read after the press, when the ring has stopped, so that it can be compared with the
        // text later.
        string count = f.fail.countText.text;
        if (failure == "closed")
        {
            f.Until(() => f.ad.showing, 1f, "the video");
            f.Click(f.video.close.transform);
        }
        // Longer than a full ring. An unchanged count and an open screen therefore mean that the
        // ring stopped for good and did not merely pause during the video.
        f.Seconds(12f);
        Assert.True(f.fail.isShown);
        Assert.Equal(count, f.fail.countText.text);
        Assert.Equal(0, f.fail.revives);
        // An unpaid video leaves the try at 1, so it does not use up the revive.
        Assert.Equal(1, f.location.locationTry);

        f.Click(f.fail.no);
        Assert.Empty(f.player.cells);
        f.Seconds(2.5f);
        Assert.Equal(0, f.fail.revives);
        Assert.Equal(1, f.fail.retries);
    }

    [Fact]
    public void A_second_death_report_while_the_screen_is_up_opens_nothing_more_and_the_level_is_reported_once()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        // The level becomes part of the analytics event name, which is how the reports of this
        // death are found below.
        f.player.level = 3;
        Die(f);
        f.game.Fail();
        f.Seconds(0.6f);
        Assert.Equal(1, f.fail.shown);
        Assert.False(f.failRetry.isShown);
        var fails = Analytics.log.recent.Where(e => e.kind == "design" && e.name.StartsWith("Player:Fail3:", StringComparison.Ordinal)).ToList();
        Assert.Single(fails);
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void The_stored_try_count_decides_the_screen_after_a_restart(bool revivedBefore, bool offersRevive)
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        if (revivedBefore)
        {
            f.WaitForVideo();
            Die(f);
            f.Click(f.fail.revive.panel);
            f.WatchAndClose();
            f.Seconds(0.6f);
        }
        // Quit mid-run and start again: Play counts one more try on the stored count, so a revive before the quit
        // makes the next death a first one again, and a quit without one makes it a second.
        f.Relaunch();
        f.StartRun();
        Die(f);
        Assert.Equal(offersRevive, f.fail.isShown);
        Assert.Equal(!offersRevive, f.failRetry.isShown);
    }
}
