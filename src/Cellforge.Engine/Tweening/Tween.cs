namespace Cellforge.Engine;

/// <summary>
/// One animation: after an optional delay it captures its start value, then applies an eased value for every moment
/// of its duration; loops, callbacks and sequences are built on that. Tweens are lent by the world's
/// <see cref="TweensManager"/> and go back to its pool as soon as they finish or are killed, so a field that outlives
/// the tween should hold a <see cref="TweenHandle"/> rather than the tween itself.
/// </summary>
public abstract class Tween
{
    // Closer than this to the end counts as the end, so float frame times that sum a hair short still finish.
    const double EndSlack = 1e-6;
    const double MinLoopLength = 1e-6;

    internal TweensManager manager = null!;
    internal TweenPool pool = null!;
    internal int generation;
    internal bool inUse;
    internal bool alive;
    internal bool started;
    internal bool paused;
    internal bool completed;
    bool completing;
    internal Sequence? parent;

    internal Ease ease;
    internal int loops = 1;
    internal LoopType loopType;
    internal bool unscaled, whileFocused;
    internal bool speedBased;
    internal bool relative;
    internal float delay;
    internal object? targetRef;
    internal GameObject? targetObject;
    /// <summary>Neighbours among the tweens of the same target, and the rent order that keeps them in list order.</summary>
    internal Tween? prevByTarget, nextByTarget;
    internal long rentOrder;
    internal bool indexed;
    /// <summary>Seconds of one loop; a speed-based tween keeps its speed here until it starts.</summary>
    internal double length;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    internal double position;
    double delayElapsed;
    /// <summary>Bumped whenever the tween is reset or killed, so a render that ran a callback knows to stop.</summary>
    internal int stamp;
    Action? onComplete;
    Action? onUpdate;

    /// <summary>Alive: neither finished nor killed.</summary>
    public bool isActive => inUse && alive;
    /// <summary>Alive and not paused.</summary>
    public bool isPlaying => inUse && alive && !paused;
    /// <summary>Reached its end (true inside its completion callback and until it is recycled).</summary>
    public bool isComplete => inUse && completed;
    /// <summary>Seconds played since the delay ended, over all loops.</summary>
    public float elapsed => (float)position;
    /// <summary>Seconds of one loop (for a speed-based tween, known once it has started).</summary>
    public float duration => (float)length;
    public object? target => targetRef;

    public Tween SetEase(Ease value)
    {
        if (!Usable()) return this;
        if (!Enum.IsDefined(value))
        {
            Log.Warning($"Tween: unknown ease {(int)value}; using the default.");
            value = Ease.Default;
        }
        ease = value;
        return this;
    }

    /// <summary>Plays <paramref name="count"/> cycles (-1 for ever).</summary>
    public Tween SetLoops(int count, LoopType type = LoopType.Restart)
    {
        if (!Usable()) return this;
        if (count == 0)
        {
            Log.Warning("Tween: 0 loops asked; playing once.");
            count = 1;
        }
        loops = count < 0 ? -1 : count;
        loopType = Enum.IsDefined(type) ? type : LoopType.Restart;
        return this;
    }

    /// <summary>Runs on the unscaled clock, so it moves while the time scale is 0. Ignored inside a sequence.</summary>
    public Tween SetUnscaled(bool value = true)
    {
        if (Usable()) unscaled = value;
        return this;
    }

    /// <summary>
    /// Stands still (delay included) while the window is unfocused, on whichever clock it runs: for what a player
    /// races or waits on. Ignored inside a sequence.
    /// </summary>
    public Tween SetWhileFocused(bool value = true)
    {
        if (Usable()) whileFocused = value;
        return this;
    }

