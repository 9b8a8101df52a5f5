using System.Collections;

namespace Cellforge;

/// <summary>
/// One wave of a location's schedule: places <see cref="initialCount"/> enemies at once and the rest one every
/// <see cref="interval"/> seconds on the spawn ring, hands over through <see cref="onStop"/> once all are placed, and
/// raises <see cref="onKill"/> at its <see cref="count"/>-th kill.
/// </summary>
public sealed class EnemyWave
{
    public float duration;
    public int initialCount;
    public int count;
    /// <summary>Bearing of the spawns round the player, in degrees: 0 is +z, 90 is +x.</summary>
    public float mainAngle;
    public float deltaAngle;
    public bool isBoss;
    /// <summary>Seconds the wave holds back, cut short once the steering lesson's next goal is taken.</summary>
    public float delay;
    public PoolTemplate[] templates = Array.Empty<PoolTemplate>();
    public Action? onStop;
    public Action? onKill;

    float timer;
    int spawnCount;
    int killCount;
    Action<Enemy>? killHandler;

    public float interval => duration / (count - initialCount);
    public Location location => Game.active.location!;
    public int spawned => spawnCount;
    public int kills => killCount;

    public void Run()
    {
        killCount = 0;
        timer = 0;
        spawnCount = 0;
        var loc = location;
        loc.StartCoroutine(Spawning());
    }

    // The first step runs inside Run; then it resumes at the end of every frame, one timed spawn at most per frame.
    IEnumerator Spawning()
    {
        if (delay > 0)
        {
            int lesson = Data.tutorialStep;
            bool teaching = location.tutorial is not null;
            float waited = 0;
            while (waited < delay && !(teaching && Data.tutorialStep > lesson))
            {
                waited += Time.deltaTime;
                yield return WaitForEndOfFrame.Instance;
            }
        }
        for (int i = 0; i < initialCount; i++) SpawnEnemy();
        while (true)
        {
            if (spawnCount >= count)
            {
                onStop?.Invoke();
                yield break;
            }
            timer += Time.deltaTime;
            if (timer > interval)
            {
                timer -= interval;
                SpawnEnemy();
            }
            yield return WaitForEndOfFrame.Instance;
        }
    }

    public void SpawnEnemy()
    {
        spawnCount += 1;
        if (templates.Length == 0)
        {
            Log.Warning("A wave has no enemy templates; nothing spawned.");
            return;
        }
        var template = templates[Rand.Range(0, templates.Length)];
        float angle = mainAngle + Rand.Range(-deltaAngle, deltaAngle);
        location.SpawnSoon(template, angle, this);
    }

    /// <summary>One of this wave's enemies is on the ring: its kill counts toward the wave.</summary>
    public void OnPlaced(Enemy enemy)
    {
        enemy.onKill += killHandler ??= OnKillEnemy;
        if (isBoss) Game.active.hud!.MarkBoss(enemy.transform);
    }

    public void OnKillEnemy(Enemy enemy)
    {
        enemy.onKill -= killHandler;
        killCount += 1;
        if (isBoss) Game.active.hud!.UnmarkBoss();
        if (killCount == count) onKill?.Invoke();
    }
}
