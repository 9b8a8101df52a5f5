using System.Reflection;
using System.Text;
using System.Text.Json;

namespace Cellforge;

/// <summary>
/// What happened in one session, written as JSON on quit by <c>--report PATH</c>. Every public field is a counter and
/// is written in declaration order, so adding a counter is adding a field and bumping it where it happens. No
/// wall-clock figures: two runs of the same script give byte-identical reports.
/// </summary>
public sealed class RunReport
{
    public static RunReport current = new();

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => current = new RunReport();

    public int frames;
    public double gameSeconds;
    public int runsStarted;
    public int runsWon;
    public int runsFailed;
    public int revives;
    public int enemiesSpawned;
    public int enemiesKilled;
    public int coresCollected;
    public int dnaCollected;
    public int bonusesCollected;
    public int highestLevel;
    public int money;
    public int dna;
    public int warnings;
    public int upgradesClaimed;
    /// <summary>Claims by upgrade kind, so a long autoplay shows which kinds were ever taken.</summary>
    public SortedDictionary<string, int> upgradesClaimedBy = new(StringComparer.Ordinal);
    public int rewardedShown;
    public int interstitialsShown;
    public int tutorialSteps;
    /// <summary>Kills by what dealt the killing hit: a weapon kind's name, "Bump", "Bomb" or "Win".</summary>
    public SortedDictionary<string, int> killsBy = new(StringComparer.Ordinal);
    /// <summary>Kills by the enemy's kind.</summary>
    public SortedDictionary<string, int> killsOf = new(StringComparer.Ordinal);
    /// <summary>Health taken off enemy cells, by what hit them (as <see cref="killsBy"/> names it).</summary>
    public SortedDictionary<string, int> damageBy = new(StringComparer.Ordinal);
    /// <summary>Game seconds spent in runs, from each start to its win or fail.</summary>
    public double runSeconds;
    /// <summary>Analytics events sent this session, by kind.</summary>
    public SortedDictionary<string, int> analyticsEvents = new(StringComparer.Ordinal);
    /// <summary>Effects the mixer started, by sound name.</summary>
    public SortedDictionary<string, int> soundsPlayed = new(StringComparer.Ordinal);
    /// <summary>Music tracks asked for, by name: how often each came on.</summary>
    public SortedDictionary<string, int> musicPlayed = new(StringComparer.Ordinal);

    static bool listening;

    /// <summary>Starts a fresh report and counts every warning logged from now on.</summary>
    public static RunReport Begin()
    {
        current = new RunReport();
        if (!listening)
        {
            Log.onLine += CountWarning;
            Audio.played += CountSound;
            listening = true;
        }
        return current;
    }

    static void CountWarning(string line)
    {
        if (line.StartsWith("warning:", StringComparison.Ordinal)) current.warnings++;
    }

    static void CountSound(Sound sound)
    {
        var played = current.soundsPlayed;
        played[sound.name] = played.TryGetValue(sound.name, out var n) ? n + 1 : 1;
    }

    public void Music(string track) => musicPlayed[track] = musicPlayed.TryGetValue(track, out var n) ? n + 1 : 1;

    public void Kill(string by)
    {
        enemiesKilled++;
        killsBy[by] = killsBy.TryGetValue(by, out var n) ? n + 1 : 1;
    }

    public void KillOf(string kind) => killsOf[kind] = killsOf.TryGetValue(kind, out var n) ? n + 1 : 1;

    public void Damage(string source, int amount)
    {
        if (amount > 0) damageBy[source] = damageBy.TryGetValue(source, out var n) ? n + amount : amount;
    }

    public void Claim(string kind)
    {
        upgradesClaimed++;
        upgradesClaimedBy[kind] = upgradesClaimedBy.TryGetValue(kind, out var n) ? n + 1 : 1;
    }

    public void ReachLevel(int level)
    {
        if (level > highestLevel) highestLevel = level;
    }

    /// <summary>Takes the clock's frames and game time and the balances at the end of the session.</summary>
    public void Finish(World world)
    {
        frames = world.clock.frameCount;
        gameSeconds = Math.Round(world.clock.timeAsDouble, 3);
        runSeconds = Math.Round(runSeconds, 3);
        money = Data.money;
        dna = Data.acid;
        analyticsEvents.Clear();
        foreach (var (kind, count) in Analytics.log.counts) analyticsEvents[kind] = count;
    }

    static FieldInfo[]? fields;

    public string ToJson()
    {
        fields ??= Fields();
        using var stream = new MemoryStream();
        using (var json = new Utf8JsonWriter(stream, new JsonWriterOptions { Indented = true }))
        {
            json.WriteStartObject();
            foreach (var f in fields)
            {
                switch (f.GetValue(this))
                {
                    case int i: json.WriteNumber(f.Name, i); break;
                    case double d: json.WriteNumber(f.Name, d); break;
                    case float s: json.WriteNumber(f.Name, s); break;
                    case bool b: json.WriteBoolean(f.Name, b); break;
                    case SortedDictionary<string, int> counts:
                        json.WriteStartObject(f.Name);
                        foreach (var (key, n) in counts) json.WriteNumber(key, n);
                        json.WriteEndObject();
                        break;
                    case var other: json.WriteString(f.Name, other?.ToString()); break;
                }
            }
            json.WriteEndObject();
        }
        return Encoding.UTF8.GetString(stream.ToArray()) + "\n";
    }

    static FieldInfo[] Fields()
    {
        var list = typeof(RunReport).GetFields(BindingFlags.Public | BindingFlags.Instance);
        // Metadata order is declaration order; reflection does not promise it otherwise.
        Array.Sort(list, static (a, b) => a.MetadataToken.CompareTo(b.MetadataToken));
        return list;
    }

    /// <summary>Writes the report to <paramref name="path"/>; a failure is logged, never thrown.</summary>
    public bool Write(string path)
    {
        try
        {
            var full = Path.GetFullPath(path);
            var dir = Path.GetDirectoryName(full);
            if (!string.IsNullOrEmpty(dir)) Directory.CreateDirectory(dir);
            var temp = full + ".tmp";
            File.WriteAllText(temp, ToJson());
            File.Move(temp, full, overwrite: true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"Could not write the run report to {path}: {e.Message}");
            return false;
        }
    }
}