    /// <summary>Waits this many seconds before starting (and capturing its start value).</summary>
    public Tween SetDelay(float seconds)
    {
        if (!Usable()) return this;
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Log.Warning($"Tween: bad delay {seconds}; using 0.");
            seconds = 0;
        }
        delay = seconds;
        return this;
    }

    /// <summary>The duration given at creation becomes a speed in units (or degrees) per second.</summary>
    public Tween SetSpeedBased(bool value = true)
    {
        if (BeforeStart("SetSpeedBased")) speedBased = value;
        return this;
    }

    /// <summary>The end value is an offset from the start value.</summary>
    public Tween SetRelative(bool value = true)
    {
        if (BeforeStart("SetRelative")) relative = value;
        return this;
    }

    /// <summary>The object that kill, pause and play by target find this tween under.</summary>
    public Tween SetTarget(object? value)
    {
        if (!Usable()) return this;
        manager.Unindex(this);
        targetRef = value;
        targetObject = ObjectOf(value);
        manager.Index(this);
        return this;
    }

    public Tween OnComplete(Action? callback)
    {
        if (Usable()) onComplete = callback;
        return this;
    }

    /// <summary>Called after every applied value.</summary>
    public Tween OnUpdate(Action? callback)
    {
        if (Usable()) onUpdate = callback;
        return this;
    }

    /// <summary>Stops the tween. With <paramref name="complete"/> it first jumps to its end value and runs its
    /// completion callback (for an endless loop: the end of the loop it is in).</summary>
    public void Kill(bool complete = false)
    {
        if (!Usable() || !alive) return;
        manager.Enter();
        try
        {
            if (complete) CompleteNow();
            else Die();
        }
        finally
        {
            manager.Exit();
        }
    }

    public void Complete() => Kill(true);

    public void Pause()
    {
        if (Usable() && alive) paused = true;
    }

    public void Play()
    {
        if (Usable() && alive) paused = false;
    }

    /// <summary>Back to its start value and plays again, delay included; start values already captured are kept.</summary>
    public void Restart()
    {
        if (!Usable() || !alive) return;
        if (parent is not null)
        {
            Log.Warning("Tween: a tween inside a sequence restarts with its sequence.");
            return;
        }
        manager.Enter();
        try
        {
            stamp++;
            paused = false;
            delayElapsed = 0;
            if (started) Rewind();
            position = 0;
            completed = false;
        }
        finally
        {
            manager.Exit();
        }
    }

    internal bool infinite => loops < 0;
    internal double fullLength => loops < 0 ? double.PositiveInfinity : length * loops;

    /// <summary>Readies a tween fresh from the pool.</summary>
    internal void Begin(TweensManager owner, float seconds)
    {
        if (indexed) manager.Unindex(this);
        manager = owner;
        inUse = true;
        alive = true;
        generation++;
        stamp++;
        started = paused = completed = completing = false;
        parent = null;
        ease = Ease.Default;
        loops = 1;
        loopType = LoopType.Restart;
        unscaled = whileFocused = speedBased = relative = false;
        delay = 0;
        targetRef = null;
        targetObject = null;
        onComplete = onUpdate = null;
        position = 0;
        delayElapsed = 0;
        if (!float.IsFinite(seconds) || seconds < 0)
        {
            Log.Warning($"Tween: bad duration {seconds}; using 0.");
            seconds = 0;
        }
        length = seconds;
    }

    /// <summary>Drops every reference before the tween goes back to the pool.</summary>
    internal void End()
    {
        manager.Unindex(this);
        inUse = false;
        alive = false;
        parent = null;
        targetRef = null;
        targetObject = null;
        onComplete = onUpdate = null;
        Clear();
    }

    /// <summary>Marks the tween dead without applying anything; it is recycled once the manager is idle.</summary>
    internal void Die()
    {
        if (!alive) return;
        alive = false;
        generation++;
        stamp++;
        manager.dirty = true;
        // Out of the by-target index at once, not when recycled: a frame whose completions each kill and restart a
        // target's tween (every pickup collected punches the same bar) would otherwise walk all the dead ones again
        // on every kill, squared in the pickups.
        manager.Unindex(this);
        if (parent is null)
        {
            manager.deaths++;
            if (manager.updating && rentOrder < manager.passOrder) manager.diedBehind = true;
        }
        OnDie();
    }

    /// <summary>Reads the start values; a destroyed target ends the tween quietly.</summary>
    internal void Startup()
    {
        started = true;
        if (targetObject is { destroyed: true })
        {
            Die();
            return;
        }
        Capture();
        if (speedBased && parent is null)
        {
            double speed = length, distance = Distance();
            if (speed > 0 && double.IsFinite(distance)) length = distance / speed;
            else
            {
                if (!(speed > 0)) Log.Warning($"Tween: speed-based tween needs a positive speed, got {speed}; it ends at once.");
                length = 0;
            }
        }
        if (loops < 0 && length < MinLoopLength)
        {
            Log.Warning("Tween: an endless loop needs a positive duration; playing it once.");
            loops = 1;
        }
    }

    /// <summary>One frame of a top-level tween.</summary>
    internal void Advance(double dt)
    {
        if (delayElapsed < delay)
        {
            delayElapsed += dt;
            if (delayElapsed + 1e-9 < delay) return;
            dt = Math.Max(0, delayElapsed - delay);
            delayElapsed = delay;
        }
        if (!started)
        {
            Startup();
            if (!alive) return;
        }
        int s = stamp;
        position += dt;
        bool end = !infinite && position >= fullLength - EndSlack;
        if (end) position = fullLength;
        RenderAt(position);
        if (!alive || stamp != s) return;
        if (end) Finish();
    }

    /// <summary>Driven by a sequence: <paramref name="local"/> counts from the slot start, delay included.</summary>
    internal void RenderSlot(double local)
    {
        if (!alive) return;
        if (targetObject is { destroyed: true })
        {
            Die();
            return;
        }
        if (!started)
        {
            if (local + 1e-9 < delay) return;
            Startup();
            if (!alive) return;
        }
        double pos = local - delay;
        double full = fullLength;
        if (pos < 0) pos = 0;
        if (pos > full) pos = full;
        if (pos < full) completed = false;
        int s = stamp;
        RenderAt(pos);
        if (!alive || stamp != s) return;
        if (pos >= full && !completed)
        {
            completed = true;
            onComplete?.Invoke();
        }
    }

    /// <summary>Jumps to the end, applies it and finishes.</summary>
    internal void CompleteNow()
    {
        // A callback that completes the tween again while it is being completed would recurse for ever.
        if (!alive || completing) return;
        completing = true;
        if (!started)
        {
            delayElapsed = delay;
            Startup();
            if (!alive) return;
        }
        // An endless loop ends with the loop it is in: count it as the last one, so its end is not the next start.
        if (infinite) loops = length <= 0 ? 1 : (int)Math.Min(Math.Floor(position / length) + 1, int.MaxValue);
        double end = fullLength;
        int s = stamp;
        position = end;
        RenderAt(end);
        if (!alive || stamp != s) return;
        Finish();
    }

    void Finish()
    {
        completed = true;
        var callback = onComplete;
        Die();
        callback?.Invoke();
    }

    /// <summary>Applies the state at <paramref name="pos"/> seconds and reports the update.</summary>
    internal virtual void RenderAt(double pos)
    {
        position = pos;
        ApplyAt(pos);
        onUpdate?.Invoke();
    }

    internal void InvokeUpdate() => onUpdate?.Invoke();

    internal void ApplyAt(double pos)
    {
        Locate(pos, out long loop, out double local);
        double t = length <= 0 ? 1 : local / length;
        if (loopType == LoopType.Yoyo && (loop & 1) == 1) t = 1 - t;
        Apply(t >= 1 ? 1f : t <= 0 ? 0f : Easing.Evaluate(ease, (float)t));
    }

    /// <summary>Splits a play position into a loop index and the seconds into that loop.</summary>
    internal void Locate(double pos, out long loop, out double local)
    {
        if (length <= 0)
        {
            loop = loops < 0 ? 0 : loops - 1;
            local = 0;
            return;
        }
        if (loops >= 0 && pos >= length * loops)
        {
            loop = loops - 1;
            local = length;
            return;
        }
        double k = Math.Floor(pos / length);
        loop = (long)k;
        local = pos - k * length;
        if (local < 0) local = 0;
        else if (local > length) local = length;
    }

    internal bool IsBackward(long loop) => loopType == LoopType.Yoyo && (loop & 1) == 1;

    /// <summary>Back to the start values without callbacks.</summary>
    internal virtual void Rewind()
    {
        position = 0;
        completed = false;
        if (started) ApplyAt(0);
    }

    /// <summary>Reads the start (and end) values from the target.</summary>
    internal abstract void Capture();

    /// <summary>Applies eased progress <paramref name="eased"/> (exactly 1 at the end).</summary>
    internal abstract void Apply(float eased);

    /// <summary>Distance between start and end, for speed-based tweens.</summary>
    internal virtual double Distance() => 0;

    internal virtual void OnDie() { }

    /// <summary>Drops the subclass's references before recycling.</summary>
    internal virtual void Clear() { }

    /// <summary>Whether a setting that shapes the start can still change: the tween is live and has not started.</summary>
    bool BeforeStart(string setting)
    {
        if (!Usable()) return false;
        if (!started) return true;
        Log.Warning($"Tween: {setting} after the tween started is ignored.");
        return false;
    }

    internal bool Usable()
    {
        if (inUse) return true;
#if DEBUG
        throw new InvalidOperationException("Tween used after it went back to the pool; keep a TweenHandle, not the Tween.");
#else
        Log.Warning("Tween used after it went back to the pool; ignored (keep a TweenHandle, not the Tween).");
        return false;
#endif
    }

    static GameObject? ObjectOf(object? value)
    {
        switch (value)
        {
            case Transform t: return t.gameObject;
            case GameObject g: return g;
            case Component c:
                try { return c.gameObject; }
                catch (InvalidOperationException) { return null; }
            default: return null;
        }
    }

    internal static float Lerp(float a, float b, float e) => e == 1f ? b : a + (b - a) * e;
    internal static System.Numerics.Vector3 Lerp(System.Numerics.Vector3 a, System.Numerics.Vector3 b, float e) =>
        e == 1f ? b : a + (b - a) * e;
}
