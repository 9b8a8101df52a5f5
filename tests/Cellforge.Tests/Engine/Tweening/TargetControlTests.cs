/*
 * Checks control of tweens from outside: killing, pausing and playing by target, killing
 * everything, and what happens when a target is destroyed or callbacks change the set of tweens
 * during an update. Kill, Pause and Play return how many tweens they affected, and the tests use
 * those counts with IsTweening and TotalPlaying to see which tweens were found. Several
 * expectations rest on two rules: tweens are handled in creation order, and a tween made inside a
 * callback first advances on the following frame.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class TargetControlTests : TweenFixture
{
    [Fact]
    public void Kill_by_target_stops_only_that_targets_tweens()
    {
        var one = NewObject("one");
        var two = NewObject("two");
        one.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        one.TweenScale(3f, 1f).SetEase(Ease.Linear);
        two.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        Run(2, 0.1f);
        // Both tweens of one stop at 0.2 s, which leaves x at 2 and the scale at 1 + 2 * 0.2 =
        // 1.4. The later call returns 0 because dead tweens are not counted.
        Assert.Equal(2, Tweens.Kill(one));
        Run(3, 0.1f);
        Assert.Equal(2f, one.localPosition.X, 4);
        Assert.Equal(1.4f, one.localScale.X, 4);
        Assert.Equal(5f, two.localPosition.X, 4);
        Assert.False(Tweens.IsTweening(one));
        Assert.True(Tweens.IsTweening(two));
        Assert.Equal(0, Tweens.Kill(one));
    }

    [Fact]
    public void Kill_by_target_follows_retargets_recycling_and_callbacks_in_creation_order()
    {
        var one = NewObject("one");
        var two = NewObject("two");
        var order = new List<string>();
        ValueTo(1f, 1f).SetTarget(one).OnComplete(() => order.Add("a"));
        var moved = ValueTo(1f, 1f).SetTarget(one).OnComplete(() => order.Add("moved"));
        ValueTo(1f, 1f).SetTarget(two);
        ValueTo(1f, 1f).SetTarget(one).OnComplete(() =>
        {
            order.Add("c");
            // Made during the kill: it belongs to the next frame and survives.
            ValueTo(1f, 1f).SetTarget(one);
        });
        // Moves an already registered tween to two, so a kill of one must skip it even though it
        // was created under one.
        moved.SetTarget(two);
        // Once appended, this tween belongs to its sequence and is not reachable through its
        // target.
        var nested = ValueTo(1f, 1f).SetTarget(one);
        Tweens.Sequence().Append(nested);
        // A finished, recycled tween of the target no longer counts, even once its object is lent again.
        ValueTo(1f, 0.05f).SetTarget(one);
        Run(1, 0.1f);
        // Counts a and c only: one tween was retargeted, one is nested, one has finished, and the
        // one c's callback creates is not part of this kill.
        Assert.Equal(2, Tweens.Kill(one, complete: true));
        Assert.Equal(new[] { "a", "c" }, order);
        Assert.True(Tweens.IsTweening(one));
        Assert.Equal(1, Tweens.Pause(one));
        // A paused tween does not count as tweening, though Play can still find it.
        Assert.False(Tweens.IsTweening(one));
        Assert.Equal(1, Tweens.Play(one));
        // These are the tween created for two and the one moved to it.
        Assert.Equal(2, Tweens.Kill(two));
        Assert.Equal(1, Tweens.Kill(one));
        Assert.Equal(0, Tweens.Kill(one));
        Run(1, 0.1f);
        // The sequence with the nested tween is still running here, and its child still goes
        // uncounted.
        Assert.Equal(0, Tweens.Kill(one) + Tweens.Kill(two));
    }

    [Fact]
    public void Kill_by_target_with_complete_lands_on_the_end_values()
    {
        var one = NewObject("one");
        int done = 0;
        one.TweenLocalPosition(new(1, 2, 3), 1f).OnComplete(() => done++);
        // A punch ends where it began, so completing it must bring the scale back to one.
        one.PunchScale(new(1, 1, 1), 1f);
        Run(3, 0.1f);
        Assert.Equal(2, Tweens.Kill(one, complete: true));
        Assert.Equal(new Vector3(1, 2, 3), one.localPosition);
        Assert.Equal(Vector3.One, one.localScale);
        Assert.Equal(1, done);
    }

    [Fact]
    public void Pause_and_play_by_target_freeze_and_resume_where_they_were()
    {
        var one = NewObject("one");
        var two = NewObject("two");
        one.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        two.TweenLocalPositionX(10f, 1f).SetEase(Ease.Linear);
        Run(3, 0.1f);
        Assert.Equal(1, Tweens.Pause(one));
        Assert.False(Tweens.IsTweening(one));
        // Paused tweens drop out of this total, leaving only the tween on two.
        Assert.Equal(1, Tweens.TotalPlaying);
        Run(3, 0.1f);
        Assert.Equal(3f, one.localPosition.X, 4);
        Assert.Equal(6f, two.localPosition.X, 4);
        Assert.Equal(1, Tweens.Play(one));
        // Play counts tweens it really resumes; this one is already running.
        Assert.Equal(0, Tweens.Play(one));
        Run(2, 0.1f);
        // The 0.3 s spent paused is not caught up: 3 from before the pause plus 2 from the last
        // two frames.
        Assert.Equal(5f, one.localPosition.X, 4);
    }

    [Fact]
    public void A_sequence_is_found_by_its_target_but_tweens_inside_it_are_not()
    {
        var one = NewObject("one");
        var owner = new object();
        // The transform tween has one as its target until Append takes it in; the sequence is then
        // found through the owner, which can be any object.
        var s = Tweens.Sequence().Append(one.TweenLocalPositionX(1f, 1f)).SetTarget(owner);
        Assert.Equal(0, Tweens.Kill(one));
        Assert.True(s.isActive);
        Assert.Equal(1, Tweens.Kill(owner));
        Assert.False(s.isActive);
    }

    [Fact]
    public void Kill_all_stops_everything_including_sequences_and_delayed_calls()
    {
        int calls = 0;
        var one = NewObject();
        one.TweenLocalPositionX(10f, 1f);
        Tweens.Sequence().AppendInterval(0.2f).AppendCallback(() => calls++);
        Tweens.DelayedCall(0.2f, () => calls++);
        world.Step(0.1f);
        // The three are the transform tween, the sequence and the delayed call; the interval and
        // callback inside the sequence are not counted separately.
        Assert.Equal(3, Tweens.KillAll());
        Run(10, 0.1f);
        Assert.Equal(0, calls);
        Assert.Equal(0, Tweens.TotalPlaying);
        // After some frames the killed tweens are no longer in use, so killing does not leak
        // pooled objects.
        Assert.Equal(0, Tweens.InUse);
    }

    [Fact]
    public void A_destroyed_target_ends_its_tween_quietly()
    {
        var one = NewObject();
        int done = 0;
        var t = one.TweenLocalPositionX(10f, 1f).OnComplete(() => done++);
        var inner = NewObject("inner");
        var s = Tweens.Sequence().Append(inner.TweenScale(2f, 1f)).AppendCallback(() => done++);
        world.Step(0.1f);
        GameObject.Destroy(one.gameObject);
        GameObject.Destroy(inner.gameObject);
        // 1.5 s is longer than both 1 s tweens, so the sequence gets past the step whose target is
        // gone and fires its callback. The completion of t must not fire.
        Run(15, 0.1f);
        Assert.False(t.isActive);
        Assert.Equal(1, done); // the sequence carries on past its dead step
        Assert.False(s.isActive);
    }

    [Fact]
    public void A_tween_whose_target_dies_before_it_starts_never_touches_it()
    {
        var one = NewObject();
        var t = one.TweenLocalPositionX(10f, 1f).SetDelay(0.5f);
        GameObject.Destroy(one.gameObject);
        Run(10, 0.1f);
        Assert.False(t.isActive);
        // The transform can still be read after its object is destroyed, which lets the test prove
        // that nothing was written to it.
        Assert.Equal(0f, one.localPosition.X);
    }

    [Fact]
    public void Tweens_made_or_killed_in_callbacks_during_the_update_are_safe()
    {
        float x = 0f, y = 0f, z = 0f;
        Tween? late = null;
        // Creation order matters here: this call runs first and kills late, whose turn comes next;
        // the KillAll call runs third, before the tween on z gets its turn.
        Tweens.DelayedCall(0.1f, () =>
        {
            // Created mid-update: starts next frame. Killed mid-update: not advanced again.
            Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear);
            late!.Kill();
        });
        late = Tweens.To(() => y, v => y = v, 1f, 1f).SetEase(Ease.Linear);
        Tweens.DelayedCall(0.1f, () => Tweens.KillAll());
        Tweens.To(() => z, v => z = v, 1f, 1f).SetEase(Ease.Linear);
        world.Step(0.1f);
        Assert.Equal(0f, y); // killed before its turn in the same frame
        Assert.Equal(0f, z); // killed by KillAll before its turn
        Assert.Equal(0f, x);
        world.Step(0.1f);
        Assert.Equal(0f, x); // KillAll ran after it was created, so it is gone too
        Assert.Equal(0, Tweens.TotalPlaying);
    }

    [Fact]
    public void A_tween_created_in_a_completion_callback_runs_from_the_next_frame()
    {
        float x = 0f;
        Tweens.DelayedCall(0.1f, () => Tweens.To(() => x, v => x = v, 1f, 1f).SetEase(Ease.Linear));
        world.Step(0.1f);
        // The new tween gets no share of the frame that created it; five more frames then bring it
        // to 0.5.
        Assert.Equal(0f, x);
        Run(5, 0.1f);
        Assert.Equal(0.5f, x, 4);
    }

    [Fact]
    public void Kill_with_no_target_warns_and_kills_nothing()
    {
        var lines = new List<string>();
        Log.onLine += lines.Add;
        try
        {
            ValueTo(1f, 1f);
            // Null is not a wildcard: the running tween survives, and the caller gets one log line
            // instead of an exception.
            Assert.Equal(0, Tweens.Kill(null!));
            Assert.Equal(1, Tweens.TotalPlaying);
            Assert.Single(lines);
        }
        finally
        {
            Log.onLine -= lines.Add;
        }
    }

    /// <summary>
    /// A crowd's pickups all land in one frame and each completion kills and restarts the same bar's tween: each kill
    /// must look at that target's live tween only, not at every one killed earlier in the frame, and the bar still
    /// ends up with exactly one tween running to the last value.
    /// </summary>
    [Theory]
    [InlineData(10)]
    [InlineData(300)]
    public void Kills_of_one_target_from_many_completions_in_a_frame_look_only_at_its_live_tweens(int pickups)
    {
        var bar = NewObject("bar");
        int landed = 0;
        void Landed()
        {
            landed++;
            Tweens.Kill(bar);
            bar.TweenLocalPosition(new Vector3(landed, 0, 0), 0.25f).SetEase(Ease.Linear);
        }
        // The equal delays make all the calls land in the same frame, each replacing the tween the
        // previous one started.
        for (int i = 0; i < pickups; i++) Tweens.DelayedCall(0.1f, Landed);
        // The counter keeps growing over the manager's life, so only the difference across the
        // step is meaningful. With 10 pickups it must be 9; walking over the already killed tweens
        // as well would give 0 + 1 + ... + 9 = 45.
        long before = world.tweens.gatherSteps;
        world.Step(0.1f);
        Assert.Equal(pickups, landed);
        // The first kill finds nothing; every later one finds the single tween the one before it started.
        Assert.Equal(pickups - 1, world.tweens.gatherSteps - before);
        Assert.Equal(1, Tweens.Kill(bar, complete: true));
        Assert.Equal(new Vector3(pickups, 0, 0), bar.localPosition);
        Assert.False(Tweens.IsTweening(bar));
    }

    [Fact]
    public void A_dead_tween_retargeted_in_its_own_callback_is_not_found_by_kills()
    {
        var a = NewObject("a");
        var b = NewObject("b");
        Tween? t = null;
        // The callback changes the target while the tween is finishing. It must not be registered
        // under b, where a later kill would find a tween that has already ended.
        t = a.TweenLocalPosition(Vector3.One, 0.1f).OnComplete(() => t!.SetTarget(b));
        world.Step(0.1f);
        Assert.Equal(0, Tweens.Kill(a));
        Assert.Equal(0, Tweens.Kill(b));
        Assert.False(Tweens.IsTweening(b));
        Run(2, 0.1f);
        // Equal totals mean that the retargeted tween went back to the pool like any other.
        Assert.Equal(Tweens.Created, Tweens.Pooled);
    }
}
