using System.Globalization;

namespace Cellforge.Tools.BalanceLab;

/// <summary>A spread of values over the seeds: the median, the quartiles and the ends.</summary>
public readonly record struct Spread(int count, double min, double p25, double median, double p75, double max)
{
    public static Spread Of(IEnumerable<double> values)
    {
        var v = values.Order().ToArray();
        if (v.Length == 0) return new Spread(0, double.NaN, double.NaN, double.NaN, double.NaN, double.NaN);
        return new Spread(v.Length, v[0], Quantile(v, 0.25), Quantile(v, 0.5), Quantile(v, 0.75), v[^1]);
    }

    /// <summary>The q-quantile of sorted values, interpolated between neighbours (so the median of two is their mean).</summary>
    public static double Quantile(double[] sorted, double q)
    {
        double at = q * (sorted.Length - 1);
        int lo = (int)Math.Floor(at);
        int hi = Math.Min(lo + 1, sorted.Length - 1);
        return sorted[lo] + (sorted[hi] - sorted[lo]) * (at - lo);
    }
}

/// <summary>One chapter over the campaign seeds that reached it.</summary>
public sealed record ChapterFigures(int chapter, int reached, int won, Spread tries, Spread reachedMinutes);

/// <summary>One kind's claims and kills, added up over the campaign seeds.</summary>
public sealed record KindFigures(string kind, int claims, int kills)
{
    public double killsPerClaim => claims > 0 ? (double)kills / claims : double.NaN;
}

/// <summary>Everything the lab works out from a set of reports.</summary>
public sealed class LabFigures
{
    public const int minClaims = 10;
    public const int kindsByChapter = 10;
    /// <summary>Chapters up to this one are the first steps; the easy streak is counted after them.</summary>
    public const int firstChapters = 3;

    public int seeds;
    public List<ChapterFigures> chapters = new();
    /// <summary>Weapon kinds: what the game lists as kill credits and the player can also claim.</summary>
    public List<KindFigures> weapons = new();
    public List<string> enemyKinds = new();
    public List<string> archerKinds = new();
    public SortedSet<string> kindsByChapter10 = new(StringComparer.Ordinal);
    public int newcomerSeeds;
    public int newcomerFirstTryWins;
    /// <summary>The figures in print order, as name and value.</summary>
    public List<(string name, string value)> lines = new();

    public static LabFigures Compute(IReadOnlyList<SessionReport> campaign, IReadOnlyList<SessionReport> newcomer, string archer)
    {
        var f = new LabFigures { seeds = campaign.Count, newcomerSeeds = newcomer.Count };
        int top = campaign.Count == 0 ? 0 : campaign.Max(r => r.chapterReached);
        for (int c = 1; c <= top; c++)
        {
            var runs = campaign.Where(r => r.chapters.ContainsKey(c)).Select(r => r.chapters[c]).ToArray();
            f.chapters.Add(new ChapterFigures(c, runs.Length, runs.Count(r => r.won > 0),
                Spread.Of(runs.Select(r => (double)r.tries)), Spread.Of(runs.Select(r => r.reachedSeconds / 60))));
        }

        // Kill credits the game lists (every weapon, at 0 if it never killed) that can also be claimed.
        var credits = new SortedSet<string>(campaign.SelectMany(r => r.killsBy.Keys), StringComparer.Ordinal);
        var claimable = new HashSet<string>(campaign.SelectMany(r => r.claimsBy.Keys), StringComparer.Ordinal);
        foreach (var kind in credits)
        {
            if (!claimable.Contains(kind)) continue;
            f.weapons.Add(new KindFigures(kind, campaign.Sum(r => r.claimsBy.GetValueOrDefault(kind)),
                campaign.Sum(r => r.killsBy.GetValueOrDefault(kind))));
        }

        var all = campaign.Concat(newcomer).ToArray();
        f.enemyKinds = all.SelectMany(r => r.spawnedByKind.Keys).Distinct().Order(StringComparer.Ordinal).ToList();
        f.archerKinds = f.enemyKinds.Where(k => k.Contains(archer, StringComparison.OrdinalIgnoreCase)).ToList();
        foreach (var r in campaign)
            foreach (var (chapter, runs) in r.chapters)
                if (chapter <= kindsByChapter)
                    foreach (var (kind, n) in runs.spawned)
                        if (n > 0) f.kindsByChapter10.Add(kind);

        f.newcomerFirstTryWins = newcomer.Count(r => r.chapters.TryGetValue(1, out var first) && first.won > 0 && first.firstWinTry == 1);
        f.Lines(campaign);
        return f;
    }

    /// <summary>The chapters that at least half the seeds reached: the ones whose figures speak for the campaign.</summary>
    public IEnumerable<ChapterFigures> common => chapters.Where(c => 2 * c.reached >= seeds);

    void Lines(IReadOnlyList<SessionReport> campaign)
    {
        Add("balance_newcomer_chapter1_first_try", newcomerSeeds == 0 ? "n/a" : Number((double)newcomerFirstTryWins / newcomerSeeds));
        var common = this.common.ToArray();
        Add("balance_tries_median_max", common.Length == 0 ? "n/a" : Number(common.Max(c => c.tries.median)));
        int streak = 0, best = 0;
        foreach (var c in common)
        {
            if (c.chapter <= firstChapters) continue;
            streak = c.tries.median == 1 ? streak + 1 : 0;
            best = Math.Max(best, streak);
        }
        Add("balance_easy_streak_max", common.Length == 0 ? "n/a" : Number(best));
        Add("balance_chapter_reached_median", campaign.Count == 0 ? "n/a" : Number(Spread.Of(campaign.Select(r => (double)r.chapterReached)).median));
        var counted = weapons.Where(w => w.claims >= minClaims).ToArray();
        string spread = counted.Length < 2 ? "n/a"
            : counted.Min(w => w.killsPerClaim) == 0 ? "inf"
            : Number(counted.Max(w => w.killsPerClaim) / counted.Min(w => w.killsPerClaim));
        Add("balance_kills_per_claim_spread", spread);
        var firstArcher = chapters.FirstOrDefault(c => campaign.Any(r =>
            r.chapters.TryGetValue(c.chapter, out var runs) && archerKinds.Any(k => runs.spawned.GetValueOrDefault(k) > 0)));
        Add("balance_first_archer_chapter", firstArcher is null ? "none" : Number(firstArcher.chapter));
        Add("balance_enemy_kinds_by_chapter10", $"{kindsByChapter10.Count}/{enemyKinds.Count}");
    }

    void Add(string name, string value) => lines.Add((name, value));

    /// <summary>Up to three decimals, no trailing zeros, invariant: 0.95, 2, 1.333.</summary>
    public static string Number(double v) => Math.Round(v, 3).ToString("0.###", CultureInfo.InvariantCulture);
}
