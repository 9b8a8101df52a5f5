/*
 * Drives Game through whole runs in a stepped scene: the first frame or a Load builds a disabled
 * location and player, Play enables them, and Fail or Win leads to an outcome screen. The tests
 * make the player's choices by calling game methods and closing screens, and step frames so that
 * camera moves, time ramps and delayed screens can advance. The stored try count ties much of this
 * together: Play and Revive raise it, an odd count offers a revive on death, an even one a retry,
 * and Win sets it to 0. Relaunch starts the game over the same store, with saved values changed
 * first where a test needs it.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Core;

using Game = Cellforge.Game;

/// <summary>The run's road through the real scene: scheme, play, fail, revive, retry, win and moving between locations.</summary>
public sealed class GameFlowTests : IDisposable
{
    readonly CoreFixture f = new();

    /// <summary>
    /// These are looked up on each use because Retry and Load replace the location and player. A
    /// test that compares old and new must keep the old object in a local first.
    /// </summary>
    Game game => f.game!;
    Location location => game.location!;
    Player player => game.player!;

    public void Dispose() => f.Dispose();

    /// <summary>Which outcome screen is open: "fail" (revive offer), "retry", "win" or "none".</summary>
    string OpenScreen() =>
        game.fail.canvas.enabled ? "fail" : game.failRetry.canvas.enabled ? "retry" : game.win.canvas.enabled ? "win" : "none";

    /// <summary>The player's choice on an outcome screen closes it before the flow goes on.</summary>
    void CloseScreens()
    {
        // OpenScreen reports the first open screen in the order fail, retry, win, so one left open
        // would hide a later one.
        game.fail.canvas.enabled = false;
        game.failRetry.canvas.enabled = false;
        game.win.canvas.enabled = false;
    }

    /// <summary>Dies and waits for the camera to reach the scheme pose; returns the screen that opened.</summary>
    string Die()
    {
        game.Fail();
        // Covers the 0.25 s ramp down to a standstill and the further 0.25 s before the screen
        // opens.
        f.Seconds(0.5f);
        var screen = OpenScreen();
        CloseScreens();
        return screen;
    }

    /// <summary>
    /// Waits for the camera to settle in the scheme pose, then 1 s after Play for it to reach the
    /// play pose, so that what follows starts from a settled camera.
    /// </summary>
    void PlayFromScheme()
    {
        f.Seconds(0.5f);
        game.Play();
        f.Seconds(1f);
    }

    [Fact]
    public void The_first_frame_builds_a_disabled_run_and_moves_the_camera_to_the_scheme_pose()
    {
        // No player exists until a frame has run: the run is built during the first step, not at
        // launch.
        Assert.Null(game.player);
        f.Step();

        Assert.Same(game, Game.active);
        Assert.False(player.enabled);
        Assert.False(location.enabled);
        Assert.Equal(0, game.locationIndex);
        Assert.Same(location, f.world.FindObjectOfType<Location>());
        Assert.Equal("none", OpenScreen());
        f.Seconds(0.5f);
        var cam = View.active.cam.transform;
        Near(View.schemePosition, cam.localPosition);
        Near(-Vector3.UnitY, cam.forward);
    }

    [Fact]
    public void Play_enables_the_run_raises_the_try_count_and_moves_to_the_play_pose_in_one_second()
    {
        f.Seconds(0.5f);
        game.Play();

        Assert.True(player.enabled);
        Assert.True(location.enabled);
        Assert.Equal(1, location.locationTry);
        // The count reaches the store within Play itself, with no step in between.
        Assert.Equal(1, f.store.GetInt(location.name + "Try"));
        var cam = View.active.cam.transform;
        f.Seconds(0.5f);
        // Halfway through the move the camera must still be more than 1 unit away, which rules out
        // a jump to the pose.
        Assert.True(Vector3.Distance(View.playPosition, cam.localPosition) > 1f);
        f.Seconds(0.5f);
        Near(View.playPosition, cam.localPosition);
        Near(View.playRotation, cam.localEulerAngles, 0.05f);
    }

    /// <summary>
    /// The try count goes 1, 2, 3 here: Play makes it 1 and death offers a revive, Revive makes it
    /// 2 and death offers a retry, and Play after Retry makes it 3, odd again.
    /// </summary>
    [Fact]
    public void Die_revive_die_retry_walks_the_state_table()
    {
        f.Step();
        var firstPlayer = player;
        var firstLocation = location;
        PlayFromScheme();

        // First death of a try: time scale ramps to 0, the run freezes, the revive offer opens.
        game.Fail();
        Assert.False(player.enabled);
        Assert.False(location.enabled);
        f.Seconds(0.25f);
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("none", OpenScreen());
        f.Seconds(0.25f);
        Assert.Equal("fail", OpenScreen());
        CloseScreens();

        // Revive: the location runs at once, the player when the camera arrives 0.25 s later.
        game.Revive();
        Assert.True(location.enabled);
        Assert.Equal(2, location.locationTry);
        // Stops one frame short of 0.25 s and then takes that frame, which pins the exact frame
        // that enables the player.
        f.Step(CoreFixture.Frames(0.25f) - 1);
        Assert.False(player.enabled);
        f.Step();
        Assert.True(player.enabled);
        f.Seconds(0.25f);
        Assert.Equal(game.timeScale, Time.timeScale);
        Assert.True(Control.stick);

        // The death after a revive offers only a retry.
        Assert.Equal("retry", Die());

        // KillPlayer brings the frozen time scale back up within half a second. Retry kills
        // running tweens, so the wait lets the scale reach its target first.
        game.KillPlayer();
        f.Seconds(0.5f);
        Assert.Equal(game.timeScale, Time.timeScale);
        game.Retry();
        f.Step();

        // Retry builds the same location afresh, in scheme mode; the next first death offers a revive again.
        Assert.NotSame(firstPlayer, player);
        Assert.NotSame(firstLocation, location);
        Assert.True(firstPlayer.gameObject.destroyed);
        Assert.True(firstLocation.gameObject.destroyed);
        Assert.Equal(firstLocation.name, location.name);
        Assert.False(player.enabled);
        Assert.Equal(0, game.locationIndex);
        PlayFromScheme();
        Assert.Equal(3, location.locationTry);
        Assert.Equal("fail", Die());
    }

    [Fact]
    public void A_second_fail_while_failing_still_ends_frozen_with_one_screen()
    {
        f.Step();
        PlayFromScheme();
        game.Fail();
        // Five frames is a third of the way down the 0.25 s ramp, so the second Fail arrives while
        // the first is still at work.
        f.Step(5);
        game.Fail();
        f.Seconds(0.5f);

        Assert.Equal(0f, Time.timeScale);
        Assert.Equal("fail", OpenScreen());
        // Checked separately because OpenScreen stops at the fail screen and would not reveal a
        // second one behind it.
        Assert.False(game.failRetry.canvas.enabled);
    }

    [Fact]
    public void Win_resets_the_try_count_at_once_and_opens_the_win_screen_after_two_and_a_half_seconds()
    {
        f.Step();
        PlayFromScheme();
        string key = location.name + "Try";
        Assert.Equal(1, f.store.GetInt(key));

        // No step separates Win from the checks below, so the reset, the immortality and the
        // hidden stick must all take effect inside the call.
        game.Win();
        Assert.Equal(0, location.locationTry);
        Assert.Equal(0, f.store.GetInt(key));
        Assert.True(player.isWinner);
        Assert.True(player.immortal);
        Assert.False(player.enabled);
        Assert.False(Control.stick);
        f.Step(CoreFixture.Frames(2.5f) - 1);
        Assert.Equal("none", OpenScreen());
        f.Step();
        Assert.Equal("win", OpenScreen());
        CloseScreens();

        // The next location, then back: the won location starts counting from 1 again.
        game.Load(1);
        Assert.Equal(1, Data.location);
        Assert.Equal(1, game.locationIndex);
        // Load has already built the new location when it returns; its name is read here without a
        // step.
        Assert.NotEqual(key, location.name + "Try");
        game.Load(-1);
        Assert.Equal(key, location.name + "Try");
        PlayFromScheme();
        Assert.Equal(1, location.locationTry);
        Assert.Equal("fail", Die());
    }

    [Fact]
    public void The_win_sequence_runs_on_scaled_time()
    {
        f.Step();
        PlayFromScheme();
        game.Win();
        // Three real seconds would be enough to open the screen, but at scale 0 no game time
        // passes, so the full 2.5 s are still due afterwards.
        Time.timeScale = 0f;
        f.Seconds(3f);
        Assert.Equal("none", OpenScreen());
        Time.timeScale = 1f;
        f.Seconds(2.5f);
        Assert.Equal("win", OpenScreen());
    }

    /// <summary>
    /// The stored number is clamped after the move: 1 - 5 = -4 becomes 0.
    /// </summary>
    [Theory]
    [InlineData(0, -1, 0)]
    [InlineData(0, 1, 1)]
    [InlineData(3, -1, 2)]
    [InlineData(1, -5, 0)]
    [InlineData(4, 1, 5)]
    public void Load_moves_the_stored_location_never_below_zero(int stored, int delta, int expected)
    {
        f.Relaunch(s => s.SetInt("Location", stored));
        f.Step();
        var before = location;

        game.Load(delta);
        f.Step();

        Assert.Equal(expected, Data.location);
        Assert.Equal(expected, f.store.GetInt("Location"));
        Assert.Equal(expected % game.locationTemplates.Count, game.locationIndex);
        Assert.NotSame(before, location);
        Assert.True(before.gameObject.destroyed);
        Assert.False(location.enabled);
    }

    /// <summary>
    /// The clamped move leaves the number at 0, yet Load must still replace the location with a new
    /// object of the same name.
    /// </summary>
    [Fact]
    public void Load_minus_one_at_location_zero_rebuilds_location_zero()
    {
        f.Step();
        string name = location.name;
        var before = location;

        game.Load(-1);

        Assert.Equal(0, Data.location);
        Assert.Equal(0, game.locationIndex);
        Assert.Equal(name, location.name);
        Assert.NotSame(before, location);
    }

    [Fact]
    public void Load_ramps_the_time_scale_up_from_zero_while_the_new_run_is_built()
    {
        f.Step();
        PlayFromScheme();
        game.Win();
        f.Seconds(2.5f);

        game.Load(1);
        // The clock was running before the call, so this 0 comes from Load itself. Half of the 0.5
        // s ramp then gives half the target.
        Assert.Equal(0f, Time.timeScale);
        f.Seconds(0.25f);
        Assert.Equal(0.5f * game.timeScale, Time.timeScale, 3);
        f.Seconds(0.25f);
        Assert.Equal(game.timeScale, Time.timeScale);
    }

    /// <summary>
    /// Up to 29 the index equals the stored number. Beyond that the cases fit a cycle over rows 20
    /// to 29: 45 is 15 past 30, 15 mod 10 is 5, so the row is 25.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(4, 4)]
    [InlineData(29, 29)]
    [InlineData(30, 20)]
    [InlineData(31, 21)]
    [InlineData(45, 25)]
    public void The_stored_location_picks_its_chapter_row_and_replays_the_later_ones(int stored, int index)
    {
        f.Relaunch(s => s.SetInt("Location", stored));
        f.Step();

        Assert.Equal(index, game.locationIndex);
        Assert.Equal(stored, Data.location);
    }

    [Fact]
    public void The_try_count_is_stored_so_a_restart_keeps_its_parity()
    {
        f.Step();
        PlayFromScheme();
        Assert.Equal(1, location.locationTry);

        // Quit mid-run and start the game again: the stored count continues at 2, an even try, so no revive.
        f.Relaunch();
        f.Step();
        PlayFromScheme();
        Assert.Equal(2, location.locationTry);
        Assert.Equal("retry", Die());
    }

    /// <summary>
    /// Play adds one before the death is judged: stored 4 becomes 5, odd, so a revive; stored 7
    /// becomes 8, even, so a retry.
    /// </summary>
    [Theory]
    [InlineData(0, "fail")]
    [InlineData(1, "retry")]
    [InlineData(4, "fail")]
    [InlineData(7, "retry")]
    public void A_count_stored_by_an_earlier_launch_decides_the_fail_screen(int stored, string screen)
    {
        f.Step();
        // The key contains the location's name, so a first launch is needed just to read it.
        string key = location.name + "Try";
        f.Relaunch(s => s.SetInt(key, stored));
        f.Step();
        PlayFromScheme();

        Assert.Equal(stored + 1, location.locationTry);
        Assert.Equal(screen, Die());
    }

    [Fact]
    public void Retry_kills_every_tween_including_the_time_scale_ramp()
    {
        f.Step();
        PlayFromScheme();
        game.Fail();
        f.Seconds(0.5f);
        game.KillPlayer();
        f.Step(3);
        // Keeps the handle of the ramp KillPlayer started, so that its state can still be read
        // after Retry.
        var ramp = game.timeScaler;
        int calls = 0;
        // Due after 1 s of real time, inside the 1.5 s stepped below, so a call that survived
        // Retry would show in the counter.
        TweenHandle pending = Tweens.DelayedCall(1f, () => calls++, unscaled: true);
        Assert.True(ramp.isActive);
        float scale = Time.timeScale;

        game.Retry();
        f.Seconds(1.5f);

        Assert.False(ramp.isActive);
        Assert.False(pending.isActive);
        Assert.Equal(0, calls);
        Assert.Equal(scale, Time.timeScale); // cut short, the ramp leaves the scale where it was
    }

    [Theory]
    [InlineData(false, false)]
    [InlineData(true, true)]
    public void Play_shows_the_stick_at_once_only_with_upgrades(bool withUpgrade, bool shown)
    {
        game.withUpgrade = withUpgrade;
        f.Seconds(0.5f);
        game.Play();
        // Read with no step after Play, so the false case speaks for that moment alone.
        Assert.Equal(shown, Control.stick);
    }

    [Fact]
    public void Pause_hides_the_stick_and_unpause_shows_it_only_for_an_enabled_player()
    {
        f.Step();
        PlayFromScheme();
        Control.active.ShowStick(0.5f);

        game.Pause(0.25f);
        Assert.False(Control.stick);
        game.Unpause(0.5f);
        Assert.True(Control.stick);

        game.Pause(0.25f);
        // With the player disabled, the same pause and resume must leave the stick hidden.
        player.enabled = false;
        game.Unpause(0.5f);
        Assert.False(Control.stick);
    }

    [Fact]
    public void ResetProgress_erases_the_store_and_rebuilds_at_the_default_zoom_and_time_scale_one()
    {
        f.Relaunch(s =>
        {
            s.SetInt("Money", 300);
            s.SetInt("Location", 3);
            s.SetInt("Zoom", 2);
            s.SetInt("Speed", 2);
        });
        f.Step();
        PlayFromScheme();
        // Saved zoom 2 gives 22 against the default 20, so the last check can tell that the saved
        // zoom is gone.
        Assert.Equal(22f, View.active.cam.fieldOfView);
        var before = location;
        // Reset from a paused overlay, as the debug menu does.
        game.Pause(0.25f);
        f.Seconds(0.25f);
        Assert.Equal(0f, Time.timeScale);

        game.ResetProgress();

        Assert.Equal(1f, Time.timeScale);
        // The running scale is back at 1, but the target held by game is still the 2 taken from
        // the saved speed.
        Assert.Equal(2f, game.timeScale);
        Assert.False(f.store.HasKey("Money"));
        Assert.Equal(0, Data.money);
        Assert.Equal(0, game.locationIndex);
        Assert.True(before.gameObject.destroyed);
        Assert.False(player.enabled);
        Assert.False(Control.stick);
        f.Seconds(0.5f);
        Assert.Equal(20f, View.active.cam.fieldOfView, 3);
    }

    [Theory]
    [InlineData(0, 1f)]
    [InlineData(1, 1.5f)]
    [InlineData(2, 2f)]
    [InlineData(-1, 1f)]
    [InlineData(3, 2f)]
    [InlineData(99, 2f)]
    public void The_stored_speed_sets_the_target_time_scale_clamped_to_the_table(int stored, float expected)
    {
        // The speed is read during launch, since no step precedes the checks. Index -1 falls to
        // the first entry, 3 and 99 to the last.
        f.Relaunch(s => s.SetInt("Speed", stored));

        Assert.Equal(expected, game.timeScale);
        Assert.Equal(Game.frameRate, Time.targetFrameRate);
        // A value off the table is named in one line, nothing else.
        if (stored is >= 0 and <= 2) Assert.Empty(f.warnings);
        else Assert.Contains("'Speed'", Assert.Single(f.warnings));
    }

    [Fact]
    public void SetSpeed_takes_effect_at_the_next_unpause()
    {
        f.Step();
        // Changes just the target; the running scale stays at 1 until Unpause ramps it to 1.5.
        game.SetSpeed(1);
        Assert.Equal(1f, Time.timeScale);

        game.Unpause(0.5f);
        f.Seconds(0.5f);

        Assert.Equal(1.5f, Time.timeScale);
    }
}
