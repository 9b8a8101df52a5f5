/*
 * Checks how InputState turns raw pointer, button and key readings into edges, held states and
 * touch phases. Each test queues actions on f.input, where NextFrame closes a frame, then steps
 * the fixture's world and reads the state that frame left behind. Queued actions do nothing until
 * a step polls them, so the order is script, step, assert. Later tests replace or remove the
 * source, ask for codes and touches that do not exist, and read through the static facade.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.UI;

namespace Cellforge.Tests.Engine.Input;

/// <summary>The input state as the game reads it, fed by a script through the real frame loop.</summary>
public class ScriptedInputTests : IDisposable
{
    readonly UiFixture f = new();
    InputState state => f.world.input;

    public void Dispose() => f.Dispose();

    /// <summary>One frame's readings: touch count and phase, mouse down/held/up.</summary>
    (int touches, TouchPhase? phase, bool down, bool held, bool up) Frame()
    {
        // Steps before reading, so each call consumes one scripted frame. Calling it twice in one
        // assertion would compare two different frames.
        f.Step();
        var s = state;
        // The phase is read only when a touch exists, because GetTouch on a missing index warns
        // and returns an Ended touch, which would look like a real ending.
        return (s.touchCount, s.touchCount > 0 ? s.GetTouch(0).phase : null, s.GetMouseButtonDown(MouseButton.Left),
            s.GetMouseButton(MouseButton.Left), s.GetMouseButtonUp(MouseButton.Left));
    }

    [Fact]
    public void A_click_begins_the_touch_on_one_frame_and_ends_it_on_the_next()
    {
        f.input.Click(new Vector2(100, 200));
        Assert.Equal((1, TouchPhase.Began, true, true, false), Frame());
        Assert.Equal(new Vector2(100, 200), state.GetTouch(0).position);
        Assert.Equal((1, TouchPhase.Ended, false, false, true), Frame());
        Assert.Equal((0, (TouchPhase?)null, false, false, false), Frame());
    }

    [Fact]
    public void A_drag_moves_the_touch_each_frame_and_a_held_still_finger_is_stationary()
    {
        // Five frames: press at (10, 10), move by (10, 0), hold still, move by (20, 20), release.
        // Wait(1) supplies the frame without movement that must read as Stationary.
        f.input.MoveTo(10, 10).Press().NextFrame()
            .MoveTo(20, 10).NextFrame()
            .Wait(1)
            .MoveTo(40, 30).NextFrame()
            .Release().NextFrame();
        Assert.Equal(TouchPhase.Began, Frame().phase);
        Assert.Equal(Vector2.Zero, state.GetTouch(0).deltaPosition);
        Assert.Equal((1, TouchPhase.Moved, false, true, false), Frame());
        Assert.Equal(new Vector2(10, 0), state.GetTouch(0).deltaPosition);
        Assert.Equal((1, TouchPhase.Stationary, false, true, false), Frame());
        Assert.Equal(TouchPhase.Moved, Frame().phase);
        Assert.Equal(new Vector2(20, 20), state.mouseDelta);
        Assert.Equal((1, TouchPhase.Ended, false, false, true), Frame());
        Assert.True(f.input.isIdle);
    }

    [Fact]
    public void Drag_helper_takes_frames_plus_two_and_ends_where_it_was_aimed()
    {
        // One press frame, three moving frames and one release frame make 5, so the sixth reading
        // has no touch and its phase is null.
        f.input.Drag(new Vector2(0, 0), new Vector2(90, 30), frames: 3);
        var phases = new List<TouchPhase?>();
        for (int i = 0; i < 6; i++) phases.Add(Frame().phase);
        Assert.Equal(new TouchPhase?[] { TouchPhase.Began, TouchPhase.Moved, TouchPhase.Moved, TouchPhase.Moved,
            TouchPhase.Ended, null }, phases);
        Assert.Equal(new Vector2(90, 30), state.mousePosition);
    }

    [Fact]
    public void Press_and_release_inside_one_frame_report_both_edges_and_the_touch_ends_a_frame_later()
    {
        f.input.Tap(new Vector2(5, 5));
        // Both edges are true while held is false, since the button is already up when the frame
        // ends. The touch cannot begin and end on one frame, so Ended follows a frame later with
        // no mouse edge beside it.
        Assert.Equal((1, TouchPhase.Began, true, false, true), Frame());
        Assert.Equal((1, TouchPhase.Ended, false, false, false), Frame());
        Assert.Equal(0, Frame().touches);
    }

    [Fact]
    public void A_release_and_a_new_press_inside_one_frame_begin_a_touch_that_stays_held()
    {
        f.input.MoveTo(5, 5).Press().NextFrame().Release().Press().NextFrame().Wait(1).Release().NextFrame();
        Assert.Equal((1, TouchPhase.Began, true, true, false), Frame());
        // Up and down are both reported, but touchCount stays 1: the new touch shows as Began and
        // the old one gets no Ended frame.
        Assert.Equal((1, TouchPhase.Began, true, true, true), Frame());
        Assert.Equal((1, TouchPhase.Stationary, false, true, false), Frame());
        Assert.Equal((1, TouchPhase.Ended, false, false, true), Frame());
    }

    [Fact]
    public void A_key_pressed_and_let_go_inside_one_frame_reports_both_edges()
    {
        f.input.KeyDown(Key.Z).KeyUp(Key.Z).NextFrame();
        f.Step();
        Assert.True(state.GetKeyDown(Key.Z));
        Assert.True(state.GetKeyUp(Key.Z));
        Assert.False(state.GetKey(Key.Z));
        f.Step();
        Assert.False(state.GetKeyDown(Key.Z) || state.GetKeyUp(Key.Z));
    }

    [Fact]
    public void A_key_is_down_only_on_its_first_frame_held_after_and_up_on_release()
    {
        // Down on frame 1, held through the two waited frames, up on frame 4, and nothing on frame
        // 5.
        f.input.KeyDown(Key.Space).NextFrame().Wait(2).KeyUp(Key.Space).NextFrame();
        var seen = new List<(bool down, bool held, bool up)>();
        for (int i = 0; i < 5; i++)
        {
            f.Step();
            seen.Add((state.GetKeyDown(Key.Space), state.GetKey(Key.Space), state.GetKeyUp(Key.Space)));
        }
        Assert.Equal(new[] { (true, true, false), (false, true, false), (false, true, false), (false, false, true),
            (false, false, false) }, seen);
    }

    [Fact]
    public void Key_taps_of_different_keys_are_told_apart()
    {
        f.input.KeyTap(Key.F1).KeyTap(Key.Alpha3);
        f.Step();
        Assert.True(state.GetKeyDown(Key.F1));
        Assert.False(state.GetKeyDown(Key.Alpha3));
        Assert.True(state.anyKeyDown);
        // Each tap takes two frames, one down and one up, so the second key goes down on frame 3.
        f.Step(2);
        Assert.True(state.GetKeyDown(Key.Alpha3));
        Assert.False(state.GetKey(Key.F1));
    }

    [Fact]
    public void A_mouse_path_is_sampled_by_unscaled_time_and_released_at_its_end()
    {
        f.world.clock.timeScale = 0f; // paused game: the path still plays on real time
        // The path is 120 units long and lasts one second. During the first half second only X
        // moves, at 120 units per second, so at 0.25 s it should be 30. The formula below holds
        // only up to 0.5 s, where the path turns.
        f.input.MousePath(new[] { new Vector2(0, 0), new Vector2(60, 0), new Vector2(60, 60) },
            new[] { 0f, 0.5f, 1f }, held: true);
        f.Step();
        Assert.Equal(TouchPhase.Began, state.GetTouch(0).phase);
        float start = f.world.clock.unscaledTime;
        f.Step(15);
        float t = f.world.clock.unscaledTime - start;
        Assert.Equal(120f * t, state.mousePosition.X, 2);
        Assert.True(state.GetMouseButton(MouseButton.Left));
        f.Step(45);
        Assert.Equal(new Vector2(60, 60), state.mousePosition);
        f.Step(2);
        Assert.False(state.GetMouseButton(MouseButton.Left));
        Assert.True(f.input.isIdle);
    }

    [Fact]
    public void Without_a_source_nothing_is_pressed_and_swapping_sources_mid_press_cancels_the_touch()
    {
        // There is no NextFrame here: the step also delivers a frame the script has left open.
        f.input.MoveTo(30, 30).Press();
        f.Step();
        Assert.True(state.GetMouseButton(MouseButton.Left));
        f.world.input.source = null;
        f.Step();
        // Removing the source lets go of the button at once, but the touch is still reported for
        // one frame as Canceled, so code following it learns that it stopped. The count drops to 0
        // on the next step.
        Assert.Equal(TouchPhase.Canceled, state.GetTouch(0).phase);
        Assert.False(state.GetMouseButton(MouseButton.Left));
        f.Step();
        Assert.Equal(0, state.touchCount);
        Assert.False(state.anyKey);
    }

    [Theory]
    [InlineData(-1)]
    [InlineData(3)]
    [InlineData(9999)]
    public void Unknown_keys_and_buttons_read_as_released_with_one_warning(int code)
    {
        using var log = new LogCapture();
        // The left button is really down, so a false answer below cannot come merely from an idle
        // mouse.
        f.input.Press();
        f.Step();
        for (int i = 0; i < 3; i++)
        {
            Assert.False(state.GetMouseButton(code));
            Assert.False(state.GetMouseButtonDown((MouseButton)code));
            Assert.False(state.GetKey((Key)code));
            // The offset asks for a second key code, for example 100003 beside 3. The warning is
            // limited per kind and not per code, so the total stays at 2.
            Assert.False(state.GetKeyDown((Key)(code + 100000)));
        }
        Assert.Equal(2, log.warnings); // one for buttons, one for keys
    }

    [Fact]
    public void A_missing_touch_index_gives_an_ended_touch_at_the_pointer_and_warns_once()
    {
        using var log = new LogCapture();
        f.input.MoveTo(7, 8);
        f.Step();
        // Nothing was pressed, so index 0 is as absent as index 3 below, and the two requests
        // share one warning.
        var t = state.GetTouch(0);
        Assert.Equal(TouchPhase.Ended, t.phase);
        Assert.Equal(new Vector2(7, 8), t.position);
        state.GetTouch(3);
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void The_static_facade_reads_the_current_world()
    {
        f.input.MoveTo(12, 34).Press().KeyDown(Key.W);
        f.Step();
        // The full name is needed because inside this namespace a plain Input would mean the
        // namespace Cellforge.Tests.Engine.Input.
        Assert.Equal(new Vector2(12, 34), Cellforge.Engine.Input.mousePosition);
        Assert.True(Cellforge.Engine.Input.GetMouseButtonDown(0));
        Assert.True(Cellforge.Engine.Input.GetKey(Key.W));
        Assert.Equal(1, Cellforge.Engine.Input.touchCount);
    }

    /// <summary>A source that reports a NaN pointer: the last good position is kept.</summary>
    sealed class BrokenSource : IInputSource
    {
        /// <summary>
        /// Only X is NaN. The test expects (50, 60) and not (50, 3), so one bad coordinate rejects
        /// the whole position.
        /// </summary>
        public void Poll(InputFrame frame) => frame.pointerPosition = new Vector2(float.NaN, 3);
    }

    [Fact]
    public void A_non_finite_pointer_keeps_the_previous_position()
    {
        f.input.MoveTo(50, 60);
        f.Step();
        f.world.input.source = new BrokenSource();
        f.Step();
        Assert.Equal(new Vector2(50, 60), state.mousePosition);
    }
}
