using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

using Game = Cellforge.Game;

/// <summary>
/// The autoplayer's newcomer profile, in the real scene through the mouse: with an enemy at its side and a core
/// beyond it, the usual player backs off round the enemy while the newcomer heads straight for the core.
/// </summary>
public sealed class NewcomerSteeringTests
{
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Only_the_newcomer_walks_into_an_enemy_on_its_way_to_a_core(bool newcomer)
    {
        using var folder = new TempFolder();
        GameStatics.Reset();
        Screen.Set(540, 960);
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder.path }, w =>
        {
            GameScene.Build(w, AdContent.ShippedSettings());
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>(a => a.newcomer = newcomer));
        });
        RunReport.current = new RunReport();
        var game = Game.active;
        for (int i = 0; i < 60 * 90 && RunReport.current.runsStarted == 0; i++) host.Step();
        Assert.Equal(1, RunReport.current.runsStarted);
        // Into steering, with the stick held.
        for (int i = 0; i < 150; i++) host.Step();
        var player = game.player!;
        var location = game.location!;
        player.immortal = true;
        // Nothing else about: the test's enemy and core are the only things to steer by.
        location.StopAllCoroutines();
        foreach (var e in location.enemies) e.gameObject.SetActive(false);
        foreach (var c in location.cores) c.gameObject.SetActive(false);

        var p = player.transform.position;
        var enemy = location.Spawn(EnemyTemplates.Small, p + new Vector3(1.6f, 0, 0))!;
        enemy.moveSpeed = 0f;
        location.DropCore(p + new Vector3(6f, 0, 0));
        float towards = 0f;
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            towards += player.direction.X;
        }
        towards /= 20;

        if (newcomer) Assert.True(towards > 0.5f, $"the newcomer heads for the core: {towards:0.00}");
        else Assert.True(towards < 0f, $"the usual player backs off the enemy: {towards:0.00}");
    }
}
