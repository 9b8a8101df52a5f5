namespace Cellforge;

/// <summary>
/// Counts by name in fixed slots: the names are the handful of enemy and weapon kinds, so after a run or two every one
/// has its slot and counting allocates nothing. <see cref="Clear"/> zeroes the counts and keeps the slots.
/// </summary>
public sealed class Tally
{
    public const int Capacity = 32;

    readonly string[] names = new string[Capacity];
    readonly long[] counts = new long[Capacity];
    int used;

    /// <summary>Slots in use, including those whose count is 0 this run.</summary>
    public int slots => used;

    public string NameAt(int slot) => names[slot];
    public long CountAt(int slot) => counts[slot];

    public void Add(string name, long amount)
    {
        for (int i = 0; i < used; i++)
        {
            // The names are the same few constant strings, so the reference check almost always settles it.
            if (ReferenceEquals(names[i], name) || string.Equals(names[i], name, StringComparison.Ordinal))
            {
                counts[i] += amount;
                return;
            }
        }
        if (used == Capacity)
        {
            Log.Warning($"More than {Capacity} kinds counted in a run; '{name}' is not shown in the summary.");
            return;
        }
        names[used] = name;
        counts[used++] = amount;
    }

    public long this[string name]
    {
        get
        {
            for (int i = 0; i < used; i++) if (string.Equals(names[i], name, StringComparison.Ordinal)) return counts[i];
            return 0;
        }
    }

    public long total
    {
        get
        {
            long sum = 0;
            for (int i = 0; i < used; i++) sum += counts[i];
            return sum;
        }
    }

    public void Clear() => Array.Clear(counts);
}

/// <summary>
/// The counters of the run under way, from Play to its win or fail (a revive goes on with the same run), for the
/// summary on the win and fail screens. The session's own totals are in <see cref="RunReport"/>.
/// </summary>
public sealed class RunStats
{
    public static readonly RunStats current = new();

    static void ResetStatics() => current.Reset();

    /// <summary>Kills by the enemy's kind (its pool id).</summary>
    public readonly Tally killsOf = new();
    /// <summary>Health taken off enemy cells, by what hit them: a weapon kind's name, "Bump" or "Bomb".</summary>
    public readonly Tally damageBy = new();
    public int kills;
    public int cores;
    public int dna;
    public int level;
    /// <summary>Game seconds the run has been played, as of its end (or the last look at it).</summary>
    public double seconds;
    public bool running { get; private set; }
    double startedAt;

    /// <summary>A new run starts at game time <paramref name="now"/>, with the body at <paramref name="startLevel"/>.</summary>
    public void Begin(double now, int startLevel)
    {
        Reset();
        running = true;
        startedAt = now;
        level = startLevel;
    }

    /// <summary>The run ended (won or lost) at <paramref name="now"/>; returns the game seconds added since the last end.</summary>
    public double End(double now)
    {
        if (!running) return 0;
        double before = seconds;
        seconds = Math.Max(0, now - startedAt);
        return seconds - before;
    }

    public void Kill(string kind)
    {
        kills++;
        killsOf.Add(kind, 1);
    }

    public void Damage(string source, int amount)
    {
        if (amount > 0) damageBy.Add(source, amount);
    }

    public void ReachLevel(int reached)
    {
        if (reached > level) level = reached;
    }

    void Reset()
    {
        killsOf.Clear();
        damageBy.Clear();
        kills = cores = dna = level = 0;
        seconds = startedAt = 0;
        running = false;
    }
}
