/*
 * Builds bare cells and creatures in code and adds them to World.Current, so a fixture must have
 * made its world first. Creature uses Cell for its parts and connects each one's onDamage to the
 * creature.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

using World = Cellforge.Engine.World;

/// <summary>Plain cells and creatures (stand-ins for enemies) placed into a fixture's world.</summary>
static class CreatureScene
{
    public static Cell Cell(int health, Vector3 position, int layer = Layers.EnemyCell, float deltaScale = 0f)
    {
        var go = new GameObject("Cell", layer);
        var ball = go.AddComponent<MeshRenderer>();
        ball.mesh = Mesh.Sphere;
        go.AddComponent<SphereCollider>().radius = 0.5f;
        var body = go.AddComponent<Rigidbody>();
        // Kinematic, so collisions don't push the cell away from where a test puts it.
        body.isKinematic = true;
        var cell = go.AddComponent<Cell>();
        cell.team = Team.Enemy;
        cell.models = new[] { ball };
        cell.health = cell.maxHealth = health;
        cell.deltaScale = deltaScale;
        cell.killColor = Palette.EnemyKill;
        go.transform.position = position;
        // Added last, so the cell enters the world with its team, health, collider and position
        // already set.
        World.Current.Add(go);
        return cell;
    }

    /// <summary>A creature with a health bar whose cells report their hits to it, as an enemy wires itself.</summary>
    public static Creature Creature(params int[] cellHealth)
    {
        var go = new GameObject("Creature");
        var creature = go.AddComponent<Creature>();
        var bar = CreatureTemplates.HealthBar(new Vector3(0, 1.3f, 1f));
        go.WithChild(bar.gameObject);
        creature.healthBar = bar;
        World.Current.Add(go);
        for (int i = 0; i < cellHealth.Length; i++)
        {
            // Cells stand 0.9 apart in a row at z 40.
            var cell = Cell(cellHealth[i], new Vector3(i * 0.9f, 0, 40));
            // Keeps the world position, so the row stays where it was laid out.
            cell.transform.SetParent(go.transform, true);
            cell.onDamage += creature.OnDamage;
            creature.cells.Add(cell);
        }
        return creature;
    }
}
