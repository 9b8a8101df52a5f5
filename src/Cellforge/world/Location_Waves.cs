namespace Cellforge;

public partial class Location
{
    Action<Enemy>? enemyKillHandler;
    Action<Enemy> enemyKill => enemyKillHandler ??= OnEnemyKill;
    // The missing-template warning is given once per id.
    HashSet<string>? missingIds;
    bool wavesStarted;

    /// <summary>Chains the waves, binds the win to the last one, starts the first wave and the chapter bar.</summary>
    public void RunWaves()
    {
        // Each wave runs once per location; a second start would chain every wave twice.
        if (wavesStarted)
        {
            Log.Warning($"{this}: the waves are already running; ignored.");
            return;
        }
        wavesStarted = true;
        int n = enemyWaves.Length;
        if (n == 0)
        {
            Log.Warning($"{this} has no enemy waves; nothing spawns and the run cannot be won.");
            return;
        }
        for (int i = 0; i < n - 1; i++)
        {
            enemyWaves[i].onStop += enemyWaves[i + 1].Run;
            totalDuration += enemyWaves[i].duration;
        }
        enemyWaves[n - 1].onKill += Game.active.Win;
        Reserve();
        enemyWaves[0].Run();
        for (int i = 0; i < spawners.Count; i++) spawners[i].gameObject.SetActive(true);
        if (announce is not null) Game.active.hud!.Announce(announce);
        InvokeRepeating(nameof(FillProgress), 0.5f, 0.5f);
    }

    public void FillProgress()
    {
        currTime = MathF.Min(currTime + 0.5f, totalDuration);
        if (currTime == totalDuration) CancelInvoke(nameof(FillProgress));
        Game.active.hud!.SetChapter(currTime, totalDuration);
    }

    /// <summary>Stocks the pool for this run up front, so play itself does not build objects.</summary>
    void Reserve()
    {
        var pool = Pool.active;
        for (int i = 0; i < enemyWaves.Length; i++)
        {
            var templates = enemyWaves[i].templates;
            for (int k = 0; k < templates.Length; k++)
                pool.Reserve(templates[k].id, enemyWaves[i].isBoss ? 1 : reservedEnemies, transform);
        }
        for (int i = 0; i < spawners.Count; i++)
            if (spawners[i].enemyTemplate is { } t) pool.Reserve(t.id, reservedEnemies, transform);
        pool.Reserve(coreId, reservedCores, transform);
        pool.Reserve(acidId, reservedItems, transform);
        for (int i = 0; i < bonusTemplates.Length; i++) pool.Reserve(bonusTemplates[i].id, reservedItems, transform);
        // Kinds only the odd organ uses (a bow's turn, a shield's punch) peak late in a run; the common ones grow early.
        Tweens.Reserve(reservedTweens);
    }

    // DNA and each bonus: the ground limit lying about, as many again shrinking away, a few flying in.
    const int reservedTweens = 64;
    const int reservedEnemies = 16, reservedCores = 48, reservedItems = 2 * maxGroundItems + 4;

    /// <summary>Places an enemy on the spawn ring at a bearing from the player (0 is +z, 90 is +x).</summary>
    public Enemy? Spawn(PoolTemplate template, float angle)
    {
        float a = angle * Mathf.Deg2Rad;
        var offset = new Vec3(spawnRange * MathF.Sin(a), 0, spawnRange * MathF.Cos(a));
        var p = player;
        var origin = p is null || p.gameObject.destroyed ? Vec3.Zero : p.transform.position;
        return Spawn(template, origin + offset);
    }

    /// <summary>Takes an enemy from the pool, readies it and sends it after the player.</summary>
    public Enemy? Spawn(PoolTemplate template, Vec3 position)
    {
        counter += 1;
        var enemy = Pool.active.Get<Enemy>(template.id, transform);
        if (enemy is null)
        {
            missingIds ??= new HashSet<string>();
            if (missingIds.Add(template.id)) Log.Warning($"{this}: the pool has no enemy \"{template.id}\"; nothing spawned.");
            return null;
        }
        enemy.transform.position = position;
        enemy.onKill += enemyKill;
        enemy.moveSpeed = enemy.baseSpeed * speedFactor;
        enemy.PrepareCells(healthFactor);
        enemy.PrepareHealth(0);
        enemy.healthBar.Change(0);
        enemy.Chase(spawnRange * 1.2f);
        enemies.Add(enemy);
        RunReport.current.Spawn(template.id);
        return enemy;
    }

    /// <summary>Books a kill, drops its cores, maybe a bonus and acid, and hands the enemy back to the pool.</summary>
    public void OnEnemyKill(Enemy enemy)
    {
        killed += 1;
        experience += enemy.experience;
        RunReport.current.Kill(enemy.killedBy, enemy.id);
        RunReport.current.KillOf(enemy.id);
        RunStats.current.Kill(enemy.id);
        enemy.killedBy = Cell.bump;
        enemy.onKill -= enemyKill;
        var at = enemy.transform.position;
        for (int i = 0; i < enemy.experience; i++) DropCore(at);
        float r = Rand.value;
        if (r < bonusRate * (locationTry == 1 ? 1f : 2f) && bonusTemplates.Length > 0)
            DropBonus(at, bonusTemplates[Rand.Range(0, bonusTemplates.Length)]);
        if (enemy.isMutant) DropAcid(at);
        enemies.Remove(enemy);
        Pool.active.Put(enemy);
    }
}
