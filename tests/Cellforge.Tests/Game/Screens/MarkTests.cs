using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay.Screens;

/// <summary>The boss marker: hidden over targets inside the screen's inner area, on its edge pointing at the others.</summary>
public sealed class MarkTests : IDisposable
{
    readonly ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    Mark mark => f.info.bossMark;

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
        if (!shown) return;
        float turned = Mathf.ToEuler(mark.arrow.localRotation).Z;
        Assert.True(MathF.Abs(Mathf.DeltaAngle(angle, turned)) < 2f, $"arrow at {turned}, expected {angle}");
        // Clamped to the inner area, 100 px from the sides and 300 px from the top and bottom.
        var p = mark.transform.localPosition;
        var screen = f.info.canvas.CanvasToScreen(new Vector2(p.X, p.Y));
        Assert.InRange(screen.X, 99.9f, Screen.width - 99.9f);
        Assert.InRange(screen.Y, 299.9f, Screen.height - 299.9f);
    }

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
        f.Step(2);
        Assert.False(mark.enabled);
        Assert.False(mark.canvas.enabled);
        Assert.False(Tweens.IsTweening(mark.transform));
        Assert.Equal(Vector3.One, mark.transform.localScale);
    }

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
