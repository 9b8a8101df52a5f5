/*
 * Checks the exact names, order and values of the events Analytics sends, by calling its static
 * methods in a launched scene and reading the fixture's recorded list. The design names checked
 * here end in the stored location, so tests that need a certain one relaunch through AtLocation
 * before doing anything else. Several then set Analytics.time by hand, which makes the reported
 * times and durations exact.
 */
using System.Text.Json;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Services;

/// <summary>
/// The analytics vocabulary to the letter (design ids, progression names, attribution events and milestones), the
/// persistent play-time counter, and the event file in the data folder.
/// </summary>
public sealed class AnalyticsTests : IDisposable
{
    ServicesFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Swaps the fixture for one whose store holds the location before the scene is built. The old
    /// one goes first because both use the static Analytics. Call it at the start of a test: events
    /// and times set earlier belong to the discarded launch.
    /// </summary>
    void AtLocation(int location)
    {
        f.Dispose();
        f = new ServicesFixture(fill: s => s.SetInt("Location", location));
    }

    List<string> Attribution() =>
        f.events.Where(e => e.service == AttributionService.Service && e.kind == "event").Select(e => e.name).ToList();

    [Fact]
    public void A_launch_starts_the_services_and_sends_the_session_start()
    {
        var first = f.events.Take(4).Select(e => $"{e.service}/{e.kind}/{e.name}").ToArray();
        Assert.Equal(new[]
        {
            "analytics/init/Initialize", "social/init/Initialize", "social/activate/ActivateApp",
            "analytics/design/Session:Start:0",
        }, first);
    }

    [Fact]
    public void The_play_time_counter_steps_at_once_then_every_game_second_and_stands_still_while_paused()
    {
        // The first frame counts 1 at once. Another 2.5 seconds pass two whole seconds, giving 3;
        // the pause adds nothing; one second at double speed is two game seconds, giving 5.
        f.Step();
        Assert.Equal(1f, Analytics.time);
        f.Seconds(2.5f);
        Assert.Equal(3f, Analytics.time);
        Time.timeScale = 0f;
        f.Seconds(5f);
        Assert.Equal(3f, Analytics.time);
        Time.timeScale = 2f;
        f.Seconds(1f);
        Assert.Equal(5f, Analytics.time);
        Assert.Equal(5f, f.store.GetFloat("Time"));
    }

    [Fact]
    public void The_counter_survives_a_restart_and_the_launch_value_is_kept_as_fullTime()
    {
        // One step at once plus nine whole seconds makes 10. The relaunch takes that as fullTime,
        // which stays put while time goes on: 10 + 1 + 4 = 15.
        f.Seconds(9.5f);
        Assert.Equal(10f, Analytics.time);
        f.Relaunch();
        Assert.Equal(10f, Analytics.fullTime);
        f.Seconds(4.5f);
        Assert.Equal(15f, Analytics.time);

        // FullDuration is the time since this launch, 15 - 10 = 5, whereas Start:Time is the whole
        // counter.
        Analytics.Play(3, 0, 5, 2);
        Assert.Equal(5f, f.Design("Start:FullDuration:0").value);
        Assert.Equal(15f, f.Design("Start:Time:0").value);
    }

    [Fact]
    public void Buying_the_4th_cell_at_location_2_after_75_seconds()
    {
        AtLocation(2);
        Analytics.time = 75f;
        Analytics.Size(4);
        Assert.Equal(new[] { "Player:SizeUp:2", "Player:Size4:2" }, f.Designs());
        // SizeUp carries the cell count, while the event named after that count carries the play
        // time.
        Assert.Equal(4f, f.Design("Player:SizeUp:2").value);
        Assert.Equal(75f, f.Design("Player:Size4:2").value);
    }

    [Fact]
    public void A_first_try_starts_with_the_attribution_event_and_later_tries_do_not()
    {
        AtLocation(7);
        Analytics.time = 40f;
        // 120 and 9 come back as Start:Money and Start:DNA. The last argument is the try: 1 adds
        // FirstStart and Level_started, 2 below leaves both out.
        Analytics.Play(5, 120, 9, 1);
        Assert.Equal(new[]
        {
            "Start:Size:7", "Start:Time:7", "Start:FullDuration:7", "Start:Money:7", "Start:DNA:7", "Start:FirstStart:7",
        }, f.Designs());
        var progression = f.events.Single(e => e.kind == "progression");
        Assert.Equal("007", progression.name);
        Assert.Equal("Start", progression.Field("status"));
        Assert.Equal(new[] { "Level_started" }, Attribution());
        Assert.Equal(120f, f.Design("Start:Money:7").value);
        Assert.Equal(9f, f.Design("Start:DNA:7").value);

        f.ClearEvents();
        Analytics.Play(5, 120, 9, 2);
        Assert.DoesNotContain("Start:FirstStart:7", f.Designs());
        Assert.Empty(Attribution());
    }

