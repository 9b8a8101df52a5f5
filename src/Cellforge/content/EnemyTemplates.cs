using static Cellforge.TemplateIds;

namespace Cellforge;

/// <summary>
/// The enemy kinds, in warm hostile hues so they never read as the player: a small fast red ball; a larger orange
/// cluster whose darker core is what has to die, with outer cells that can be shot off; an acid-green mutant that
/// drops DNA; an amber archer that shoots back from range; and a deep crimson boss with a crown of spikes.
/// </summary>
public static class EnemyTemplates
{
    static readonly Color SmallColor = new(0.93f, 0.26f, 0.24f);
    static readonly Color BigColor = new(1f, 0.58f, 0.2f);
    static readonly Color BigCore = new(0.72f, 0.33f, 0.1f);
    static readonly Color MutantColor = new(0.62f, 0.95f, 0.22f);
    static readonly Color MutantCore = new(0.38f, 0.7f, 0.12f);
    static readonly Color ArcherColor = new(0.98f, 0.8f, 0.22f);
    static readonly Color ArcherCore = new(0.78f, 0.5f, 0.1f);
    static readonly Color BossColor = new(0.62f, 0.06f, 0.14f);
    static readonly Color BossOuter = new(0.8f, 0.14f, 0.2f);
    static readonly Color BossSpike = new(0.98f, 0.9f, 0.78f);

    public static readonly PoolTemplate Small = new(smallId, 0, SmallObject);
    public static readonly PoolTemplate Big = new(bigId, 0, BigObject);
    public static readonly PoolTemplate Mutant = new(mutantId, 0, MutantObject);
    public static readonly PoolTemplate Archer = new(archerId, 0, ArcherObject);
    public static readonly PoolTemplate Boss = new(bossId, 0, BossObject);
    public static readonly PoolTemplate Brute = new(bruteId, 0, BruteObject);
    public static readonly PoolTemplate Queen = new(queenId, 0, QueenObject);
    static readonly Color BruteColor = new(0.45f, 0.12f, 0.1f);
    static readonly Color BruteOuter = new(0.7f, 0.3f, 0.16f);
    static readonly Color QueenColor = new(0.85f, 0.45f, 0.05f);
    static readonly Color QueenOuter = new(0.98f, 0.68f, 0.2f);

    public static IEnumerable<PoolTemplate> All()
    {
        yield return Small;
        yield return Big;
        yield return Mutant;
        yield return Archer;
        yield return Boss;
        yield return Brute;
        yield return Queen;
    }

    public static PoolTemplate ById(string id) => id switch
    {
        smallId => Small,
        bigId => Big,
        mutantId => Mutant,
        archerId => Archer,
        bruteId => Brute,
        queenId => Queen,
        _ => Boss,
    };

    static EnemyRow Row(string id) => GameContent.current.enemies[id];

    /// <summary>One cell of an enemy: where it sits on the model, its ball radius, health and colour.</summary>
    readonly record struct CellSpec(Vec3 at, float radius, int health, Color color);

    static GameObject SmallObject()
    {
        var row = Row(smallId);
        var root = Body(row, new[] { new CellSpec(Vec3.Zero, 0.45f, row.coreHealth, SmallColor) }, out var enemy, out var model);
        // A pointed snout shows which way the fast one is coming from.
        var snout = Part(model, Mesh.Cone, new Vec3(0, 0.12f, 0.42f), new Vec3(0.32f, 0.36f, 0.32f), SmallColor * 0.8f);
        snout.localRotation = Mathf.Euler(90, 0, 0);
        return root;
    }

    static GameObject BigObject()
    {
        var row = Row(bigId);
        var cells = Ring(row, 0.62f, BigCore, 0.92f, 0.42f, BigColor, 36f);
        var root = Body(row, cells, out _, out _);
        return root;
    }

