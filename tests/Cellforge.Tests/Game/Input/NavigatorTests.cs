using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Input;

/// <summary>
/// The keys and the pad on the real screens: Tab's round trip through the build screen's grid and buttons, a held
/// arrow repeating, sliders stepped by the arrows, East backing out, the pointer taking the ring away, the arrows
/// steering (not moving the focus) in play, and a pad pulled out mid-run changing only the prompts.
/// </summary>
public sealed class NavigatorTests : IDisposable
{
    readonly OutcomeFixture f = new();
    EventSystem events => f.world.ui.eventSystem;
    Navigator navigator => Navigator.active;

    public void Dispose() => f.Dispose();

    /// <summary>Plays the queued input out, at most ten seconds of frames, and one frame more.</summary>
    void Drain()
    {
        for (int i = 0; i < 600 && !f.input.isIdle; i++) f.Step();
        Assert.True(f.input.isIdle, "the scripted input played out");
        f.Step();
    }

    void Plug()
    {
        f.input.PadConnect(true).NextFrame();
        Drain();
    }

    string Focused() => navigator.gridFocus && Navigator.GridAvailable(f.game) ? "grid" : events.focused?.gameObject.name ?? "none";

    void Tap(Key key, bool shift = false)
    {
        if (shift) f.input.KeyDown(Key.LeftShift);
        f.input.KeyTap(key);
        if (shift) f.input.KeyUp(Key.LeftShift).NextFrame();
        Drain();
    }

    static Text Label(Component root, string name)
    {
        var texts = new List<Text>();
        root.GetComponentsInChildren(texts, includeInactive: true);
        return texts.Single(t => t.gameObject.name == name);
    }

    [Fact]
    public void Tab_goes_from_the_grid_through_the_buttons_and_back_and_Shift_Tab_the_other_way()
    {
        f.OpenBuild();
        f.Seconds(1f);
        Assert.Equal("grid", Focused());
        // One cell drawn, so undo has something to take back and takes the focus.
        Tap(Key.Space);
        Assert.Single(f.game.scheme.points);
        Assert.Equal("grid", Focused());
        var walked = new List<string>();
        for (int i = 0; i < 4; i++)
        {
            Tap(Key.Tab);
            walked.Add(Focused());
        }
        Assert.Equal(new[] { "Settings", "Undo", "Play", "grid" }, walked);
        walked.Clear();
        for (int i = 0; i < 4; i++)
        {
            Tap(Key.Tab, shift: true);
            walked.Add(Focused());
        }
        Assert.Equal(new[] { "Play", "Undo", "Settings", "grid" }, walked);
        // Up from the top row of buttons has nowhere to go but back onto the grid.
        Tap(Key.Tab);
        Tap(Key.Tab);
        Assert.Equal("Undo", Focused());
        Tap(Key.UpArrow);
        Assert.Equal("grid", Focused());
    }

    [Fact]
    public void The_cursor_draws_while_Space_is_held_and_never_outside_the_grid()
    {
        f.OpenBuild();
        f.Seconds(1f);
        var scheme = f.game.scheme;
        f.input.KeyDown(Key.Space).NextFrame();
        // Held Right: one step at once, then a repeat every 0.12 s after 0.4 s; a cell drawn at each stop.
        f.input.KeyDown(Key.RightArrow).Wait(SceneFixture.Frames(0.45f)).KeyUp(Key.RightArrow).KeyUp(Key.Space).NextFrame();
        Drain();
        Assert.Equal(3, scheme.points.Count);
        for (int i = 1; i < scheme.points.Count; i++) Assert.True(scheme.points[i].X > scheme.points[i - 1].X);
        // Far to the right the cursor stops at the edge of what can be drawn.
        for (int i = 0; i < 30; i++) Tap(Key.RightArrow);
        var player = f.game.player!;
        var at = player.grid.CellToWorld(scheme.cursor) - player.transform.position;
        Assert.True(new Vector2(at.X, at.Z).Length() <= player.gridRadius * 1.25f + 1e-3f);
    }