    [Fact]
    public void A_win_reports_the_run_and_its_duration()
    {
        AtLocation(4);
        Analytics.time = 100f;
        Analytics.Play(3, 10, 5, 3);
        Analytics.time = 160f;
        // The start's events are dropped so that Single finds one progression event. The start
        // time is still remembered: 160 - 100 = 60 for the duration.
        f.ClearEvents();
        Analytics.Complete(250, 7, 3);
        Assert.Equal(new[]
        {
            "Complete:Time:4", "Complete:Duration:4", "Complete:FullDuration:4", "Complete:LocationTry3:4",
            "Complete:Money:4", "Complete:DNA:4",
        }, f.Designs());
        Assert.Equal(60f, f.Design("Complete:Duration:4").value);
        Assert.Equal(160f, f.Design("Complete:Time:4").value);
        Assert.Equal("004", f.events.Single(e => e.kind == "progression").name);
        Assert.Equal("Complete", f.events.Single(e => e.kind == "progression").Field("status"));
        Assert.Equal(new[] { "Level_completed", "level_completed_5" }, Attribution());
    }

    /// <summary>
    /// Locations count from 0, so location 4 is the fifth and sends level_completed_5. The third
    /// and the sixth have no milestone and send Level_completed alone.
    /// </summary>
    [Theory]
    [InlineData(0, "level_completed_1")]
    [InlineData(1, "level_completed_2")]
    [InlineData(2, null)]
    [InlineData(4, "level_completed_5")]
    [InlineData(5, null)]
    [InlineData(9, "level_completed_10")]
    [InlineData(14, "level_completed_15")]
    public void Milestones_of_won_locations(int location, string? milestone)
    {
        AtLocation(location);
        Analytics.Complete(0, 0, 1);
        var expected = milestone is null ? new[] { "Level_completed" } : new[] { "Level_completed", milestone };
        Assert.Equal(expected, Attribution());
    }

    /// <summary>
    /// The calls are wrapped in actions so that they run after the test has set location 6 and time
    /// 42. Names and values pair up by position; a 42 marks an event that carries the play time.
    /// </summary>
    public static TheoryData<Action, string[], float[]> PlayerEvents => new()
    {
        { () => Analytics.LevelUp(3), new[] { "Player:LevelUp:6", "Player:Level3:6" }, new[] { 3f, 42f } },
        { () => Analytics.Fail(5), new[] { "Player:Fail:6", "Player:Fail5:6" }, new[] { 5f, 42f } },
        { () => Analytics.Upgrade("Bow", 2), new[] { "Player:UpgradeBow:6" }, new[] { 2f } },
        { () => Analytics.StatUpgrade("Speed", 4), new[] { "Player:StatSpeed:6" }, new[] { 4f } },
        { () => Analytics.Event("Settings", "Sound", 0), new[] { "Settings:Sound:6" }, new[] { 0f } },
        { () => Analytics.Event("Ad", "Request:Upgrade:Bow", 0), new[] { "Ad:Request:Upgrade:Bow:6" }, new[] { 0f } },
    };

    [Theory]
    [MemberData(nameof(PlayerEvents))]
    public void Player_and_settings_events(Action report, string[] names, float[] values)
    {
        AtLocation(6);
        Analytics.time = 42f;
        report();
        Assert.Equal(names, f.Designs());
        Assert.Equal(values, names.Select(n => (float)f.Design(n).value));
    }

    [Fact]
    public void The_counts_by_kind_add_up_for_the_run_report()
    {
        f.ClearEvents();
        Analytics.Play(3, 0, 5, 1);
        Analytics.Complete(0, 0, 1);
        // Play and Complete send one progression event each. The three attribution events are
        // Level_started, Level_completed and, at location 0, level_completed_1.
        var counts = Analytics.log.counts;
        Assert.Equal(2, counts["progression"]);
        Assert.Equal(3, counts["event"]);
        Assert.Equal(Analytics.log.total, counts.Values.Sum());
    }
}
