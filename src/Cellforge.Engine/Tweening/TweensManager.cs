using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The world's tweens: lends them from pools, advances every running one once per frame on the scaled or unscaled
/// clock, and takes them back when they finish or are killed. Tweens created in a callback during the update start
/// next frame; one killed during the update is not advanced again. Kill, pause and play by target look only at
/// top-level tweens and sequences, not at tweens nested in a sequence.
/// </summary>
public sealed class TweensManager
{
    /// <summary>The ease <see cref="Ease.Default"/> stands for.</summary>
    public static Ease defaultEase = Ease.OutQuad;
    static void ResetStatics() => defaultEase = Ease.OutQuad;

    /// <summary>The random stream shakes draw from, the world's.</summary>
    internal RandStream random;
    readonly List<Tween> active = new(256);
    /// <summary>Tweens running or waiting to start; benches print it.</summary>
    public int activeCount => active.Count;
    internal readonly TweenPool floats = new(static () => new FloatTween());
    internal readonly TweenPool vectors = new(static () => new VectorTween());
    internal readonly TweenPool colors = new(static () => new ColorTween());
    internal readonly TweenPool intervals = new(static () => new IntervalTween());
    internal readonly TweenPool sequences = new(static () => new Sequence());
    internal readonly TweenPool transforms = new(static () => new TransformTween());
    internal readonly TweenPool blendables = new(static () => new BlendableMoveTween());
    internal readonly TweenPool rotations = new(static () => new RotationTween());
    internal readonly TweenPool punches = new(static () => new PunchTween());
    internal readonly TweenPool shakes = new(static () => new ShakeTween());
    internal readonly TweenPool jumps = new(static () => new JumpTween());
    internal readonly TweenPool paths = new(static () => new PathTween());
    internal readonly TweenPool properties = new(static () => new TargetTween());
    readonly TweenPool[] pools;
    // Above zero while tweens are being advanced or completed; recycling waits until it drops back to zero.
    int busy;
    internal bool dirty;

    internal TweensManager(RandStream random)
    {
        this.random = random;
        pools = new[]
        {
            floats, vectors, colors, intervals, sequences, transforms, blendables, rotations, punches, shakes, jumps,
            paths, properties,
        };
    }

    /// <summary>Builds each kind of tween up to <paramref name="perKind"/> now, so rare kinds never build in play.</summary>
    public void Reserve(int perKind)
    {
        foreach (var p in pools) p.Reserve(perKind);
    }

    /// <summary>Tween objects ever built.</summary>
    public int Created
    {
        get
        {
            int n = 0;
            foreach (var p in pools) n += p.created;
            return n;
        }
    }

    /// <summary>Tween objects waiting in the pools.</summary>
    public int Pooled
    {
        get
        {
            int n = 0;
            foreach (var p in pools) n += p.pooled;
            return n;
        }
    }

    /// <summary>Tween objects lent out (alive, nested in a sequence, or dead and not yet recycled).</summary>
    public int InUse => Created - Pooled;

    /// <summary>Top-level tweens and sequences alive and not paused.</summary>
    public int TotalPlaying
    {
        get
        {
            int n = 0;
            for (int i = 0; i < active.Count; i++)
            {
                var t = active[i];
                if (t.alive && !t.paused && t.parent is null) n++;
            }
            return n;
        }
    }

    /// <summary>Tweens a float read through <paramref name="get"/> (when it starts) to <paramref name="end"/>.</summary>
    public Tween To(Func<float> get, Action<float> set, float end, float duration) =>
        Through(floats, get, set, end, duration);

    public Tween To(Func<Vector3> get, Action<Vector3> set, Vector3 end, float duration) =>
        Through(vectors, get, set, end, duration);

    public Tween To(Func<Color> get, Action<Color> set, Color end, float duration) =>
        Through(colors, get, set, end, duration);

    Tween Through<T>(TweenPool pool, Func<T> get, Action<T> set, T end, float duration) where T : struct
    {
        if (get is null || set is null) Log.Warning("Tweens.To: getter or setter missing; the tween only keeps time.");
        var t = Rent<DelegateTween<T>>(pool, duration);
        t.Setup(get, set, end);
        return t;
    }

    /// <summary>Counts a float from <paramref name="from"/> to <paramref name="to"/>, handing each value over.</summary>
    public Tween Value(float from, float to, float duration, Action<float> onValue)
    {
        if (onValue is null) Log.Warning("Tweens.Value: no setter; the tween only keeps time.");
        var t = Rent<FloatTween>(floats, duration);
        t.Setup(from, to, onValue);
        return t;
    }

    public Sequence Sequence() => Rent<Sequence>(sequences, 0f);

