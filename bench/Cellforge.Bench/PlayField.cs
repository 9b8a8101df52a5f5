using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Bench;

/// <summary>
/// Real play set up on the game's own scene, one frame at a time so a headless loop and a window can both drive it:
/// a nine-cell player with one of every weapon kind through the upgrade path, immortal, walking a slow circle on the
/// first location; a crowd of the real enemy kinds (every fourth an archer shooting back) kept at its size by
/// respawning the fallen on the spawn ring, and their drops. The experience bar is emptied every frame, so no
/// level-up pauses the game for the choice screen.
/// </summary>
public sealed class PlayField
{
    /// <summary>Every weapon kind the game has, each once: the rows whose class is a weapon.</summary>
    public static readonly Cellforge.UpgradeType[] weaponKinds = Cellforge.GameContent.current.organs
        .Where(o => Cellforge.OrganClasses.ClassOf(Cellforge.Organ.NameOf(o.kind)) is { } t && t.IsAssignableTo(typeof(Cellforge.Weapon)))
        .Select(o => o.kind).ToArray();

    public static readonly PoolTemplate[] kinds =
    {
        Cellforge.EnemyTemplates.Small, Cellforge.EnemyTemplates.Big, Cellforge.EnemyTemplates.Archer,
        Cellforge.EnemyTemplates.Mutant,
    };

    public readonly Cellforge.Game game;
    public readonly Cellforge.Player player;
    public readonly Cellforge.Location location;
    /// <summary>Crowd size kept; raise it any time and the next frames fill up.</summary>
    public int enemies;
    readonly int pickups;
    readonly float spawnMin, spawnMax;
    readonly Random rng;
    int frame, spawned;

    public bool ready { get; private set; }
    /// <summary>Place the first crowd at random points of the ground the main camera sees, not round the player.</summary>
    public bool inView;
    /// <summary>With <see cref="inView"/>, the fallen come back in view too, at once, not from the spawn ring.</summary>
    public bool respawnInView;
    /// <summary>While set, the fallen are not replaced: a bench plays its own mass respawn.</summary>
    public bool holdRespawn;

    /// <summary>Right after the scene is built, before its first frame.</summary>
    public PlayField(Cellforge.Game game, int enemies, int pickups, int seed, float spawnMin = 4f, float spawnMax = 22f)
    {
        this.game = game;
        this.enemies = enemies;
        this.pickups = pickups;
        this.spawnMin = spawnMin;
        this.spawnMax = spawnMax;
        rng = new Random(seed);
        game.enabled = false;
        player = GameObject.Instantiate(game.playerTemplate).GetComponent<Cellforge.Player>()!;
        game.player = player;
        location = GameObject.Instantiate(game.locationTemplates[0]).GetComponent<Cellforge.Location>()!;
        game.location = location;
        // The crowd below is the whole field: no wave adds to it.
        location.enemyWaves = new[] { new Cellforge.EnemyWave() };
    }

    /// <summary>Call once after every frame. Builds the play over the first frames, then keeps the crowd full.</summary>
    public void Tick()
    {
        frame++;
        switch (frame)
        {
            case 1:
                // Nine cells: slots enough on the sides and on top for one of every weapon.
                var grid = player.grid;
                var body = new[]
                {
                    new CellIndex(0, 0), new(1, 0), new(0, 1), new(-1, 0), new(0, -1), new(1, 1), new(-1, -1),
                    new(1, -1), new(-1, 1),
                };
                foreach (var c in body) player.AddCell(grid.CellToLocal(c));
                return;
            case 21: // the cells have popped in and taken their slots
                for (int i = 1; i < player.cells.Count; i++) player.ConnectCells(i, 0);
                player.Prepare();
                return;
            case 41:
                player.PrepareHealth(0);
                player.immortal = true;
                player.enabled = true;
                location.enabled = true;
                game.Play();
                return;
            case 111: // the camera's move to the play pose ends in the player's own start
                foreach (var kind in weaponKinds)
                {
                    player.Upgrade(kind, Cellforge.UpgradeLayout.offers[OfferIndex(kind)].onTop, null);
                    if (!HasKind(kind)) Console.Error.WriteLine($"bench: the player did not get its {kind}");
                }
                // A bar this long never fills within one frame, even when a magnet brings every core at once.
                player.level = 1000;
                for (int i = 0; i < enemies; i++) SpawnOne(true);
                for (int i = 0; i < pickups; i++) location.DropCore(Around(spawnMin + 1f, spawnMax + 2f));
                ready = true;
                return;
        }
        if (!ready) return;
        // A slow circle, so the tiles re-centre now and then and the chase keeps correcting its course.
        float t = frame / 60f;
        player.direction = new Vector3(MathF.Sin(t * 0.3f), 0, MathF.Cos(t * 0.3f)) * 0.5f;
        // Killed ones come back on the spawn ring, as waves bring them, each as its own kind so the mix stays put.
        if (!holdRespawn && location.enemies.Count + location.pendingSpawnCount < enemies) Respawn();
        player.experience = 0;
    }

