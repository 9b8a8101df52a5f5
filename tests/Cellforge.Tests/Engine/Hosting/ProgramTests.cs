/*
 * Calls the game's Program.Main inside the test process with different argument lists and judges
 * it by its exit code, the JSON report it writes and the text it sends to standard error. The
 * constructor points the console at string writers and Dispose puts the real ones back; xUnit
 * builds a new instance per test case, so each has its own folder and captured text. The console,
 * the cheat flag and the data caches are static and outlive an instance, which is why they are
 * restored or reset around the runs.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Engine.Hosting;

/// <summary>The game's real entry point, run in-process.</summary>
public class ProgramTests : IDisposable
{
    readonly TempFolder folder = new();
    /// <summary>
    /// Field initializers run before the constructor body, so these hold the real writers before
    /// SetOut and SetError replace them.
    /// </summary>
    readonly TextWriter stdout = Console.Out, stderr = Console.Error;
    readonly StringWriter output = new(), errors = new();

    public ProgramTests()
    {
        Console.SetOut(output);
        Console.SetError(errors);
    }

    public void Dispose()
    {
        Console.SetOut(stdout);
        Console.SetError(stderr);
        folder.Dispose();
        // The flag is static and the dev option test changes it, so it goes back to the build's
        // own value for whichever test runs next.
        Cellforge.Cheats.developmentBuild = Cellforge.Cheats.debugBuild;
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void The_dev_option_turns_the_developer_tools_on_and_without_it_the_build_decides(bool dev)
    {
        // Starts the flag at the opposite of the value expected below, so the check passes only if
        // Main sets it. Without --dev in a non-debug build it starts true and must end false; in
        // the other cases it starts false and must end true.
        Cellforge.Cheats.developmentBuild = !dev && !Cellforge.Cheats.debugBuild;
        string[] args = dev
            ? ["--headless", "--frames", "2", "--data-dir", folder.path, "--dev"]
            : ["--headless", "--frames", "2", "--data-dir", folder.path];
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(args));
        Assert.Equal(dev || Cellforge.Cheats.debugBuild, Cellforge.Cheats.developmentBuild);
    }

    [Theory]
    [InlineData("--nope")]
    [InlineData("--frames x")]
    public void Bad_arguments_exit_with_code_2(string line)
    {
        // Splitting makes "--frames x" two arguments, an option and a value that is no number,
        // while "--nope" stays a single unknown option.
        Assert.Equal(2, Cellforge.Program.Main(line.Split(' ')));
        Assert.Contains("usage:", errors.ToString());
    }

    [Fact]
    public void An_autoplayed_run_writes_the_same_report_every_time()
    {
        // Each run has its own data folder and fresh caches, so nothing the first leaves behind
        // can alter the second.
        string Run(string name)
        {
            var data = Path.Combine(folder.path, name);
            var report = Path.Combine(folder.path, name + ".json");
            Cellforge.Data.ResetCaches();
            Assert.Equal(0, Cellforge.Program.Main(["--headless", "--autoplay", "--frames", "900", "--data-dir", data, "--report", report]));
            return File.ReadAllText(report);
        }
        var first = Run("a");
        var second = Run("b");
        // Compared as raw text, so a wall-clock time or an unseeded random number in the report
        // would fail here.
        Assert.Equal(first, second);
        using var json = System.Text.Json.JsonDocument.Parse(first);
        var root = json.RootElement;
        Assert.Equal(900, root.GetProperty("frames").GetInt32());
        // Game time stops short of the 15 s of frames once a fail has ramped the time scale down.
        Assert.InRange(root.GetProperty("gameSeconds").GetDouble(), 5.0, 15.0);
        Assert.Equal(1, root.GetProperty("runsStarted").GetInt32());
        Assert.True(root.GetProperty("enemiesSpawned").GetInt32() > 0);
        // Kills are credited to what dealt the last hit, and they add up to the total.
        int credited = 0;
        foreach (var p in root.GetProperty("killsBy").EnumerateObject()) credited += p.Value.GetInt32();
        Assert.Equal(root.GetProperty("enemiesKilled").GetInt32(), credited);
        Assert.True(root.GetProperty("analyticsEvents").EnumerateObject().Any(), "analytics events counted");
        int claims = 0;
        foreach (var p in root.GetProperty("upgradesClaimedBy").EnumerateObject()) claims += p.Value.GetInt32();
        Assert.Equal(root.GetProperty("upgradesClaimed").GetInt32(), claims);
        string[] keys = { "frames", "gameSeconds", "runsStarted", "runsWon", "runsFailed", "revives", "enemiesSpawned",
            "enemiesKilled", "coresCollected", "dnaCollected", "bonusesCollected", "highestLevel", "money", "dna", "warnings",
            "upgradesClaimed", "upgradesClaimedBy", "rewardedShown", "interstitialsShown", "tutorialSteps", "killsBy", "analyticsEvents",
            "runsByLocation", "enemiesSpawnedByKind", "enemiesKilledByKind" };
        int k = 0;
        // Properties come in document order, so a renamed or moved key fails here and an extra one
        // runs past the array; the count after the loop catches keys missing from the end.
        foreach (var p in root.EnumerateObject()) Assert.Equal(keys[k++], p.Name);
        Assert.Equal(keys.Length, k);
    }

    [Fact]
    public void Three_minutes_of_game_time_of_autoplay_spawn_enemies_fail_revive_and_play_on()
    {
        var report = Path.Combine(folder.path, "soak.json");
        Cellforge.Data.ResetCaches();
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--autoplay", "--frames", "24000", "--data-dir",
            Path.Combine(folder.path, "soak"), "--report", report]));
        using var json = System.Text.Json.JsonDocument.Parse(File.ReadAllText(report));
        var root = json.RootElement;
        // At 60 frames a second 24000 frames are 400 s, so the floor leaves ample room for slowed
        // game time.
        Assert.True(root.GetProperty("gameSeconds").GetDouble() >= 175.0);
        Assert.True(root.GetProperty("enemiesSpawned").GetInt32() > 20);
        Assert.True(root.GetProperty("runsFailed").GetInt32() >= 1);
        // Every lost run is revived or played again.
        int started = root.GetProperty("runsStarted").GetInt32(), revives = root.GetProperty("revives").GetInt32();
        Assert.True(revives >= 1, "a revive for a video");
        // With 3 fails and 1 revive, at least 2 starts are needed. The first start counts too, so
        // a final fail still unanswered when the frames run out passes.
        Assert.True(started + revives >= root.GetProperty("runsFailed").GetInt32(), "play goes on after each fail");
        Assert.Equal(0, root.GetProperty("warnings").GetInt32());
    }

    [Fact]
    public void A_report_that_cannot_be_written_is_logged_not_thrown()
    {
        var blocked = Path.Combine(folder.path, "file");
        // A plain file stands where the report's path needs a folder, so the write fails without
        // relying on permissions.
        File.WriteAllText(blocked, "");
        var report = new Cellforge.RunReport();
        Assert.False(report.Write(Path.Combine(blocked, "sub", "run.json")));
        Assert.Contains("Could not write the run report", errors.ToString());
    }

    [Fact]
    public void Headless_run_of_a_few_frames_exits_cleanly()
    {
        Assert.Equal(0, Cellforge.Program.Main(["--headless", "--frames", "3", "--data-dir", folder.path]));
        // Main must leave no current Prefs behind, as later runs share this process.
        Assert.Null(Prefs.current);
    }
}
