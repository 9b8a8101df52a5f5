using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using Game = Cellforge.Game;

/// <summary>
/// The fight in the first location played twice in one process, the second time after the class-wide values were
/// left the way a window run leaves them and put back: both play the same, so no test's outcome hangs on which tests
/// ran before it.
/// </summary>
public sealed class FightRepeatTests : IDisposable
{
    readonly bool oldQuiet = Log.quiet;

    public FightRepeatTests() => Log.quiet = true;

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
    }

    /// <summary>Plays from a fresh profile to the first choice screen; what decided it, as one line.</summary>
    static string FirstChoice()
    {
        GameStatics.Reset();
        Data.ResetCaches();
        using var folder = new Cellforge.Tests.Engine.Storage.TempFolder();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder.path, seed = 5 }, w =>
        {
            GameScene.Build(w);
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        });
        var game = Game.active;
        host.StepUntil(() => game.upgrade.canvas.enabled, 120, "the first level-up");
        var offers = game.upgrade.buttons.Where(b => b.gameObject.activeSelf).Select(b => b.type);
        var report = RunReport.current;
        string line = $"frame {host.frame}, offers {string.Join(" ", offers)}, " +
                      $"killed {report.enemiesKilled}, cores {report.coresCollected}, next draw {Rand.value}";
        Prefs.current = null;
        return line;
    }

    [Fact]
    public void A_second_run_after_a_window_run_plays_the_same_fight_to_the_same_offers()
    {
        string first = FirstChoice();
        // What a window run at another size leaves behind.
        Screen.Set(1280, 720);
        Game.frame = 9999;
        string second = FirstChoice();
        Assert.Equal(first, second);
    }
}
