namespace Cellforge;

/// <summary>
/// A part attached to one slot of a creature's body: a weapon, a movement part or a modifier. Modifiers are plain
/// organs whose effect runs only on a top slot: they make the owner's weapons of their kind run <see cref="Use"/>
/// again, so those weapons pick up the new upgrade level.
/// </summary>
public class Organ : Poolalbe
{
    /// <summary>The owner: set by <see cref="Use"/> on the player's organs, by the template on an enemy's.</summary>
    public Creature? creature;
    /// <summary>The visible part that weapons turn, punch and squash.</summary>
    public Transform? model;
    public UpgradeType type;
    /// <summary>Preferred cosine between the slot's outward direction and the body's heading (1 ahead, -1 behind).</summary>
    public float forwardDot = 1f;
    /// <summary>Sits on a top slot rather than a side slot.</summary>
    public bool onTop;

    /// <summary>The kind's name, made once: hits credit their kills to it.</summary>
    public string kindName => NameOf(type);

    /// <summary>The name of <paramref name="kind"/> as its row gives it, without formatting it anew.</summary>
    public static string NameOf(UpgradeType kind) => GameContent.current.KindName(kind);

    /// <summary>Attaches the organ to <paramref name="creature"/> and applies its effect.</summary>
    public virtual void Use(Creature creature)
    {
        this.creature = creature;
        if (!onTop) return;
        if (GameContent.current.Organ(type).upgrades is { } weapon) Reuse(weapon);
    }

    /// <summary>Runs <see cref="Use"/> again on every organ of the owner of kind <paramref name="kind"/>, in list order.</summary>
    public void Reuse(UpgradeType kind)
    {
        var owner = creature;
        if (owner is null) return;
        var list = owner.organs;
        for (int i = 0; i < list.Count; i++)
            if (list[i].type == kind && !ReferenceEquals(list[i], this)) list[i].Use(owner);
    }

    /// <summary>Runs <see cref="Use"/> again on every organ of the owner that is a <typeparamref name="T"/>, in list order.</summary>
    public void Reuse<T>() where T : Organ
    {
        var owner = creature;
        if (owner is null) return;
        var list = owner.organs;
        for (int i = 0; i < list.Count; i++)
            if (list[i] is T organ) organ.Use(owner);
    }

    protected static void SetCollectRange()
    {
        var player = Game.active.player;
        if (player is not null) player.SetCollectRange(1.25f);
    }

    /// <summary>True when <paramref name="c"/> is the current run's player: only its organs read stats and levels.</summary>
    protected static bool IsPlayer(Creature? c) => c is not null && ReferenceEquals(c, Game.active.player);

    /// <summary>The current run's level of <paramref name="kind"/>, as the upgrade screen holds it.</summary>
    protected static int LevelOf(UpgradeType kind) => Game.active.upgrades.LevelOf(kind);
}
