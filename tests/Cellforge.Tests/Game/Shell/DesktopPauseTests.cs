/*
 * Drives the pause panel through scripted keys, clicks and focus changes, and watches
 * settings.isOpen and Time.timeScale. In play, opening the panel stops the game; another overlay,
 * a fail or a win must keep it shut. Scripted input takes effect as frames are stepped, so the
 * tests step between acting and asserting.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Shell;

/// <summary>The gear, Esc and the window's focus: pausing into the settings panel, and leaving it alone under other overlays.</summary>
public sealed class DesktopPauseTests : IDisposable
{
    readonly ShellFixture s = new();

    public void Dispose() => s.Dispose();

    Settings settings => s.settings;

    [Fact]
    public void Esc_in_play_pauses_into_the_panel_and_esc_again_resumes()
    {
        s.Play();
        s.Press(Key.Escape);
        Assert.True(settings.isOpen);
        // The panel counts as open at once, but the stop is checked a little later. Closing in
        // play gets a longer wait, 0.9 seconds, before time must run again.
        s.Seconds(0.3f);
        Assert.Equal(0f, Time.timeScale);
        Assert.False(Control.stick);

        s.Press(Key.Escape);
        s.Seconds(0.9f);
        Assert.False(settings.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void The_gear_on_the_hud_opens_the_panel_and_pauses()
    {
        s.Play();
        s.f.Click(s.f.info.settings);
        s.Seconds(0.3f);
        Assert.True(s.settings.isOpen);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Esc_on_the_build_screen_opens_the_panel()
    {
        s.OpenBuildScreen();
        s.Press(Key.Escape);
        Assert.True(settings.isOpen);
        s.Seconds(0.3f);
        s.Press(Key.Escape);
        s.Seconds(0.3f);
        Assert.False(settings.isOpen);
    }

    [Fact]
    public void Losing_the_focus_in_play_pauses_into_the_panel_once()
    {
        s.Play();
        s.input.Focus(false).NextFrame();
        s.Step(2);
        Assert.True(settings.isOpen);
        s.Seconds(0.3f);
        Assert.Equal(0f, Time.timeScale);

        // Coming back leaves the panel up for the player to close.
        s.input.Focus(true).NextFrame();
        // A whole second passes so that a delayed resume would show up too.
        s.Seconds(1f);
        Assert.True(settings.isOpen);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void Losing_the_focus_on_the_build_screen_changes_nothing()
    {
        s.OpenBuildScreen();
        s.input.Focus(false).NextFrame();
        s.Step(3);
        Assert.False(settings.isOpen);
    }

    [Theory]
    [InlineData("upgrade")]
    [InlineData("win")]
    [InlineData("fail")]
    [InlineData("failRetry")]
    public void Another_overlay_keeps_esc_and_the_focus_from_opening_the_panel(string overlay)
    {
        s.Play();
        var canvas = overlay switch
        {
            "upgrade" => s.game.upgrade.canvas,
            "win" => s.game.win.canvas,
            "fail" => s.game.fail.canvas,
            _ => s.game.failRetry.canvas,
        };
        // Enabling the canvas is enough to raise overlayUp, without playing the game to a win or a
        // fail. The time scale of 1 at the end shows that none of the refused attempts paused the
        // game.
        canvas.enabled = true;
        Assert.True(s.game.overlayUp);

        s.Press(Key.Escape);
        Assert.False(settings.isOpen);
        s.input.Focus(false).NextFrame();
        s.Step(2);
        Assert.False(settings.isOpen);
        // The HUD's gear is no way round it either.
        settings.Show();
        Assert.False(settings.isOpen);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void Neither_esc_nor_the_gear_opens_the_panel_while_failing_or_winning()
    {
        s.Play();
        s.game.Fail();
        // Both ways in are tried a step into the fail, before the wait that brings up its screen.
        s.Step();
        s.Press(Key.Escape);
        s.f.Click(s.f.info.settings);
        Assert.False(settings.isOpen);
        // The fail screen comes up with the game still stopped.
        s.Seconds(1f);
        Assert.Equal(0f, Time.timeScale);
    }

    [Fact]
    public void The_gear_is_refused_while_the_win_plays_out()
    {
        s.Play();
        s.game.Win();
        s.Step();
        settings.Show();
        Assert.False(settings.isOpen);
    }

    [Fact]
    public void Play_and_the_open_panel_allocate_nothing_per_frame()
    {
        s.Play(quiet: true);
        s.Seconds(1f);
        // The second before this lets first-time allocations happen outside the measured span. The
        // counter covers the calling thread alone, so the frames must be stepped on this thread
        // for the zero to mean anything.
        long before = GC.GetAllocatedBytesForCurrentThread();
        s.Seconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);

        s.Open();
        s.Seconds(1f);
        // The open panel is measured from a new baseline, which leaves out whatever opening it
        // allocates.
        before = GC.GetAllocatedBytesForCurrentThread();
        s.Seconds(2f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
