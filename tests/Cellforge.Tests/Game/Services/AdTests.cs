/*
 * Runs the ad controller against a scripted SDK whose loads and displays fail as the settings say,
 * with time moved on by the fixture. Tests ask for an ad through f.ad, act on the video window
 * through f.video, and then check the callbacks and the analytics events. Settings and stored
 * values that must be there from the start go through Use, which builds a new fixture; switches
 * such as failLoads can also be turned while it runs. Design events end in the location number,
 * which is why many tests store a location first.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Services;

/// <summary>
/// The ad controller over the mediation stand-in: load back-off, interstitial pacing, the ways an advertisement can
/// fail to show (the game always goes on, and nothing is paid for a video that did not run to its end), ads off.
/// </summary>
public sealed class AdTests : IDisposable
{
    ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Has to come first in a test: it disposes the default fixture, so handlers, events or
    /// references taken from that one do not carry over to the new one.
    /// </summary>
    void Use(Action<AdSettings>? configure = null, Action<PrefsStore>? fill = null)
    {
        f.Dispose();
        f = new ServicesFixture(configure, fill);
    }

    static void AtLocation(PrefsStore s, int location) => s.SetInt("Location", location);

    [Fact]
    public void Failed_loads_retry_after_2_4_8_then_every_16_seconds_of_game_time()
    {
        Use(s => s.failLoads = true);
        var failures = new List<float>();
        // Time.time is game time, so the gaps measured below are in the unit the back-off waits
        // in.
        f.sdk.rewarded.onLoadFailed += (_, _) => failures.Add(Time.time);
        f.Seconds(60f);

        // With the first failure near 0, the next come near 2, 6, 14, 30 and 46 s. That makes six
        // within the 60 s, and so the five gaps compared below.
        Assert.True(failures.Count >= 6, $"{failures.Count} failures");
        float[] expected = { 2, 4, 8, 16, 16 };
        for (int i = 0; i < expected.Length; i++)
        {
            float gap = failures[i + 1] - failures[i];
            // Failures fall on whole steps, so a gap may be off by up to two and a half steps.
            Assert.True(MathF.Abs(gap - expected[i]) <= 2.5f * SceneFixture.Dt, $"gap {i}: {gap}, expected {expected[i]}");
        }
        // Reported before any request: the placement is empty.
        Assert.Contains("Ad:FailLoad::0", f.Designs());
        Assert.Contains("Ad:FailLoad:Rewarded:0", f.Designs());
        Assert.Contains("Ad:FailLoad:Interstitial:0", f.Designs());
    }

    [Fact]
    public void Retries_wait_while_the_game_is_paused_and_a_success_starts_the_back_off_again()
    {
        Use(s => s.failLoads = true);
        var failures = new List<float>();
        f.sdk.rewarded.onLoadFailed += (_, _) => failures.Add(Time.unscaledTime);
        f.Seconds(0.1f);
        Assert.Single(failures);

        Time.timeScale = 0f;
        // Ten seconds without game time: the 2 s retry must not come.
        f.Seconds(10f);
        Assert.Single(failures);
        Time.timeScale = 1f;
        f.Seconds(15f);
        // The first failure plus the retries after 2, 6 and 14 s of running time.
        Assert.Equal(4, failures.Count);

        // A load that succeeds resets the count: the next failure waits 2 s again.
        f.settings.failLoads = false;
        // After the fourth failure the wait is 16 s and about one of them has passed, so 17 s is
        // enough for the retry.
        f.Until(() => f.ad.RewardedIsReady(), 17f, "the retry did not load");
        // Turned on again only after the load, so the video can open and it is the load following
        // its closing that fails.
        f.settings.failLoads = true;
        f.ad.ShowRewarded("BuyCell", () => { }, null);
        f.Until(() => f.video.isOpen, 1f, "the video did not open");
        int before = failures.Count;
        f.Click(f.video.close.transform);
        f.Seconds(0.1f);
        Assert.Equal(before + 1, failures.Count);
        f.Seconds(2.1f);
        Assert.Equal(before + 2, failures.Count);
    }

    [Fact]
    public void No_interstitial_in_the_first_minute_of_game_time_nor_ever_on_the_first_location()
    {
        // Location 1, because location 0 never has an interstitial and would hide the effect of
        // the timer.
        Use(fill: s => AtLocation(s, 1));
        f.Seconds(59f);
        Assert.False(f.ad.HasInterstitial());
        f.Seconds(1.1f);
        Assert.True(f.ad.HasInterstitial());

        // The minute is over, so only the location can turn the answer to false.
        Data.location = 0;
        Assert.False(f.ad.HasInterstitial());
    }

    [Fact]
    public void The_pacing_timer_runs_on_game_time_and_a_rewarded_reward_starts_the_wait_again()
    {
        Use(fill: s => AtLocation(s, 2));
        Time.timeScale = 0f;
        f.Seconds(5f);
        Assert.Equal(0f, f.ad.pacing);
        Time.timeScale = 2f;
        // At double speed 30.1 s make 60.2 s of game time, just past the minute.
        f.Seconds(30.1f);
        Assert.True(f.ad.HasInterstitial());

        int rewards = 0;
        f.ad.ShowRewarded("More", () => rewards++, null);
        // The video runs on unscaled time, whatever the game's speed.
        f.Seconds(f.settings.rewardedLength + 0.1f);
        Assert.Equal(1, rewards);
        Assert.False(f.ad.HasInterstitial());
        // The reward came about 0.1 s earlier, so even at double speed the timer has barely
        // started again.
        Assert.True(f.ad.pacing < 1f);
    }

    [Fact]
    public void A_shown_interstitial_goes_on_only_when_closed_and_counts()
    {
        Use(fill: s => AtLocation(s, 1));
        f.Seconds(61f);
        int closed = 0;
        f.ad.ShowInterstitial("Win", () => closed++);
        f.Step(2);
        Assert.True(f.video.isOpen);
        Assert.True(f.ad.pacing <= f.ad.interstitialDelta, $"pacing {f.ad.pacing}");
        // Running out its length does not close an interstitial: the game goes on only at the
        // click on close.
        f.Seconds(f.settings.interstitialLength + 1f);
        Assert.Equal(0, closed);
        Assert.True(f.ad.showing);
        f.Click(f.video.close.transform);
        Assert.False(f.ad.showing);
        Assert.Equal(1, closed);
        Assert.Equal(1, Ad.interstitialCount);
        Assert.Equal(1, f.store.GetInt("InterstitialCount"));
        // The callback must not come a second time, for example from the timeout that guards
        // against a silent SDK.
        f.Seconds(3f);
        Assert.Equal(1, closed);
        // A fresh one is loading; the pacing wait starts again.
        Assert.True(f.sdk.IsInterstitialReady(f.ad.interstitialId));
        Assert.False(f.ad.HasInterstitial());
    }

    /// <summary>
    /// Only a failed load is reported as FailReady, since there is nothing to show. The other two
    /// get as far as the display and are reported as FailDisplay.
    /// </summary>
    [Theory]
    [InlineData("display", "FailDisplay")]
    [InlineData("midway", "FailDisplay")]
    [InlineData("load", "FailReady")]
    public void An_interstitial_that_cannot_show_goes_on_as_if_closed_and_reports_why(string failure, string reason)
    {
        Use(s => s.ApplyFailures(failure), s => AtLocation(s, 1));
        f.Seconds(1f);
        // Drops the events of the loads so far, so the reasons found below belong to this request.
        f.ClearEvents();
        int closed = 0;
        // Asked for after one second, long before HasInterstitial would agree: the pacing is for
        // the caller to check, and ShowInterstitial tries regardless.
        f.ad.ShowInterstitial("Fail", () => closed++);
        f.Seconds(f.settings.interstitialLength);
        Assert.Equal(1, closed);
        Assert.False(f.video.isOpen);
        Assert.Contains($"Ad:{reason}:Fail:1", f.Designs());
        Assert.Contains($"Ad:{reason}:Interstitial:1", f.Designs());
        f.Seconds(5f);
        Assert.Equal(1, closed);
    }

    [Fact]
    public void An_interstitial_the_sdk_never_answers_goes_on_after_the_timeout()
    {
        Use(fill: s => AtLocation(s, 1));
        f.Seconds(1f);
        int closed = 0;
        f.ad.ShowInterstitial("Upgrade", () => closed++);
        // The SDK goes silent: no display, no failure, no close.
        f.sdk.enabled = false;
        // Checked 0.2 s before the timeout and 0.2 s after it, so the callback is tied to
        // showTimeout itself.
        f.Seconds(f.ad.showTimeout - 0.2f);
        Assert.Equal(0, closed);
        f.Seconds(0.4f);
        Assert.Equal(1, closed);
        Assert.Contains(f.warnings, w => w.Contains("no answer", StringComparison.Ordinal));
        Assert.Contains("Ad:FailDisplay:Upgrade:1", f.Designs());
    }

    [Fact]
    public void A_rewarded_video_that_breaks_off_midway_pays_nothing_and_loads_again()
    {
        Use(s => s.failMidway = true);
        f.Seconds(0.5f);
        var fails = new List<string>();
        int rewards = 0;
        // The fail callback receives a short reason: "Display" here, "Ready" when no video was
        // loaded.
        f.ad.ShowRewarded("Revive", () => rewards++, fails.Add);
        f.Seconds(f.settings.rewardedLength + 1f);
        Assert.Equal(0, rewards);
        Assert.False(f.video.isOpen);
        Assert.Equal(new[] { "Display" }, fails);
        Assert.Contains("Ad:FailDisplay:Revive:0", f.Designs());
        Assert.True(f.ad.RewardedIsReady());
        // A reward event arriving late for the broken video pays nothing either.
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void Without_a_video_ready_the_request_is_dropped_and_reported()
    {
        Use(s => s.failLoads = true);
        f.Seconds(0.5f);
        var fails = new List<string>();
        int rewards = 0;
        f.ad.ShowRewarded("StatSpeed", () => rewards++, fails.Add);
        f.Seconds(3f);
        Assert.Equal(0, rewards);
        Assert.Equal(new[] { "Ready" }, fails);
        Assert.Contains("Ad:FailReady:StatSpeed:0", f.Designs());
    }

    [Fact]
    public void A_second_request_before_the_reward_replaces_the_first()
    {
        f.Seconds(0.5f);
        var paid = new List<string>();
        f.ad.ShowRewarded("BuyCell", () => paid.Add("first"), null);
        // Both requests come without a step between them. Only the later callback is paid, and the
        // count of 1 shows that they led to a single video.
        f.ad.ShowRewarded("More", () => paid.Add("second"), null);
        f.Seconds(f.settings.rewardedLength + 0.5f);
        Assert.Equal(new[] { "second" }, paid);
        Assert.Equal(1, Ad.rewardedCount);
    }

    [Fact]
    public void With_ads_off_rewards_come_at_once_without_analytics_and_nothing_else_shows()
    {
        Use(s => s.banner = true, s =>
        {
            s.SetInt("AdsOn", 0);
            // Location 3 and the 70 s below would otherwise allow an interstitial, so its absence
            // is due to ads being off.
            AtLocation(s, 3);
        });
        f.Seconds(70f);
        f.ClearEvents();
        int rewards = 0;
        f.ad.ShowRewarded("Revive", () => rewards++, null);
        // No step lies between the request and this check: the reward is paid inside the call.
        Assert.Equal(1, rewards);
        Assert.Empty(f.events);
        Assert.False(f.ad.HasInterstitial());
        Assert.False(f.sdk.bannerShowing);
        Assert.False(f.video.isOpen);
    }

    [Fact]
    public void The_banner_shows_when_on_and_reports_its_revenue()
    {
        Use(s => s.banner = true);
        f.Seconds(0.5f);
        Assert.True(f.sdk.bannerShowing);
        Assert.True(f.sdk.bannerView!.activeSelf);
        Assert.Equal(1, Ad.bannerCount);
        Assert.Contains("Ad:Paid:Banner:0", f.Designs());
        Assert.True(f.ad.bannerHeight > 0f);

        Ad.bannerOn = false;
        // The flag alone is not relied on: UpdateBanner applies it, and the height drops to 0
        // together with the view.
        f.ad.UpdateBanner();
        f.Step();
        Assert.False(f.sdk.bannerView.activeSelf);
        Assert.Equal(0f, f.ad.bannerHeight);
    }

    [Fact]
    public void Every_step_of_a_watched_video_reaches_analytics_to_the_letter()
    {
        Use(fill: s => AtLocation(s, 3));
        f.Seconds(0.5f);
        // The list below is compared whole and in order, so the events of loading must be gone
        // first.
        f.ClearEvents();
        int rewards = 0;
        f.ad.ShowRewarded("BuyCell", () => rewards++, null);
        f.Step(2);
        f.Click(f.video.learnMore.transform);
        // The full length has to pass before the click on close, since a video earns its reward by
        // running to the end.
        f.Seconds(f.settings.rewardedLength);
        f.Click(f.video.close.transform);
        Assert.Equal(1, rewards);

        // Steps are reported once under the placement and once under the ad type; payment adds a
        // total.
        Assert.Equal(new[]
        {
            "Ad:Request:BuyCell:3", "Ad:Request:Rewarded:3",
            "Ad:Show:BuyCell:3", "Ad:Show:Rewarded:3", "Ad:Rewarded:Count1:3",
            "Ad:Paid:BuyCell:3", "Ad:Paid:Rewarded:3", "Ad:Paid:Total:3",
            "Ad:Click:BuyCell:3", "Ad:Click:Rewarded:3",
            "Ad:Receive:BuyCell:3", "Ad:Receive:Rewarded:3",
        }, f.Designs());
        Assert.Equal(1, f.Design("Ad:Show:Rewarded:3").value);
        // Compared to six decimal places, because the revenue is a fraction.
        Assert.Equal(AdMediation.RewardedRevenue, f.Design("Ad:Paid:BuyCell:3").value, 6);

        var ads = f.events.Where(e => e.kind == "ad").ToList();
        // Payment is missing from this list because it is sent as an event of kind "revenue",
        // checked below.
        Assert.Equal(new[] { "Request", "Show", "Clicked", "RewardReceived" }, ads.Select(e => e.name));
        Assert.All(ads, e =>
        {
            Assert.Equal("Ad", e.Field("sdk"));
            Assert.Equal("BuyCell", e.Field("placement"));
            Assert.Equal("RewardedVideo", e.Field("adType"));
        });
        Assert.Contains(f.events, e => e.service == "attribution" && e.name == "Rewarded_video_impression");
        // Single also proves that the one video reported its revenue only once.
        var revenue = f.events.Single(e => e.kind == "revenue");
        Assert.Equal(AttributionService.MediationSource, revenue.name);
        Assert.Equal("USD", revenue.Field("currency"));
        Assert.Equal("BuyCell", revenue.Field("placement"));
        Assert.Equal("1", revenue.Field("impressions"));
        Assert.Equal(f.ad.rewardedId, revenue.Field("adUnit"));
    }
}
