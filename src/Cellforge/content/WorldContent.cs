/*
 * Builds the playable locations from the looks table. LocationTemplates returns one deferred
 * builder per row; running it calls LocationObject, which fills a Location with its waves, backing
 * ground and nine tiles. Each tile gets its floor and patches at once, but only a template for its
 * obstacles, whose shapes are rolled when that template runs. Patches use an Rng seeded from the
 * location index, so they repeat between builds, while obstacles draw from the shared Rand.
 */
namespace Cellforge;

/// <summary>
/// The five locations in playing order. Each has two close ground tones of one hue, a darker accent for its low,
/// rounded obstacles (bushes, stones, rocks, reeds, coral) and a wave table that grows harder from one to the next;
/// the third and the fifth end with a boss.
/// </summary>
public static class WorldContent
{
    public const float tileSize = 60f;
    public const float spawnRange = 24f;

    enum Dressing { Bushes, Stones, Rocks, Reeds, Coral }

    sealed record Look(string name, Color ground, Color blotch, Color accent, Dressing dressing, float bonusRate, bool boss);

    /// <summary>
    /// Order matters: the index scales the enemy counts, adds extra waves in Waves, seeds the
    /// patches and picks the location that gets the tutorial, so moving a row changes its
    /// difficulty.
    /// </summary>
    static readonly Look[] looks =
    {
        new("Meadow", new Color(0.36f, 0.6f, 0.37f), new Color(0.32f, 0.55f, 0.33f), new Color(0.2f, 0.4f, 0.22f), Dressing.Bushes, 0.08f, false),
        new("Lagoon", new Color(0.27f, 0.55f, 0.58f), new Color(0.24f, 0.5f, 0.54f), new Color(0.13f, 0.33f, 0.38f), Dressing.Stones, 0.07f, false),
        new("Dunes", new Color(0.8f, 0.68f, 0.45f), new Color(0.75f, 0.62f, 0.4f), new Color(0.55f, 0.4f, 0.24f), Dressing.Rocks, 0.06f, true),
        new("Marsh", new Color(0.45f, 0.5f, 0.3f), new Color(0.41f, 0.46f, 0.27f), new Color(0.27f, 0.31f, 0.15f), Dressing.Reeds, 0.06f, false),
        new("Reef", new Color(0.86f, 0.58f, 0.52f), new Color(0.82f, 0.53f, 0.48f), new Color(0.62f, 0.3f, 0.34f), Dressing.Coral, 0.05f, true),
    };

    public static int count => looks.Length;

    public static List<Template> LocationTemplates()
    {
        var list = new List<Template>();
        for (int i = 0; i < looks.Length; i++)
        {
            // A fresh copy per pass: a for loop shares one i among its lambdas, and by the time
            // they run it would be 5, past the end of looks.
            int index = i;
            list.Add(() => LocationObject(index));
        }
        return list;
    }

    /// <summary>The wave table of location <paramref name="index"/>: more, tougher and faster-coming enemies each time.</summary>
    public static EnemyWave[] Waves(int index)
    {
        var small = EnemyTemplates.Small;
        var big = EnemyTemplates.Big;
        var mutant = EnemyTemplates.Mutant;
        // Counts grow by 30% of the base per location while durations stay fixed: N(12) is 12 at
        // index 0, 19 at index 2 (from 19.2) and 26 at index 4 (from 26.4).
        float k = 1f + 0.3f * index;
        int N(int n) => (int)MathF.Round(n * k);
        var waves = new List<EnemyWave>
        {
            Wave(20, N(5), N(12), 0, 180, small),
            Wave(25, N(4), N(16), 90, 120, small, small, mutant),
            Wave(25, N(4), N(18), 180, 180, small, big),
        };
        // With the three base waves and the closing ones, the tables hold 4, 5, 6, 6 and 7 waves
        // for indices 0 to 4.
        if (index >= 1) waves.Add(Wave(25, N(5), N(22), 270, 150, small, big, mutant));
        if (index >= 3) waves.Add(Wave(30, N(6), N(30), 0, 180, small, small, big, big, mutant));
        if (looks[index].boss)
        {
            // A boss location swaps the usual closing wave for a smaller one followed by a single
            // boss, whose counts skip N so that it stays one at any index.
            waves.Add(Wave(20, N(4), N(16), 0, 180, small, big, mutant));
            var boss = Wave(1, 1, 1, 0, 180, EnemyTemplates.Boss);
            boss.isBoss = true;
            waves.Add(boss);
        }
        else waves.Add(Wave(30, N(6), N(24), 0, 180, small, big, mutant));
        return waves.ToArray();
    }

