/*
 * Checks how Game ramps the global time scale and how it counts frames. The constructor steps one
 * frame before each test; a test then calls Pause, Unpause or SetSpeed and steps frames of 1/60 s
 * real time before reading Time.timeScale. Other tests cover FrameOf, which turns seconds into
 * frames, and the counter that follows scaled time.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Core;

using Game = Cellforge.Game;

/// <summary>The controller's clocks: the time-scale ramps of pausing and resuming, and the global frame counter.</summary>
public sealed class GameTimeTests : IDisposable
{
    readonly CoreFixture f = new();

    Game game => f.game!;

    public GameTimeTests() => f.Step();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// The scale drops to 0 inside the call, then gains 1/30 a frame: 6 frames give 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, 1f / 30)]
    [InlineData(6, 0.2f)]
    [InlineData(15, 0.5f)]
    [InlineData(29, 29f / 30)]
    [InlineData(30, 1f)]
    [InlineData(45, 1f)]
    public void Unpause_while_running_dips_to_zero_and_ramps_back_linearly(int frames, float scale)
    {
        Assert.Equal(1f, Time.timeScale);

        game.Unpause(0.5f);
        f.Step(frames);

        Assert.Equal(scale, Time.timeScale, 4);
    }

    /// <summary>
    /// After k frames, up to 15, the scale is 2 * (1 - k / 15), so 3 frames give 1.6. On scaled
    /// time the ramp would slow itself down as the scale fell.
    /// </summary>
    [Theory]
    [InlineData(0, 2f)]
    [InlineData(3, 1.6f)]
    [InlineData(6, 1.2f)]
    [InlineData(12, 0.4f)]
    [InlineData(15, 0f)]
    [InlineData(40, 0f)]
    public void Pause_at_double_speed_reaches_zero_after_a_quarter_second_of_real_time(int frames, float scale)
    {
        game.SetSpeed(2);

        game.Pause(0.25f);
        f.Step(frames);

        Assert.Equal(scale, Time.timeScale, 4);
    }

    [Fact]
    public void Pause_starts_from_the_target_scale_whatever_the_scale_was()
    {
        game.SetSpeed(1);
        Time.timeScale = 0.3f;

        // Jumps from 0.3 to the target 1.5 and falls from there; 15 of 30 frames leave 0.75.
        game.Pause(0.5f);

        Assert.Equal(1.5f, Time.timeScale);
        f.Step(15);
        Assert.Equal(0.75f, Time.timeScale, 4);
    }

    [Fact]
    public void A_new_ramp_replaces_the_running_one()
    {
        game.Pause(0.25f);
        f.Step(5);
        game.Unpause(0.5f);
        f.Seconds(0.5f);
        Assert.Equal(1f, Time.timeScale);

        // Steps past the ramp's end to show that nothing still moves the scale.
        f.Seconds(0.5f);
        Assert.Equal(1f, Time.timeScale);
    }

    [Fact]
    public void FrameOf_one_second_is_sixty()
    {
        Assert.Equal(60, Game.FrameOf(1f));
        Assert.Equal(0, Game.FrameOf(0f));
    }

    [Theory]
    [InlineData(0.125f, 8)] // 7.5
    [InlineData(0.375f, 22)] // 22.5
    [InlineData(0.625f, 38)] // 37.5
    [InlineData(0.0625f, 4)] // 3.75
    [InlineData(2.5f, 150)]
    public void FrameOf_rounds_to_the_nearest_frame_and_halves_to_even(float time, int frame) =>
        Assert.Equal(frame, Game.FrameOf(time));

    [Fact]
    public void FrameOf_a_time_whose_single_precision_product_is_exactly_two_and_a_half_is_two()
    {
        // The product is taken in single precision first: find a time for which it lands exactly on 2.5.
        float time = 2.5f / 60f;
        for (int i = 0; i < 8 && time * Game.frameRate != 2.5f; i++) time = MathF.BitIncrement(time);
        // Walks back over the 8 floats tried above the start and 8 more below it.
        for (int i = 0; i < 16 && time * Game.frameRate != 2.5f; i++) time = MathF.BitDecrement(time);
        Assert.Equal(2.5f, time * Game.frameRate);

        Assert.Equal(2, Game.FrameOf(time));
    }

    [Fact]
    public void The_frame_counter_follows_scaled_time_and_stops_at_time_scale_zero()
    {
        // Together with the constructor's step this makes 60. Later, 30 steps at scale 2 add
        // another 60.
        f.Step(59);
        Assert.Equal(60, Game.frame);

        Time.timeScale = 0f;
        f.Step(30);
        Assert.Equal(60, Game.frame);

        Time.timeScale = 2f;
        f.Step(30);
        Assert.Equal(120, Game.frame);
    }
}
