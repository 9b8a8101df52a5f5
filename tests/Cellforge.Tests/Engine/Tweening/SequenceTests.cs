/*
 * Checks how a sequence places its steps on one timeline and in which order they fire. Tests chain
 * tweens, intervals and callbacks, advance time with Run (a number of equal frames) or one large
 * world.Step, then compare the values written by the setters with the names gathered in log.
 * Completions and callbacks append to that same list, so its order is the order of events. Loops,
 * nesting, delays, kills and refused appends are checked in the same way.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class SequenceTests : TweenFixture
{
    /// <summary>
    /// xUnit creates a new instance of the class for each test, so the values start at 0 and the
    /// log starts empty without any reset.
    /// </summary>
    float a, b, c, d;
    readonly List<string> log = new();

    /// <summary>
    /// Linear ease makes the value equal the elapsed fraction of the duration, so expected numbers
    /// can be worked out by hand.
    /// </summary>
    Tween Linear(Func<float> get, Action<float> set, float end, float duration, string name) =>
        Tweens.To(get, set, end, duration).SetEase(Ease.Linear).OnComplete(() => log.Add(name));

    /// <summary>
    /// a: 0-1 s, b joined: 0-0.5 s, callback at 1, interval to 1.5, c: 1.5-2 s, d inserted at 0.25-0.75 s,
    /// callback inserted at 1.25.
    /// </summary>
    Sequence Build() =>
        Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 1f, "a"))
            .Join(Linear(() => b, v => b = v, 1f, 0.5f, "b"))
            .AppendCallback(() => log.Add($"cb1 a={a:0.##} c={c:0.##}"))
            .AppendInterval(0.5f)
            .Append(Linear(() => c, v => c = v, 1f, 0.5f, "c"))
            .Insert(0.25f, Linear(() => d, v => d = v, 1f, 0.5f, "d"))
            .InsertCallback(1.25f, () => { log.Add("cb2"); c = 5f; })
            .OnComplete(() => log.Add("done"));

    [Fact]
    public void Append_join_insert_and_intervals_lay_out_the_timeline()
    {
        var s = Build();
        // 1 s for a, 0.5 s of interval and 0.5 s for c make 2 s; the joined and inserted steps all
        // end earlier and add nothing.
        Assert.Equal(2f, s.duration, 5);
        Run(2, 0.25f);
        // At 0.5 s b has just finished, while d, which began at 0.25 s, is 0.25 / 0.5 = half done.
        Assert.Equal((0.5f, 1f, 0f, 0.5f), (a, b, c, d));
        Run(2, 0.25f);
        Assert.Equal((1f, 1f, 0f, 1f), (a, b, c, d));
        Run(1, 0.25f);
        Assert.Equal(5f, c); // set by the callback, and c's tween has not started yet
        Run(2, 0.25f);
        Assert.Equal(3f, c, 4); // c started from 5 (read when it started), halfway to 1
        Run(1, 0.25f);
        Assert.Equal(1f, c);
        // The text "a=1 c=0" shows that a had its end value before the callback at the same
        // instant ran.
        Assert.Equal(new[] { "b", "d", "a", "cb1 a=1 c=0", "cb2", "c", "done" }, log);
        Assert.False(s.isActive);
    }

    [Fact]
    public void One_frame_over_the_whole_sequence_runs_every_step_in_time_order()
    {
        Build();
        world.Step(5f);
        Assert.Equal(new[] { "b", "d", "a", "cb1 a=1 c=0", "cb2", "c", "done" }, log);
        // c ends at 1 although cb2 set it to 5 within this same frame, so c's tween still ran
        // after that callback.
        Assert.Equal((1f, 1f, 1f, 1f), (a, b, c, d));
    }

    [Fact]
    public void Callbacks_fire_once_per_loop_even_when_a_frame_jumps_several_loops()
    {
        Tweens.Sequence()
            .InsertCallback(0.1f, () => log.Add("1"))
            .InsertCallback(0.2f, () => log.Add("2"))
            .InsertCallback(0.3f, () => log.Add("3"))
            .SetLoops(3);
        // The last callback sets the loop length to 0.3 s, so one 10 s frame covers all three
        // loops and must still keep 3 before the next loop's 1.
        world.Step(10f);
        Assert.Equal("1 2 3 1 2 3 1 2 3", string.Join(' ', log));
    }

    [Fact]
    public void A_yoyo_sequence_plays_its_callbacks_backwards_on_the_way_back()
    {
        Tweens.Sequence()
            .AppendCallback(() => log.Add("start"))
            .Append(Linear(() => a, v => a = v, 1f, 1f, "a"))
            .InsertCallback(0.5f, () => log.Add("mid"))
            .SetLoops(2, LoopType.Yoyo);
        // 1.5 s is half a second into the way back, hence a = 0.5 and a second "mid". The tween's
        // own completion is logged on the way out only.
        Run(6, 0.25f);
        Assert.Equal(0.5f, a, 4);
        Run(2, 0.25f);
        Assert.Equal(0f, a);
        Assert.Equal("start mid a mid start", string.Join(' ', log));
    }

    [Fact]
    public void A_restart_loop_rewinds_every_step_to_its_first_start_value()
    {
        var tr = NewObject();
        tr.localScale = new(0, 0, 0);
        Tweens.Sequence()
            .Append(tr.TweenScale(1f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.TweenLocalPositionX(4f, 0.5f).SetEase(Ease.Linear))
            .Append(tr.TweenScale(0f, 0.5f).SetEase(Ease.Linear))
            .AppendCallback(() => log.Add("end"))
            .SetLoops(-1);
        // Three steps of 0.5 s make a 1.5 s loop, so these six frames end exactly on the first
        // loop's end.
        Run(6, 0.25f);
        Assert.Equal("end", string.Join(' ', log));
        Assert.Equal(0f, tr.localScale.X, 4);
        Run(1, 0.25f); // a quarter into the second loop
        Assert.Equal(0.5f, tr.localScale.X, 4);
        // The position step has not had its turn in this loop, yet it already reads 0 instead of
        // the 4 it reached before: the restart rewinds later steps too.
        Assert.Equal(0f, tr.localPosition.X, 4);
        Run(2, 0.25f);
        Assert.Equal(2f, tr.localPosition.X, 4);
    }

    [Fact]
    public void Nested_tweens_follow_the_sequence_clock_not_their_own()
    {
        // With scaled time stopped, only an unscaled clock moves. The first sequence is scaled and
        // holds its unscaled child at 0; the second is unscaled and carries its scaled child to
        // 0.5.
        world.clock.timeScale = 0f;
        Tweens.Sequence().Append(Linear(() => a, v => a = v, 1f, 1f, "a").SetUnscaled()); // scaled sequence
        Tweens.Sequence().Append(Linear(() => b, v => b = v, 1f, 1f, "b")).SetUnscaled();
        Run(5, 0.1f);
        Assert.Equal(0f, a);
        Assert.Equal(0.5f, b, 4);
    }

    [Fact]
    public void A_nested_tween_is_not_advanced_by_the_manager_on_its_own()
    {
        var inner = Linear(() => a, v => a = v, 1f, 1f, "a");
        Tweens.Sequence().AppendInterval(1f).Append(inner);
        Run(5, 0.1f);
        Assert.Equal(0f, a);
        // The sequence alone is counted; its child is no longer a playing tween of its own.
        Assert.Equal(1, world.tweens.TotalPlaying);
        Run(10, 0.1f);
        Assert.Equal(0.5f, a, 4);
    }

    [Fact]
    public void Prepend_interval_and_a_sequence_delay_push_everything_later()
    {
        Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 1f, "a"))
            .PrependInterval(0.5f)
            .SetDelay(0.5f);
        // 0.5 s of delay plus 0.5 s of prepended interval put the start of a at 1 s, so 1.5 s is
        // its midpoint.
        Run(10, 0.1f);
        Assert.Equal(0f, a, 4);
        Run(5, 0.1f);
        Assert.Equal(0.5f, a, 4);
    }

    [Fact]
    public void Nested_sequences_and_delayed_children_keep_their_place()
    {
        var inner = Tweens.Sequence()
            .AppendCallback(() => log.Add("inner"))
            .Append(Linear(() => b, v => b = v, 1f, 1f, "b"));
        Tweens.Sequence()
            .Append(Linear(() => a, v => a = v, 1f, 0.5f, "a").SetDelay(0.5f))
            .Append(inner)
            .AppendCallback(() => log.Add("outer"));
        // The child's delay takes up room in the timeline: a moves from 0.5 to 1 s, inner fills 1
        // to 2 s, and "outer" follows at 2 s.
        Run(5, 0.1f);
        Assert.Equal(0f, a, 4);
        Run(5, 0.1f);
        Assert.Equal(1f, a);
        Assert.Equal("a inner", string.Join(' ', log));
        Run(5, 0.1f);
        Assert.Equal(0.5f, b, 4);
        Run(5, 0.1f);
        Assert.Equal("a inner b outer", string.Join(' ', log));
    }

    [Fact]
    public void Kill_complete_runs_the_remaining_steps_in_order_once()
    {
        var s = Build();
        // At 0.75 s only b and d have finished, so the completing kill has five log entries left
        // to produce, and later frames must not repeat them.
        Run(3, 0.25f);
        s.Kill(complete: true);
        Assert.Equal(new[] { "b", "d", "a", "cb1 a=1 c=0", "cb2", "c", "done" }, log);
        Assert.Equal((1f, 1f, 1f, 1f), (a, b, c, d));
        Run(10, 0.25f);
        Assert.Equal(7, log.Count);
    }

    [Fact]
    public void Kill_stops_everything_and_keeps_the_values()
    {
        var s = Build();
        Run(3, 0.25f);
        s.Kill();
        Run(10, 0.25f);
        // A plain kill runs neither the pending steps nor the sequence's own "done".
        Assert.Equal(new[] { "b", "d" }, log);
        Assert.Equal(0.75f, a, 4);
    }

    [Fact]
    public void A_callback_that_kills_its_own_sequence_stops_the_rest_of_the_frame()
    {
        // Declared before it is assigned because the second callback captures it; by the time the
        // callback runs, it holds the sequence.
        Sequence? s = null;
        s = Tweens.Sequence()
            .InsertCallback(0.1f, () => log.Add("1"))
            .InsertCallback(0.2f, () => { log.Add("2"); s!.Kill(); })
            .InsertCallback(0.3f, () => log.Add("3"));
        world.Step(1f);
        Assert.Equal("1 2", string.Join(' ', log));
    }

    [Fact]
    public void A_callback_may_build_the_next_sequence_like_a_firing_loop()
    {
        int shots = 0;
        void Shoot()
        {
            shots++;
            Tweens.Sequence().AppendInterval(0.25f).AppendCallback(Shoot);
        }
        Shoot();
        // 0.25 s is 15 frames of 1/60 s. The first shot plus one per 15 frames gives 5, or 4 if
        // rounding stretches each wait to 16 frames.
        Run(60, 1f / 60);
        // Each new sequence starts on the frame after the callback that built it.
        Assert.InRange(shots, 4, 5);
        Assert.Equal(1, world.tweens.TotalPlaying);
    }

    [Fact]
    public void Adding_a_tween_twice_or_a_sequence_to_itself_is_refused()
    {
        var lines = new List<string>();
        Log.onLine += lines.Add;
        try
        {
            var t = Linear(() => a, v => a = v, 1f, 1f, "a");
            var s = Tweens.Sequence().Append(t).Append(t);
            s.Append(s);
            // Neither refused append lengthens the timeline, and each one writes a log line.
            Assert.Equal(1f, s.duration, 5);
            Assert.Equal(2, lines.Count);
        }
        finally
        {
            // The event belongs to the Log type and outlives this test, so the handler must come
            // off even when an assertion throws. Removal works because two delegates made from the
            // same list and method compare equal.
            Log.onLine -= lines.Add;
        }
    }
}
