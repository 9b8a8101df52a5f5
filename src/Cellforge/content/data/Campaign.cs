namespace Cellforge;

/// <summary>
/// Turns a stored location number into its chapter: which authored row it plays and how strong its waves are. The
/// strength follows the number itself, so a chapter that replays an earlier row is never easier than the one before.
/// </summary>
public static class Campaign
{
    /// <summary>Extra health on every enemy cell: half the location number, up to 12.</summary>
    public static int HealthFactor(int location) => Math.Min(Math.Max(location, 0) / 2, 12);

    /// <summary>The authored row a location plays: the list once through, then its later part over and over.</summary>
    public static int TemplateIndex(int location, GameContent content)
    {
        int n = content.chapters.Count;
        if (location < 0) location = 0;
        if (location < n) return location;
        int loop = n - content.repeatFrom;
        return content.repeatFrom + (location - n) % loop;
    }

    /// <summary>
    /// The template of a location among <paramref name="count"/>: the campaign's order when the list is the
    /// campaign's, else plain wrapping (a hand-made list in a test or tool).
    /// </summary>
    public static int TemplateIndex(int location, int count)
    {
        var content = GameContent.current;
        if (count == content.chapters.Count) return TemplateIndex(location, content);
        int m = count <= 0 ? 0 : location % count;
        return m < 0 ? m + count : m;
    }

    static int Cycle(int location, GameContent content)
    {
        int n = content.chapters.Count;
        return location < n ? 0 : (location - n) / (n - content.repeatFrom) + 1;
    }

    /// <summary>How much a location multiplies its row's enemy counts.</summary>
    public static float CountFactor(int location, GameContent content)
    {
        float k = 1f + content.countPerChapter * Math.Max(location, 0);
        int cycle = Cycle(location, content);
        if (cycle > 0) k *= MathF.Pow(RepeatBoost(content), cycle);
        return k;
    }

    static int Scaled(int n, float k) => (int)MathF.Ceiling(n * k - 0.001f);

    /// <summary>A wave's counts at a location: (initial, count).</summary>
    public static (int initial, int count) Counts(WaveRow w, int location, GameContent content)
    {
        if (w.boss) return (1, 1);
        float k = CountFactor(location, content);
        int count = Scaled(w.count, k);
        return (Math.Min(Scaled(w.initial, k), count), count);
    }

    /// <summary>The health of one enemy of <paramref name="id"/> with the health factor on every cell.</summary>
    public static long EnemyHealth(string id, int healthFactor, GameContent content)
    {
        var row = content.enemies[id];
        int outer = EnemyTemplates.OuterCells(id);
        return row.coreHealth + (long)outer * row.outerHealth + (long)(outer + 1) * healthFactor;
    }

    /// <summary>Enemies the location's waves place, and their expected total health (kinds drawn evenly).</summary>
    public static (int count, double health) Totals(int location, GameContent content)
    {
        var chapter = content.chapters[TemplateIndex(location, content)];
        int hf = HealthFactor(location);
        int count = 0;
        double health = 0;
        foreach (var w in chapter.waves)
        {
            int c = Counts(w, location, content).count;
            double each = 0;
            foreach (var id in w.enemies) each += EnemyHealth(id, hf, content);
            count += c;
            health += c * each / w.enemies.Length;
        }
        return (count, health);
    }

    /// <summary>
    /// The factor a replayed row takes on top of the per-chapter growth, so its first replay is at least as big as
    /// the last authored chapter in both count and health.
    /// </summary>
    static float RepeatBoost(GameContent content)
    {
        if (content.repeatBoost > 0) return content.repeatBoost;
        var last = content.chapters[^1];
        var first = content.chapters[content.repeatFrom];
        float boost = 1f;
        (double c, double h) Base(ChapterRow ch, bool bossToo)
        {
            double c = 0, h = 0;
            foreach (var w in ch.waves)
            {
                if (w.boss && !bossToo) continue;
                double each = 0;
                foreach (var id in w.enemies) each += EnemyHealth(id, 12, content);
                c += w.count;
                h += w.count * each / w.enemies.Length;
            }
            return (c, h);
        }
        var (lc, lh) = Base(last, true);
        var (fc, fh) = Base(first, false);
        if (fc > 0) boost = MathF.Max(boost, (float)(lc / fc));
        if (fh > 0) boost = MathF.Max(boost, (float)(lh / fh));
        // A little over, so rounding never drops a replay below the chapter before it.
        return content.repeatBoost = boost * 1.03f;
    }

    /// <summary>The wave schedule of a location, ready to run.</summary>
    public static EnemyWave[] Waves(int location, GameContent content)
    {
        var chapter = content.chapters[TemplateIndex(location, content)];
        var waves = new EnemyWave[chapter.waves.Length];
        for (int i = 0; i < waves.Length; i++)
        {
            var w = chapter.waves[i];
            var (initial, count) = Counts(w, location, content);
            var templates = new PoolTemplate[w.enemies.Length];
            for (int k = 0; k < templates.Length; k++) templates[k] = EnemyTemplates.ById(w.enemies[k]);
            waves[i] = new EnemyWave
            {
                duration = w.duration,
                initialCount = initial,
                count = count,
                mainAngle = w.angle,
                deltaAngle = w.spread,
                templates = templates,
                isBoss = w.boss,
                delay = w.delay,
            };
        }
        return waves;
    }
}