    static GameObject MutantObject()
    {
        var row = Row(mutantId);
        var cells = new[]
        {
            new CellSpec(Vec3.Zero, 0.55f, row.coreHealth, MutantCore),
            new CellSpec(new Vec3(0.72f, 0, -0.2f), 0.36f, row.outerHealth, MutantColor),
            new CellSpec(new Vec3(-0.72f, 0, -0.2f), 0.36f, row.outerHealth, MutantColor),
            new CellSpec(new Vec3(0, 0, -0.78f), 0.3f, row.outerHealth, MutantColor),
        };
        var root = Body(row, cells, out var enemy, out var model);
        enemy.isMutant = true;
        // Two bobbles on stalks: the mutant's odd silhouette.
        for (int s = -1; s <= 1; s += 2)
        {
            Part(model, Mesh.Cylinder, new Vec3(0.22f * s, 0.6f, 0.05f), new Vec3(0.06f, 0.2f, 0.06f), MutantCore);
            Part(model, Mesh.Sphere, new Vec3(0.26f * s, 0.84f, 0.05f), new Vec3(0.18f), MutantColor, glow: 0.5f);
        }
        return root;
    }

    static GameObject ArcherObject()
    {
        var row = Row(archerId);
        var cells = new[]
        {
            new CellSpec(Vec3.Zero, 0.5f, row.coreHealth, ArcherCore),
            new CellSpec(new Vec3(0.62f, 0, -0.32f), 0.32f, row.outerHealth, ArcherColor),
            new CellSpec(new Vec3(-0.62f, 0, -0.32f), 0.32f, row.outerHealth, ArcherColor),
        };
        var root = Body(row, cells, out var enemy, out var model);
        // A tall hood-like cone: the archer's outline differs from the round small one even in a crowd.
        Part(model, Mesh.Cone, new Vec3(0, 0.55f, -0.05f), new Vec3(0.42f, 0.5f, 0.42f), ArcherColor * 0.85f);
        // The bow in front of the core, turned with the model, so it aims where the archer faces.
        AddBow(enemy, model, row, 0.62f);
        return root;
    }

    /// <summary>The bow in front of the core, turned with the model, so it aims where the enemy faces.</summary>
    static void AddBow(Enemy enemy, Transform model, EnemyRow row, float ahead)
    {
        var bowObj = OrganTemplates.EnemyBowObject();
        var bow = bowObj.GetComponent<EnemyBow>()!;
        bow.creature = enemy;
        // Slower and shorter than the player's: a steady threat that a moving player can dodge.
        bow.cooldown = row.shotCooldown;
        bow.baseRange = bow.range = row.shotRange;
        bow.rangeMin = 1.5f;
        bow.incidence2 = 30f;
        bowObj.transform.localPosition = new Vec3(0, 0, ahead);
        bowObj.transform.SetParent(model, false);
        enemy.organs.Add(bow);
    }

    /// <summary>A core ringed by the row's outer cells, evenly spaced from <paramref name="start"/> degrees.</summary>
    static CellSpec[] Ring(EnemyRow row, float coreRadius, Color core, float reach, float radius, Color outer, float start)
    {
        int n = OuterCells(row.id);
        var cells = new List<CellSpec> { new(Vec3.Zero, coreRadius, row.coreHealth, core) };
        for (int i = 0; i < n; i++)
        {
            float a = (start + 360f / n * i) * Mathf.Deg2Rad;
            cells.Add(new CellSpec(new Vec3(MathF.Sin(a), 0, MathF.Cos(a)) * reach, radius, row.outerHealth, outer));
        }
        return cells.ToArray();
    }

    /// <summary>The second boss: a heavy, slow wall of armour plates that soaks a long fight.</summary>
    static GameObject BruteObject()
    {
        var row = Row(bruteId);
        var root = Body(row, Ring(row, 1.3f, BruteColor, 1.75f, 0.6f, BruteOuter, 0f), out var enemy, out var model);
        enemy.turnSpeed = 240f;
        // Two blunt horns: a different outline from the crowned first boss.
        for (int s = -1; s <= 1; s += 2)
        {
            var horn = Part(enemy.cells[0].transform, Mesh.Cone, new Vec3(0.7f * s, 1.05f, 0.35f), new Vec3(0.5f, 1f, 0.5f), BossSpike);
            horn.localRotation = Mathf.Euler(20f, 0, -30f * s);
        }
        return root;
    }

    /// <summary>The third boss: an amber archer queen that keeps shooting while her guard cells take the blows.</summary>
    static GameObject QueenObject()
    {
        var row = Row(queenId);
        var root = Body(row, Ring(row, 1.05f, QueenColor, 1.45f, 0.5f, QueenOuter, 30f), out var enemy, out var model);
        enemy.turnSpeed = 400f;
        Part(enemy.cells[0].transform, Mesh.Cone, new Vec3(0, 1.1f, 0), new Vec3(0.9f, 0.9f, 0.9f), QueenOuter * 0.85f);
        AddBow(enemy, model, row, 1.2f);
        return root;
    }

