/*
 * Drives the real settings panel through ShellFixture and checks where a change must arrive: the
 * static Data values, the stored prefs, the panel's own controls and the calls to
 * ISettingsListener, which collect in reports. A test first reaches the build screen with
 * OpenBuildScreen or a running game with Play, then calls Open, which presses Esc and waits 0.3 s
 * because the controls ignore changes until the pop-in ends. RateTests uses the same fixture to
 * check how Rate compares the stored play time with the last one it showed at.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Shell;

/// <summary>The settings panel: what it shows, what each control stores and applies, pausing, and the speed rule.</summary>
public sealed class SettingsTests : IDisposable, ISettingsListener
{
    readonly ShellFixture s = new();
    readonly List<(string parameter, float value)> reports = new();

    /// <summary>
    /// xUnit makes a new instance for each test case, so reports starts empty. A panel from a
    /// fixture that a test builds itself is not connected here.
    /// </summary>
    public SettingsTests() => s.settings.listener = this;

    void ISettingsListener.Reported(string parameter, float value) => reports.Add((parameter, value));

    public void Dispose()
    {
        s.Dispose();
    }

    Settings settings => s.settings;

    [Fact]
    public void A_fresh_store_shows_vibration_and_sound_on_zoom_one_and_speed_zero()
    {
        s.OpenBuildScreen();
        s.Open();
        Assert.True(settings.vibroOn.activeSelf);
        Assert.True(settings.soundOn.activeSelf);
        Assert.False(settings.fullScreenOn!.activeSelf);
        Assert.Equal(1f, settings.zoom.value);
        Assert.Equal(0f, settings.speed.value);
        Assert.Empty(reports);
    }

    [Fact]
    public void The_panel_shows_what_is_stored()
    {
        // The constructor has already built a fixture, and Data and Game.active are static, so
        // that one is torn down before another is built. The class's Dispose then runs on s again,
        // so the fixture must bear a second call.
        s.Dispose();
        using var t = new ShellFixture(store =>
        {
            store.SetInt("Vibro", 0);
            // A stored 2 must read as off too, so a plain "not zero" test would break this.
            store.SetInt("Sound", 2);
            store.SetInt("Zoom", 2);
            store.SetInt("Speed", 1);
        });
        t.OpenBuildScreen();
        t.Open();
        Assert.False(t.settings.vibroOn.activeSelf);
        Assert.False(t.settings.soundOn.activeSelf);
        Assert.Equal(2f, t.settings.zoom.value);
        Assert.Equal(1f, t.settings.speed.value);
    }

    [Fact]
    public void Presses_during_the_pop_in_do_nothing()
    {
        s.OpenBuildScreen();
        // Press runs two frames, which leaves the panel open but still popping in; Open would wait
        // that out.
        s.Press(Key.Escape);
        Assert.True(settings.isOpen);
        settings.ToggleVibro();
        settings.ToggleSound();
        settings.speed.value = 2;
        Assert.True(Data.vibro);
        Assert.True(Data.sound);
        Assert.Equal(0, Data.speed);
        Assert.Empty(reports);
    }

    [Fact]
    public void Each_switch_is_stored_shown_applied_and_reported_at_once()
    {
        s.OpenBuildScreen();
        s.Open();
        settings.ToggleVibro();
        Assert.False(Data.vibro);
        // The fallback of -1 keeps a missing key from passing as a stored 0.
        Assert.Equal(0, s.f.store.GetInt("Vibro", -1));
        Assert.False(settings.vibroOn.activeSelf);

        // Counted after the first toggle, so the total covers just the two that follow.
        int clicks = s.f.Played(s.f.effect.clickSound);
        settings.ToggleSound();
        Assert.False(Data.sound);
        Assert.False(settings.soundOn.activeSelf);
        // The sound switch's own click still sounds; the next one does not.
        settings.ToggleVibro();
        Assert.Equal(clicks + 1, s.f.Played(s.f.effect.clickSound));

        Assert.Equal(new[] { ("Vibro", 0f), ("Sound", 0f), ("Vibro", 1f) }, reports);
    }

    [Fact]
    public void Zoom_moves_the_camera_while_the_game_is_paused()
    {
        s.Play();
        s.Open();
        Assert.Equal(0f, Time.timeScale);
        settings.zoom.value = 2;
        Assert.Equal(2, Data.zoom);
        // The pause holds Time.timeScale at 0, so the field of view reaches its target only if the
        // move does not run on scaled time.
        s.Seconds(0.6f);
        Assert.Equal(22f, View.active.cam.fieldOfView, 3);
        settings.zoom.value = 0;
        s.Seconds(0.6f);
        Assert.Equal(18f, View.active.cam.fieldOfView, 3);
        Assert.Equal(new[] { ("Zoom", 2f), ("Zoom", 0f) }, reports);
    }

    /// <summary>
    /// Ties go to the even neighbour, so 0.5 gives 0 and 1.5 gives 2, where rounding half up would
    /// give 1 for 0.5.
    /// </summary>
    [Theory]
    [InlineData(0.5f, 0)]
    [InlineData(1.5f, 2)]
    [InlineData(1.4f, 1)]
    public void A_slider_between_steps_stores_the_nearest_halves_to_even(float value, int stored)
    {
        s.OpenBuildScreen();
        s.Open();
        // The sliders snap to whole steps; the handler rounds by itself as well.
        settings.speed.wholeNumbers = false;
        settings.speed.value = value;
        Assert.Equal(stored, Data.speed);
    }

    [Fact]
    public void A_speed_change_waits_for_the_close_then_ramps_up_from_zero()
    {
        s.Play();
        s.Open();
        settings.speed.value = 1;
        Assert.Equal(1, Data.speed);
        // The game's own timeScale takes the new speed at once, while the engine's Time.timeScale
        // stays 0 under the open panel.
        Assert.Equal(1.5f, s.game.timeScale);
        s.Seconds(1f);
        Assert.Equal(0f, Time.timeScale);

        s.Press(Key.Escape);
        s.Seconds(0.25f);
        // Closed now: the ramp runs from 0 to 1.5 over half a second.
        Assert.False(settings.isOpen);
        s.Seconds(0.25f);
        // About halfway up the ramp, near 1.5 × 0.5 = 0.75; the range allows for the frame in
        // which the close ended.
        Assert.InRange(Time.timeScale, 0.6f, 0.9f);
        s.Seconds(0.3f);
        Assert.Equal(1.5f, Time.timeScale);
        Assert.Equal(new[] { ("Speed", 1f) }, reports);
    }

    [Fact]
    public void The_close_button_and_the_backdrop_close_the_panel()
    {
        s.Play();
        s.Open();
        s.f.Click(ShellFixture.Child(settings.panel, "Close"));
        s.Seconds(0.3f);
        Assert.False(settings.isOpen);
        // Outlasts the half-second ramp, so the game is back at full speed, 1 for speed 0, before
        // the panel opens again.
        s.Seconds(0.6f);
        Assert.Equal(1f, Time.timeScale);

        s.Open();
        s.input.Click(new System.Numerics.Vector2(20, 20));
        s.Step(3);
        s.Seconds(0.3f);
        Assert.False(settings.isOpen);
    }

    [Fact]
    public void A_press_on_the_card_does_not_close_it()
    {
        s.OpenBuildScreen();
        s.Open();
        s.f.Click(ShellFixture.Child(settings.panel, "Title"));
        // The same wait lets a real close finish in the other tests, so one begun by this click
        // would show.
        s.Seconds(0.3f);
        Assert.True(settings.isOpen);
    }

    [Fact]
    public void Drawing_under_the_open_panel_draws_nothing()
    {
        s.OpenBuildScreen();
        s.Open();
        // (0, 0) to (0, 1) lies under the card, (0, -3) under the backdrop below it.
        s.f.Drag((0, 0), (0, 1));
        s.f.Drag((0, -3), (1, -3));
        // With the panel closed the same Drag call adds cells, as ShellFixture.Play relies on.
        Assert.Empty(s.f.scheme.points);
    }

    [Fact]
    public void Force_hide_while_closing_does_not_resume_the_game_later()
    {
        s.Play();
        s.Open();
        s.Press(Key.Escape);
        s.game.ForceHide();
        // Longer than the close and the ramp together, so a resume still pending after ForceHide
        // would have moved Time.timeScale off 0.
        s.Seconds(1f);
        Assert.False(settings.isOpen);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Full_screen_follows_the_switch_and_f11_and_is_stored()
    {
        s.OpenBuildScreen();
        // Pressed while the panel is closed: the key must store and report by itself, and the
        // panel must pick the state up when it opens.
        s.Press(Key.F11);
        Assert.True(Screen.fullScreen);
        Assert.Equal(1, s.f.store.GetInt("Fullscreen"));
        s.Open();
        Assert.True(settings.fullScreenOn!.activeSelf);
        settings.ToggleFullScreen();
        Assert.False(Screen.fullScreen);
        Assert.False(settings.fullScreenOn.activeSelf);
        Assert.Equal(0, s.f.store.GetInt("Fullscreen"));
        Assert.Equal(new[] { ("Fullscreen", 1f), ("Fullscreen", 0f) }, reports);
    }
}

/// <summary>The rate prompt's bookkeeping over the stored play time.</summary>
public sealed class RateTests : IDisposable
{
    readonly ShellFixture s = new();

    public void Dispose() => s.Dispose();

    /// <summary>
    /// The time must match a listed one, not just pass it: 700 gives false though 600 was not
    /// shown. A fraction is dropped, so 600.4 counts as 600 and 599.9 does not. At 1800, a last
    /// showing at 600 permits another and one at 1800 does not.
    /// </summary>
    [Theory]
    [InlineData(0f, 0, false)]
    [InlineData(600.4f, 0, true)]
    [InlineData(599.9f, 0, false)]
    [InlineData(1800f, 600, true)]
    [InlineData(1800f, 1800, false)]
    [InlineData(700f, 0, false)]
    public void It_may_show_at_a_listed_play_time_not_shown_yet(float time, int shown, bool canShow)
    {
        var rate = s.settings.GetComponent<Rate>()!;
        Data.Set("Time", time);
        Data.rateShowed = shown;
        Assert.Equal(canShow, rate.canShow);
    }

    [Fact]
    public void Showing_remembers_the_play_time()
    {
        var rate = s.settings.GetComponent<Rate>()!;
        Data.Set("Time", 600.5f);
        Assert.True(rate.canShow);
        rate.Show();
        // Show stores the whole 600 for a time of 600.5, which is what turns canShow false at the
        // same play time.
        Assert.Equal(600, s.f.store.GetInt("RateShowed"));
        Assert.False(rate.canShow);
    }
}