    /// <summary>
    /// Caps the opening group at the wave's total, so initialCount starts no higher than count.
    /// </summary>
    static EnemyWave Wave(float duration, int initial, int count, float angle, float delta, params PoolTemplate[] templates) => new()
    {
        duration = duration,
        initialCount = Math.Min(initial, count),
        count = count,
        mainAngle = angle,
        deltaAngle = delta,
        templates = templates,
    };

    /// <summary>Margins of the obstacle layers: each layer puts one patch in every quadrant of a tile.</summary>
    static readonly Vector2[] layerMargins =
    {
        new(2, 2), new(5, 10), new(10, 5), new(8, 8), new(12, 12), new(3, 13),
        new(13, 3), new(6, 6), new(4, 8), new(11, 9), new(7, 2), new(1, 11),
    };

    static GameObject LocationObject(int index)
    {
        var look = looks[index];
        var root = new GameObject(look.name);
        var loc = root.AddComponent<Location>();
        loc.tileSize = tileSize;
        loc.spawnRange = spawnRange;
        loc.bonusTemplates = PickupTemplates.Bonuses;
        loc.bonusRate = look.bonusRate;
        loc.enemyWaves = Waves(index);
        loc.hasSprite = look.boss;
        loc.sprite = look.boss ? Sprites.Boss : null;
        loc.spriteScale = 1f;

        // Far below the tiles: whatever the camera might see past the block is still ground.
        var layers = new GameObject("Layers").At(new Vec3(0, -0.05f, 0));
        layers.transform.localScale = new Vec3(tileSize * 14, 1, tileSize * 14);
        layers.With<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.color = look.ground; });
        root.WithChild(layers);
        loc.layers = layers.transform;

        // One generator runs through all nine tiles, so they differ from one another yet come out
        // the same on each build; an extra draw in Blotches shifts the patches after it.
        var rng = new Rng(index * 7919 + 13);
        // Chosen once per location, but each call of the template builds a new obstacle with its
        // own random shape. Coral is the default arm, so a new Dressing value without an arm would
        // become coral.
        Template obstacle = look.dressing switch
        {
            Dressing.Bushes => () => Bush(look.accent),
            Dressing.Stones => () => Stones(look.accent),
            Dressing.Rocks => () => Rocks(look.accent),
            Dressing.Reeds => () => Reeds(look.accent),
            _ => () => Coral(look.accent),
        };
        for (int i = 0; i < 9; i++)
        {
            var tileObj = new GameObject("Tile" + i);
            root.WithChild(tileObj);
            var floor = new GameObject("Floor");
            floor.transform.localScale = new Vec3(tileSize, 1, tileSize);
            floor.With<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.color = look.ground; });
            tileObj.WithChild(floor);
            Blotches(tileObj.transform, look, rng);
            var tile = tileObj.AddComponent<Tile>();
            tile.template = obstacle;
            // Both arrays run parallel to layerMargins, one entry per layer. The clone gives each
            // tile its own offsets; sharing the array would let a change in one tile show in the
            // others.
            tile.depths = new float[layerMargins.Length];
            tile.offsets = (Vector2[])layerMargins.Clone();
            loc.tiles.Add(tile);
        }
        if (index == 0) TutorialContent.Add(loc);
        return root;
    }

    /// <summary>Soft flat patches of the second tone, kept inside the tile so a turned tile shows no seam.</summary>
    static void Blotches(Transform tile, Look look, Rng rng)
    {
        float h = tileSize * 0.5f;
        for (int k = 0; k < 70; k++)
        {
            float s = rng.Range(0.4f, 1.5f);
            // Keeps a margin of 0.7 of the size, more than half the width, to allow for rotation:
            // at s = 1.5 the centre stays within 28.95 of the middle along each axis, with the
            // edge at 30.
            float reach = h - s * 0.7f;
            var spot = new GameObject("Blotch").At(new Vec3(rng.Range(-reach, reach), 0.01f, rng.Range(-reach, reach)));
            spot.transform.localScale = new Vec3(s, 0.01f, s * rng.Range(0.6f, 1f));
            spot.transform.localRotation = Mathf.Euler(0, rng.Range(0f, 180f), 0);
            var shade = Color.Lerp(look.blotch, look.ground, rng.Range(0f, 0.35f));
            spot.With<MeshRenderer>(r => { r.mesh = Mesh.Cylinder; r.color = shade; });
            tile.gameObject.WithChild(spot);
        }
    }

    /// <summary>
    /// Each ball's centre height is a third of its height scale, so it sits partly in the ground
    /// and the clump reads as one mound.
    /// </summary>
    static GameObject Bush(Color accent)
    {
        var root = new GameObject("Bush");
        int n = Rand.Range(3, 7);
        for (int i = 0; i < n; i++)
        {
            float s = Rand.Range(0.6f, 1.3f);
            Ball(root.transform, new Vec3(Rand.Range(-1.2f, 1.2f), 0.25f * s, Rand.Range(-1.2f, 1.2f)),
                new Vec3(s, s * 0.75f, s), Shade(accent));
        }
        return root;
    }

    static GameObject Stones(Color accent)
    {
        var root = new GameObject("Stones");
        int n = Rand.Range(2, 6);
        for (int i = 0; i < n; i++)
        {
            float s = Rand.Range(0.6f, 1.6f);
            Ball(root.transform, new Vec3(Rand.Range(-1.5f, 1.5f), 0.1f * s, Rand.Range(-1.5f, 1.5f)),
                new Vec3(s, s * 0.35f, s * Rand.Range(0.7f, 1f)), Shade(accent));
        }
        return root;
    }

    static GameObject Rocks(Color accent)
    {
        var root = new GameObject("Rocks");
        // Both rocks scale from this one roll, so their proportions hold: at s = 2 the small one
        // is centred at (1.2, 0.3, 0.6) with a width scale of 1.
        float s = Rand.Range(1.2f, 2f);
        Ball(root.transform, new Vec3(0, 0.3f * s, 0), new Vec3(s, s * 0.6f, s * 0.8f), Shade(accent));
        Ball(root.transform, new Vec3(s * 0.6f, 0.15f * s, s * 0.3f), new Vec3(s * 0.5f, s * 0.35f, s * 0.5f), Shade(accent));
        return root;
    }

    static GameObject Reeds(Color accent)
    {
        var root = new GameObject("Reeds");
        int n = Rand.Range(6, 11);
        for (int i = 0; i < n; i++)
        {
            float tall = Rand.Range(0.5f, 1f);
            var reed = new GameObject("Reed").At(new Vec3(Rand.Range(-0.6f, 0.6f), tall, Rand.Range(-0.6f, 0.6f)));
            reed.transform.localScale = new Vec3(0.12f, tall, 0.12f);
            reed.transform.localRotation = Mathf.Euler(Rand.Range(-12f, 12f), 0, Rand.Range(-12f, 12f));
            var c = Shade(accent);
            reed.With<MeshRenderer>(r => { r.mesh = Mesh.Capsule; r.color = c; });
            root.WithChild(reed);
        }
        // Multiplying the accent can scale its alpha too; Ball sets that back to 1.
        Ball(root.transform, new Vec3(0, 0.05f, 0), new Vec3(1.6f, 0.1f, 1.4f), accent * 0.9f);
        return root;
    }

    static GameObject Coral(Color accent)
    {
        var root = new GameObject("Coral");
        int n = Rand.Range(4, 8);
        for (int i = 0; i < n; i++)
        {
            float tall = Rand.Range(0.4f, 0.8f);
            // The full turn lets a branch lean in any direction, though it is tilted about one
            // axis only.
            float a = Rand.Range(0f, 360f);
            var branch = new GameObject("Branch").At(new Vec3(Rand.Range(-0.4f, 0.4f), tall * 0.8f, Rand.Range(-0.4f, 0.4f)));
            branch.transform.localScale = new Vec3(0.28f, tall, 0.28f);
            branch.transform.localRotation = Mathf.Euler(Rand.Range(-30f, 30f), a, 0);
            var c = Shade(accent);
            branch.With<MeshRenderer>(r => { r.mesh = Mesh.Capsule; r.color = c; });
            root.WithChild(branch);
        }
        return root;
    }

    /// <summary>
    /// Darkens the accent by up to 15%, rolled anew on each call so neighbouring pieces differ
    /// slightly.
    /// </summary>
    static Color Shade(Color accent)
    {
        var c = Color.Lerp(accent, Color.Black, Rand.Range(0f, 0.15f));
        c.a = 1f;
        return c;
    }

    static void Ball(Transform parent, Vec3 at, Vec3 scale, Color color)
    {
        var go = new GameObject("Ball").At(at);
        go.transform.localScale = scale;
        color.a = 1f;
        go.With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.color = color; });
        // Passing false keeps the position and scale relative to the parent, so the pieces follow
        // wherever the obstacle is placed.
        go.transform.SetParent(parent, false);
    }
}
