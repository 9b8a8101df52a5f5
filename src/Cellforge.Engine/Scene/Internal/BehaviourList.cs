namespace Cellforge.Engine;

/// <summary>
/// Behaviours of one update phase, in registration order. Removing leaves a hole, and additions during a pass wait
/// for the next one, so a pass never sees the list change under it. Holes close (keeping the order) once they are an
/// eighth of the list or it is full: closing renumbers every behaviour after the first hole, and doing that per
/// removal cost a crowd's deaths a write to half the crowd each.
/// </summary>
internal sealed class BehaviourList
{
    public enum Phase { Update, Fixed, Late }

    readonly Phase phase;
    Behaviour?[] items = new Behaviour?[64];
    int count;
    int holes;
    bool running;

    public BehaviourList(Phase phase) => this.phase = phase;

    public int Count => count - holes;

    public void Add(Behaviour b, ref int slot)
    {
        if (slot >= 0) return;
        if (count == items.Length && holes > 0 && !running) Compact();
        if (count == items.Length) Array.Resize(ref items, items.Length * 2);
        slot = count;
        items[count++] = b;
    }

    public void Remove(ref int slot)
    {
        if (slot < 0) return;
        items[slot] = null;
        slot = -1;
        holes++;
        if (!running && ManyHoles) Compact();
    }

    bool ManyHoles => holes * 8 >= count;

    public void Run(Action<Behaviour> call)
    {
        running = true;
        int n = count;
        try
        {
            var all = items;
            for (int i = 0; i < n; i++)
            {
                var b = items[i];
                if (b is null || !b.started) continue;
                call(b);
            }
        }
        finally
        {
            running = false;
            if (holes > 0 && ManyHoles) Compact();
        }
    }

    /// <summary>Behaviours given a new slot by closing holes, ever (a read-out for tests).</summary>
    internal long renumbered;

    void Compact()
    {
        int w = 0;
        for (int r = 0; r < count; r++)
        {
            var b = items[r];
            if (b is null) continue;
            if (w != r)
            {
                items[w] = b;
                renumbered++;
                items[r] = null;
                switch (phase)
                {
                    case Phase.Update: b.updateSlot = w; break;
                    case Phase.Fixed: b.fixedSlot = w; break;
                    default: b.lateSlot = w; break;
                }
            }
            w++;
        }
        count = w;
        holes = 0;
    }
}
