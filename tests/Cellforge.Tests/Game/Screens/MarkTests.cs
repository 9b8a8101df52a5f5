/*
 * Places a bare target in the world, shows the marker for it and steps the fixture so that the
 * marker updates, then reads the arrow's turn and the marker's place. The place is held in canvas
 * units, so tests convert it with CanvasToScreen before comparing it with pixel margins. Arrow
 * angles are in degrees, 0 pointing up and growing anticlockwise: left is 90, right is -90. The
 * remaining tests cover resizing, windows too small for the margins, and losing or replacing the
 * target.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>The boss marker: hidden over targets inside the screen's inner area, on its edge pointing at the others.</summary>
public sealed class MarkTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    Mark mark => f.info.bossMark;

    /// <summary>
    /// Only the position matters to the marker, so the target has no other component.
    /// </summary>
    Transform Target(Vector3 at)
    {
        var go = f.world.Add(new GameObject("Target"));
        go.transform.position = at;
        return go.transform;
    }

    [Fact]
    public void It_starts_hidden()
    {
        f.Step();
        Assert.False(mark.enabled);
        Assert.False(mark.canvas.enabled);
    }

    /// <summary>The build camera looks straight down from 40 up: +x is screen right, +z screen up.</summary>
    [Theory]
    [InlineData(0f, 0f, false, 0f)]
    [InlineData(30f, 0f, true, -90f)]
    [InlineData(-30f, 0f, true, 90f)]
    [InlineData(0f, -30f, true, 180f)]
    public void Off_screen_targets_show_the_marker_with_the_arrow_toward_them(float x, float z, bool shown, float angle)
    {
        f.Seconds(0.6f);
        mark.Show(Target(new Vector3(x, 0, z)));
        f.Step();
        Assert.Equal(shown, mark.canvas.enabled);
        // A hidden marker has no meaningful arrow or place to check.
        if (!shown) return;
        float turned = Mathf.ToEuler(mark.arrow.localRotation).Z;
        // DeltaAngle compares across the wrap, so an arrow read as -180 still matches an expected
        // 180.
        Assert.True(MathF.Abs(Mathf.DeltaAngle(angle, turned)) < 2f, $"arrow at {turned}, expected {angle}");
        // Clamped to the inner area, 100 px from the sides and 300 px from the top and bottom.
        var p = mark.transform.localPosition;
        var screen = f.info.canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        // The tenth of a pixel allows for float error when the marker sits exactly on a margin.
        Assert.InRange(screen.X, 99.9f, Screen.width - 99.9f);
        Assert.InRange(screen.Y, 299.9f, Screen.height - 299.9f);
    }

    /// <summary>
    /// Far targets, so the depth hardly bends the angle. Side: -1 the left or top margin line, 1 the right or bottom
    /// one, 0 in between; screen pixels run downwards.
    /// </summary>
    [Theory]
    [InlineData(400f, 0f, -90f, 1, 0)]
    [InlineData(-400f, 0f, 90f, -1, 0)]
    [InlineData(0f, 400f, 0f, 0, -1)]
    [InlineData(0f, -400f, 180f, 0, 1)]
    [InlineData(400f, 400f, -45f, 1, -1)]
    [InlineData(-400f, 400f, 45f, -1, -1)]
    [InlineData(-400f, -400f, 135f, -1, 1)]
    [InlineData(400f, -400f, -135f, 1, 1)]
    public void At_each_edge_and_corner_the_marker_sits_on_the_inner_area_with_the_arrow_toward_the_target(float x,
        float z, float angle, int sideX, int sideY)
    {
        // Expects each axis to be clamped by itself. A target at (400, 400) puts the marker in the
        // top right corner of the inner area, while the arrow keeps the true direction of -45
        // degrees.
        f.Seconds(0.6f);
        mark.Show(Target(new Vector3(x, 0, z)));
        f.Step();
        Assert.True(mark.canvas.enabled);
        float turned = Mathf.ToEuler(mark.arrow.localRotation).Z;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(angle, turned)) < 1f, $"arrow at {turned}, expected {angle}");
        var p = mark.transform.localPosition;
        var screen = f.info.canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        // Screen y grows downwards, so the top margin is the smaller number: a target at z = 400
        // has sideY -1 and is expected at y = 300.
        float left = 100, right = Screen.width - 100, top = 300, bottom = Screen.height - 300;
        if (sideX != 0) Assert.Equal(sideX < 0 ? left : right, screen.X, 0.5f);
        else Assert.Equal(Screen.width / 2f, screen.X, 0.5f);
        if (sideY != 0) Assert.Equal(sideY < 0 ? top : bottom, screen.Y, 0.5f);
        else Assert.Equal(Screen.height / 2f, screen.Y, 1f);
    }

    [Fact]
    public void After_the_window_is_resized_the_marker_keeps_to_the_new_edges()
    {
        f.Seconds(0.6f);
        mark.Show(Target(new Vector3(400, 0, 0)));
        f.Step();
        // Resized after Show, so the marker must work out its edges again as it updates and not
        // keep those from when it was shown. The right edge becomes 1280 - 75 = 1205.
        Screen.Set(1280, 720);
        f.Step(2);
        var p = mark.transform.localPosition;
        var screen = f.info.canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        // The margins follow the interface's scale: 200 canvas units at 0.375 pixels each.
        Assert.Equal(1280 - 200 * 0.375f, screen.X, 0.5f);
    }

    [Fact]
    public void A_window_smaller_than_the_margins_puts_the_marker_at_the_centre_instead_of_outside()
    {
        f.Seconds(0.6f);
        // Makes the margins plain pixels; in canvas units they would shrink along with the window.
        // At 180 by 500 the limits then cross: left 100 is beyond right 80, and top 300 beyond
        // bottom 200. The marker falls back to the middle, (90, 250).
        mark.paddingInCanvasUnits = false;
        Screen.Set(180, 500);
        mark.Show(Target(new Vector3(400, 0, 400)));
        f.Step(2);
        Assert.True(mark.canvas.enabled);
        var p = mark.transform.localPosition;
        var screen = f.info.canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        Assert.Equal(90, screen.X, 0.5f);
        Assert.Equal(250, screen.Y, 0.5f);
    }

    /// <summary>
    /// The target lies below the camera as well as up the screen, and that depth enters the angle.
    /// The lower limit shows that the turn is there, the upper one that it stays small; its
    /// direction is not checked.
    /// </summary>
    [Fact]
    public void A_target_straight_above_the_centre_turns_the_arrow_a_little_because_of_its_depth()
    {
        f.Seconds(0.6f);
        mark.Show(Target(new Vector3(0, 0, 30)));
        f.Step();
        float turned = Mathf.ToEuler(mark.arrow.localRotation).Z;
        Assert.True(MathF.Abs(turned) > 0.01f && MathF.Abs(turned) < 10f, $"arrow at {turned}");
    }

    [Fact]
    public void A_destroyed_target_hides_the_marker_and_the_pulse_stops()
    {
        f.Seconds(0.6f);
        var target = Target(new Vector3(30, 0, 0));
        mark.Show(target);
        f.Step();
        Assert.True(Tweens.IsTweening(mark.transform));
        GameObject.Destroy(target.gameObject);
        // Two steps leave room for the object to be destroyed and for the marker to notice.
        f.Step(2);
        Assert.False(mark.enabled);
        Assert.False(mark.canvas.enabled);
        Assert.False(Tweens.IsTweening(mark.transform));
        // Stopping the pulse partway must not leave the marker at an enlarged or reduced size.
        Assert.Equal(Vector3.One, mark.transform.localScale);
    }

    /// <summary>
    /// The first target is to the left and the second to the right, with no frame in between. A
    /// positive x, right of the canvas centre, means the later call won.
    /// </summary>
    [Fact]
    public void A_second_show_follows_the_second_target()
    {
        f.Seconds(0.6f);
        mark.Show(Target(new Vector3(-30, 0, 0)));
        mark.Show(Target(new Vector3(30, 0, 0)));
        f.Step();
        Assert.True(mark.transform.localPosition.X > 0);
    }
}
