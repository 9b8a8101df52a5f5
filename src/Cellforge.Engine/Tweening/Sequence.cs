namespace Cellforge.Engine;

/// <summary>
/// A timeline of tweens and callbacks. The sequence drives its children (their own clocks, pauses and speed-based
/// settings are ignored); its loops, delay and clock apply to the whole. When one frame jumps over several steps they
/// still happen in time order, and each callback fires once per loop. Ease does not apply to a sequence.
/// </summary>
public sealed class Sequence : Tween
{
    const byte Pending = 0, Running = 1, Done = 2;

    struct Entry
    {
        public Tween? tween;
        public Action? callback;
        public double start;
        public double length;
        public byte state;
    }

    Entry[] entries = new Entry[16];
    int entryCount;
    double lastStart;
    long curLoop;
    double curTime;

    /// <summary>
    /// Adds <paramref name="tween"/> after everything already in the sequence. Its place is measured now, so give it
    /// its delay and loops before adding it.
    /// </summary>
    public Sequence Append(Tween tween)
    {
        if (Usable()) Add(tween, length, "Append");
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start together with the previously added one.</summary>
    public Sequence Join(Tween tween)
    {
        if (Usable()) Add(tween, lastStart, "Join");
        return this;
    }

    /// <summary>Adds <paramref name="tween"/> to start <paramref name="at"/> seconds into the sequence.</summary>
    public Sequence Insert(float at, Tween tween)
    {
        if (Usable()) Add(tween, CheckTime(at, "Insert"), "Insert");
        return this;
    }

    public Sequence AppendInterval(float seconds)
    {
        if (Usable()) length += CheckTime(seconds, "AppendInterval");
        return this;
    }

    /// <summary>Delays everything already in the sequence by <paramref name="seconds"/>.</summary>
    public Sequence PrependInterval(float seconds)
    {
        if (!Usable()) return this;
        double d = CheckTime(seconds, "PrependInterval");
        for (int i = 0; i < entryCount; i++) entries[i].start += d;
        lastStart += d;
        length += d;
        return this;
    }

    public Sequence AppendCallback(Action callback)
    {
        if (Usable()) AddCallback(length, callback);
        return this;
    }

    public Sequence InsertCallback(float at, Action callback)
    {
        if (Usable()) AddCallback(CheckTime(at, "InsertCallback"), callback);
        return this;
    }

    public new Sequence SetLoops(int count, LoopType type = LoopType.Restart)
    {
        base.SetLoops(count, type);
        return this;
    }

    public new Sequence SetUnscaled(bool value = true)
    {
        base.SetUnscaled(value);
        return this;
    }

    public new Sequence SetDelay(float seconds)
    {
        base.SetDelay(seconds);
        return this;
    }

    public new Sequence SetTarget(object? value)
    {
        base.SetTarget(value);
        return this;
    }

    public new Sequence OnComplete(Action? callback)
    {
        base.OnComplete(callback);
        return this;
    }

    public new Sequence OnUpdate(Action? callback)
    {
        base.OnUpdate(callback);
        return this;
    }

    static double CheckTime(float seconds, string what)
    {
        if (float.IsFinite(seconds) && seconds >= 0) return seconds;
        Log.Warning($"Sequence.{what}: bad time {seconds}; using 0.");
        return 0;
    }

    void Add(Tween? tween, double at, string what)
    {
        if (tween is null)
        {
            Log.Warning($"Sequence.{what}: no tween given.");
            return;
        }
        if (!tween.Usable()) return;
        if (!tween.alive || tween.parent is not null || tween.manager != manager || Contains(tween))
        {
            Log.Warning($"Sequence.{what}: the tween is dead, already in a sequence or this sequence itself; ignored.");
            return;
        }
        if (tween.infinite)
        {
            Log.Warning($"Sequence.{what}: an endless tween cannot be nested; playing it once.");
            tween.loops = 1;
        }
        if (tween.speedBased)
        {
            Log.Warning($"Sequence.{what}: speed-based timing is ignored inside a sequence.");
            tween.speedBased = false;
        }
        // The sequence decides when it starts, so a tween that already ran starts over from its slot.
        tween.started = false;
        tween.completed = false;
        tween.position = 0;
        tween.parent = this;
        manager.dirty = true;
        double slot = tween.delay + tween.fullLength;
        Insert(new Entry { tween = tween, start = at, length = slot });
        lastStart = at;
        if (at + slot > length) length = at + slot;
    }

    bool Contains(Tween tween)
    {
        for (Tween? s = this; s is not null; s = s.parent)
            if (s == tween) return true;
        return false;
    }

    void AddCallback(double at, Action? callback)
    {
        if (callback is null)
        {
            Log.Warning("Sequence: no callback given.");
            return;
        }
        Insert(new Entry { callback = callback, start = at });
        if (at > length) length = at;
    }

    /// <summary>Keeps entries ordered by start time, equal starts in the order they were added.</summary>
    void Insert(Entry e)
    {
        if (entryCount == entries.Length) Array.Resize(ref entries, entryCount * 2);
        int i = entryCount;
        while (i > 0 && entries[i - 1].start > e.start)
        {
            entries[i] = entries[i - 1];
            i--;
        }
        entries[i] = e;
        entryCount++;
    }

    internal override void Capture()
    {
        curLoop = 0;
        curTime = 0;
        // A sequence nested after it already ran plays again from the top of its new slot.
        for (int i = 0; i < entryCount; i++) entries[i].state = Pending;
    }

    internal override void Apply(float eased) { }

    internal override void RenderAt(double pos)
    {
        position = pos;
        Locate(pos, out long loop, out double local);
        double x = IsBackward(loop) ? length - local : local;
        int s = stamp;
        while (curLoop < loop)
        {
            Goto(IsBackward(curLoop) ? 0 : length);
            if (!alive || stamp != s) return;
            curLoop++;
            if (loopType == LoopType.Restart)
            {
                RewindEntries();
                curTime = 0;
            }
        }
        if (curLoop > loop) curLoop = loop;
        Goto(x);
        if (!alive || stamp != s) return;
        InvokeUpdate();
    }

    internal override void Rewind()
    {
        position = 0;
        completed = false;
        RewindEntries();
        curLoop = 0;
        curTime = 0;
    }

    /// <summary>Later entries first, so a value tweened twice ends at its earliest start value.</summary>
    void RewindEntries()
    {
        for (int i = entryCount - 1; i >= 0; i--)
        {
            if (entries[i].state != Pending && entries[i].tween is { } t && t.alive && t.started) t.Rewind();
            entries[i].state = Pending;
        }
    }

    /// <summary>
    /// Moves the timeline to <paramref name="x"/> seconds, stopping at every entry boundary on the way so each step
    /// sees the others at that moment. Stops early when a callback kills or resets the sequence.
    /// </summary>
    void Goto(double x)
    {
        int s = stamp;
        if (x >= curTime)
        {
            while (true)
            {
                double next = x;
                for (int i = 0; i < entryCount; i++)
                {
                    ref var e = ref entries[i];
                    if (e.state == Done) continue;
                    double b = e.state == Pending ? e.start : e.start + e.length;
                    if (b > curTime && b < next) next = b;
                }
                curTime = next;
                for (int i = 0; i < entryCount; i++)
                {
                    var e = entries[i];
                    if (e.state == Done || next < e.start) continue;
                    if (e.callback is not null)
                    {
                        entries[i].state = Done;
                        e.callback();
                        if (!alive || stamp != s) return;
                        continue;
                    }
                    double local = next - e.start;
                    if (local >= e.length)
                    {
                        local = e.length;
                        entries[i].state = Done;
                    }
                    else entries[i].state = Running;
                    e.tween!.RenderSlot(local);
                    if (!alive || stamp != s) return;
                }
                if (next >= x) return;
            }
        }
        while (true)
        {
            double next = x;
            for (int i = 0; i < entryCount; i++)
            {
                ref var e = ref entries[i];
                if (e.state == Pending) continue;
                double b = e.state == Done ? e.start + e.length : e.start;
                if (b < curTime && b > next) next = b;
            }
            curTime = next;
            for (int i = entryCount - 1; i >= 0; i--)
            {
                var e = entries[i];
                if (e.state == Pending) continue;
                if (e.callback is not null)
                {
                    if (next > e.start) continue;
                    entries[i].state = Pending;
                    e.callback();
                    if (!alive || stamp != s) return;
                    continue;
                }
                if (e.state == Done && next >= e.start + e.length) continue;
                double local = next - e.start;
                if (local <= 0)
                {
                    local = 0;
                    entries[i].state = Pending;
                }
                else entries[i].state = Running;
                e.tween!.RenderSlot(local);
                if (!alive || stamp != s) return;
            }
            if (next <= x) return;
        }
    }

    internal override void OnDie()
    {
        for (int i = 0; i < entryCount; i++) entries[i].tween?.Die();
    }

    internal override void Clear()
    {
        for (int i = 0; i < entryCount; i++)
        {
            var t = entries[i].tween;
            if (t is not null)
            {
                t.parent = null;
                manager.Recycle(t);
            }
            entries[i] = default;
        }
        entryCount = 0;
        lastStart = 0;
        curLoop = 0;
        curTime = 0;
    }
}
