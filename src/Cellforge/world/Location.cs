namespace Cellforge;

/// <summary>
/// One level: the ground around the player and the run's counters. The run's enemies, pickups and projectiles are
/// parented here and vanish with it. The waves and pickups arrive with the enemy subsystem; until then the location
/// is an endless ground with its stored try count.
/// </summary>
public class Location : Behaviour
{
    public float tileSize = 60f;
    /// <summary>The icon the build screen's global bar shows for this location when <see cref="hasSprite"/> is set.</summary>
    public Sprite? sprite;
    public float spriteScale = 1f;
    public bool hasSprite;
    public List<Transform> tiles = new();
    public Vec3 center;
    public int counter;
    public int killed;
    public int experience;

    public Player? player => Game.active.player;

    /// <summary>The try count, stored under this location's object name followed by "Try".</summary>
    public int locationTry
    {
        get => Data.Get(name + "Try", 0);
        set => Data.Set(name + "Try", value);
    }

    public int healthFactor => Math.Min(Data.location / 2, 12);
    public float bonusMultiplier => locationTry == 1 ? 1f : 2f;

    protected internal override void Update() => MoveTiles();

    /// <summary>Keeps the 3×3 tile block centred on the player so the ground never ends.</summary>
    public void MoveTiles()
    {
        var p = player;
        if (p is null || p.gameObject.destroyed || tiles.Count == 0) return;
        var pos = p.transform.position;
        float dx = pos.X - center.X, dz = pos.Z - center.Z;
        float half = tileSize * 0.5f;
        if (MathF.Abs(dx) <= half && MathF.Abs(dz) <= half) return;
        center = new Vec3(center.X + MathF.Round(dx / tileSize) * tileSize, 0, center.Z + MathF.Round(dz / tileSize) * tileSize);
        for (int i = 0; i < tiles.Count; i++)
        {
            int gx = i % 3 - 1, gz = i / 3 - 1;
            tiles[i].position = center + new Vec3(gx * tileSize, 0, gz * tileSize);
        }
    }

    public virtual void RunWaves() { }
    public virtual void KillEnemies() { }
    public virtual void CollectCores() { }
    public virtual void KillOnScreen() { }

    public virtual void Destroy() => GameObject.Destroy(gameObject);
}