    /// <summary>Calls <paramref name="callback"/> once after <paramref name="delay"/> seconds.</summary>
    public Tween DelayedCall(float delay, Action callback, bool unscaled = false)
    {
        if (callback is null) Log.Warning("Tweens.DelayedCall: no callback given.");
        var t = Rent<IntervalTween>(intervals, delay);
        t.OnComplete(callback);
        t.SetUnscaled(unscaled);
        return t;
    }

    /// <summary>Kills the top-level tweens whose target is <paramref name="target"/>; returns how many.</summary>
    public int Kill(object target, bool complete = false)
    {
        if (target is null)
        {
            Log.Warning("Tweens.Kill: no target given; nothing killed.");
            return 0;
        }
        // Only the target's own tweens are looked at: a crowd's hits and deaths kill a few tweens each, and walking
        // every tween per kill made them cost kills × tweens.
        if (!byTarget.TryGetValue(target, out var head)) return 0;
        var found = Gather(head);
        int n = 0;
        Enter();
        try
        {
            for (int i = 0; i < found.Count; i++)
            {
                var t = found[i];
                // A callback of an earlier kill may have ended or retargeted it.
                if (!t.alive || t.parent is not null || !ReferenceEquals(t.targetRef, target)) continue;
                n++;
                if (complete) t.CompleteNow();
                else t.Die();
            }
        }
        finally
        {
            Release(found);
            Exit();
        }
        return n;
    }

    readonly Dictionary<object, Tween> byTarget = new(ReferenceEqualityComparer.Instance);
    readonly Stack<List<Tween>> gatherLists = new();
    /// <summary>Tweens looked at by kills by target so far (tests hold it to the live tweens of each target).</summary>
    internal long gatherSteps;
    long rentCounter;

    internal void Index(Tween t)
    {
        if (t.indexed || t.targetRef is null || !t.alive) return;
        t.indexed = true;
        t.prevByTarget = null;
        t.nextByTarget = null;
        if (byTarget.TryGetValue(t.targetRef, out var head))
        {
            t.nextByTarget = head;
            head.prevByTarget = t;
        }
        byTarget[t.targetRef] = t;
    }

    internal void Unindex(Tween t)
    {
        if (!t.indexed) return;
        t.indexed = false;
        if (t.prevByTarget is not null) t.prevByTarget.nextByTarget = t.nextByTarget;
        else if (t.nextByTarget is not null) byTarget[t.targetRef!] = t.nextByTarget;
        else byTarget.Remove(t.targetRef!);
        if (t.nextByTarget is not null) t.nextByTarget.prevByTarget = t.prevByTarget;
        t.prevByTarget = t.nextByTarget = null;
    }

    /// <summary>The target's tweens in update-list order, in a list that goes back with <see cref="Release"/>.</summary>
    List<Tween> Gather(Tween head)
    {
        var list = gatherLists.Count > 0 ? gatherLists.Pop() : new List<Tween>(4);
        for (var t = head; t is not null; t = t.nextByTarget)
        {
            gatherSteps++;
            // Few per target: an insertion by rent order keeps the order a walk over the list would have.
            int at = list.Count;
            list.Add(t);
            while (at > 0 && list[at - 1].rentOrder > t.rentOrder)
            {
                list[at] = list[at - 1];
                at--;
            }
            list[at] = t;
        }
        return list;
    }

    void Release(List<Tween> list)
    {
        list.Clear();
        gatherLists.Push(list);
    }

    /// <summary>Kills every tween; tweens created by completion callbacks meanwhile survive. Returns how many.</summary>
    public int KillAll(bool complete = false)
    {
        int n = 0;
        Enter();
        try
        {
            int count = active.Count;
            for (int i = 0; i < count; i++)
            {
                var t = active[i];
                if (!t.alive || t.parent is not null) continue;
                n++;
                if (complete) t.CompleteNow();
                else t.Die();
            }
        }
        finally
        {
            Exit();
        }
        return n;
    }

    /// <summary>Pauses the top-level tweens of <paramref name="target"/>; returns how many were playing.</summary>
    public int Pause(object target) => SetPaused(target, true);

    /// <summary>Resumes the top-level tweens of <paramref name="target"/>; returns how many were paused.</summary>
    public int Play(object target) => SetPaused(target, false);

    int SetPaused(object target, bool value)
    {
        if (target is null || !byTarget.TryGetValue(target, out var head)) return 0;
        int n = 0;
        for (var t = head; t is not null; t = t.nextByTarget)
        {
            if (!t.alive || t.parent is not null || t.paused == value) continue;
            t.paused = value;
            n++;
        }
        return n;
    }

    /// <summary>True when a top-level tween of <paramref name="target"/> is alive and not paused.</summary>
    public bool IsTweening(object target)
    {
        if (target is null || !byTarget.TryGetValue(target, out var head)) return false;
        for (var t = head; t is not null; t = t.nextByTarget)
            if (t.alive && !t.paused && t.parent is null) return true;
        return false;
    }

