/*
 * Runs blobs, a launcher and an aura in a GameFixture and judges them mostly by the health of
 * cells placed nearby. FreeBlob, Puddle and Aura bring an object to the state a test starts from.
 * Damage comes on entry, so the tests create foes out of reach, move them in by setting their
 * position, and let frames pass for the contact to register. Each hit here costs one health, which
 * makes the loss a count of entries.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>The ink blobs' flight and puddles, the launcher's rhythm, and the aura's hit on entry.</summary>
public sealed class BlobAuraTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Takes a blob from the pool under the location and readies it for one point of damage. The
    /// rotation matters because Shoot sends the blob along its forward direction.
    /// </summary>
    Blob FreeBlob(Vector3 at, Vector3 forward)
    {
        var b = f.pool.Get<Blob>(OrganTemplates.blobId, f.location.transform)!;
        b.Prepare(1);
        b.transform.position = at;
        b.transform.rotation = Mathf.LookRotation(forward);
        return b;
    }

    /// <summary>A puddle already lying at <paramref name="at"/>.</summary>
    Blob Puddle(Vector3 at)
    {
        // The direction is arbitrary: Smash is called without Shoot, so the blob turns into a
        // puddle where it stands.
        var b = FreeBlob(at, Vector3.UnitZ);
        b.Smash();
        f.Step();
        return b;
    }

    [Fact]
    public void Blobs_land_between_half_and_all_of_the_range_straight_ahead()
    {
        // The landing distance varies from shot to shot, so a dozen are checked against the range.
        for (int i = 0; i < 12; i++)
        {
            var start = new Vector3(0, 0.3f, 0);
            var b = FreeBlob(start, Vector3.UnitX);
            b.Shoot(10f);
            // Range over speed is the flight time of the longest shot; the extra 0.1 s lets even
            // that one land.
            f.Seconds(10f / b.speed + 0.1f);
            Assert.True(b.puddle);
            var d = b.transform.position - start;
            Assert.InRange(d.X, 5f - 1e-3f, 10f + 1e-3f);
            Assert.Equal(0f, d.Z, 3);
            Assert.Equal(0f, d.Y, 3);
            b.Hide();
            f.Seconds(0.3f);
        }
    }

    [Fact]
    public void A_flying_blob_hurts_nothing_and_a_puddle_hurts_a_foe_once_per_entry_but_never_its_own_team()
    {
        // With a range of 8 the blob lands 4 to 8 units ahead, so this cell at 3 lies under the
        // flight, short of the landing spot.
        var inPath = CreatureScene.Cell(5, new Vector3(0, 0, 3));
        var b = FreeBlob(new Vector3(0, 0.3f, 0), Vector3.UnitZ);
        b.Shoot(8f);
        f.Seconds(0.2f);
        Assert.Equal(5, inPath.health);

        var puddle = Puddle(new Vector3(20, 0.3f, 0));
        var foe = CreatureScene.Cell(5, new Vector3(26, 0, 0));
        var own = CreatureScene.Cell(5, new Vector3(26, 0, 3), layer: Layers.PlayerCell);
        own.team = Team.Player;
        foe.transform.position = new Vector3(20.5f, 0, 0);
        own.transform.position = new Vector3(20, 0, 0.5f);
        // A full second inside costs the foe one point, 5 to 4, however many frames it stands
        // there.
        f.Seconds(1f);
        Assert.Equal(4, foe.health);
        Assert.Equal(5, own.health);
        // Standing in it does nothing more; stepping out and back in is a new entry.
        foe.transform.position = new Vector3(26, 0, 0);
        // Frames must pass while the foe is outside, or its leaving would go unnoticed and the
        // return would not count as a new entry.
        f.Seconds(0.2f);
        foe.transform.position = new Vector3(20.5f, 0, 0);
        f.Seconds(0.2f);
        Assert.Equal(3, foe.health);
        Assert.True(puddle.puddle);
    }

    [Fact]
    public void A_puddle_dries_after_its_duration_and_keeps_drying_while_the_game_is_paused()
    {
        var b = Puddle(new Vector3(0, 0.3f, 0));
        Blob? hidden = null;
        Action<Blob> onHide = x => hidden = x;
        b.onHide += onHide;
        f.Seconds(b.duration - 0.2f);
        Assert.True(b.puddle);
        // This ends 0.4 s past the duration, leaving time for the puddle to go and onHide to be
        // raised.
        f.Seconds(0.6f);
        Assert.False(b.puddle);
        Assert.Same(b, hidden);

        var paused = Puddle(new Vector3(5, 0.3f, 0));
        Time.timeScale = 0f;
        f.Seconds(paused.duration + 0.5f);
        // Game time runs again before the foe arrives, so its full health comes from the dried
        // puddle and not from the pause. It stands half a unit from the centre, where a wet puddle
        // does hurt.
        Time.timeScale = 1f;
        Assert.False(paused.puddle);
        var foe = CreatureScene.Cell(5, new Vector3(5.5f, 0, 0));
        f.Seconds(0.5f);
        Assert.Equal(5, foe.health);
    }

    [Fact]
    public void The_launcher_spits_at_its_rhythm_with_no_enemy_anywhere()
    {
        f.Draw((0, 0), (1, 0), (-1, 0), (0, 1));
        f.Prepare();
        // The test crowd is the whole fight: no wave enemy walks in.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        f.player.Upgrade(UpgradeType.BlobLauncher, false, null);
        var launcher = f.player.organs.OfType<BlobLauncher>().Single();
        float cycle = launcher.duration + launcher.cooldown;
        int spat = 0;
        var loaded = launcher.blob;
        for (int i = 0; i < SceneFixture.Frames(3 * cycle + 0.5f); i++)
        {
            f.Step();
            // A spit shows as the launcher's blob going from present to null between two frames,
            // so the previous frame's value is kept in loaded.
            if (loaded is not null && launcher.blob is null) spat++;
            loaded = launcher.blob;
        }
        Assert.Equal(3, spat);
    }

    (Aura aura, Creature owner) Aura()
    {
        var owner = OrganScene.Owner();
        var go = OrganTemplates.AuraObject();
        var aura = go.GetComponent<Aura>()!;
        World.Current.Add(go);
        aura.Use(owner);
        return (aura, owner);
    }

    [Fact]
    public void The_aura_hits_a_foe_when_it_enters_and_not_again_while_it_stays()
    {
        var (aura, _) = Aura();
        // No frame has run since Use, so the collider and the effect must be switched on by the
        // call itself.
        Assert.True(aura.coll!.enabled);
        Assert.True(aura.aura!.isPlaying);
        var foe = CreatureScene.Cell(9, new Vector3(6, 0, 0));
        // The owner's teammate stands inside from the start and must keep its 9 health throughout.
        var own = CreatureScene.Cell(9, new Vector3(0, 0, 1.5f), layer: Layers.PlayerCell);
        own.team = Team.Player;
        f.Step();
        foe.transform.position = new Vector3(1.5f, 0, 0);
        f.Seconds(2f);
        Assert.Equal(8, foe.health);
        Assert.Equal(9, own.health);
        foe.transform.position = new Vector3(6, 0, 0);
        f.Seconds(0.2f);
        foe.transform.position = new Vector3(1f, 0, 0);
        f.Seconds(0.2f);
        Assert.Equal(7, foe.health);

        // Deactivating the object must switch both off at once, again without a frame.
        aura.gameObject.SetActive(false);
        Assert.False(aura.coll.enabled);
        Assert.False(aura.aura.isPlaying);
    }
}
