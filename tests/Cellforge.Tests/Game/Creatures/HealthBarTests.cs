/*
 * Runs the floating health bar of a creature through damage, healing, pausing, hiding and turning,
 * with GameFixture stepping the frames. The tests build a creature with CreatureScene, call
 * PrepareHealth to show and fill its bar, and change it through a cell's TakeDamage or directly
 * through Change. The integer value and the label can be read at once, while the two sliders,
 * which hold fractions of the maximum, and the group's alpha need frames to move. xUnit constructs
 * the class anew for each case, so a fixture serves one case and Dispose ends it.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>The floating bar: its maximum from the cells, the timing of the two bars and the fade, and clamping.</summary>
public sealed class HealthBarTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    [Fact]
    public void The_bar_is_hidden_until_health_is_prepared()
    {
        // The three cells add up to 1 + 1 + 2 = 4, the maximum and the starting value expected
        // below.
        var creature = CreatureScene.Creature(1, 1, 2);
        Assert.False(creature.healthBar.gameObject.activeSelf);

        creature.PrepareHealth(0);

        var bar = creature.healthBar;
        Assert.True(bar.gameObject.activeInHierarchy);
        Assert.Equal(4, bar.max);
        Assert.Equal(4, bar.value);
        Assert.Equal("4/4", bar.label.text);
        Assert.Equal(1f, bar.slider.value);
        Assert.Equal(1f, bar.sliderSlow.value);
        Assert.Equal(Health.restAlpha, bar.group.alpha);
    }

    [Theory]
    [InlineData(new[] { 1, 1, 2 }, 0, 4)]
    [InlineData(new[] { 3 }, 2, 5)]
    [InlineData(new[] { 1, 1 }, -5, 0)] // a negative total clamps to an empty bar instead of a negative maximum
    public void PrepareHealth_adds_the_bonus_to_the_cells_health(int[] cells, int healthUp, int max)
    {
        // With cells { 3 } and a bonus of 2 the maximum is 3 + 2 = 5; with { 1, 1 } and -5 the sum
        // is -3, which becomes 0.
        var creature = CreatureScene.Creature(cells);
        creature.PrepareHealth(healthUp);
        Assert.Equal(max, creature.healthBar.max);
    }

    [Fact]
    public void A_change_of_minus_3_of_10_plays_out_over_two_seconds()
    {
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        var bar = creature.healthBar;

        // The damage goes in through the cell, so the path from cell to bar is covered too. Label,
        // value and full alpha are checked before any frame runs: they must not wait for the
        // tweens.
        creature.cells[0].TakeDamage(3, Vector3.Zero);

        Assert.Equal("7/10", bar.label.text);
        Assert.Equal(7, bar.value);
        Assert.Equal(1f, bar.group.alpha);
        // (time, main bar, slow bar, alpha; NaN = not checked)
        var checkpoints = new (float t, float main, float slow, float alpha)[]
        {
            (0.125f, 0.85f, 1f, 1f),
            (0.25f, 0.7f, 1f, 1f),
            (0.5f, 0.7f, 1f, 1f),
            (0.75f, 0.7f, 0.85f, 1f),
            (1.0f, 0.7f, 0.7f, 1f),
            (1.45f, 0.7f, 0.7f, 1f),
            (1.75f, 0.7f, 0.7f, 0.55f),
            (2.05f, 0.7f, 0.7f, 0.1f),
        };
        // The table's midpoints give away the timing: the main bar falls from 1 to 0.7 in 0.25 s
        // and is at 0.85 halfway. The slow bar waits 0.5 s, then takes another 0.5 s, so it passes
        // 0.85 at 0.75 s. Alpha holds until 1.45 s and drops from 1 to 0.1 in 0.6 s, passing 0.55
        // at 1.75 s.
        float now = 0;
        foreach (var (t, main, slow, alpha) in checkpoints)
        {
            // Times in the table count from the hit, so just the gap since the previous checkpoint
            // is stepped.
            f.Step(GameFixture.Frames(t - now));
            now = t;
            // The tolerances leave room for a checkpoint that falls between two frames. Alpha gets
            // more because it moves faster, 0.9 in 0.6 s against 0.3 in 0.25 s for the main bar.
            Near(main, bar.slider.value, 0.02f);
            Near(slow, bar.sliderSlow.value, 0.02f);
            Near(alpha, bar.group.alpha, 0.04f);
        }
    }

    [Fact]
    public void The_slow_bar_starts_moving_only_after_half_a_second()
    {
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        var bar = creature.healthBar;
        bar.Change(-3);
        f.Step(GameFixture.Frames(0.5f));
        // Compared exactly: after the full half second the slow bar must not have moved at all,
        // and two more frames must be enough to see it start.
        Assert.Equal(1f, bar.sliderSlow.value);
        f.Step(2);
        Assert.True(bar.sliderSlow.value < 1f);
    }

    [Theory]
    [InlineData(-15, 0, "0/10")]
    [InlineData(5, 10, "10/10")]
    [InlineData(0, 10, "10/10")]
    public void Changes_are_clamped_to_the_bar(int delta, int value, string label)
    {
        // From a full bar of 10, -15 would give -5 and stops at 0, while +5 would give 15 and
        // stops at 10.
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        creature.healthBar.Change(delta);
        Assert.Equal(value, creature.healthBar.value);
        Assert.Equal(label, creature.healthBar.label.text);
        // Long enough for the main bar to finish, so the slider must rest at the clamped value's
        // fraction and not at that of the raw sum.
        f.Seconds(1.1f);
        Near(value / 10f, creature.healthBar.slider.value);
    }

    [Fact]
    public void The_bar_freezes_while_the_game_is_paused()
    {
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        creature.healthBar.Change(-5);
        f.Step(6);
        // Read once the fall has begun and compared exactly after a second of frames at time scale
        // 0, so even slight progress during the pause fails.
        float main = creature.healthBar.slider.value;
        f.world.clock.timeScale = 0f;
        f.Seconds(1f);
        Assert.Equal(main, creature.healthBar.slider.value);
    }

    [Fact]
    public void Hiding_the_bar_stops_its_tweens()
    {
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        var bar = creature.healthBar;
        bar.Change(-5);
        f.Step(3);
        bar.gameObject.SetActive(false);
        // Tweens are looked up by the object they act on, so each part of the bar is asked for
        // separately.
        Assert.False(Tweens.IsTweening(bar.slider));
        Assert.False(Tweens.IsTweening(bar.sliderSlow));
        Assert.False(Tweens.IsTweening(bar.group));
        Assert.False(Tweens.IsTweening(bar.slider.transform));
    }

    /// <summary>Turned edge-on to the camera a bar would shrink to a sliver; it must read the same from any side.</summary>
    [Theory]
    [InlineData(45f)]
    [InlineData(90f)]
    [InlineData(200f)]
    public void The_bar_keeps_its_width_on_screen_whichever_way_the_creature_turns(float turn)
    {
        // Seen at the play view's slant: looking straight down, a bar's width never depended on its heading.
        Camera.main!.transform.localEulerAngles = View.playRotation;
        var creature = CreatureScene.Creature(10);
        creature.PrepareHealth(0);
        creature.transform.position = f.player.transform.position + new Vector3(1f, 0, 2f);
        var bar = creature.healthBar;
        // Above the creature's centre, so turning does not move the bar nearer or further and change its size so.
        bar.transform.localPosition = new Vector3(0, 1.3f, 0);
        // A frame runs before each measurement, so that the bar has taken its pose for the current
        // heading before its rectangle is read.
        f.Step();
        var square = bar.slider.GetComponentInChildren<Image>()!.GetScreenRect();
        // Guards the comparison below: two bars of no width would be equal as well.
        Assert.True(square.width > 10f, $"bar width {square.width}");

        creature.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, turn * Mathf.Deg2Rad);
        f.Step();
        var turned = bar.slider.GetComponentInChildren<Image>()!.GetScreenRect();
        Assert.Equal(square.width, turned.width, 1);
        Assert.Equal(square.height, turned.height, 1);
    }

    [Fact]
    public void Labels_are_made_once_per_value()
    {
        // Same compares references, so the second call must hand back the very string of the first
        // instead of building an equal one.
        Assert.Same(Health.Label(3, 10), Health.Label(3, 10));
        Assert.Equal("12/5000", Health.Label(12, 5000));
    }
}
