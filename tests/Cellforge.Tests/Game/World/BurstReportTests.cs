using Cellforge.Tests.Engine.Storage;
using Cellforge.Tests.Game.Whole;

namespace Cellforge.Tests.Game.World;

/// <summary>
/// Half an hour of seeded autoplay, with hundreds of kills by bombs and every core of a run brought in by magnets,
/// writes the very report it wrote before the crowd's mass kills, drops and returns to the pool were done in bulk.
/// The reports under Reports/ were recorded on the build before that change; a change to play itself shows up here
/// and must be recorded anew on purpose.
/// </summary>
public sealed class BurstReportTests : IDisposable
{
    readonly TempFolder folder = new();

    public void Dispose() => folder.Dispose();

    [Theory]
    [InlineData(3)]
    [InlineData(7)]
    public void Seeded_autoplay_with_bombs_and_magnets_writes_the_recorded_report(int seed)
    {
        var recorded = File.ReadAllText(Path.Combine(AppContext.BaseDirectory, "Reports", $"autoplay-bombs-seed{seed}.json"));
        Assert.Contains("\"Bomb\"", recorded);
        var report = folder[$"run{seed}.json"];
        var (code, err) = GameProcess.Run(180, "--headless", "--autoplay", "--frames", "108000", "--seed", seed.ToString(),
            "--data-dir", folder[$"data{seed}"], "--report", report);
        Assert.True(code == 0, $"exit {code}: {err}");
        Assert.Equal(recorded, File.ReadAllText(report));
    }
}