    static GameObject BossObject()
    {
        var row = Row(bossId);
        var root = Body(row, Ring(row, 1.15f, BossColor, 1.55f, 0.55f, BossOuter, 0f), out var enemy, out var model);
        enemy.turnSpeed = 360f;
        // A crown of spikes on the core: the boss reads at a glance even in a crowd.
        var core = enemy.cells[0].transform;
        for (int i = 0; i < 6; i++)
        {
            float a = (60f * i) * Mathf.Deg2Rad;
            var at = new Vec3(MathF.Sin(a) * 0.6f, 1.1f, MathF.Cos(a) * 0.6f);
            var spike = Part(core, Mesh.Cone, at, new Vec3(0.42f, 0.85f, 0.42f), BossSpike);
            // Tipped outward about the axis across its bearing.
            spike.localRotation = Quaternion.CreateFromAxisAngle(new Vec3(MathF.Cos(a), 0, -MathF.Sin(a)), 0.35f);
        }
        return root;
    }

    /// <summary>The shared shape of every enemy: a body, a turning model holding the cells, eyes on the core, a bar.</summary>
    static GameObject Body(EnemyRow row, CellSpec[] specs, out Enemy enemy, out Transform model)
    {
        var root = new GameObject(row.id);
        var body = root.AddComponent<Rigidbody>();
        body.mass = row.mass;
        body.useGravity = false;
        var modelObj = new GameObject("Model");
        root.WithChild(modelObj);
        model = modelObj.transform;

        var cells = new List<Cell>();
        foreach (var spec in specs)
        {
            // Centres on the ground plane, like the player's cells, so bumps push sideways and never up or down.
            var cellObj = new GameObject("Cell", Layers.EnemyCell).At(new Vec3(spec.at.X, 0, spec.at.Z));
            cellObj.transform.SetParent(model, false);
            var col = cellObj.AddComponent<SphereCollider>();
            col.radius = spec.radius;
            var ball = new GameObject("Ball");
            ball.transform.localScale = new Vec3(spec.radius * 2f);
            var renderer = ball.AddComponent<MeshRenderer>();
            renderer.mesh = Mesh.Sphere;
            renderer.color = spec.color;
            cellObj.WithChild(ball);
            var cell = cellObj.AddComponent<Cell>();
            cell.team = Team.Enemy;
            cell.models = new[] { renderer };
            cell.killColor = Color.Lerp(spec.color, Color.White, 0.2f);
            cell.killSize = spec.radius * 2f;
            cell.health = cell.maxHealth = spec.health;
            cell.deltaScale = 0.08f;
            cell.radius = spec.radius;
            cells.Add(cell);
        }
        AddEyes(cells[0].transform, specs[0].radius);

        var bar = CreatureTemplates.HealthBar(new Vec3(0, specs[0].radius + 0.9f, 0.4f));
        root.WithChild(bar.gameObject);

        enemy = root.AddComponent<Enemy>();
        enemy.model = model;
        enemy.body = body;
        enemy.healthBar = bar;
        enemy.turnSpeed = 540f;
        enemy.moveSpeed = enemy.baseSpeed = row.speed;
        enemy.experience = row.experience;
        enemy.damage = row.damage;
        enemy.cells.AddRange(cells);
        return root;
    }

    static void AddEyes(Transform core, float radius)
    {
        for (int s = -1; s <= 1; s += 2)
        {
            var at = new Vec3(0.36f * s, 0.42f, 0.72f) * radius;
            Part(core, Mesh.Sphere, at, new Vec3(radius * 0.5f), Palette.EyeWhite);
            Part(core, Mesh.Sphere, at + new Vec3(0.02f * s, 0.08f, 0.2f) * radius * 1.6f, new Vec3(radius * 0.26f), Palette.Pupil);
        }
    }

    static Transform Part(Transform parent, Mesh mesh, Vec3 at, Vec3 scale, Color color, float glow = 0f) =>
        MeshParts.Add(parent, "Part", mesh, at, scale, null, new Color(color.r, color.g, color.b, 1f), glow);
}
