using System.Globalization;
using System.Text.Json;

namespace Cellforge.Tools.BalanceLab;

/// <summary>One chapter's runs in one session: the game's runs at a stored location (chapter 1 is location 0).</summary>
public sealed record ChapterRuns(int started, int won, int failed, int revived, int firstWinTry, double reachedSeconds,
    IReadOnlyDictionary<string, int> spawned)
{
    /// <summary>Runs started here until the first win; while there is none, the runs started so far.</summary>
    public int tries => won > 0 && firstWinTry > 0 ? firstWinTry : started;
}

/// <summary>What the lab reads from one game's <c>--report</c>.</summary>
public sealed class SessionReport
{
    public string profile = "campaign";
    public int seed;
    public double gameSeconds;
    public SortedDictionary<int, ChapterRuns> chapters = new();
    public SortedDictionary<string, int> spawnedByKind = new(StringComparer.Ordinal);
    public SortedDictionary<string, int> killedByKind = new(StringComparer.Ordinal);
    public SortedDictionary<string, int> killsBy = new(StringComparer.Ordinal);
    public SortedDictionary<string, int> claimsBy = new(StringComparer.Ordinal);

    /// <summary>The highest chapter begun (0 when no run started).</summary>
    public int chapterReached => chapters.Count == 0 ? 0 : chapters.Keys.Max();

    /// <summary>Reads a report; a report without the per-location runs (a game too old for the lab) is refused.</summary>
    public static SessionReport Parse(string json, string profile, int seed)
    {
        using var doc = JsonDocument.Parse(json, new JsonDocumentOptions { CommentHandling = JsonCommentHandling.Skip });
        var root = doc.RootElement;
        var report = new SessionReport { profile = profile, seed = seed };
        report.gameSeconds = root.TryGetProperty("gameSeconds", out var s) ? s.GetDouble() : 0;
        if (!root.TryGetProperty("runsByLocation", out var runs))
            throw new FormatException("the report has no runsByLocation: the game is older than the lab");
        foreach (var location in runs.EnumerateObject())
        {
            int chapter = int.Parse(location.Name, NumberStyles.None, CultureInfo.InvariantCulture) + 1;
            var r = location.Value;
            var spawned = new SortedDictionary<string, int>(StringComparer.Ordinal);
            if (r.TryGetProperty("spawned", out var sp)) Counts(sp, spawned);
            report.chapters[chapter] = new ChapterRuns(Int(r, "started"), Int(r, "won"), Int(r, "failed"), Int(r, "revived"),
                Int(r, "firstWinTry"), r.TryGetProperty("reachedSeconds", out var at) ? at.GetDouble() : 0, spawned);
        }
        Counts(root, "enemiesSpawnedByKind", report.spawnedByKind);
        Counts(root, "enemiesKilledByKind", report.killedByKind);
        Counts(root, "killsBy", report.killsBy);
        Counts(root, "upgradesClaimedBy", report.claimsBy);
        return report;
    }

    static int Int(JsonElement e, string name) => e.TryGetProperty(name, out var v) ? v.GetInt32() : 0;

    static void Counts(JsonElement root, string name, SortedDictionary<string, int> into)
    {
        if (root.TryGetProperty(name, out var obj)) Counts(obj, into);
    }

    static void Counts(JsonElement obj, SortedDictionary<string, int> into)
    {
        foreach (var p in obj.EnumerateObject()) into[p.Name] = p.Value.GetInt32();
    }
}
