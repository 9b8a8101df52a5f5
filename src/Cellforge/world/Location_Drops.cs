namespace Cellforge;

public partial class Location
{
    public const string coreId = "Core";
    public const string acidId = "Acid";
    // Kill credits in the run report for the blasts that are not a weapon's.
    public const string bombSource = "Bomb";
    const string winSource = "Win";

    Action<Item>? coreHideHandler, itemHideHandler;
    Action<Item> coreHide => coreHideHandler ??= OnCoreHide;
    Action<Item> itemHide => itemHideHandler ??= OnItemHide;
    readonly List<Cell> onScreen = new();
    /// <summary>Acid and bonuses dropped and not yet gone, oldest first.</summary>
    public readonly List<Item> groundItems = new();
    /// <summary>
    /// Most acid or bonuses of one kind left lying about: a long fight drops them faster than a player walks over
    /// them, so past this the oldest one of its kind fades away and the pool stops growing.
    /// </summary>
    public const int maxGroundItems = 24;

    public void DropCore(Vec3 position)
    {
        var core = Pool.active.Get<Item>(coreId, transform);
        if (core is null)
        {
            WarnMissing(coreId);
            return;
        }
        core.transform.position = position;
        core.onHide += coreHide;
        core.Drop();
        cores.Add(core);
    }

    public void DropBonus(Vec3 position, PoolTemplate bonusTemplate) => DropItem(position, bonusTemplate.id);

    public void DropAcid(Vec3 position) => DropItem(position, acidId);

    void DropItem(Vec3 position, string id)
    {
        var item = Pool.active.Get<Item>(id, transform);
        if (item is null)
        {
            WarnMissing(id);
            return;
        }
        ExpireOldest(id);
        item.transform.position = position;
        item.onHide += itemHide;
        item.Drop();
        groundItems.Add(item);
    }

    /// <summary>Fades the oldest pickup of <paramref name="id"/> still lying about once there are too many of them.</summary>
    void ExpireOldest(string id)
    {
        int lying = 0, oldest = -1;
        for (int i = 0; i < groundItems.Count; i++)
        {
            var item = groundItems[i];
            if (item.id != id || item.isCollecting) continue;
            if (oldest < 0) oldest = i;
            lying++;
        }
        if (lying < maxGroundItems) return;
        // In view it shrinks away. Out of view, or still in the air from this same burst (a bomb's kills drop dozens at
        // once), it goes at once and is reused for this drop: a burst past the limit then leaves the pool as it was.
        var old = groundItems[oldest];
        var cam = View.active?.cam;
        var s = cam is not null ? cam.WorldToScreenPoint(old.transform.position) : default;
        bool outOfView = cam is not null && (s.Z <= 0 || s.X < 0 || s.X > Screen.width || s.Y < 0 || s.Y > Screen.height);
        if (outOfView || Time.unscaledTime - old.droppedAt < Item.jumpTime) old.Vanish();
        else old.Expire();
    }

    void WarnMissing(string id)
    {
        missingIds ??= new HashSet<string>();
        if (missingIds.Add(id)) Log.Warning($"{this}: the pool has no pickup \"{id}\"; nothing dropped.");
    }

    public void OnCoreHide(Item item)
    {
        item.onHide -= coreHide;
        cores.Remove(item);
        Pool.active.Put(item);
    }

    public void OnItemHide(Item item)
    {
        item.onHide -= itemHide;
        groundItems.Remove(item);
        Pool.active.Put(item);
    }

    /// <summary>Every core on the ground flies to the player at a random moment within a second, without levelling up.</summary>
    // Called a few times a run, each time over thousands of cores: compiled fully at once rather than tiered up
    // while a magnet is under way.
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void CollectCores()
    {
        var p = player;
        if (p is null || p.gameObject.destroyed) return;
        // In order, then the list emptied once: taking each from the front moved the rest down every time.
        for (int i = 0; i < cores.Count; i++) cores[i].Collect(p, false, Rand.Range(0f, 1f));
        cores.Clear();
    }

    /// <summary>Damages every cell of every enemy on screen by the health factor + 50.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveOptimization)]
    public void KillOnScreen()
    {
        var cam = View.active.cam;
        onScreen.Clear();
        int w = Screen.width, h = Screen.height;
        for (int i = 0; i < enemies.Count; i++)
        {
            var s = cam.WorldToScreenPoint(enemies[i].transform.position);
            if (s.X > 0 && s.X < w && s.Y > 0 && s.Y < h && s.Z > 0) onScreen.AddRange(enemies[i].cells);
        }
        int damage = healthFactor + GameContent.current.bombDamage;
        for (int i = 0; i < onScreen.Count; i++)
        {
            var cell = onScreen[i];
            if (cell is null || cell.gameObject.destroyed) continue;
            Cell.Strike(cell, damage, cell.transform.position, bombSource);
        }
        onScreen.Clear();
    }

    public void KillEnemies()
    {
        // The run is over: whatever was still on its way to the ring stays away.
        pendingSpawns.Clear();
        while (enemies.Count > 0)
        {
            var enemy = enemies[0];
            enemy.Kill(winSource);
            enemies.Remove(enemy);
        }
    }
}
