/*
 * Checks the win screen from the marker arithmetic up to the loading of the next location. Two
 * theories call the static Win methods directly, while the other tests build a fixture, win a run
 * with a chosen experience and then press Next or More. The amounts follow from one base, a
 * quarter of the experience, multiplied by the slot under the marker. Data.money shows how much
 * was paid and win.paid how often, so most tests read the money before the win and compare both at
 * the end.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The win screen in the real scene: the base reward and its count-up, the marker's multiplier, Next and "More", and
/// that a reward is paid exactly once whatever the video does; then the next location behind an optional interstitial.
/// </summary>
public sealed class OutcomeWinTests
{
    /// <summary>
    /// The sign of x does not matter, and an edge belongs to the lower multiplier: 64.9 gives 4 and
    /// 65 gives 3, 149.9 gives 3 and 150 gives 2. Positions beyond the strip's ends at ±200 stay at
    /// 2.
    /// </summary>
    [Theory]
    [InlineData(0f, 4)]
    [InlineData(64.9f, 4)]
    [InlineData(-64.9f, 4)]
    [InlineData(65f, 3)]
    [InlineData(-65f, 3)]
    [InlineData(100f, 3)]
    [InlineData(149.9f, 3)]
    [InlineData(150f, 2)]
    [InlineData(-150f, 2)]
    [InlineData(200f, 2)]
    [InlineData(-200f, 2)]
    [InlineData(260f, 2)]
    [InlineData(-350f, 2)]
    public void The_multiplier_under_every_marker_position(float x, int multiplier) =>
        Assert.Equal(multiplier, Win.CalculateMultiplierFactor(x));

    [Theory]
    [InlineData(30f, 0)]
    [InlineData(120f, 1)]
    [InlineData(-120f, -1)]
    [InlineData(180f, 2)]
    [InlineData(-180f, -2)]
    [InlineData(-300f, -2)]
    [InlineData(400f, 2)]
    public void The_slot_a_stopped_marker_snaps_to(float x, int slot)
    {
        Assert.Equal(slot, Win.SlotOf(x));
        // Ties the two methods together, so that the slot the marker snaps to pays what was shown
        // under it. For example, x = -120 is slot -1, and 4 - 1 = 3.
        Assert.Equal(Win.CalculateMultiplierFactor(x), 4 - Math.Abs(slot));
    }

    [Fact]
    public void The_reward_counts_up_to_twice_the_base_then_Next_pays_the_base_once_and_loads_the_next_location()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        int money = Data.money;
        // A quarter of 10 is 2.5, which is paid as 2. The count-up therefore ends at 4, twice the
        // base.
        f.location.experience = 10;
        f.game.Win();
        f.Seconds(2.5f);
        Assert.True(f.win.isShown);
        Assert.True(f.game.overlayUp);
        Assert.Equal("<sprite=0> 2", f.win.bonus.text);
        Assert.Equal(Vector3.Zero, f.win.next.localScale);

        // Count-up on unscaled time: it runs on while the game is frozen.
        f.Seconds(0.8f);
        Time.timeScale = 0f;
        f.Seconds(1.5f);
        Assert.Equal("<sprite=0> +4", f.win.reward.text);
        Time.timeScale = 1f;
        f.Until(() => f.win.choosing, 1f, "the marker");
        f.Step();
        // The plus sign goes away once the marker runs and the text shows the live reward. The
        // marker starts at the -200 end in a ×2 slot, so the amount is still 4.
        Assert.Equal("<sprite=0> 4", f.win.reward.text);
        // Next appears 2 s after the marker starts, and the rest is for its growth.
        f.Seconds(2.3f);
        Assert.Equal(Vector3.One, f.win.next.localScale);

        f.Click(f.win.next);
        // A second press before the location changes must not pay again.
        f.Click(f.win.next);
        // The money is there right after the click, before the next location loads. The same check
        // after the load shows that loading adds nothing.
        Assert.Equal(money + 2, Data.money);
        Assert.Equal(1, f.win.paid);
        f.Until(() => Data.location == 1, 2f, "the next location");
        Assert.False(f.win.isShown);
        Assert.Equal(money + 2, Data.money);
        Assert.Equal(1, f.game.locationIndex);
    }

    [Fact]
    public void More_taken_at_times_four_pays_four_times_the_base()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        int money = Data.money;
        f.WinAndWaitForChoice(100);
        f.WaitForVideo();
        // The marker swings from -200 up towards the middle; press as it enters the ×4 slot.
        f.Until(() => f.win.select.localPosition.X > -80f, 2f, "the marker near the middle");
        // The threshold of -80 lies short of the ×4 edge at -65, because the marker keeps moving
        // until the click is handled. The assert below makes sure that it stopped inside the slot.
        f.Click(f.win.more.panel);
        float stopped = f.win.select.localPosition.X;
        Assert.Equal(4, Win.CalculateMultiplierFactor(stopped));
        // The base is 25, and 25 × 4 = 100.
        Assert.Equal("<sprite=0> 100", f.win.reward.text);

        f.WatchAndClose();
        f.Seconds(0.8f);
        // After the video the marker has moved from where it stopped to the middle of its slot,
        // which is 0 for ×4.
        Assert.Equal(0f, f.win.select.localPosition.X, 3);
        Assert.Equal(money + 100, Data.money);
        Assert.Equal(1, f.win.paid);
        f.Until(() => Data.location == 1, 2f, "the next location");
        Assert.Equal(money + 100, Data.money);
    }

    [Fact]
    public void With_no_video_at_all_More_pays_nothing_and_Next_pays_the_base_once()
    {
        using var f = new OutcomeFixture(a => a.failLoads = true);
        f.StartRun();
        int money = Data.money;
        f.WinAndWaitForChoice(40);
        // With no video to show, More puts up its note and leaves the choice open, so Next still
        // appears in its usual time.
        f.Click(f.win.more.panel);
        Assert.True(f.win.more.textShown);
        Assert.True(f.win.choosing);
        f.Seconds(2.3f);
        f.Click(f.win.next);
        f.Until(() => Data.location == 1, 2f, "the next location");
        Assert.Equal(money + 10, Data.money);
        Assert.Equal(1, f.win.paid);
    }

    [Theory]
    [InlineData("midway")]
    [InlineData("display")]
    [InlineData("closed")]
    public void A_video_that_pays_nothing_opens_the_choice_again_with_Next_at_once(string failure)
    {
        using var f = new OutcomeFixture(a =>
        {
            a.failMidway = failure == "midway";
            a.failDisplays = failure == "display";
        });
        f.StartRun();
        int money = Data.money;
        f.WinAndWaitForChoice(40);
        f.WaitForVideo();
        f.Click(f.win.more.panel);
        // A display that fails is answered at once; the others leave the video running for a while.
        if (failure != "display") Assert.False(f.win.choosing);
        if (failure == "closed")
        {
            f.Until(() => f.ad.showing, 1f, "the video");
            f.Seconds(0.5f);
            f.Click(f.video.close.transform);
        }
        f.Until(() => f.win.choosing, 3f, "the choice again");
        // Too short for the 2 s delay, so a full-sized Next proves that it is not held back a
        // second time.
        f.Seconds(0.3f);
        Assert.Equal(Vector3.One, f.win.next.localScale);
        Assert.Equal(money, Data.money);
        // The marker swings over the whole strip again, from one end to the other.
        float low = float.MaxValue, high = float.MinValue;
        for (int i = 0; i < 150; i++)
        {
            f.Step();
            low = MathF.Min(low, f.win.select.localPosition.X);
            high = MathF.Max(high, f.win.select.localPosition.X);
        }
        // The strip ends at ±200. Coming within 10 of both ends shows that the swing restarted in
        // full and is not stuck around the stopped position.
        Assert.True(low < -190f && high > 190f, $"swing {low}..{high}");

        f.Click(f.win.next);
        f.Until(() => Data.location == 1, 2f, "the next location");
        // The failed video paid nothing, so the whole gain is the base of 10 from Next.
        Assert.Equal(money + 10, Data.money);
        Assert.Equal(1, f.win.paid);
    }

    [Fact]
    public void More_during_the_count_up_stops_it_and_the_video_pays_the_rest_slot_once()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        f.WaitForVideo();
        int money = Data.money;
        f.location.experience = 40;
        f.game.Win();
        // The sum is 3.75 s after the win, at which point the reward is still counting, as the
        // next assert confirms.
        f.Seconds(2.5f + 0.25f + 0.5f + 0.5f);
        Assert.False(f.win.choosing);
        f.Click(f.win.more.panel);
        // The marker has not started and rests in a ×2 slot, so the text jumps to 10 × 2 = 20.
        Assert.Equal("<sprite=0> 20", f.win.reward.text);
        f.WatchAndClose();
        f.Until(() => Data.location == 1, 3f, "the next location");
        Assert.Equal(money + 20, Data.money);
        Assert.Equal(1, f.win.paid);
    }

    [Fact]
    public void With_ads_switched_off_More_pays_the_multiplier_at_once()
    {
        // The switch is written to the store before the scene is built on it.
        using var f = new OutcomeFixture(fill: s => s.SetInt("AdsOn", 0));
        f.StartRun();
        f.WaitForVideo();
        int money = Data.money;
        f.WinAndWaitForChoice(40);
        f.Click(f.win.more.panel);
        // Read after the click, when the marker has stopped, so the position gives the multiplier
        // that is paid. The result is 20, 30 or 40.
        int paid = 10 * Win.CalculateMultiplierFactor(f.win.select.localPosition.X);
        Assert.False(f.ad.showing);
        f.Until(() => Data.location == 1, 3f, "the next location");
        Assert.Equal(money + paid, Data.money);
        Assert.Equal(1, f.win.paid);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_due_interstitial_comes_before_the_next_location_even_when_it_fails_to_show(bool failing)
    {
        using var f = new OutcomeFixture(fill: s => s.SetInt("Location", 1));
        f.StartRun();
        f.Until(() => f.ad.sdk.IsInterstitialReady(f.ad.interstitialId), 2f, "an interstitial");
        // Ticking the timer by hand makes the interstitial due without playing through the wait.
        for (int i = 0; i < 60; i++) f.ad.InterstitialTimer();
        f.WinAndWaitForChoice(40);
        // Set after the interstitial has loaded, so that the failure comes when it is shown.
        if (failing) f.ads.failDisplays = true;
        f.Seconds(2.3f);
        f.Click(f.win.next);
        f.Seconds(1f);
        if (!failing)
        {
            Assert.True(f.ad.showing);
            // The location must not advance while the interstitial is open. It does so after the
            // close, or at once if the display fails.
            Assert.Equal(1, Data.location);
            f.Seconds(1.2f);
            f.Click(f.video.close.transform);
        }
        f.Until(() => Data.location == 2, 2f, "the next location");
        // An interstitial that failed to show is not counted for the session.
        Assert.Equal(failing ? 0 : 1, f.ad.sessionInterstitials);
    }

    [Fact]
    public void No_experience_pays_nothing_but_the_screen_runs_its_course()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        int money = Data.money;
        f.WinAndWaitForChoice(0);
        f.Seconds(2.3f);
        f.Click(f.win.next);
        f.Until(() => Data.location == 1, 2f, "the next location");
        Assert.Equal(money, Data.money);
        // A payment of zero still counts as one, so paid tells that the screen finished and not
        // that money was given.
        Assert.Equal(1, f.win.paid);
    }

    [Fact]
    public void The_swinging_marker_and_its_live_reward_allocate_nothing_per_frame()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        f.WinAndWaitForChoice(100);
        // Lets Next finish growing first, so that the measured time holds the swing and its text
        // alone.
        f.Seconds(2.5f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Seconds(2f);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(allocated < 1024, $"{allocated} bytes over two seconds of swing");
        // The base is 25, so the live text can be one of three amounts, for ×2, ×3 and ×4.
        Assert.Contains(f.win.reward.text, new[] { "<sprite=0> 50", "<sprite=0> 75", "<sprite=0> 100" });
    }

    [Fact]
    public void A_location_loaded_from_under_an_open_screen_closes_it_and_the_next_win_opens_it_again()
    {
        using var f = new OutcomeFixture();
        f.StartRun();
        f.WinAndWaitForChoice(40);
        // Loads a location while the choice is still open, so the first win ends without being
        // paid.
        f.game.Load(1);
        Assert.False(f.win.isShown);
        Assert.False(f.game.overlayUp);
        int money = Data.money;

        f.StartRun();
        f.WinAndWaitForChoice(40);
        f.Seconds(2.3f);
        f.Click(f.win.next);
        f.Until(() => Data.location == 2, 2f, "the next location");
        Assert.Equal(money + 10, Data.money);
        Assert.Equal(2, f.win.shown);
        // Two screens were shown but one payment was made, the one for the second win.
        Assert.Equal(1, f.win.paid);
    }
}
