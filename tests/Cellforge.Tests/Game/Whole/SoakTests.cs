using System.Globalization;
using Cellforge.Engine;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Game.Whole;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>
/// The autoplayer plays on for a long session: nothing throws, the scene and the pools stay bounded, and the managed
/// heap stays flat. Minutes are of game time, which stands still under pauses. CI plays the short form;
/// <c>CELLFORGE_SOAK_MINUTES=30</c> plays the full one (see the README).
/// </summary>
public sealed class SoakTests
{
    readonly ITestOutputHelper output;

    public SoakTests(ITestOutputHelper output) => this.output = output;

    const double ShortMinutes = 10;

    static double Minutes =>
        double.TryParse(Environment.GetEnvironmentVariable("CELLFORGE_SOAK_MINUTES"), NumberStyles.Float,
            CultureInfo.InvariantCulture, out var m) && m > 0 ? m : ShortMinutes;

    readonly record struct Sample(double minute, double gameMinutes, long heap, int objects, int parked, int created,
        int enemies, int location, int won);

    [Fact]
    public void The_autoplayer_plays_for_many_minutes_across_locations_with_a_flat_heap_and_bounded_scene()
    {
        GameStatics.Reset();
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, seed = 21 }, w =>
        {
            GameScene.Build(w, AdContent.ShippedSettings());
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        });
        RunReport.current = new RunReport();
        var samples = new List<Sample>();
        double minutes = Minutes;
        // Game time runs slower than the session while screens and videos pause it: play until it has passed.
        const int perSample = 60 * 30;
        samples.Add(Measure(host.world, 0));
        while (host.world.clock.timeAsDouble < minutes * 60 && host.frame < minutes * 3600 * 3)
        {
            host.Frames(perSample);
            samples.Add(Measure(host.world, host.frame / 3600.0));
        }
        output.WriteLine("minute  game-min  heap-MB  objects  parked  created  enemies  location  wins");
        foreach (var s in samples)
            output.WriteLine(string.Format(CultureInfo.InvariantCulture,
                "{0,6:0.0}  {1,8:0.0}  {2,7:0.00}  {3,7}  {4,6}  {5,7}  {6,7}  {7,8}  {8,4}",
                s.minute, s.gameMinutes, s.heap / 1048576.0, s.objects, s.parked, s.created, s.enemies, s.location, s.won));

        var claims = RunReport.current.upgradesClaimedBy;
        output.WriteLine("claims: " + string.Join(", ", claims.Select(c => $"{c.Key} {c.Value}")));
        output.WriteLine("kills: " + string.Join(", ", RunReport.current.killsBy.Select(c => $"{c.Key} {c.Value}")));

        var last = samples[^1];
        // The last kinds unlock a few locations in; a long run reaches them and takes each card's kind at least once.
        if (minutes >= 30)
            foreach (var row in GameContent.current.offers)
                Assert.True(claims.ContainsKey(Organ.NameOf(row.kind)), $"{Organ.NameOf(row.kind)} was never claimed");
        Assert.True(last.gameMinutes >= minutes, $"only {last.gameMinutes:0.0} minutes of game time were played");
        Assert.True(last.won >= 2, $"only {last.won} wins in {minutes} minutes");
        Assert.True(last.location >= 2, $"still at location {last.location}");
        Assert.DoesNotContain(log.lines, l => l.StartsWith("error:", StringComparison.Ordinal));

        // After the first location the scene and the pools grow only with new kinds, never with time.
        var settled = samples.Where(s => s.minute >= 2).ToList();
        int maxObjects = settled.Max(s => s.objects), firstObjects = settled[0].objects;
        Assert.True(maxObjects <= firstObjects * 2 + 500, $"scene grew from {firstObjects} to {maxObjects} objects");
        Assert.True(settled.Max(s => s.created) <= settled[0].created * 3 + 200, "the pools keep building objects");

        // Flat heap: the second half's highest is within a few megabytes of the first half's.
        var early = settled.Take(settled.Count / 2 + 1).Max(s => s.heap);
        var late = settled.Skip(settled.Count / 2).Max(s => s.heap);
        Assert.True(late <= early + (8L << 20), $"heap rose from {early / 1048576.0:0.0} MB to {late / 1048576.0:0.0} MB");
    }

    static Sample Measure(World world, double minute)
    {
        var game = Game.active;
        var pool = Pool.active;
        int parked = 0;
        foreach (var t in pool.templates) parked += pool.Parked(t.id);
        int objects = 0;
        for (int i = 0; i < world.rootCount; i++) objects += Count(world.GetRoot(i).transform);
        long heap = GC.GetTotalMemory(forceFullCollection: true);
        return new Sample(minute, world.clock.timeAsDouble / 60, heap, objects, parked, pool.created,
            game.location?.enemies.Count ?? 0, Data.location, RunReport.current.runsWon);
    }

    static int Count(Transform t)
    {
        int n = 1;
        for (int i = 0; i < t.childCount; i++) n += Count(t.GetChild(i));
        return n;
    }
}
