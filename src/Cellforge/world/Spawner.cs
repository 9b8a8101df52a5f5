/*
 * Runs a cycle that renews itself: enabling schedules Spawn after the delay, Spawn grows the point
 * over the cooldown, then Place puts an enemy there through the active location and Spawn builds
 * the next round. With the default values the first enemy comes 2 seconds after enabling.
 * Disabling has to stop both the pending call and the running sequence, as either would carry the
 * cycle on.
 */
namespace Cellforge;

/// <summary>Places one enemy at its spawn point every <see cref="cooldown"/> seconds while active; the point grows as a warning.</summary>
public sealed class Spawner : Behaviour
{
    public Transform spawnPoint = null!;
    public float cooldown = 2f;
    public float delay;
    public PoolTemplate? enemyTemplate;
    TweenHandle spawning;
    Action? place, again;

    public Player? player => Game.active.player;
    public Location? location => Game.active.location;

    protected override void OnEnable()
    {
        if (spawnPoint is not null) spawnPoint.localScale = Vec3.Zero;
        Invoke(nameof(Spawn), delay);
    }

    protected override void OnDisable()
    {
        CancelInvoke(nameof(Spawn));
        spawning.Kill();
    }

    public void Spawn()
    {
        // Without a point no sequence is built, so the cycle ends here until the next enabling.
        if (spawnPoint is null) return;
        spawning = Tweens.Sequence()
            .Append(spawnPoint.TweenScale(1f, cooldown).SetEase(Ease.InBounce))
            .AppendCallback(place ??= Place)
            .AppendCallback(again ??= Spawn);
    }

    void Place()
    {
        spawnPoint.localScale = Vec3.Zero;
        var loc = location;
        // A round without a location or template places nothing, but the sequence still goes on to
        // the next Spawn.
        if (loc is null || enemyTemplate is null) return;
        var enemy = loc.Spawn(enemyTemplate, spawnPoint.position);
        if (enemy is null) return;
        enemy.transform.localScale = new Vec3(0.5f);
        enemy.transform.TweenScale(1f, 0.25f).SetEase(Ease.OutBack);
    }
}
