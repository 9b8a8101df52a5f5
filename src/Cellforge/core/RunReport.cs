using System.Globalization;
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
    /// <summary>Runs by stored location number (the first chapter is 0), so a campaign shows where it got stuck.</summary>
    public SortedDictionary<int, LocationRuns> runsByLocation = new();
    /// <summary>Enemies placed, by kind (the enemy's pool id); every kind the game has is listed, spawned or not.</summary>
    public SortedDictionary<string, int> enemiesSpawnedByKind = new(StringComparer.Ordinal);
    /// <summary>Enemies killed, by kind, whatever dealt the last hit.</summary>
    public SortedDictionary<string, int> enemiesKilledByKind = new(StringComparer.Ordinal);

    LocationRuns? currentRuns;

    [KeptAcrossGames("it listens to class-wide events once per process")]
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

    public void Kill(string by, string kind)
    {
        enemiesKilled++;
        Bump(killsBy, by);
        Bump(enemiesKilledByKind, kind);
    }

    public void Spawn(string kind)
    {
        enemiesSpawned++;
        Bump(enemiesSpawnedByKind, kind);
        if (currentRuns is not null) Bump(currentRuns.spawned, kind);
    }

    // Bumping a key already there allocates nothing; listing the kinds up front keeps play from adding any.
    static void Bump(SortedDictionary<string, int> counts, string key) =>
        counts[key] = counts.TryGetValue(key, out var n) ? n + 1 : 1;

    /// <summary>Lists every enemy kind at 0, so a report names the kinds that never came as well.</summary>
    public void ListEnemyKinds(IEnumerable<string> kinds)
    {
        foreach (var kind in kinds)
        {
            enemiesSpawnedByKind.TryAdd(kind, 0);
            enemiesKilledByKind.TryAdd(kind, 0);
        }
    }

    /// <summary>Lists every weapon kind's kills at 0, so a weapon that never killed shows as such.</summary>
    public void ListWeaponKinds(IEnumerable<string> kinds)
    {
        foreach (var kind in kinds) killsBy.TryAdd(kind, 0);
    }

    /// <summary>A run starts at stored location <paramref name="location"/>, <paramref name="gameTime"/> seconds into the session.</summary>
    public void StartRun(int location, double gameTime)
    {
        runsStarted++;
        if (!runsByLocation.TryGetValue(location, out var runs))
        {
            runsByLocation[location] = runs = new LocationRuns { reachedSeconds = Math.Round(gameTime, 3) };
            foreach (var kind in enemiesSpawnedByKind.Keys) runs.spawned.Add(kind, 0);
        }
        runs.started++;
        currentRuns = runs;
    }

    public void WinRun()
    {
        runsWon++;
        if (currentRuns is not { } runs) return;
        runs.won++;
        if (runs.firstWinTry == 0) runs.firstWinTry = runs.started;
    }

    public void FailRun()
    {
        runsFailed++;
        if (currentRuns is not null) currentRuns.failed++;
    }

    public void ReviveRun()
    {
        revives++;
        if (currentRuns is not null) currentRuns.revived++;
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

    /// <summary>Takes the clock's frames and game time, the balances and the analytics events sent, by kind, at the end of
    /// the session.</summary>
    public void Finish(World world, IReadOnlyDictionary<string, int> analyticsCounts)
    {
        frames = world.clock.frameCount;
        gameSeconds = Math.Round(world.clock.timeAsDouble, 3);
        runSeconds = Math.Round(runSeconds, 3);
        money = Data.money;
        dna = Data.acid;
        analyticsEvents.Clear();
        foreach (var (kind, count) in analyticsCounts) analyticsEvents[kind] = count;
    }

    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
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
                    case SortedDictionary<int, LocationRuns> byLocation:
                        json.WriteStartObject(f.Name);
                        foreach (var (location, runs) in byLocation)
                        {
                            json.WriteStartObject(location.ToString(CultureInfo.InvariantCulture));
                            runs.Write(json);
                            json.WriteEndObject();
                        }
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

/// <summary>
/// The runs at one stored location. A try is a run started with Play; a revive goes on with the same try.
/// <see cref="firstWinTry"/> is the try that first won here (0 while none has), <see cref="reachedSeconds"/> the
/// session's game time when the first try began, and <see cref="spawned"/> the enemies placed here by kind.
/// </summary>
public sealed class LocationRuns
{
    public int started, won, failed, revived, firstWinTry;
    public double reachedSeconds;
    public readonly SortedDictionary<string, int> spawned = new(StringComparer.Ordinal);

    internal void Write(Utf8JsonWriter json)
    {
        json.WriteNumber(nameof(started), started);
        json.WriteNumber(nameof(won), won);
        json.WriteNumber(nameof(failed), failed);
        json.WriteNumber(nameof(revived), revived);
        json.WriteNumber(nameof(firstWinTry), firstWinTry);
        json.WriteNumber(nameof(reachedSeconds), reachedSeconds);
        json.WriteStartObject(nameof(spawned));
        foreach (var (kind, n) in spawned) json.WriteNumber(kind, n);
        json.WriteEndObject();
    }
}
