using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;

/// <summary>Weapons and enemy creatures built in a test's world: the real organ classes on bare objects.</summary>
static class OrganScene
{
    /// <summary>A weapon at <paramref name="at"/> facing +z, owned by <paramref name="owner"/>.</summary>
    public static Weapon Weapon(Creature? owner, Vector3 at = default, float incidence2 = 30f, float range = 10f,
        float rangeMin = 0f)
    {
        var go = new GameObject("Weapon");
        go.transform.position = at;
        var w = go.AddComponent<Weapon>();
        w.creature = owner;
        w.incidence2 = incidence2;
        w.range = range;
        w.rangeMin = rangeMin;
        World.Current.Add(go);
        return w;
    }

    /// <summary>A bare creature far from everything; its targets are filled by the test.</summary>
    public static Creature Owner()
    {
        var go = new GameObject("Owner");
        go.transform.position = new Vector3(0, 0, -100);
        var c = go.AddComponent<Creature>();
        World.Current.Add(go);
        return c;
    }

    /// <summary>An enemy: a creature whose cells are on the enemy team, with a bow aimed along +z at its side.</summary>
    public static (Creature creature, EnemyBow bow) EnemyWithBow(Vector3 at, params int[] cellHealth)
    {
        var creature = CreatureScene.Creature(cellHealth);
        creature.transform.position = at;
        for (int i = 0; i < creature.cells.Count; i++) creature.cells[i].transform.position = at + new Vector3(i * 0.9f, 0, 0);
        var bowObj = OrganTemplates.EnemyBowObject();
        var bow = bowObj.GetComponent<EnemyBow>()!;
        bow.creature = creature;
        bowObj.transform.position = at + new Vector3(0, 0, 0.7f);
        bowObj.transform.SetParent(creature.transform, true);
        creature.organs.Add(bow);
        return (creature, bow);
    }
}
