namespace Cellforge.Engine;

/// <summary>
/// Behaviours of one update phase, in registration order. Removing leaves a hole that is compacted after the pass,
/// and additions during a pass wait for the next one, so a pass never sees the list change under it.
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
        if (!running) Compact();
    }

    public void Run(Action<Behaviour> call)
    {
        running = true;
        int n = count;
        try
        {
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
            if (holes > 0) Compact();
        }
    }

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