    [Fact]
    public void A_held_arrow_repeats_sliders_step_with_the_arrows_and_East_closes_the_panel()
    {
        f.OpenBuild();
        f.Seconds(1f);
        Plug();
        f.input.PadTap(PadButton.Start);
        Drain();
        f.Seconds(0.5f);
        Assert.True(f.game.settings.isOpen);
        // The panel opened under the pad: its first control has the focus and the ring shows.
        Assert.Equal("Close", Focused());
        Assert.True(navigator.GetRingRect(out _, out bool round) && !round);

        // Held down for 1.3 s: one step at once, then repeats every 0.12 s from 0.4 s walk past the six switches and
        // the two volume sliders to the zoom slider.
        f.input.PadDown(PadButton.DPadDown).Wait(SceneFixture.Frames(1.3f)).PadUp(PadButton.DPadDown).NextFrame();
        Drain();
        Assert.Equal("ZoomSlider", Focused());
        int zoom = Data.zoom;
        f.input.PadTap(PadButton.DPadLeft);
        Drain();
        Assert.Equal(zoom - 1, Data.zoom);
        Assert.Equal("ZoomSlider", Focused());
        f.input.PadTap(PadButton.DPadRight);
        Drain();
        Assert.Equal(zoom, Data.zoom);

        f.input.PadTap(PadButton.East);
        Drain();
        f.Seconds(0.5f);
        Assert.False(f.game.settings.isOpen);
    }

    [Fact]
    public void Quick_taps_each_move_the_focus_even_when_let_go_inside_the_frame()
    {
        f.OpenBuild();
        f.Seconds(1f);
        f.game.settings.Show();
        f.Seconds(0.5f);
        Tap(Key.Tab);
        Assert.Equal("Close", Focused());
        // Down and up inside one frame, on three frames in a row: three steps.
        for (int i = 0; i < 3; i++) f.input.KeyDown(Key.DownArrow).KeyUp(Key.DownArrow).NextFrame();
        Drain();
        Assert.Equal("MusicVolumeSlider", Focused());
    }

    [Fact]
    public void A_pointer_press_takes_the_ring_away_until_the_keys_move_the_focus_again()
    {
        f.OpenBuild();
        f.Seconds(1f);
        Tap(Key.Tab);
        f.Step();
        var ring = f.world.FindObjectOfType<FocusRing>()!;
        Assert.True(ring.ring.enabled);
        f.input.Click(new Vector2(20, 900));
        Drain();
        Assert.False(ring.ring.enabled);
        Tap(Key.Tab);
        f.Step();
        Assert.True(ring.ring.enabled);
    }

    [Fact]
    public void In_play_the_arrows_steer_and_the_focus_stays_off_the_heads_up_display()
    {
        f.StartRun();
        f.Seconds(1f);
        var player = f.game.player!;
        var before = player.transform.position;
        f.input.KeyDown(Key.RightArrow).Wait(30).KeyUp(Key.RightArrow).NextFrame();
        Tap(Key.Tab);
        Drain();
        Assert.True(player.transform.position.X - before.X > 1f, "the right arrow steers");
        Assert.Null(events.focused);
        Assert.False(navigator.GetRingRect(out _, out _));
    }

    [Fact]
    public void An_arrow_still_held_from_steering_moves_nothing_on_the_choice_screen_until_let_go()
    {
        f.StartRun();
        f.Seconds(1f);
        f.input.KeyDown(Key.RightArrow).Wait(20);
        Drain();
        f.game.cheats.Upgrade();
        f.Seconds(1.5f);
        Assert.True(f.game.upgrade.enabled);
        // The keyboard was used last: the first card has the focus, and the held arrow leaves it there.
        Assert.Equal("Sword", events.focused?.transform.parent?.gameObject.name);
        f.input.KeyUp(Key.RightArrow).NextFrame();
        Drain();
        Tap(Key.RightArrow);
        Assert.Equal("Bow", events.focused?.transform.parent?.gameObject.name);
    }

    [Fact]
    public void A_pad_pulled_out_and_plugged_in_mid_run_changes_only_the_prompts()
    {
        f.StartRun();
        Plug();
        var keys = Label(f.game.settings.canvas, "Keys");
        var player = f.game.player!;
        var before = player.transform.position;
        f.input.Stick(0, -1).Wait(30);
        Drain();
        Assert.True(player.transform.position.Z - before.Z > 1f, "the stick steers ahead");
        Assert.Equal("B or Start closes · A selects", keys.text);
        float scale = Time.timeScale;

        f.input.PadConnect(false).NextFrame().Wait(30);
        Drain();
        Assert.Equal(scale, Time.timeScale);
        Assert.False(f.game.settings.isOpen);
        Assert.True(player.enabled && Control.stick);
        Assert.Equal(Vector3.Zero, Control.direction);
        Assert.Equal("Esc closes · F11 full screen", keys.text);

        f.input.PadConnect(true).NextFrame().Stick(1, 0).Wait(20);
        Drain();
        Assert.Equal(scale, Time.timeScale);
        Assert.False(f.game.settings.isOpen);
        Assert.Equal("B or Start closes · A selects", keys.text);
        Assert.Empty(f.warnings);
    }
}
