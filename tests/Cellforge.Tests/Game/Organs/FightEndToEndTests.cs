using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Screens;

namespace Cellforge.Tests.Game.Organs;

using Game = Cellforge.Game;

/// <summary>
/// A run played by the autoplayer through the input path, against a crowd built in the test: the sword kills, the
/// kills fill the bar, the choice screen opens, a bow is claimed and a second offer taken for a video, play goes on
/// and the bow looses volleys; then a later choice shows three offers.
/// </summary>
public sealed class FightEndToEndTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-fight-" + Guid.NewGuid().ToString("N"));
    readonly bool oldQuiet = Log.quiet;

    public FightEndToEndTests()
    {
        Log.quiet = true;
        Screen.Set(540, 960);
    }

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    static void WaitFor(HeadlessSession host, Func<bool> condition, double seconds, string what) =>
        host.StepUntil(condition, seconds, what, () =>
            $"ts={Time.timeScale} ad={Ad.active.showing} up={Game.active.upgrade.canvas.enabled} loc={Data.location} p={Game.active.player?.enabled}");

    /// <summary>True once the bow has loosed <paramref name="count"/> volleys (its nocked arrow left) since the call.</summary>
    internal static Func<bool> Loosed(Bow bow, int count)
    {
        int volleys = 0;
        bool wasNocked = bow.arrow is not null;
        return () =>
        {
            bool nocked = bow.arrow is not null;
            if (wasNocked && !nocked) volleys++;
            wasNocked = nocked;
            return volleys >= count;
        };
    }

    [Fact]
    public void Sword_start_kills_level_claim_a_bow_and_a_video_offer_then_the_bow_fires_volleys()
    {
        Data.ResetCaches();
        var videos = new List<string>();
        Crowd crowd = null!;
        AutoPlayer auto = null!;
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder, seed = 5 }, w =>
        {
            GameScene.Build(w);
            auto = new GameObject("AutoPlayer").With<AutoPlayer>().GetComponent<AutoPlayer>()!;
            w.Add(auto.gameObject);
            crowd = new GameObject("Crowd").With<Crowd>().GetComponent<Crowd>()!;
            w.Add(crowd.gameObject);
        });
        var game = Game.active;
        game.upgrade.ads = new ScriptedUpgradeAds { rewarded = (placement, reward) => { videos.Add(placement); reward(); } };

        WaitFor(host, () => game.player is { enabled: true } p && p.organs.Count > 0, 20, "the run to start");
        var player = game.player!;
        Assert.IsType<Sword>(Assert.Single(player.organs));
        // The crowd's bows shoot back; this run is about the choice, so the player outlasts them.
        player.immortal = true;

        WaitFor(host, () => game.upgrade.canvas.enabled, 60, "the first level-up");
        Assert.True(crowd.kills > 0, "the sword killed");
        WaitFor(host, () => game.upgrade.enabled, 1, "the window to pop in");
        Assert.Equal(0f, Time.timeScale, 0.05f);

        WaitFor(host, () => !game.upgrade.canvas.enabled && Time.timeScale > 0.99f, 20, "the choice to close");
        Assert.Contains(player.organs, o => o is Bow);
        Assert.Single(videos);
        Assert.Equal(3, player.organs.Count);

        // Slower levels from here; choices that come while the bow is watched are still claimed.
        crowd.experience = 1;
        var bow = player.organs.OfType<Bow>().First();
        WaitFor(host, Loosed(bow, 2), 40, "the bow's volleys");

        // Held open this time, so the offers can be counted.
        auto.claimOffers = false;

        // The next choice draws from more than the start weapons.
        WaitFor(host, () => game.upgrade.canvas.enabled && game.upgrade.enabled, 90, "the second level-up");
        int offered = game.upgrade.buttons.Count(b => b.gameObject.activeSelf);
        Assert.Equal(3, offered);
    }
}

/// <summary>
/// The same road in the real first location, with the real advertisement stand-in: the sword kills wave enemies,
/// their cores level the player up, a bow is claimed, a second offer is bought with a watched video, and the bow fires.
/// </summary>
public sealed class FightInTheWorldTests : IDisposable
{
    readonly string folder = Path.Combine(Path.GetTempPath(), "cellforge-world-fight-" + Guid.NewGuid().ToString("N"));
    readonly bool oldQuiet = Log.quiet;

    public FightInTheWorldTests()
    {
        Log.quiet = true;
        Screen.Set(540, 960);
    }

    public void Dispose()
    {
        Log.quiet = oldQuiet;
        Prefs.current = null;
        GameStatics.Reset();
        try { Directory.Delete(folder, true); } catch (IOException) { }
    }

    [Fact]
    public void Wave_enemies_fall_to_the_sword_a_bow_is_claimed_a_video_buys_a_second_offer_and_the_bow_fires()
    {
        Data.ResetCaches();
        var ads = new AdSettings
        {
            sdkKey = new string('k', 86), rewardedId = "0000000000000001", interstitialId = "0000000000000002",
            bannerId = "0000000000000003", initDelay = 0f, loadDelay = 0.1f, rewardedLength = 2f,
            interstitialLength = 1f, banner = false,
        };
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder, seed = 5 }, w =>
        {
            GameScene.Build(w, ads);
            w.Add(new GameObject("AutoPlayer").With<AutoPlayer>());
        });
        var game = Game.active;

        host.StepUntil(() => game.player is { enabled: true } p && p.organs.Count > 0, 20, "the run to start");
        var player = game.player!;
        Assert.IsType<Sword>(Assert.Single(player.organs));

        host.StepUntil(() => game.upgrade.canvas.enabled, 90, "the first level-up");
        Assert.True(RunReport.current.enemiesKilled > 0, "wave enemies died");
        Assert.True(RunReport.current.coresCollected > 0, "cores were collected");
        int offers = game.upgrade.buttons.Count(b => b.gameObject.activeSelf);
        Assert.InRange(offers, 2, 3);

        host.StepUntil(() => Ad.active.showing, 20, "the video for a second offer");
        host.StepUntil(() => !game.upgrade.canvas.enabled && Time.timeScale > 0.99f, 30, "the choice to close");
        Assert.Contains(player.organs, o => o is Bow);
        Assert.True(RunReport.current.upgradesClaimed >= 2, $"{RunReport.current.upgradesClaimed} claims");
        Assert.True(RunReport.current.rewardedShown >= 1);

        var bow = player.organs.OfType<Bow>().First();
        // The first chapter is a handful of enemies; a few more in the bow's reach keep it busy whatever is left.
        for (int i = 0; i < 4 && game.location is { } loc; i++)
            loc.Spawn(EnemyTemplates.Small, player.transform.position + new System.Numerics.Vector3(6f, 0, -3f + 2f * i));
        host.StepUntil(FightEndToEndTests.Loosed(bow, 2), 60, "the bow's volleys");
        Assert.True(RunReport.current.killsBy.GetValueOrDefault("Sword") > 0,
            "the sword killed: " + string.Join(", ", RunReport.current.killsBy.Select(k => k.Key + " " + k.Value)));
    }
}
