namespace Cellforge;

public partial class Location
{
    /// <summary>
    /// Most enemies placed on the spawn ring in one frame; the rest wait for the next frames, in order. The ring lies
    /// out of view, so a wave that brings hundreds at once arrives over a few frames without anyone seeing the seam,
    /// and no single frame pays for all of them. Above every wave the locations hold, which are placed as before.
    /// </summary>
    public const int spawnsPerFrame = 24;

    struct PendingSpawn
    {
        public PoolTemplate template;
        public float angle;
        public EnemyWave? wave;
    }

    // Room for a bomb's worth of the fallen coming back at once, made with the location rather than mid-play.
    readonly Queue<PendingSpawn> pendingSpawns = new(256);
    int spawnFrame = -1, spawnedThisFrame;

    /// <summary>Enemies asked for on the spawn ring and not placed yet.</summary>
    public int pendingSpawnCount => pendingSpawns.Count;

    /// <summary>Of <see cref="pendingSpawnCount"/>, those of <paramref name="template"/>.</summary>
    public int PendingSpawns(PoolTemplate template)
    {
        int n = 0;
        foreach (var p in pendingSpawns)
            if (p.template == template) n++;
        return n;
    }

    /// <summary>
    /// Places an enemy on the spawn ring at a bearing from the player this frame, or in a later one once this frame
    /// has placed <see cref="spawnsPerFrame"/>; <paramref name="wave"/> hears of it when it is placed.
    /// </summary>
    public void SpawnSoon(PoolTemplate template, float angle, EnemyWave? wave = null)
    {
        if (pendingSpawns.Count == 0 && TakeSpawnSlot())
        {
            Place(template, angle, wave);
            return;
        }
        pendingSpawns.Enqueue(new PendingSpawn { template = template, angle = angle, wave = wave });
    }

    bool TakeSpawnSlot()
    {
        int frame = Time.frameCount;
        if (frame != spawnFrame)
        {
            spawnFrame = frame;
            spawnedThisFrame = 0;
        }
        if (spawnedThisFrame >= spawnsPerFrame) return false;
        spawnedThisFrame++;
        return true;
    }

    /// <summary>Places what earlier frames left waiting, as many as this frame allows.</summary>
    void PlacePendingSpawns()
    {
        while (pendingSpawns.Count > 0 && TakeSpawnSlot())
        {
            var p = pendingSpawns.Dequeue();
            Place(p.template, p.angle, p.wave);
        }
    }

    void Place(PoolTemplate template, float angle, EnemyWave? wave)
    {
        var enemy = Spawn(template, angle);
        if (enemy is not null) wave?.OnPlaced(enemy);
    }
}
