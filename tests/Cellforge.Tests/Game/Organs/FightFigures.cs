using System.Diagnostics;
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>
/// Frame cost of a fight in the real scene, headless: a player with a sword and two bows (MultiShot 2, ThroughShot 1)
/// against a crowd built in the test, every fourth enemy with a bow shooting back. Prints figures only; set
/// CELLFORGE_FIGURES=1 to run it (it takes a while).
/// </summary>
public sealed class FightFigures(ITestOutputHelper output)
{
    [Fact]
    public void Frame_times_with_a_crowd()
    {
        if (Environment.GetEnvironmentVariable("CELLFORGE_FIGURES") != "1")
        {
            Assert.Skip("set CELLFORGE_FIGURES=1 to measure the fight.");
        }
        var means = new Dictionary<int, double>();
        foreach (bool armed in new[] { false, true })
        {
            string label = armed ? "armed" : "unarmed";
            foreach (int n in new[] { 400, 800, 1600 })
            {
                var (mean, p99, bytes) = Measure(n, armed);
                means[n] = mean;
                output.WriteLine($"fight_{label}_frame_mean_{n} {mean:0.000} ms");
                output.WriteLine($"fight_{label}_frame_p99_{n} {p99:0.000} ms");
                output.WriteLine($"fight_{label}_alloc_bytes_per_frame_{n} {bytes:0.0} bytes");
            }
            output.WriteLine($"fight_{label}_growth_800_to_1600 {means[1600] / means[800]:0.00}");
        }
    }

    /// <param name="armed">False: the same crowd and body with no weapon on either side, the cost the fight adds to.</param>
    static (double mean, double p99, double bytes) Measure(int enemies, bool armed)
    {
        const int bowEvery = 4;
        using var f = new GameFixture();
        if (!armed) Data.Set("Equiped", 0);
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1), (0, -1), (1, 1));
        f.Prepare();
        f.Play();
        var player = f.player;
        player.immortal = true;
        if (armed)
        {
            f.game.upgrade.buttons.First(b => b.type == UpgradeType.MultiShot).level = 2;
            f.game.upgrade.buttons.First(b => b.type == UpgradeType.ThroughShot).level = 1;
            player.Upgrade(UpgradeType.Bow, false, null);
            player.Upgrade(UpgradeType.Bow, false, null);
        }
        else
        {
            f.game.upgrade.ForceHide();
            f.game.Unpause(0.01f);
        }
        var crowd = new GameObject("Crowd").With<Crowd>(c =>
        {
            c.size = enemies;
            c.ring = 6f + MathF.Sqrt(enemies) * 0.9f;
            c.bowEvery = armed ? bowEvery : 0;
            c.experience = 0;
            // Nobody dies: the figures are for steady fighting, not for the test crowd's respawns.
            c.cellHealth = 1_000_000;
        }).GetComponent<Crowd>()!;
        World.Current.Add(crowd.gameObject);
        // Long enough for the crowd to close in and the arrow pools and pair tables to reach their size.
        f.Seconds(20f);
        var times = new double[600];
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < times.Length; i++)
        {
            long t0 = Stopwatch.GetTimestamp();
            f.Step();
            times[i] = Stopwatch.GetElapsedTime(t0).TotalMilliseconds;
        }
        long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
        Array.Sort(times);
        return (times.Average(), times[(int)(times.Length * 0.99)], bytes / (double)times.Length);
    }
}
