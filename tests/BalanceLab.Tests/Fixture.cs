/*
 * Builds a session report in memory as JSON text and has SessionReport.Parse read it, so a test
 * states just the numbers it cares about. Chapters comes first, since Spawned changes chapters
 * already added; Weapon and the kinds list can be filled in any order before Read. The methods
 * that fill it return the same object for chaining. Read serialises the current state anew, so one
 * fixture can give several reports under different seeds and profiles.
 */
using System.Globalization;
using System.Text;
using Cellforge.Tools.BalanceLab;

namespace Cellforge.Tests.BalanceLab;

/// <summary>
/// Small reports written in the game's report format, so the tests read them through the lab's own parser. A chapter is
/// given as "tries" (won on that try), "tries?" (started that often, not won yet) or "tries!revives".
/// </summary>
sealed class FixtureReport
{
    readonly List<(int started, int won, int revived, int firstWinTry, double reached, Dictionary<string, int> spawned)> chapters = new();
    readonly Dictionary<string, int> kills = new(), claims = new();
    public readonly List<string> kinds = ["EnemyArcher", "EnemyBig", "EnemyBoss", "EnemySmall"];

    /// <summary>Chapters in order, each reached a minute after the one before.</summary>
    public FixtureReport Chapters(params string[] runs)
    {
        // "2!1" gives 2 started, 1 won, 1 revived and first win on try 2; "3?" gives 3 started,
        // none won and first win 0. Reached seconds come from the chapters added so far: 0, 60,
        // 120.
        foreach (var run in runs)
        {
            bool open = run.EndsWith('?');
            var parts = run.TrimEnd('?').Split('!');
            int tries = int.Parse(parts[0], CultureInfo.InvariantCulture);
            int revived = parts.Length > 1 ? int.Parse(parts[1], CultureInfo.InvariantCulture) : 0;
            chapters.Add((tries, open ? 0 : 1, revived, open ? 0 : tries, chapters.Count * 60.0, new Dictionary<string, int> { ["EnemySmall"] = 5 }));
        }
        return this;
    }

    /// <summary>Enemies of <paramref name="kind"/> placed in <paramref name="chapter"/>.</summary>
    public FixtureReport Spawned(int chapter, string kind, int n)
    {
        // Chapters count from 1 here but are keyed from 0 in the JSON. A kind missing from the
        // kinds list is stored yet not written.
        chapters[chapter - 1].spawned[kind] = n;
        return this;
    }

    public FixtureReport Weapon(string kind, int claimed, int killed)
    {
        // A negative claimed count leaves the kind out of the claims altogether, which differs
        // from a claim count of zero.
        if (claimed >= 0) claims[kind] = claimed;
        kills[kind] = killed;
        return this;
    }

    public string Json()
    {
        var j = new StringBuilder("{\n  \"frames\": 100,\n  \"gameSeconds\": 7200,\n");
        Counts(j, "upgradesClaimedBy", claims);
        Counts(j, "killsBy", kills);
        j.Append("  \"runsByLocation\": {");
        for (int i = 0; i < chapters.Count; i++)
        {
            var c = chapters[i];
            // A revive adds a failure without a new start: "2!1" fails 2 - 1 + 1 = 2 times.
            j.Append(i == 0 ? "" : ",").Append(CultureInfo.InvariantCulture,
                $"\n    \"{i}\": {{\"started\": {c.started}, \"won\": {c.won}, \"failed\": {c.started - c.won + c.revived}, " +
                $"\"revived\": {c.revived}, \"firstWinTry\": {c.firstWinTry}, \"reachedSeconds\": {c.reached}, \"spawned\": {{");
            j.Append(string.Join(", ", kinds.Select(k => $"{Name(k)}: {c.spawned.GetValueOrDefault(k)}"))).Append("}}");
        }
        j.Append("\n  },\n");
        var total = kinds.ToDictionary(k => k, k => chapters.Sum(c => c.spawned.GetValueOrDefault(k)));
        Counts(j, "enemiesSpawnedByKind", total);
        // Kills by kind repeat the spawn totals, as if all enemies placed had died.
        Counts(j, "enemiesKilledByKind", total, last: true);
        return j.Append("}\n").ToString();
    }

    static void Counts(StringBuilder j, string name, Dictionary<string, int> counts, bool last = false) =>
        j.Append($"  \"{name}\": {{").Append(string.Join(", ", counts.Select(c => $"{Name(c.Key)}: {c.Value}"))).Append(last ? "}\n" : "},\n");

    /// <summary>
    /// Serialising the key adds the quotes and escapes the ones inside it, so odd names still give
    /// valid JSON.
    /// </summary>
    static string Name(string key) => System.Text.Json.JsonSerializer.Serialize(key);

    public SessionReport Read(int seed, string profile = "campaign") => SessionReport.Parse(Json(), profile, seed);
}
