using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using Game = Cellforge.Game;

/// <summary>
/// Enemies for fight tests and screenshots, built in the test: creatures of one to three enemy cells that walk at the
/// player on a ring, some carrying an enemy bow that aims at the player's cells. A creature whose cells are all dead
/// pays experience as its cores would, and a new one takes its place.
/// </summary>
public sealed class Crowd : Behaviour
{
    public int size = 10;
    public float ring = 9f;
    public float speed = 3.2f;
    /// <summary>Enemies stop this far from the player's centre; 0 presses in and bumps.</summary>
    public float stopDistance;
    public int experience = 4;
    /// <summary>Every n-th creature carries a bow; 0 for none.</summary>
    public int bowEvery = 4;
    /// <summary>Health of every cell; 0 gives 2, 3 and 4 along a creature.</summary>
    public int cellHealth;
    public readonly List<Creature> enemies = new();
    public int kills;
    /// <summary>Kills credited to the weapon kind whose hit finished the creature's last cell.</summary>
    public readonly int[] killsBy = new int[16];
    int spawned;
    Action<Cell>? cellKilled;

    protected override void Update()
    {
        var game = Game.active;
        var p = game.player;
        var loc = game.location;
        if (p is null || loc is null || !p.enabled || p.cells.Count == 0) return;
        while (enemies.Count < size) Spawn(p, loc);
        var at = p.transform.position;
        for (int i = 0; i < enemies.Count; i++)
        {
            var e = enemies[i];
            var t = e.transform;
            var d = at - t.position;
            d.Y = 0;
            float dist = d.Length();
            if (dist < 1e-3f) continue;
            t.rotation = Mathf.LookRotation(d / dist);
            // Press in and bump, as enemies do; the bodies push each other apart.
            e.body.velocity = dist > stopDistance ? d / dist * speed : Vector3.Zero;
        }
    }

    void Spawn(Player p, Location loc)
    {
        float a = Rand.Range(0f, 2f * MathF.PI);
        var centre = p.transform.position + new Vector3(MathF.Sin(a), 0, MathF.Cos(a)) * Rand.Range(ring * 0.7f, ring);
        var go = new GameObject("Enemy");
        go.transform.SetParent(loc.transform, false);
        go.transform.position = centre;
        var creature = go.AddComponent<Creature>();
        creature.body = go.AddComponent<Rigidbody>();
        creature.body.useGravity = false;
        creature.body.mass = 1f;
        int cells = 1 + spawned % 3;
        for (int i = 0; i < cells; i++)
        {
            var cellObj = new GameObject("EnemyCell", Layers.EnemyCell);
            cellObj.transform.SetParent(go.transform, false);
            cellObj.transform.localPosition = new Vector3((i - (cells - 1) * 0.5f) * 0.85f, 0, (i % 2) * -0.5f);
            var ball = cellObj.AddComponent<MeshRenderer>();
            ball.mesh = Mesh.Sphere;
            ball.color = cells == 1 ? Palette.EnemyCell : new Color(1f, 0.58f, 0.25f);
            cellObj.AddComponent<SphereCollider>().radius = 0.5f;
            var cell = cellObj.AddComponent<Cell>();
            cell.team = Team.Enemy;
            cell.models = new[] { ball };
            cell.health = cell.maxHealth = cellHealth > 0 ? cellHealth : 2 + i;
            cell.deltaScale = 0f;
            cell.killColor = Palette.EnemyKill;
            cell.onKill += cellKilled ??= OnCellKill;
            creature.cells.Add(cell);
        }
        if (bowEvery > 0 && spawned % bowEvery == 0)
        {
            var bowObj = OrganTemplates.EnemyBowObject();
            var bow = bowObj.GetComponent<EnemyBow>()!;
            bow.creature = creature;
            bow.range = 8f;
            bow.cooldown = 2.5f;
            bowObj.transform.SetParent(go.transform, false);
            bowObj.transform.localPosition = new Vector3(0, 0, 0.6f);
            creature.organs.Add(bow);
            // An enemy's targets are the player's cells, in their order.
            creature.targets.AddRange(p.cells);
        }
        spawned++;
        enemies.Add(creature);
    }

    void OnCellKill(Cell cell)
    {
        cell.onKill -= cellKilled;
        cell.gameObject.SetActive(false);
        var creature = cell.transform.parent?.gameObject.GetComponent<Creature>();
        if (creature is null) return;
        for (int i = 0; i < creature.cells.Count; i++)
            if (creature.cells[i].alive) return;
        kills++;
        int kind = KindOf(cell.killedBy);
        if (kind >= 0) killsBy[kind]++;
        enemies.Remove(creature);
        GameObject.Destroy(creature.gameObject);
        var p = Game.active.player;
        if (p is not null && p.enabled) p.AddExperience(experience);
    }

    /// <summary>The weapon kind a hit source names, or -1 for a bump.</summary>
    int KindOf(string source)
    {
        for (int k = 0; k < killsBy.Length; k++)
            if (Organ.NameOf((UpgradeType)k) == source) return k;
        return -1;
    }
}