    readonly int[] alive = new int[kinds.Length];

    /// <summary>Brings the crowd back to its size at once, on the spawn ring.</summary>
    public void Respawn()
    {
        Array.Clear(alive);
        foreach (var e in location.enemies)
            for (int k = 0; k < kinds.Length; k++)
                if (e.id == kinds[k].id) alive[k]++;
        // Those still on their way to the ring count as alive.
        if (location.pendingSpawnCount > 0)
            for (int k = 0; k < kinds.Length; k++) alive[k] += location.PendingSpawns(kinds[k]);
        while (location.enemies.Count + location.pendingSpawnCount < enemies)
        {
            // Every kind has an equal share: the one with fewest alive comes back.
            int best = 0;
            for (int k = 1; k < kinds.Length; k++)
                if (alive[k] < alive[best]) best = k;
            alive[best]++;
            SpawnOne(false, kinds[best]);
        }
    }

    void SpawnOne(bool first, PoolTemplate? pick = null)
    {
        var kind = pick ?? kinds[spawned++ % kinds.Length];
        var cam = Camera.main;
        if (inView && (first || respawnInView) && cam is not null)
        {
            // Anywhere on the ground in view, a margin in from the edges so a whole body shows.
            var at = new Vector2(Screen.width * (0.08f + 0.84f * rng.NextSingle()), Screen.height * (0.12f + 0.8f * rng.NextSingle()));
            if (cam.TryScreenToGroundPoint(at, out var ground))
            {
                location.Spawn(kind, new Vector3(ground.X, 0, ground.Z));
                return;
            }
        }
        if (first) location.Spawn(kind, Around(spawnMin, spawnMax));
        else location.SpawnSoon(kind, rng.NextSingle() * 360f);
    }

    /// <summary>A line on standard error for each way the field stopped being real play; true when none.</summary>
    public bool Check(string bench)
    {
        bool ok = true;
        if (location.enemies.Count + location.pendingSpawnCount != enemies)
        {
            Console.Error.WriteLine($"{bench}: {location.enemies.Count} of {enemies} enemies left");
            ok = false;
        }
        if (World.Current.clock.timeScale == 0f)
        {
            Console.Error.WriteLine($"{bench}: the game is paused; the figures measure nothing");
            ok = false;
        }
        return ok;
    }

    public Vector3 Around(float min, float max)
    {
        float a = rng.NextSingle() * MathF.Tau, r = min + (max - min) * MathF.Sqrt(rng.NextSingle());
        return new Vector3(MathF.Sin(a) * r, 0, MathF.Cos(a) * r);
    }

    static int OfferIndex(Cellforge.UpgradeType kind)
    {
        var offers = Cellforge.UpgradeLayout.offers;
        for (int i = 0; i < offers.Length; i++)
            if (offers[i].type == kind) return i;
        throw new InvalidOperationException($"no upgrade offer for {kind}");
    }

    bool HasKind(Cellforge.UpgradeType kind)
    {
        foreach (var o in player.organs)
            if (o.type == kind) return true;
        return false;
    }
}
