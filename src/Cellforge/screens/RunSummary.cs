using System.Text;

namespace Cellforge;

/// <summary>
/// The run's summary on the win and fail screens: time, level, cores and DNA on one line, kills by enemy kind, damage
/// by weapon kind (the biggest first), and the location's best run, marked "New best" when this win beat it. Filled
/// once as the screen opens; each line shrinks its type until it fits its width, in every language.
/// </summary>
public sealed class RunSummary : Behaviour
{
    public const int MaxDamageKinds = 4;

    public Text totals = null!;
    public Text kills = null!;
    public Text damage = null!;
    public Text best = null!;
    /// <summary>The best line's colours, from the layout's style: the new best, and a best to beat.</summary>
    public Color newBestColor, bestColor;
    public float fontSize = 38f;

    /// <summary>Whether the last win shown beat the location's best run.</summary>
    public bool newBest { get; private set; }

    readonly StringBuilder line = new();
    readonly List<(string name, long count)> sorted = new();

    /// <summary>Fills the lines from the run's counters; a win is also booked as the location's best when it beats it.</summary>
    public void Show(bool won, RunStats? stats = null)
    {
        var run = stats ?? RunStats.current;
        var location = Game.activeOrNull?.location?.gameObject.name;
        newBest = won && location is not null && BestRuns.Record(location, run);

        Fit(totals, string.Format(L10n.T("summary.time"), Clock(run.seconds)) + "   " + string.Format(L10n.T("summary.level"), run.level)
            + "   " + string.Format(L10n.T("summary.cores"), run.cores) + "   " + string.Format(L10n.T("summary.dna"), run.dna));
        Fit(kills, List(L10n.T("summary.kills"), run.killsOf, int.MaxValue, EnemyName));
        Fit(damage, List(L10n.T("stats.damage"), run.damageBy, MaxDamageKinds, WeaponName));
        if (newBest)
        {
            best.color = newBestColor;
            Fit(best, L10n.T("summary.newbest"));
        }
        else
        {
            best.color = bestColor;
            float seconds = location is null ? 0f : BestRuns.BestSeconds(location);
            Fit(best, seconds > 0f ? string.Format(L10n.T("summary.best"), Clock(seconds)) : "");
        }
    }

    string List(string caption, Tally tally, int most, Func<string, string> name)
    {
        sorted.Clear();
        for (int i = 0; i < tally.slots; i++)
            if (tally.CountAt(i) > 0) sorted.Add((tally.NameAt(i), tally.CountAt(i)));
        sorted.Sort(static (a, b) => b.count != a.count ? b.count.CompareTo(a.count) : string.CompareOrdinal(a.name, b.name));
        line.Clear().Append(caption).Append(": ");
        if (sorted.Count == 0) line.Append('0');
        for (int i = 0; i < sorted.Count && i < most; i++)
        {
            if (i > 0) line.Append(" · ");
            line.Append(name(sorted[i].name)).Append(' ');
            Count(line, sorted[i].count);
        }
        return line.ToString();
    }

    /// <summary>A count as is below 10 000, in thousands ("12k") from there, so a long run's line stays short.</summary>
    public static void Count(StringBuilder to, long n)
    {
        if (n < 10_000) to.Append(n);
        else to.Append(n / 1000).Append('k');
    }

    /// <summary>m:ss, or h:mm:ss past an hour.</summary>
    public static string Clock(double seconds)
    {
        long s = (long)Math.Floor(Math.Clamp(seconds, 0, Data.MaxSeconds));
        return s >= 3600 ? $"{s / 3600}:{s / 60 % 60:00}:{s % 60:00}" : $"{s / 60}:{s % 60:00}";
    }

    /// <summary>The shown name of an enemy kind, translated.</summary>
    public static string EnemyName(string id) => id switch
    {
        TemplateIds.smallId => L10n.T("summary.scout"),
        TemplateIds.bigId => L10n.T("summary.brute"),
        TemplateIds.mutantId => L10n.T("summary.mutant"),
        TemplateIds.archerId => L10n.T("summary.archer"),
        TemplateIds.bossId => L10n.T("summary.boss"),
        _ => id,
    };

    /// <summary>The shown name of what dealt a hit, translated: the weapon's card name, or a bump or a bomb.</summary>
    public static string WeaponName(string source) => source switch
    {
        Cell.bump => L10n.T("summary.bump"),
        Location.bombSource => L10n.T("summary.bomb"),
        _ => GameContent.current.TryKind(source, out var kind) ? L10n.T(GameContent.current.Organ(kind).name) : source,
    };

    void Fit(Text label, string text)
    {
        label.text = text;
        label.fontSize = fontSize;
        float width = label.rectTransform?.rect.width ?? 0f;
        float wide = label.preferredWidth;
        if (width > 0f && wide > width) label.fontSize = MathF.Floor(fontSize * width / wide * 10f) / 10f;
    }
}
