using System.Text.Json;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

/// <summary>
/// What the balance lab reads: a fresh profile autoplayed for a span of game time through the real entry point, its
/// runs per location and its enemies per kind.
/// </summary>
public sealed class CampaignReportTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    string Run(string name, params string[] extra)
    {
        var report = Path.Combine(folder.path, name + ".json");
        Cellforge.Data.ResetCaches();
        string[] args = ["--headless", "--seed", "4", "--data-dir", Path.Combine(folder.path, name), "--report", report, .. extra];
        Assert.Equal(0, Cellforge.Program.Main(args));
        return File.ReadAllText(report);
    }

    [Fact]
    public void A_span_of_game_time_ends_the_session_and_its_runs_add_up_per_location_and_kind()
    {
        var first = Run("a", "--autoplay", "--game-minutes", "3.5");
        Assert.Equal(first, Run("b", "--autoplay", "--game-minutes", "3.5"));
        using var json = JsonDocument.Parse(first);
        var root = json.RootElement;
        // It stops on the first frame past the span; frames run on through the paused choice and outcome screens.
        double seconds = root.GetProperty("gameSeconds").GetDouble();
        Assert.InRange(seconds, 210.0, 210.1);
        Assert.True(root.GetProperty("frames").GetInt32() > 210 * 60, "paused frames are frames too");

        var runs = root.GetProperty("runsByLocation").EnumerateObject().ToArray();
        Assert.True(runs.Length >= 2, "chapter 1 won and chapter 2 begun in three and a half minutes");
        Assert.Equal(Enumerable.Range(0, runs.Length).Select(i => i.ToString()), runs.Select(r => r.Name));
        int Sum(string field) => runs.Sum(r => r.Value.GetProperty(field).GetInt32());
        Assert.Equal(root.GetProperty("runsStarted").GetInt32(), Sum("started"));
        Assert.Equal(root.GetProperty("runsWon").GetInt32(), Sum("won"));
        Assert.Equal(root.GetProperty("runsFailed").GetInt32(), Sum("failed"));
        Assert.Equal(root.GetProperty("revives").GetInt32(), Sum("revived"));
        var kinds = Cellforge.Templates.EnemyKinds().Order(StringComparer.Ordinal).ToArray();
        double reached = -1;
        foreach (var r in runs)
        {
            var at = r.Value.GetProperty("reachedSeconds").GetDouble();
            Assert.True(at > reached && at < seconds, $"location {r.Name} reached at {at}");
            reached = at;
            // Every location but the last was won, on the try its started count gives (the autoplayer moves on).
            // Each location lists every kind, and its spawns add up to the session's.
            Assert.Equal(kinds, r.Value.GetProperty("spawned").EnumerateObject().Select(k => k.Name));
            if (r.Name != runs[^1].Name) Assert.Equal(r.Value.GetProperty("started").GetInt32(), r.Value.GetProperty("firstWinTry").GetInt32());
        }

        foreach (var (field, total) in new[] { ("enemiesSpawnedByKind", "enemiesSpawned"), ("enemiesKilledByKind", "enemiesKilled") })
        {
            var byKind = root.GetProperty(field).EnumerateObject().ToArray();
            Assert.Equal(kinds, byKind.Select(k => k.Name));
            Assert.Equal(root.GetProperty(total).GetInt32(), byKind.Sum(k => k.Value.GetInt32()));
        }
        foreach (var kind in kinds)
            Assert.Equal(root.GetProperty("enemiesSpawnedByKind").GetProperty(kind).GetInt32(),
                runs.Sum(r => r.Value.GetProperty("spawned").GetProperty(kind).GetInt32()));
    }

    [Fact]
    public void A_newcomer_plays_the_same_build_screen_and_starts_its_first_run()
    {
        using var json = JsonDocument.Parse(Run("newcomer", "--autoplay", "newcomer", "--game-minutes", "1"));
        var root = json.RootElement;
        Assert.Equal(1, root.GetProperty("runsByLocation").GetProperty("0").GetProperty("started").GetInt32());
        Assert.True(root.GetProperty("coresCollected").GetInt32() > 0, "it goes for the cores");
        Assert.Equal(0, root.GetProperty("warnings").GetInt32());
    }
}
