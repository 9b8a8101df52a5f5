/*
 * Checks what a tween has written, and which callbacks have run, after a known number of
 * hand-stepped frames. A typical test starts a tween on the fixture's value field or on a
 * transform, calls Run or Step, then compares the result with a figure worked out from elapsed
 * time. Settings are chained on before the first frame, because tweens move only when the world
 * steps or when a test completes or restarts them directly. xUnit builds a new instance per test,
 * so the world, its clock and value start fresh.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class TweenTimingTests : TweenFixture
{
    /// <summary>
    /// Four frames of 0.1 s are 0.4 s of real time. At time scale 0.5 the scaled clock sees 0.2 s
    /// and the value is 2, while the unscaled clock still sees 0.4 s and gives 4. Rows that expect
    /// 10 fill the whole second and so also cover completion.
    /// </summary>
    [Theory]
    // time scale, unscaled?, frame, frames, expected value of a 0 -> 10 linear tween over 1 s
    [InlineData(1f, false, 0.1f, 4, 4f)]
    [InlineData(0.5f, false, 0.1f, 4, 2f)]
    [InlineData(2f, false, 0.1f, 4, 8f)]
    [InlineData(0f, false, 0.1f, 4, 0f)]
    [InlineData(0.5f, true, 0.1f, 4, 4f)]
    [InlineData(2f, true, 0.1f, 4, 4f)]
    [InlineData(0f, true, 0.1f, 4, 4f)]
    [InlineData(1f, false, 1f / 60, 30, 5f)]
    [InlineData(0.5f, false, 1f / 60, 30, 2.5f)]
    [InlineData(0f, true, 1f / 60, 45, 7.5f)]
    [InlineData(2f, false, 0.1f, 5, 10f)]
    [InlineData(0.5f, true, 1f / 60, 60, 10f)]
    public void Values_at_exact_times_follow_the_chosen_clock(float timeScale, bool unscaled, float dt, int frames,
        float expected)
    {
        world.clock.timeScale = timeScale;
        int completions = 0;
        var t = ValueTo(10f, 1f).SetUnscaled(unscaled).OnComplete(() => completions++);
        Run(frames, dt);
        Assert.Equal(expected, value, 3);
        // Comparing floats with == is exact here because expected is a literal from the table, not
        // a computed value.
        bool done = expected == 10f;
        Assert.Equal(!done, t.isActive);
        Assert.Equal(done ? 1 : 0, completions);
        // The earlier check allows for rounding, but a finished tween must hold its end value
        // exactly.
        if (done) Assert.Equal(10f, value);
    }

    /// <summary>
    /// Runs 18,000 frames of 1/60 s, which is 300 s or half the tween. A float running total would
    /// round at each step, and that drift could exceed the two decimals checked here.
    /// </summary>
    [Fact]
    public void Elapsed_is_kept_in_double_so_a_long_tween_lands_on_exact_times()
    {
        // End value and duration are both 600, so the value doubles as the elapsed seconds.
        var t = ValueTo(600f, 600f);
        Run(60 * 300, 1f / 60);
        Assert.Equal(300f, value, 2);
        Assert.Equal(300f, t.elapsed, 2);
        Assert.Equal(600f, t.duration);
    }

    /// <summary>
    /// The first three frames use 0.3 s of the 0.5 s delay. Two more use it up with no tween time
    /// elapsed, so the value is still 6. Half a second later it is halfway from 6 to 11, which is
    /// 8.5; a start read at creation would give 6 instead.
    /// </summary>
    [Fact]
    public void A_delay_holds_the_tween_and_the_start_value_is_read_when_it_starts()
    {
        value = 1f;
        var t = ValueTo(11f, 1f).SetDelay(0.5f);
        Run(3, 0.1f);
        Assert.Equal(1f, value);
        value = 6f; // changed during the delay: the tween must start from here
        Run(2, 0.1f);
        Assert.Equal(6f, value, 4);
        Assert.True(t.isPlaying);
        Run(5, 0.1f);
        Assert.Equal(8.5f, value, 3);
        Run(5, 0.1f);
        Assert.Equal(11f, value);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// On a yoyo, odd-numbered passes counted from zero run backwards. At 5.25 s the endless yoyo
    /// is a quarter into pass 5, so it reads 1 - 0.25 = 0.75. Two yoyo passes therefore finish at
    /// 0, not 1.
    /// </summary>
    [Theory]
    // loops, type, time, expected value of a 0 -> 1 linear tween of 1 s
    [InlineData(3, LoopType.Restart, 1.5f, 0.5f)]
    [InlineData(3, LoopType.Restart, 2.25f, 0.25f)]
    [InlineData(3, LoopType.Restart, 3f, 1f)]
    [InlineData(2, LoopType.Yoyo, 0.75f, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 1.25f, 0.75f)]
    [InlineData(2, LoopType.Yoyo, 1.75f, 0.25f)]
    [InlineData(2, LoopType.Yoyo, 2f, 0f)]
    [InlineData(-1, LoopType.Yoyo, 5.25f, 0.75f)]
    [InlineData(-1, LoopType.Restart, 7.5f, 0.5f)]
    public void Loops_restart_or_play_back(int loops, LoopType type, float time, float expected)
    {
        var t = ValueTo(1f, 1f).SetLoops(loops, type);
        // The listed times are multiples of 0.25, which binary floats hold exactly, so 2.25 s
        // becomes 9 frames with no drift at a loop boundary. Rounding first keeps the cast from
        // cutting off a frame.
        Run((int)Math.Round(time / 0.25f), 0.25f);
        Assert.Equal(expected, value, 4);
        // A pass lasts 1 s, so the loop count is also the total length in seconds. The first
        // condition keeps -1, the endless case, from counting as finished.
        bool finite = loops > 0 && time >= loops;
        Assert.Equal(!finite, t.isActive);
    }

    /// <summary>
    /// The forward curve at 0.75 is 0.75 squared, or 0.5625. Easing the return pass afresh would
    /// give 1 - 0.0625 = 0.9375, so this value tells the two apart.
    /// </summary>
    [Fact]
    public void Yoyo_plays_the_eased_curve_backwards()
    {
        ValueTo(1f, 1f).SetEase(Ease.InQuad).SetLoops(2, LoopType.Yoyo);
        Run(5, 0.25f); // 1.25 s: a quarter of the way back, so the value the forward curve had at 0.75 s
        Assert.Equal(0.5625f, value, 4);
    }

    /// <summary>
    /// The distance is 10 units and the 5 is read as a speed, so the duration becomes 2 s. After 1
    /// s x is 2 + 5 = 7.
    /// </summary>
    [Fact]
    public void Speed_based_turns_the_duration_into_units_per_second()
    {
        var tr = NewObject(position: new(2, 0, 0));
        var t = tr.TweenLocalPosition(new(12, 0, 0), 5f).SetSpeedBased().SetEase(Ease.Linear);
        Run(10, 0.1f);
        Assert.Equal(2f, t.duration, 4);
        Near(new(7, 0, 0), tr.localPosition, 1e-4f);
        Run(10, 0.1f);
        Near(new(12, 0, 0), tr.localPosition, 0);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// The object moves to x = 5 while the delay is running, so the offset of 1 must lead to 6; a
    /// start captured at creation would lead to 3. The second tween shows a negative offset, 4 - 1
    /// = 3.
    /// </summary>
    [Fact]
    public void Relative_end_values_are_offsets_from_the_start_captured_after_the_delay()
    {
        var tr = NewObject(position: new(2, 0, 0));
        tr.TweenLocalPosition(new(1, 0, 3), 1f).SetRelative().SetDelay(0.2f);
        world.Step(0.1f);
        tr.localPosition = new(5, 0, 0);
        Run(13, 0.1f);
        Near(new(6, 0, 3), tr.localPosition, 1e-4f);
        value = 4f;
        ValueTo(-1f, 0.5f).SetRelative();
        Run(5, 0.1f);
        Assert.Equal(3f, value);
    }

    /// <summary>
    /// The ten frames after the kill would have been enough to finish the tween, so a value still
    /// at 3 shows that it stopped advancing.
    /// </summary>
    [Fact]
    public void Kill_leaves_the_value_where_it_is_and_skips_the_completion_callback()
    {
        int done = 0;
        var t = ValueTo(10f, 1f).OnComplete(() => done++);
        Run(3, 0.1f);
        t.Kill();
        Run(10, 0.1f);
        Assert.Equal(3f, value, 4);
        Assert.Equal(0, done);
        Assert.False(t.isActive);
    }

    /// <summary>
    /// The second kill goes through a handle to a tween that has already ended. It must do nothing,
    /// or the callback count would reach 2.
    /// </summary>
    [Fact]
    public void Kill_with_complete_jumps_to_the_end_and_runs_the_callback_once()
    {
        int done = 0;
        var t = ValueTo(10f, 1f).OnComplete(() => done++);
        TweenHandle h = t;
        Run(3, 0.1f);
        h.Kill(complete: true);
        Assert.Equal(10f, value);
        Assert.Equal(1, done);
        h.Kill(complete: true);
        Run(10, 0.1f);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Completing_from_inside_its_own_callbacks_happens_once()
    {
        int done = 0;
        // Declared before it is assigned because the callbacks capture it. They first run inside
        // Step, when the variable has been set, which is why the null-forgiving marks hold.
        Tween? t = null;
        t = ValueTo(10f, 1f).OnUpdate(() => t!.Complete()).OnComplete(() => { done++; t!.Kill(true); });
        world.Step(0.1f);
        Assert.Equal(10f, value);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Only 0.1 s of the 5 s delay has passed, so no start has been read yet. Completing must read
    /// 2 first and then add the relative 3.
    /// </summary>
    [Fact]
    public void Completing_a_tween_still_in_its_delay_reads_its_start_first()
    {
        value = 2f;
        var t = ValueTo(3f, 1f).SetRelative().SetDelay(5f);
        world.Step(0.1f);
        t.Complete();
        Assert.Equal(5f, value);
    }

    /// <summary>
    /// Five frames of 0.5 s leave the tween halfway through its third pass. An endless loop has no
    /// last pass, so completion uses the end of the current one, and its callback still runs.
    /// </summary>
    [Fact]
    public void Completing_an_endless_loop_lands_on_the_end_of_the_loop_it_is_in()
    {
        int done = 0;
        var t = ValueTo(1f, 1f).SetLoops(-1).OnComplete(() => done++);
        Run(5, 0.5f);
        t.Kill(true);
        Assert.Equal(1f, value);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// The five paused frames add nothing, so the value goes from 2 to 4 across the pause. Restart
    /// writes the start value at once, without waiting for a frame.
    /// </summary>
    [Fact]
    public void Pause_play_and_restart_control_one_tween()
    {
        var t = ValueTo(10f, 1f);
        Run(2, 0.1f);
        t.Pause();
        Assert.False(t.isPlaying);
        Run(5, 0.1f);
        Assert.Equal(2f, value, 4);
        t.Play();
        Run(2, 0.1f);
        Assert.Equal(4f, value, 4);
        t.Restart();
        Assert.Equal(0f, value);
        Run(1, 0.1f);
        Assert.Equal(1f, value, 4);
    }

    /// <summary>
    /// A 0.3 s tween gets three values at 0.1 s per frame. The two spare frames show that the
    /// callback stops along with the tween.
    /// </summary>
    [Fact]
    public void On_update_runs_after_every_applied_value()
    {
        var seen = new List<float>();
        ValueTo(1f, 0.3f).OnUpdate(() => seen.Add(value));
        Run(5, 0.1f);
        Assert.Equal(3, seen.Count);
        Assert.Equal(1f, seen[2]);
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(-1f)]
    [InlineData(float.NaN)]
    public void A_zero_or_bad_duration_finishes_on_the_first_frame(float duration)
    {
        int done = 0;
        ValueTo(4f, duration).OnComplete(() => done++);
        world.Step(0.1f);
        Assert.Equal(4f, value);
        Assert.Equal(1, done);
    }

    /// <summary>
    /// Stopping the scaled clock lets only the unscaled call reach 0.5 s, and the frames beyond
    /// that show it fires once. With the clock running again, the scaled call needs its full five
    /// frames, so none of the stopped time was counted.
    /// </summary>
    [Fact]
    public void A_delayed_call_waits_on_the_clock_it_was_given()
    {
        int scaled = 0, unscaled = 0;
        Tweens.DelayedCall(0.5f, () => scaled++);
        Tweens.DelayedCall(0.5f, () => unscaled++, unscaled: true);
        world.clock.timeScale = 0f;
        Run(10, 0.1f);
        Assert.Equal((0, 1), (scaled, unscaled));
        world.clock.timeScale = 1f;
        Run(4, 0.1f);
        Assert.Equal(0, scaled);
        world.Step(0.1f);
        Assert.Equal((1, 1), (scaled, unscaled));
    }

    /// <summary>
    /// The tween finishes in exactly its 1 s duration, so zero loops still plays once and a
    /// negative delay adds no wait. The second tween has neither getter nor setter and must end
    /// quietly when the world steps.
    /// </summary>
    [Fact]
    public void Bad_settings_fall_back_without_throwing()
    {
        var t = ValueTo(1f, 1f).SetLoops(0).SetDelay(-3f).SetEase((Ease)999);
        Run(10, 0.1f);
        Assert.Equal(1f, value);
        Assert.False(t.isActive);
        var missing = Tweens.To(null!, null!, 1f, 0.2f);
        Run(3, 0.1f);
        Assert.False(missing.isActive);
    }
}
