using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class PoolingTests : TweenFixture
{
    [Fact]
    public void Finished_and_killed_tweens_go_back_to_the_pool_and_are_reused()
    {
        const int batch = TweenPool.MinBatch;
        for (int i = 0; i < 5; i++) ValueTo(1f, 0.2f);
        Assert.Equal((batch, 5, batch - 5), (Tweens.Created, Tweens.InUse, Tweens.Pooled));
        Run(3, 0.1f);
        Assert.Equal((batch, 0, batch), (Tweens.Created, Tweens.InUse, Tweens.Pooled));
        var t = ValueTo(1f, 1f);
        Tweens.Sequence().Append(ValueTo(2f, 1f));
        // Only the sequence's pool had to build: the float tweens came back from theirs.
        Assert.Equal((2 * batch, 3), (Tweens.Created, Tweens.InUse));
        t.Kill();
        Tweens.KillAll();
        Assert.Equal((2 * batch, 0, 2 * batch), (Tweens.Created, Tweens.InUse, Tweens.Pooled));
    }

    [Fact]
    public void Tweens_killed_one_by_one_between_frames_stop_at_once_and_are_back_in_the_pool_after_the_next_frame()
    {
        var all = new List<Tween>();
        for (int i = 0; i < 100; i++) all.Add(ValueTo(1f, 10f));
        var handles = new List<TweenHandle>();
        for (int i = 0; i < 10; i++)
        {
            handles.Add(all[i * 10]);
            all[i * 10].Kill();
            Assert.False(handles[i].isPlaying);
        }
        Assert.Equal(90, Tweens.TotalPlaying);
        Run(1, 0.1f);
        Assert.Equal(90, Tweens.InUse);
        Assert.Equal(Tweens.Created - 90, Tweens.Pooled);
        Assert.All(handles, h => Assert.False(h.isActive));
        // The survivors kept playing through it all.
        Assert.Equal(90, Tweens.TotalPlaying);
    }

    public enum KillFrom { Nowhere, LaterTweensCallback, EarlierTweensCallback, OutsideThePass }

    /// <summary>
    /// A crowd of tweens, a few finishing every frame, and one tween killed from a callback of another tween that
    /// runs after or before it in the pass, or between frames: the killed one is not applied again, every finished
    /// or killed tween is back in the pool by the end of the frame, and only a kill of a tween the pass already went
    /// by costs a walk over the whole list.
    /// </summary>
    [Theory]
    [InlineData(KillFrom.Nowhere, 0)]
    [InlineData(KillFrom.LaterTweensCallback, 1)]
    [InlineData(KillFrom.EarlierTweensCallback, 0)]
    [InlineData(KillFrom.OutsideThePass, 0)]
    public void The_frames_pass_recycles_what_finished_without_walking_the_list_again(KillFrom from, int walks)
    {
        var victimValue = 0f;
        Tween? victim = null;
        void KillVictim() => victim!.Kill();
        if (from == KillFrom.EarlierTweensCallback) Tweens.DelayedCall(0.45f, KillVictim);
        victim = Tweens.To(() => victimValue, v => victimValue = v, 105f, 1.05f).SetEase(Ease.Linear);
        // 400 tweens; one in ten ends at each tenth of a second.
        for (int i = 0; i < 400; i++) ValueTo(1f, 0.1f * (1 + i % 10));
        if (from == KillFrom.LaterTweensCallback) Tweens.DelayedCall(0.45f, KillVictim);
        int calls = from is KillFrom.LaterTweensCallback or KillFrom.EarlierTweensCallback ? 1 : 0;
        Run(1, 0.1f);
        int before = world.tweens.compactions;
        Assert.Equal(361 + calls, Tweens.TotalPlaying);
        Run(3, 0.1f);
        if (from == KillFrom.OutsideThePass) victim.Kill();
        Run(1, 0.1f);
        // Killed by now, one way or another, except when nothing kills it.
        float seen = victimValue;
        bool killed = from != KillFrom.Nowhere;
        Assert.Equal(killed ? 0 : 1, Tweens.TotalPlaying - 200);
        Assert.Equal(200 + (killed ? 0 : 1), Tweens.InUse);
        for (int frame = 5; frame < 10; frame++)
        {
            Run(1, 0.1f);
            if (killed) Assert.Equal(seen, victimValue);
            else Assert.Equal(100f * (frame + 1) / 10f, victimValue, 3);
            Assert.Equal(400 - 40 * (frame + 1) + (killed ? 0 : 1), Tweens.InUse);
        }
        Run(1, 0.1f);
        Assert.Equal(0, Tweens.InUse);
        Assert.Equal(Tweens.Created, Tweens.Pooled);
        Assert.Equal(walks, world.tweens.compactions - before);
    }

    [Fact]
    public void A_handle_goes_inactive_and_harmless_once_its_tween_is_recycled()
    {
        var first = ValueTo(1f, 0.1f);
        TweenHandle handle = first;
        Assert.True(handle.isActive);
        world.Step(0.1f);
        Assert.False(handle.isActive);

        var second = ValueTo(5f, 1f);
        Assert.Same(first, second); // the pool lent the same object again
        Assert.False(handle.isActive);
        Assert.Null(handle.tweenOrNull);
        handle.Kill(complete: true);
        handle.Pause();
        Assert.True(second.isPlaying);
        Assert.NotEqual(handle, (TweenHandle)second);
        Assert.False(default(TweenHandle).isActive);
        default(TweenHandle).Kill();
    }

    [Fact]
    public void A_handle_kept_for_a_time_scale_ramp_replaces_it_cleanly()
    {
        TweenHandle ramp = default;
        void Pause(float seconds)
        {
            ramp.Kill();
            world.clock.timeScale = 1f;
            ramp = Tweens.To(() => world.clock.timeScale, v => world.clock.timeScale = v, 0f, seconds)
                .SetEase(Ease.Linear).SetUnscaled();
        }
        Pause(0.5f);
        Run(2, 0.1f);
        Assert.Equal(0.6f, world.clock.timeScale, 4);
        Pause(0.25f);
        Run(3, 0.1f);
        Assert.Equal(0f, world.clock.timeScale);
        Assert.False(ramp.isActive);
        Assert.Equal(0, Tweens.TotalPlaying);
    }

#if DEBUG
    [Fact]
    public void Using_a_recycled_tween_through_a_stale_reference_fails_loudly_in_debug_builds()
    {
        var stale = ValueTo(1f, 1f);
        stale.Kill();
        Assert.False(stale.isActive);
        Assert.Throws<InvalidOperationException>(() => stale.SetEase(Ease.Linear));
        Assert.Throws<InvalidOperationException>(() => stale.Kill());
        Assert.Throws<InvalidOperationException>(() => stale.Restart());
        Assert.Throws<InvalidOperationException>(() => Tweens.Sequence().Append(stale));
    }
#endif

    [Fact]
    public void Two_hundred_running_tweens_allocate_nothing_per_frame()
    {
        var things = new Transform[50];
        for (int i = 0; i < things.Length; i++) things[i] = NewObject($"t{i}", new(i, 0, 0));
        var path = new Vector3[] { new(1, 0, 0), new(1, 1, 0), new(0, 1, 1) };
        int n = 0;
        foreach (var t in things)
        {
            switch (n++ % 10)
            {
                case 0: t.TweenLocalPosition(new(0, 3, 0), 0.7f).SetRelative().SetLoops(-1, LoopType.Yoyo); break;
                case 1: t.TweenLocalRotation(new Vector3(0, 360, 0), 1.3f, RotateMode.Euler).SetLoops(-1); break;
                case 2: t.PunchScale(new(0.3f, 0.3f, 0.3f), 0.4f, 3).SetLoops(-1); break;
                case 3: t.ShakeRotation(0.5f, new Vector3(0, 0, 5)).SetLoops(-1); break;
                case 4: t.TweenJump(new(2, 0, 2), 1f, 2, 0.9f).SetLoops(-1, LoopType.Yoyo); break;
                case 5: t.TweenLocalPath(path, 1.1f).SetLoops(-1, LoopType.Yoyo); break;
                case 6: t.TweenBlendableLocalMoveBy(new(1, 0, 0), 0.6f).SetLoops(-1, LoopType.Yoyo); break;
                case 7: t.TweenLookAt(new(5, 0, 5), 0.8f).SetLoops(-1, LoopType.Yoyo); break;
                case 8: t.TweenLocalPositionX(4f, 0.3f).SetLoops(-1, LoopType.Yoyo).SetUnscaled(); break;
                default: t.TweenScale(2f, 0.5f).SetEase(Ease.OutElastic).SetLoops(-1); break;
            }
        }
        for (int i = 0; i < 100; i++)
        {
            var t = things[i % things.Length];
            Tweens.To(staticGet, staticSet, 1f, 0.5f + i * 0.01f).SetLoops(-1, LoopType.Yoyo).SetEase(Ease.InOutBack);
            if (i % 4 == 0)
                Tweens.Sequence()
                    .Append(t.TweenScale(1.2f, 0.2f))
                    .Join(t.TweenLocalPositionZ(1f, 0.2f))
                    .AppendCallback(Tick)
                    .AppendInterval(0.1f)
                    .InsertCallback(0.05f, Tick)
                    .SetLoops(-1);
        }
        for (int i = 0; i < 25; i++) Tweens.DelayedCall(1000f, Tick);
        Assert.True(world.tweens.TotalPlaying >= 200);

        for (int i = 0; i < 120; i++) world.tweens.Update(1f / 60, 1f / 60);
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) world.tweens.Update(1f / 60, 1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.True(ticks > 0);
        Assert.Equal(0L, allocated);
    }

    [Fact]
    public void Pooled_sequences_take_a_weapons_nine_steps_without_growing()
    {
        var t = NewObject("bow", Vector3.Zero);
        // A limb's wait and call, and a bow's whole cycle: nock, aim, loose, recover and shoot again.
        void Short() => Tweens.Sequence().AppendInterval(2f).AppendCallback(Tick);
        void Long() => Tweens.Sequence()
            .Append(t.PunchScale(new Vector3(0.25f), 0.2f, 2))
            .Join(t.TweenLocalPosition(new Vector3(0, 0, 1), 0.2f))
            .Append(t.TweenLookAt(new Vector3(5, 0, 5), 0.1f))
            .Join(t.TweenScale(new Vector3(1.25f, 1.25f, 0.5f), 0.1f))
            .Join(t.PunchScale(new Vector3(0.25f), 0.1f, 1))
            .AppendCallback(Tick)
            .Append(t.TweenLocalRotation(Vector3.Zero, 0.1f))
            .Join(t.TweenScale(1f, 0.1f))
            .AppendCallback(Tick);
        // The short ones end last, so the next sequences handed out are the ones that only ever held two steps.
        for (int i = 0; i < 40; i++) Long();
        for (int i = 0; i < 40; i++) Short();
        Run(180, 1f / 60);
        Assert.Equal(0, Tweens.InUse);
        int created = Tweens.Created;

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 40; i++) Long();
        Run(60, 1f / 60);
        long allocated = GC.GetAllocatedBytesForCurrentThread() - before;
        Assert.Equal(created, Tweens.Created);
        Assert.Equal(0L, allocated);
    }

    static float shared;
    static int ticks;
    static float StaticGet() => shared;
    static void StaticSet(float v) => shared = v;
    // Made once here: a method group's cached delegate is built on its first use, inside whichever test runs first.
    static readonly Func<float> staticGet = StaticGet;
    static readonly Action<float> staticSet = StaticSet;
    static void Tick() => ticks++;

    /// <summary>
    /// A pool that runs dry builds a quarter of what it holds at once, so a crowd that grows a little past its busiest
    /// moment so far takes spare tweens instead of building one in every frame.
    /// </summary>
    [Theory]
    [InlineData(1, 8)]
    [InlineData(8, 8)]
    [InlineData(9, 16)]
    [InlineData(100, 120)]
    [InlineData(1000, 1103)]
    public void A_dry_pool_builds_in_batches_of_a_quarter_of_its_size(int playing, int built)
    {
        for (int i = 0; i < playing; i++) ValueTo(1f, 10f);
        Assert.Equal((built, playing), (Tweens.Created, Tweens.InUse));
        Tweens.KillAll();
        Run(1, 0.1f);
        // A second crowd as big fits in what the first left behind.
        for (int i = 0; i < playing; i++) ValueTo(1f, 10f);
        Assert.Equal(built, Tweens.Created);
        // And one a little bigger still finds spares, unless the last batch was used up exactly.
        int spare = built - playing;
        for (int i = 0; i < spare; i++) ValueTo(1f, 10f);
        Assert.Equal(built, Tweens.Created);
    }
    /// <summary>
    /// Reserved tweens are built before play, and a pool that grew has room for all it owns, so the frame that hands
    /// back its busiest crowd so far builds nothing either.
    /// </summary>
    [Theory]
    [InlineData(0, 9)]
    [InlineData(0, 33)]
    [InlineData(64, 64)]
    [InlineData(64, 9)]
    public void Reserved_tweens_and_the_return_of_a_grown_pool_allocate_nothing(int reserve, int playing)
    {
        // Warm the paths once on another kind, so the measure below sees only the pools.
        Tweens.Sequence().AppendInterval(0.1f);
        Run(10, 0.1f);
        // And the float path itself, whose first call in the process builds what the runtime needs for it.
        Tweens.To(staticGet, staticSet, 1f, 0.05f);
        Run(10, 0.1f);
        Tweens.Reserve(reserve);
        int reserved = Tweens.Created;
        long before = GC.GetAllocatedBytesForCurrentThread();
        // Static accessors: the fixture's own capture this and would allocate their delegates.
        for (int i = 0; i < playing; i++) Tweens.To(staticGet, staticSet, 1f, 10f);
        long rented = GC.GetAllocatedBytesForCurrentThread() - before;
        if (playing <= reserve)
        {
            Assert.Equal(reserved, Tweens.Created);
            Assert.Equal(0L, rented);
        }
        before = GC.GetAllocatedBytesForCurrentThread();
        Tweens.KillAll();
        Run(1, 0.1f);
        Assert.Equal(0L, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Equal(0, Tweens.InUse);
    }
}
