using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;

namespace Cellforge.Tests.Game.Whole;

using Game = Cellforge.Game;

/// <summary>
/// The autoplayer's build screen, played through the mouse only: it changes the start weapon on the equipment row's
/// real buttons, buys the stats and cells its balances allow, and starts the run with the body drawn.
/// </summary>
public sealed class AutoPlayerShopTests
{
    [Theory]
    [InlineData(UpgradeType.Sword, 2)]
    [InlineData(UpgradeType.Electro, 0)]
    public void It_picks_its_weapon_on_the_real_buttons_and_spends_what_it_can(UpgradeType wanted, int storedIndex)
    {
        using var folder = new TempFolder();
        using (var quiet = new LogCapture())
        using (var store = new PrefsStore(folder.path))
        {
            // Far enough on that the stat tab is open; money for two cells, DNA for some stats.
            store.SetInt("Location", 3);
            store.SetInt("Size", 3);
            store.SetInt("Money", 480);
            store.SetInt("Acid", 60);
            store.SetInt("EquipIndex", storedIndex);
            store.Save();
        }
        GameStatics.Reset();
        Screen.Set(540, 960);
        using var log = new LogCapture();
        AutoPlayer auto = null!;
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder.path }, w =>
        {
            GameScene.Build(w, AdContent.ShippedSettings());
            var go = new GameObject("AutoPlayer").With<AutoPlayer>();
            auto = go.GetComponent<AutoPlayer>()!;
            auto.startWeapon = wanted;
            w.Add(go);
        });
        RunReport.current = new RunReport();
        int clicksOnWeapons = 0;
        var game = Game.active;
        for (int i = 0; i < 60 * 90 && RunReport.current.runsStarted == 0; i++)
        {
            host.Step();
            var equip = game.scheme.statUpgradeMenu.equipment!;
            if (equip.buttonsShown) clicksOnWeapons++;
        }
        Assert.Equal(1, RunReport.current.runsStarted);
        Assert.Equal(Array.IndexOf(game.weapons, wanted), EquipButton.index);
        Assert.True(EquipButton.hasWeapon);
        // The weapon row was opened with its Change button whenever the stored choice was another weapon.
        Assert.Equal(storedIndex != Array.IndexOf(game.weapons, wanted), clicksOnWeapons > 0);
        Assert.True(Data.size >= 4, $"size {Data.size}: no cell bought with 480 money");
        Assert.True(Data.acid < 60, "no stat bought with 60 DNA");
        Assert.True(Data.money >= 0 && Data.acid >= 0);
        Assert.Equal(Data.size, game.player!.cells.Count);
    }
}
