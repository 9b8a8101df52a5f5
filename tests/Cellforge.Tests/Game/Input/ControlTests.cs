/*
 * Drives Control with scripted mouse and key input, one frame per step, and checks its static
 * flags, its direction and the positions of the stick's base and knob. A test queues input, steps
 * the frames that consume it, then asserts, so the number of steps is part of each expectation.
 * Most tests show the stick first, because while it is hidden a touch is still read but does not
 * deflect it. The expected numbers rest on a radius of 200 canvas units. The last tests check
 * screen conversion and ray-plane maths without stepping further frames.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Core;
using Color = Cellforge.Engine.Color;

namespace Cellforge.Tests.Game.Input;

/// <summary>
/// The floating stick and the per-frame finger flags, driven by scripted mouse input through the real frame loop.
/// Positions are given in canvas units (centre origin, y up) and turned into screen pixels for the script.
/// </summary>
public sealed class ControlTests : IDisposable
{
    readonly CoreFixture f = new();
    readonly Control control;

    public ControlTests()
    {
        // One frame runs before Control.active is read and before a test queues anything, so each
        // case starts from a scene that has already updated once.
        f.Step();
        control = Control.active;
    }

    public void Dispose() => f.Dispose();

    float scale => control.canvas.scaleFactor;

    /// <summary>
    /// Inverse of the conversion under test: offsets from the centre are scaled to pixels and y is
    /// flipped, so canvas y = -100 lands 100 * scale pixels below the middle. The method hides the
    /// engine's Screen class inside this class, hence the full names.
    /// </summary>
    Vector2 Screen(float x, float y) =>
        new(Cellforge.Engine.Screen.width * 0.5f + x * scale, Cellforge.Engine.Screen.height * 0.5f - y * scale);

    Vector3 area => control.area.localPosition;
    /// <summary>
    /// Measured from the base, not from the canvas centre: a finger at x = 600 with the base at 400
    /// gives a knob at 200.
    /// </summary>
    Vector3 knob => control.point.localPosition;

    /// <summary>
    /// Runs frames for as long as the scaling lasts, so the stick is at full size before a test
    /// touches it.
    /// </summary>
    void ShowStick()
    {
        control.ShowStick(0.5f);
        f.Seconds(0.5f);
    }

    /// <summary>Reads the flags after the frame's updates, one letter a frame: D(own), S(tay), U(p) or - (none).</summary>
    sealed class FlagLog : Behaviour
    {
        public readonly System.Text.StringBuilder frames = new();

        protected override void LateUpdate()
        {
            // Two flags set in one frame log '!', which matches no expected string, so the string
            // comparison also proves that the flags exclude each other.
            int set = (Control.down ? 1 : 0) + (Control.stay ? 1 : 0) + (Control.up ? 1 : 0);
            frames.Append(set > 1 ? '!' : Control.down ? 'D' : Control.stay ? 'S' : Control.up ? 'U' : '-');
        }
    }

    [Fact]
    public void A_finger_landing_places_the_base_and_dragging_beyond_the_radius_pulls_it_along()
    {
        // A landscape window, so canvas x = 600 is on the screen.
        Cellforge.Engine.Screen.Set(1600, 960);
        ShowStick();
        f.input.MoveTo(Screen(300, -100)).Press();
        f.Step();
        Assert.True(Control.down);
        Near(new Vector3(300, -100, 0), area);
        Near(Vector3.Zero, knob);

        // The finger is now 300 from the base, 100 beyond the radius. The base moves by that
        // excess, from 300 to 400, the knob stays at the limit of 200, and the direction is 200 /
        // 200 = 1.
        f.input.MoveTo(Screen(600, -100));
        f.Step();

        Assert.True(Control.stay);
        Near(new Vector3(200, 0, 0), knob);
        Near(new Vector3(400, -100, 0), area);
        Near(new Vector3(1, 0, 0), Control.direction);
    }

    /// <summary>
    /// Direction is the drag divided by 200: (0, -150) gives -0.75. The drag (120, 160) is exactly
    /// 200 long, so it reaches full deflection (0.6, 0.8) without pulling the base.
    /// </summary>
    [Theory]
    [InlineData(100, 0, 0.5f, 0)]
    [InlineData(0, -150, 0, -0.75f)]
    [InlineData(120, 160, 0.6f, 0.8f)]
    [InlineData(-60, 80, -0.3f, 0.4f)]
    public void A_drag_within_the_radius_deflects_the_knob_and_leaves_the_base(float dx, float dy, float ex, float ey)
    {
        ShowStick();
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(dx, dy));
        f.Step();

        Near(Vector3.Zero, area);
        Near(new Vector3(dx, dy, 0), knob);
        Near(new Vector3(ex, ey, 0), Control.direction);
    }

    /// <summary>
    /// One frame after the release is enough: base, knob and direction are all back at rest in the
    /// same frame that reports up, with no easing to wait for.
    /// </summary>
    [Fact]
    public void Lifting_the_finger_returns_the_base_and_zeroes_the_direction_at_once()
    {
        ShowStick();
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(-300, 0));
        f.Step();
        Assert.NotEqual(Vector3.Zero, Control.direction);

        f.input.Release();
        f.Step();

        Assert.True(Control.up);
        Near(control.initial, area);
        Near(Vector3.Zero, knob);
        Assert.Equal(Vector3.Zero, Control.direction);
    }

    /// <summary>
    /// A click releases on a later frame than its press and a tap within the same one, yet both
    /// must read "DU-": the tap's up is held over to the next frame. The three-step drag gives
    /// three stays, "hold" never releases, and "idle" matches no case below, so it queues nothing.
    /// </summary>
    public static TheoryData<string, string> Scripts => new()
    {
        { "click", "DU-" },
        { "tap", "DU-" },
        { "drag", "DSSSU-" },
        { "hold", "DSSSS" },
        { "idle", "---" },
    };

    [Theory]
    [MemberData(nameof(Scripts))]
    public void The_flags_are_exclusive_one_a_frame_and_a_press_wins_a_same_frame_release(string script, string flags)
    {
        var log = f.world.Add(new GameObject("FlagLog")).AddComponent<FlagLog>();
        var at = Screen(50, 50);
        switch (script)
        {
            case "click": f.input.Click(at); break;
            case "tap": f.input.Tap(at); break;
            case "drag": f.input.Drag(at, Screen(150, 50), 3); break;
            case "hold": f.input.MoveTo(at).Press(); break;
        }

        // One frame per expected letter, so a missing, extra or late flag changes the logged
        // string.
        f.Step(flags.Length);

        Assert.Equal(flags, log.frames.ToString());
    }

    /// <summary>
    /// ShowStick is deliberately not called. The touch position and flags still follow the finger,
    /// while the base stays at its initial place and the direction stays zero.
    /// </summary>
    [Fact]
    public void The_flags_are_read_while_the_stick_is_hidden_but_the_stick_stays_put()
    {
        Assert.False(Control.stick);
        Assert.False(control.canvas.enabled);
        Assert.Equal(Vector3.Zero, control.area.localScale);
        f.input.MoveTo(Screen(100, 100)).Press();
        f.Step();
        Assert.True(Control.down);
        f.input.MoveTo(Screen(400, 100));
        f.Step();

        Assert.True(Control.stay);
        Near(new Vector3(400, 100, 0), Control.canvasTouch);
        Near(control.initial, area);
        Assert.Equal(Vector3.Zero, Control.direction);
    }

    /// <summary>
    /// Input is in pixels of a 540 by 960 screen, whose centre is (270, 480). For example (-50,
    /// 480) clamps to (0, 480), which converts to canvas x = -270 / scale and y = 0.
    /// </summary>
    [Theory]
    [InlineData(-50, 480, 0, 480)]
    [InlineData(600, 480, 540, 480)]
    [InlineData(270, -30, 270, 0)]
    [InlineData(270, 2000, 270, 960)]
    public void A_touch_off_the_screen_is_clamped_to_its_edge_before_conversion(float x, float y, float cx, float cy)
    {
        f.input.MoveTo(new Vector2(x, y)).Press();
        f.Step();

        Assert.Equal(new Vector3(cx, cy, 0), Control.touch);
        Near(new Vector3((cx - 270) / scale, (480 - cy) / scale, 0), Control.canvasTouch);
    }

    [Fact]
    public void While_an_interface_element_is_selected_no_flag_is_set_and_the_stick_keeps_its_state()
    {
        ShowStick();
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(100, 0)).Release();
        f.Step();
        var canvas = UiFactory.Canvas("Overlay", 50);
        f.world.Add(canvas.gameObject);
        UiFactory.Button(canvas.transform, "Button", "Go", new Vector2(0.5f), new Vector2(0, 300), new Vector2(300, 120),
            Color.White);
        var log = f.world.Add(new GameObject("FlagLog")).AddComponent<FlagLog>();
        // Control sequence with the button present but not selected: the press lands on empty
        // space, so down, stay and up are logged as usual.
        f.input.MoveTo(Screen(0, 0)).Press().NextFrame().MoveTo(Screen(-150, 0)).NextFrame().Release();
        f.Step(3);
        Assert.Equal("DSU", log.frames.ToString());

        // Down on the button, drag off it and let go: nothing reaches the creature.
        f.input.MoveTo(Screen(0, 300)).Press().NextFrame().MoveTo(Screen(-200, 300)).NextFrame().Release();
        // The log keeps growing, so these three frames must add "---" to the earlier "DSU". The
        // selection outlives the release, as the next assertion shows.
        f.Step(3);

        Assert.Equal("DSU---", log.frames.ToString());
        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        Assert.Equal(Vector3.Zero, Control.direction);

        // A press on nothing clears the selection and is seen again.
        f.input.MoveTo(Screen(0, -300)).Press();
        // A single step suffices, so the selection has to be cleared before the flags are worked
        // out in that frame; otherwise the press would be lost.
        f.Step();
        Assert.True(Control.down);
    }

    [Fact]
    public void A_selected_element_freezes_a_running_deflection()
    {
        ShowStick();
        var canvas = UiFactory.Canvas("Overlay", 50);
        f.world.Add(canvas.gameObject);
        var button = UiFactory.Button(canvas.transform, "Button", "Go", new Vector2(0.5f), new Vector2(0, 300),
            new Vector2(300, 120), Color.White);
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(100, 0));
        f.Step();

        // Selected directly instead of by a click, so the finger can stay down in mid-drag. The
        // later move to -100 is then ignored and the direction keeps its earlier 100 / 200 = 0.5.
        EventSystem.current.SetSelectedGameObject(button.gameObject);
        f.input.MoveTo(Screen(-100, 0));
        f.Step();

        Assert.False(Control.stay);
        Near(new Vector3(0.5f, 0, 0), Control.direction);
    }

    [Fact]
    public void Showing_resets_the_stick_and_hiding_zeroes_the_direction()
    {
        ShowStick();
        Assert.True(Control.stick);
        Near(Vector3.One, control.area.localScale);
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(0, 150));
        f.Step();

        // Flags and direction are checked before any frame runs: hiding clears them inside the
        // call, and only the scale takes the half second to shrink.
        control.HideStick(0.5f);
        Assert.False(Control.stick);
        Assert.False(Control.stay);
        Assert.Equal(Vector3.Zero, Control.direction);
        f.Seconds(0.5f);
        Near(Vector3.Zero, control.area.localScale);

        // Likewise, showing puts the base and knob back within the call, so the deflection left
        // from the last drag cannot reappear.
        control.ShowStick(0.5f);
        Near(control.initial, area);
        Near(Vector3.Zero, knob);
    }

    /// <summary>
    /// With the time scale at zero, game time stands still, so the stick can only reach full size
    /// if its scaling runs on unscaled time.
    /// </summary>
    [Fact]
    public void The_stick_scales_on_unscaled_time()
    {
        Time.timeScale = 0f;
        control.ShowStick(0.5f);
        f.Seconds(0.5f);

        Near(Vector3.One, control.area.localScale);
    }

    /// <summary>
    /// Letting go of the key ends steering and zeroes the direction in the same frame. The released
    /// flag is true for that frame alone, which the extra step at the end checks.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.A, -1, 0)]
    [InlineData(Key.UpArrow, 0, 1)]
    [InlineData(Key.S, 0, -1)]
    public void Steering_keys_steer_while_no_finger_does(Key key, float x, float y)
    {
        ShowStick();
        f.input.KeyDown(key);
        f.Step();

        Assert.True(Control.steering);
        Near(new Vector3(x, y, 0), Control.direction);

        f.input.KeyUp(key);
        f.Step();
        Assert.False(Control.steering);
        Assert.True(Control.released);
        Assert.Equal(Vector3.Zero, Control.direction);
        f.Step();
        Assert.False(Control.released);
    }

    /// <summary>
    /// Counterpart of the finger tests above: a selected element blocks the finger's flags but must
    /// leave key steering and its release report untouched.
    /// </summary>
    [Theory]
    [InlineData(Key.D, 1, 0)]
    [InlineData(Key.LeftArrow, -1, 0)]
    [InlineData(Key.W, 0, 1)]
    public void Steering_keys_steer_while_an_interface_element_is_selected(Key key, float x, float y)
    {
        // The last click went to a button (the pause or a shop one): the finger belongs to it, the keys never do.
        ShowStick();
        var canvas = UiFactory.Canvas("Overlay", 50);
        f.world.Add(canvas.gameObject);
        var button = UiFactory.Button(canvas.transform, "Button", "Go", new Vector2(0.5f), new Vector2(0, 300),
            new Vector2(300, 120), Color.White);
        EventSystem.current.SetSelectedGameObject(button.gameObject);
        f.input.KeyDown(key);
        f.Step();

        Assert.NotNull(EventSystem.current.currentSelectedGameObject);
        Assert.True(Control.steering);
        Near(new Vector3(x, y, 0), Control.direction);

        f.input.KeyUp(key);
        f.Step();
        Assert.True(Control.released);
        Assert.Equal(Vector3.Zero, Control.direction);
    }

    /// <summary>
    /// The raw sum (1, 1) has length of about 1.41. Normalising it to about (0.71, 0.71) keeps a
    /// diagonal from being stronger than a single key.
    /// </summary>
    [Fact]
    public void Two_steering_keys_give_a_unit_diagonal()
    {
        ShowStick();
        f.input.KeyDown(Key.W).KeyDown(Key.D);
        f.Step();

        Near(Vector3.Normalize(new Vector3(1, 1, 0)), Control.direction);
    }

    /// <summary>
    /// The flag must also clear when the stick is hidden in between, or code reading it would see
    /// the same release again.
    /// </summary>
    [Fact]
    public void A_key_release_is_reported_for_one_frame_even_when_the_stick_hides_right_after()
    {
        ShowStick();
        f.input.KeyDown(Key.D);
        f.Step();
        f.input.KeyUp(Key.D);
        f.Step();
        Assert.True(Control.released);

        control.HideStick(0.5f);
        f.Step();

        Assert.False(Control.released);
    }

    /// <summary>
    /// The finger gives -100 / 200 = -0.5 and D alone would give +1, so the result shows that the
    /// two are neither added nor averaged.
    /// </summary>
    [Fact]
    public void A_held_finger_wins_over_the_keys()
    {
        ShowStick();
        f.input.MoveTo(Screen(0, 0)).Press();
        f.Step();
        f.input.MoveTo(Screen(-100, 0)).KeyDown(Key.D);
        f.Step();

        Near(new Vector3(-0.5f, 0, 0), Control.direction);
    }

    /// <summary>
    /// The size changes after the constructor's first frame, so a centre worked out once at start
    /// would fail here: 1080 by 1920 must give (540, 960).
    /// </summary>
    [Theory]
    [InlineData(1080, 1920)]
    [InlineData(720, 1280)]
    public void The_centre_follows_a_resized_window(int width, int height)
    {
        Cellforge.Engine.Screen.Set(width, height);
        f.input.MoveTo(new Vector2(width * 0.5f, height * 0.5f)).Press();
        f.Step();

        Assert.Equal(new Vector3(width * 0.5f, height * 0.5f, 0), control.center);
        Near(Vector3.Zero, Control.canvasTouch);
    }

    /// <summary>
    /// The point (370, 430) is 100 pixels right of and 50 above the centre, giving (100 / scale, 50
    /// / scale). The overload without a canvas must agree with the one given the stick's own
    /// canvas.
    /// </summary>
    [Theory]
    [InlineData(270, 480)]
    [InlineData(0, 0)]
    [InlineData(540, 960)]
    [InlineData(370, 430)]
    public void ScreenToCanvas_measures_from_the_screen_centre_with_y_up(float x, float y)
    {
        var expected = new Vector3((x - 270) / scale, (480 - y) / scale, 0);

        Near(expected, control.ScreenToCanvas(new Vector3(x, y, 0)));
        Near(expected, control.ScreenToCanvas(new Vector3(x, y, 0), control.canvas));
    }

    /// <summary>
    /// Origin, direction, plane, value and expected point. From (0, 10, -10) along (0, -1, 1), the
    /// plane y = 5 is met after 5 steps, at (0, 5, -5). The "View" row lands 5 units ahead, at z =
    /// 1 + 5 = 6, although its direction has length 2, so that length does not stretch the
    /// distance.
    /// </summary>
    public static TheoryData<Vector3, Vector3, string, float, Vector3> Planes => new()
    {
        { new Vector3(0, 10, 0), new Vector3(0, -1, 0), "Y", 0f, Vector3.Zero },
        { new Vector3(0, 10, -10), new Vector3(0, -1, 1), "Y", 0f, new Vector3(0, 0, 0) },
        { new Vector3(0, 10, -10), new Vector3(0, -1, 1), "Y", 5f, new Vector3(0, 5, -5) },
        { new Vector3(-4, 2, 0), new Vector3(1, 0, 0), "X", 3f, new Vector3(3, 2, 0) },
        { new Vector3(1, 1, 8), new Vector3(0, 0, -2), "Z", 2f, new Vector3(1, 1, 2) },
        { new Vector3(1, 1, 1), new Vector3(0, 0, 2), "View", 5f, new Vector3(1, 1, 6) },
    };

    [Theory]
    [MemberData(nameof(Planes))]
    public void A_ray_meets_its_plane(Vector3 origin, Vector3 direction, string plane, float value, Vector3 expected)
    {
        var ray = new Ray(origin, direction);
        var hit = plane switch
        {
            "X" => Control.PlaneX(ray, value),
            "Y" => Control.PlaneY(ray, value),
            "Z" => Control.PlaneZ(ray, value),
            _ => Control.PlaneView(ray, value),
        };

        Near(expected, hit);
    }

    /// <summary>
    /// The ray runs along x at height 1 and never meets y = 0. Floating-point division by the zero
    /// y component yields infinity or NaN instead of an exception, so callers have to check the
    /// result; one non-finite component is enough to pass here.
    /// </summary>
    [Fact]
    public void A_ray_along_its_plane_gives_no_finite_point_and_does_not_throw()
    {
        var hit = Control.PlaneY(new Ray(new Vector3(0, 1, 0), Vector3.UnitX), 0f);

        Assert.False(float.IsFinite(hit.X) && float.IsFinite(hit.Y) && float.IsFinite(hit.Z));
    }
}
