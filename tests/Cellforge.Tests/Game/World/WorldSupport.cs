using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.World;

/// <summary>Shortcuts for the world's tests: a body, a wave table, spawning and killing through the real paths.</summary>
static class WorldSupport
{
    /// <summary>A three-cell body, linked and prepared, standing at the origin.</summary>
    public static void Body(this GameFixture f)
    {
        f.Draw((0, 0), (1, 0), (0, 1));
        f.Prepare();
    }

    public static EnemyWave Wave(float duration, int initial, int count, params PoolTemplate[] templates) => new()
    {
        duration = duration,
        initialCount = initial,
        count = count,
        mainAngle = 0,
        deltaAngle = 180,
        templates = templates.Length > 0 ? templates : new[] { EnemyTemplates.Small },
    };

    /// <summary>Kills an enemy the way a weapon would: hits on its core cell until it dies.</summary>
    public static void Shoot(Enemy enemy) =>
        enemy.cells[0].TakeDamage(enemy.cells[0].health, enemy.cells[0].transform.position);

    public static int Count<T>(this Location location) where T : class
    {
        var list = new List<T>();
        location.gameObject.GetComponentsInChildren(list);
        return list.Count;
    }

    public static Vector3 Flat(Vector3 v) => new(v.X, 0, v.Z);
}