    internal T Rent<T>(TweenPool pool, float duration) where T : Tween
    {
        var t = (T)pool.Rent();
        t.Begin(this, duration);
        t.rentOrder = ++rentCounter;
        active.Add(t);
        return t;
    }

    internal void Update(float scaledDelta, float unscaledDelta, bool focused = true)
    {
        double scaled = scaledDelta > 0 ? scaledDelta : 0, real = unscaledDelta > 0 ? unscaledDelta : 0;
        Enter();
        updating = true;
        // The pass closes the list up behind itself: each tween, once advanced, is kept or dropped, so a frame with
        // deaths needs no second walk over every tween. The list is in rent order, so a callback's kill of a tween
        // rented before the one advancing hit one the pass went by: only that leaves the list for the full compaction.
        int count = active.Count, i = 0, w = 0;
        diedBehind = false;
        deaths = 0;
        dirty = false;
        try
        {
            for (; i < count; i++)
            {
                // The tween a few steps on is loaded meanwhile, and what it moves once the tween itself is in.
                if (i + PrefetchAhead < count) Prefetch.Object(active[i + PrefetchAhead], 3);
                if (i + PrefetchAhead / 2 < count)
                {
                    var next = active[i + PrefetchAhead / 2];
                    Prefetch.Object(next.targetRef, 2);
                    Prefetch.Object(next.targetObject, 2);
                }
                var t = active[i];
                if (t.alive && !t.paused && t.parent is null)
                {
                    passOrder = t.rentOrder;
                    if (t.targetObject is { destroyed: true }) t.Die();
                    else if (focused || !t.whileFocused) t.Advance(t.unscaled ? real : scaled);
                }
                Keep(t, i, ref w);
            }
        }
        finally
        {
            // Whatever the pass did not reach (a callback threw) and what was lent during it close up too.
            for (int r = i; r < active.Count; r++) Keep(active[r], r, ref w);
            active.RemoveRange(w, active.Count - w);
            updating = false;
            // The pass dropped every tween that died on its own or was nested meanwhile; a nested one it had gone by
            // is skipped until the next pass drops it.
            dirty = diedBehind;
            if (!diedBehind) deaths = 0;
            if (--busy == 0)
            {
                for (int k = 0; k < passDead.Count; k++) Recycle(passDead[k]);
                passDead.Clear();
                if (dirty) Compact();
            }
            else
            {
                // Advanced from inside a tween call: recycling waits, so the dead go back on the list for later.
                active.AddRange(passDead);
                passDead.Clear();
                dirty = true;
            }
        }
    }

    readonly List<Tween> passDead = new();
    const int PrefetchAhead = 8;
    /// <summary>During the pass: the rent order of the tween being advanced, and whether one before it died since.</summary>
    internal long passOrder;
    internal bool diedBehind;

    /// <summary>One step of the pass's compaction: alive top-level tweens stay in order, dead ones wait to be recycled.</summary>
    void Keep(Tween t, int at, ref int w)
    {
        if (!t.inUse || t.parent is not null) return;
        if (t.alive)
        {
            // Until the first death nothing moves: the store (and its write barrier) is skipped for every tween.
            if (w != at) active[w] = t;
            w++;
        }
        else passDead.Add(t);
    }

    internal void Enter() => busy++;

    /// <summary>Top-level tweens killed since the last compaction.</summary>
    internal int deaths;

    internal void Exit()
    {
        if (--busy != 0 || !dirty) return;
        // A kill outside the frame's pass would cost a walk over every tween; those wait until a pass ends or until
        // they are a good share of the list, so many kills in one frame cost their own count, not count × tweens.
        if (!updating && deaths * 8 < active.Count && deaths < 256) return;
        Compact();
    }

    internal bool updating;

    /// <summary>Drops dead and nested tweens from the update list, in order, and recycles the dead ones.</summary>
    /// <summary>Full walks over the update list so far (tests hold the frame's pass to doing without).</summary>
    internal int compactions;

    void Compact()
    {
        compactions++;
        dirty = false;
        deaths = 0;
        int w = 0;
        for (int i = 0; i < active.Count; i++)
        {
            var t = active[i];
            if (t.inUse && t.parent is null)
            {
                if (t.alive)
                {
                    if (w != i) active[w] = t;
                    w++;
                    continue;
                }
                Recycle(t);
            }
        }
        active.RemoveRange(w, active.Count - w);
    }

    internal void Recycle(Tween t)
    {
        if (!t.inUse)
        {
#if DEBUG
            throw new InvalidOperationException("Tween returned to its pool twice.");
#else
            return;
#endif
        }
        t.End();
        t.pool.Return(t);
    }
}
