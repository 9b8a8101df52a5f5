namespace Cellforge;

/// <summary>
/// Turns a stored location number into its chapter: which authored row it plays and how strong its waves are. The
/// strength follows the number itself, so a chapter that replays an earlier row is never easier than the one before.
/// </summary>
public static class Campaign
{
    /// <summary>Extra health on every enemy cell: a share of the location number, up to the campaign's cap.</summary>
    public static int HealthFactor(int location) => HealthFactor(location, GameContent.current);

    public static int HealthFactor(int location, GameContent content) =>
        Math.Min((int)(Math.Max(location, 0) * content.healthPerChapter), content.healthCap);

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

    /// <summary>Replayed chapters keep growing by the list's own rate until they are this much bigger than its last.</summary>
    public const float replayGrowthCap = 2f;
    public const float replayFactorCap = 3.5f;

    /// <summary>How much a location multiplies its row's enemy counts.</summary>
    public static float CountFactor(int location, GameContent content)
    {
        int n = content.chapters.Count;
        if (location < n) return 1f + content.countPerChapter * Math.Max(location, 0);
        // A replay is sized to a target that grows from the last authored chapter, never below the chapter before it,
        // whatever the size of the row it reuses; so the loop neither drops back nor snowballs.
        var known = content.replayFactors;
        while (known.Count <= location - n)
        {
            int at = n + known.Count;
            var before = Totals(at - 1, content);
            var last = Totals(n - 1, content);
            float grow = MathF.Min(replayGrowthCap, 1f + content.replayCountPerChapter * (at - n + 1));
            double needCount = Math.Max(before.count, last.count * grow), needHealth = Math.Max(before.health, last.health * grow);
            var row = content.chapters[TemplateIndex(at, content)];
            bool Enough(float k)
            {
                var (c, h) = Totals(row, at, k, content);
                return c >= needCount && h >= needHealth;
            }
            float lo = 0.01f, hi = 1f;
            while (!Enough(hi) && hi < 1e6f) hi *= 2f;
            for (int i = 0; i < 40; i++)
            {
                float mid = (lo + hi) * 0.5f;
                if (Enough(mid)) hi = mid;
                else lo = mid;
            }
            // Far past the list the small overshoots of each replay would compound without end: a replay grows no
            // further than this past the last row.
            known.Add(MathF.Min(hi, replayFactorCap * (1f + content.countPerChapter * (n - 1))));
        }
        return known[location - n];
    }

    static int Scaled(int n, float k) => (int)MathF.Ceiling(n * k - 0.001f);

    /// <summary>A wave's counts at a location: (initial, count).</summary>
    public static (int initial, int count) Counts(WaveRow w, int location, GameContent content) =>
        Counts(w, CountFactor(location, content));

    static (int initial, int count) Counts(WaveRow w, float k)
    {
        if (w.boss) return (1, 1);
        int count = Scaled(w.count, k);
        return (Math.Min(Scaled(w.initial, k), count), count);
    }

    /// <summary>The health of one enemy of <paramref name="id"/> with the health factor on every cell.</summary>
    public static long EnemyHealth(string id, int healthFactor, GameContent content)
    {
        var row = content.enemies[id];
        int outer = TemplateIds.OuterCells(id);
        return row.coreHealth + (long)outer * row.outerHealth + (long)(outer + 1) * healthFactor;
    }

    /// <summary>Enemies the location's waves place, and their expected total health (kinds drawn evenly).</summary>
    public static (int count, double health) Totals(int location, GameContent content) =>
        Totals(content.chapters[TemplateIndex(location, content)], location, CountFactor(location, content), content);

    static (int count, double health) Totals(ChapterRow chapter, int location, float k, GameContent content)
    {
        int hf = HealthFactor(location, content);
        int count = 0;
        double health = 0;
        foreach (var w in chapter.waves)
        {
            int c = Counts(w, k).count;
            double each = 0;
            foreach (var id in w.enemies) each += EnemyHealth(id, hf, content);
            count += c;
            health += c * each / w.enemies.Length;
        }
        return (count, health);
    }

    /// <summary>
    /// What a lost run pays on top of the cores it picked up: about a third of a win, whose cores and reward come to
    /// about one and a half coins per point of the chapter's experience.
    /// </summary>
    public static int Consolation(EnemyWave[] waves)
    {
        long experience = 0;
        var content = GameContent.current;
        foreach (var w in waves)
        {
            if (w.templates.Length == 0) continue;
            long each = 0;
            foreach (var t in w.templates) each += content.enemies.TryGetValue(t.id, out var row) ? row.experience : 0;
            experience += w.count * each / w.templates.Length;
        }
        return (int)Math.Min(int.MaxValue, experience / 2);
    }

    /// <summary>The object name of a location, which also keys its try count.</summary>
    public static string LocationName(int location) => "Chapter" + (Math.Max(location, 0) + 1);

    /// <summary>The wave schedule of a location, ready to run, with each kind's template from <paramref name="templateById"/>.</summary>
    public static EnemyWave[] Waves(int location, GameContent content, Func<string, PoolTemplate> templateById)
    {
        var chapter = content.chapters[TemplateIndex(location, content)];
        var waves = new EnemyWave[chapter.waves.Length];
        for (int i = 0; i < waves.Length; i++)
        {
            var w = chapter.waves[i];
            var (initial, count) = Counts(w, location, content);
            var templates = new PoolTemplate[w.enemies.Length];
            for (int k = 0; k < templates.Length; k++) templates[k] = templateById(w.enemies[k]);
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
