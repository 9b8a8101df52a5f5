namespace Cellforge;

/// <summary>
/// One level: an endless 3 × 3 block of ground tiles kept round the player, the run's waves and live enemies, the
/// cores on the ground and the run's counters. Everything the run spawns is parented here and vanishes with it.
/// Waves and spawning live in Location_Waves.cs, drops and the mass operations in Location_Drops.cs.
/// </summary>
public partial class Location : Behaviour
{
    /// <summary>The icon the global bar shows for this location when <see cref="hasSprite"/> is set.</summary>
    public Sprite? sprite;
    public float spriteScale = 1f;
    public bool hasSprite;
    /// <summary>The bonuses a kill can drop, fetched from the pool by their ids.</summary>
    public PoolTemplate[] bonusTemplates = Array.Empty<PoolTemplate>();
    public float bonusRate = 1f;
    /// <summary>This chapter's share of each enemy kind's own speed.</summary>
    public float speedFactor = 1f;
    /// <summary>Fixed spawn points, dormant until the waves start.</summary>
    public List<Spawner> spawners = new();
    /// <summary>The one line shown as the chapter starts, or none; a key of the translation table.</summary>
    public string? announce;
    public float spawnRange = 30f;
    public float interval = 2f;
    public float timerUI;
    public int experience;
    public EnemyWave[] enemyWaves = Array.Empty<EnemyWave>();
    public List<Enemy> enemies = new();
    public float tileSize = 60f;
    /// <summary>The background layers, kept within 400 units of the player.</summary>
    public Transform? layers;
    public List<Tile> tiles = new();
    public List<Item> cores = new();
    /// <summary>The steering lesson of the first location; dormant until the run starts. A screen over the play: the
    /// waves only ask whether there is one.</summary>
    public Behaviour? tutorial;
    [KeptAcrossGames("a fixed factor; nothing changes it")]
    public static int countFactor = 1;
    public int objectLayer;
    public Vec3 center;
    public float totalDuration;
    public float currTime;
    public int counter;
    public int killed;

    string? tryKey;

    public Player? player => Game.active.player;

    /// <summary>The try count, stored under this location's object name followed by "Try".</summary>
    public int locationTry
    {
        get => Data.Get(tryKey ??= name + "Try", 0);
        set => Data.Set(tryKey ??= name + "Try", value);
    }

    public Vector2 step => new(3 * tileSize, 3 * tileSize);
    public int healthFactor => Campaign.HealthFactor(Data.location);
    public float bonusMultiplier => locationTry == 1 ? 1f : 2f;
    public float bonusRateMultiplied => bonusRate * bonusMultiplier;

    protected override void Awake()
    {
        if (bonusTemplates.Length == 0) bonusRate = 0f;
        GenerateTiles();
        InvokeRepeating(nameof(MoveTiles), 0.5f, 0.5f);
    }

    public void GenerateTiles()
    {
        for (int i = 0; i < 3; i++)
        {
            for (int j = -1; j <= 1; j++)
            {
                int index = i * 3 + j + 1;
                if (index >= tiles.Count) return;
                var tile = tiles[index];
                tile.transform.position = new Vec3(tileSize * (i - 1), 0, tileSize * j);
                tile.transform.localRotation = Mathf.Euler(0, 90 * Rand.Range(0, 4), 0);
                // Keeps the first obstacle layer clear of the player's starting point.
                if (index == 4 && tile.offsets.Length > 0) tile.offsets[0] = new Vector2(8, 14);
            }
        }
    }

    /// <summary>Moves the trailing tiles over to the leading edge once the player has left the middle tile.</summary>
    public void MoveTiles()
    {
        var p = player;
        if (p is null || p.gameObject.destroyed) return;
        var pos = p.transform.position;
        if (MathF.Abs(pos.X - center.X) > tileSize || MathF.Abs(pos.Z - center.Z) > tileSize)
        {
            var nearest = GetNearest(pos);
            if (nearest is not null) center = nearest.transform.position;
            float far = 1.5f * tileSize, jump = 3f * tileSize;
            for (int i = 0; i < tiles.Count; i++)
            {
                var t = tiles[i].transform;
                var tp = t.position;
                float dx = tp.X - center.X, dz = tp.Z - center.Z;
                float sx = dx > far ? -jump : dx < -far ? jump : 0f;
                float sz = dz > far ? -jump : dz < -far ? jump : 0f;
                if (sx == 0f && sz == 0f) continue;
                t.position = tp + new Vec3(sx, 0, sz);
                t.localRotation = Mathf.Euler(0, 90 * Rand.Range(0, 4), 0);
            }
        }
        if (layers is not null && Vec3.DistanceSquared(pos, layers.position) > 160000f) layers.position = pos;
    }

    /// <summary>The tile nearest to <paramref name="point"/>; the earlier one on a tie; none without tiles.</summary>
    public Tile? GetNearest(Vec3 point)
    {
        Tile? best = null;
        float bestDistance = float.PositiveInfinity;
        for (int i = 0; i < tiles.Count; i++)
        {
            float d = Vec3.DistanceSquared(tiles[i].transform.position, point);
            if (d < bestDistance)
            {
                bestDistance = d;
                best = tiles[i];
            }
        }
        return best;
    }

    protected override void Update()
    {
        PlacePendingSpawns();
        StockCores();
        timerUI += Time.deltaTime;
        UpdateTest();
    }

    // Last values written to the read-outs, so their texts change only when the values do.
    int shownExperience = -1, shownCounter = -1, shownKilled = -1, shownTimer = -1, shownTry = -1, shownFactor = -1;

    // Hidden read-outs (every player's build) get no text: a kill count is a new string per kill. The shown value stays
    // stale, so a read-out brought into view is filled on the next frame.
    static bool Shown(Text? label) => label is not null && label.gameObject.activeInHierarchy;

    public void UpdateTest()
    {
        var hud = Game.active.hud;
        if (hud is null) return;
        int timer = (int)timerUI, tries = locationTry, factor = healthFactor;
        if (experience != shownExperience && Shown(hud.totalExperience))
            hud.totalExperience!.text = Readouts.Experience(shownExperience = experience);
        if ((counter != shownCounter || killed != shownKilled) && Shown(hud.counter))
            hud.counter!.text = Readouts.Enemies(shownCounter = counter, shownKilled = killed);
        if (timer != shownTimer && Shown(hud.timer))
            hud.timer!.text = Readouts.Timer(shownTimer = timer);
        if (tries != shownTry && Shown(hud.locationTry))
            hud.locationTry!.text = Readouts.Try(shownTry = tries);
        if (factor != shownFactor && Shown(hud.healthFactor))
            hud.healthFactor!.text = Readouts.HealthFactor(shownFactor = factor);
    }

    /// <summary>Forgets the live enemies and the cores without killing or recycling them; they go with the object.</summary>
    public void Clear()
    {
        while (enemies.Count > 0)
        {
            var enemy = enemies[0];
            enemy.onKill -= enemyKill;
            enemies.RemoveAt(0);
        }
        while (cores.Count > 0)
        {
            var core = cores[0];
            core.onHide -= coreHide;
            cores.RemoveAt(0);
        }
        for (int i = 0; i < groundItems.Count; i++) groundItems[i].onHide -= itemHide;
        groundItems.Clear();
        pendingSpawns.Clear();
        experience = 0;
    }

    public virtual void Destroy()
    {
        Clear();
        GameObject.Destroy(gameObject);
    }
}
