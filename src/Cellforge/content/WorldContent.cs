/*
 * Turns chapter rows into location objects: ground, nine tiles, enemy spawners and a wave table.
 * LocationTemplates hands out one deferred builder per chapter, and running it calls
 * LocationObject, which reads GameContent.current and Data.location at that moment, so both must
 * be set beforehand. Tiles receive an obstacle template rather than obstacles; each run of it
 * builds a new dressing through Bush, Stones or one of their siblings. Floor patches draw from a
 * stream seeded by biome and repeat from build to build, while dressings draw from the shared
 * Rand.
 */
namespace Cellforge;

/// <summary>
/// The chapters as playable locations. Each plays one row of <c>chapters.json</c> on the ground of its biome: two
/// close tones of one hue, a darker accent for its low, rounded obstacles, and the waves sized by the stored
/// location number. A boss chapter shows its boss on the chapter bar.
/// </summary>
public static class WorldContent
{
    /// <summary>
    /// Sizes the floors, the backing ground and the reach of the blotches, and is passed on to
    /// Location, so they change together.
    /// </summary>
    public const float tileSize = 60f;
    public const float spawnRange = 24f;

    public static int count => GameContent.current.chapters.Count;

    /// <summary>
    /// Builds no location yet: entry i of the list creates chapter i when it is invoked.
    /// </summary>
    public static List<Template> LocationTemplates()
    {
        var list = new List<Template>();
        for (int i = 0; i < count; i++)
        {
            // A for loop has one variable for all its passes. Without this copy every template
            // would see the final i, which equals count and lies past the last chapter.
            int index = i;
            list.Add(() => LocationObject(index));
        }
        return list;
    }

    /// <summary>The wave table of the stored location <paramref name="location"/>.</summary>
    public static EnemyWave[] Waves(int location) => Campaign.Waves(location, GameContent.current, EnemyTemplates.ById);

    /// <summary>Margins of the obstacle layers: each layer puts one patch in every quadrant of a tile.</summary>
    [KeptAcrossGames("a fixed table")]
    static readonly Vector2[] layerMargins =
    {
        new(2, 2), new(5, 10), new(10, 5), new(8, 8), new(12, 12), new(3, 13),
        new(13, 3), new(6, 6), new(4, 8), new(11, 9), new(7, 2), new(1, 11),
    };

    /// <summary>
    /// The index picks the authored row, which gives biome, speed, spawners and announcement; the
    /// location number worked out below gives the name and the strength of the waves.
    /// </summary>
    static GameObject LocationObject(int index)
    {
        var content = GameContent.current;
        var chapter = content.chapters[index];
        var look = content.Biome(chapter.biome);
        // Named by the stored number, so each chapter keeps its own try count even when it replays a row.
        int location = Campaign.TemplateIndex(Data.location, content) == index ? Data.location : index;
        // With 10 chapters and repeatFrom 6, stored location 13 plays row 6 + (13 - 10) % 4 = 9.
        // Building index 9 then uses 13 for name and waves, while building index 8 uses 8.
        var root = new GameObject(Campaign.LocationName(location));
        var loc = root.AddComponent<Location>();
        loc.tileSize = tileSize;
        loc.spawnRange = spawnRange;
        loc.bonusTemplates = PickupTemplates.Bonuses;
        loc.bonusRate = look.bonusRate;
        loc.enemyWaves = Campaign.Waves(location, content, EnemyTemplates.ById);
        loc.speedFactor = chapter.speed;
        loc.announce = chapter.announce;
        // One boss wave anywhere in the chapter is enough.
        bool boss = false;
        foreach (var w in chapter.waves) boss |= w.boss;
        loc.hasSprite = boss;
        loc.sprite = boss ? Sprites.Boss : null;
        loc.spriteScale = 1f;

        // Far below the tiles: whatever the camera might see past the block is still ground.
        var layers = new GameObject("Layers").At(new Vec3(0, -0.05f, 0));
        // Fourteen times a tile's floor on each side and in the same colour, so the edge of the
        // tiles does not show. The drop of 0.05 keeps the two flat surfaces from flickering
        // through each other.
        layers.transform.localScale = new Vec3(tileSize * 14, 1, tileSize * 14);
        layers.With<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.color = look.ground; });
        root.WithChild(layers);
        loc.layers = layers.transform;

        // Seeded by the biome's place in the list, so place 2 gives 2 * 7919 + 13 = 15851 and the
        // same patches on each build. The nine tiles share the one stream and so differ from one
        // another.
        var rng = new RandStream(content.biomes.IndexOf(look) * 7919 + 13);
        var accent = look.accent;
        // Chosen once here but run later by the tiles, and every run makes a new random obstacle.
        // Any name not listed, "Coral" included, gives coral.
        Template obstacle = look.dressing switch
        {
            "Bushes" => () => Bush(accent),
            "Stones" => () => Stones(accent),
            "Rocks" => () => Rocks(accent),
            "Reeds" => () => Reeds(accent),
            "Crystals" => () => Crystals(accent),
            "Mushrooms" => () => Mushrooms(accent),
            "Shells" => () => Shells(accent),
            _ => () => Coral(accent),
        };
        // Tiles are left at the root's origin here; they get no position of their own.
        for (int i = 0; i < 9; i++)
        {
            var tileObj = new GameObject("Tile" + i);
            root.WithChild(tileObj);
            var floor = new GameObject("Floor");
            floor.transform.localScale = new Vec3(tileSize, 1, tileSize);
            floor.With<MeshRenderer>(r => { r.mesh = Mesh.Plane; r.color = look.ground; });
            tileObj.WithChild(floor);
            // Patches hang on the tile, not on the floor, whose scale of 60 would stretch them.
            Blotches(tileObj.transform, look, rng);
            var tile = tileObj.AddComponent<Tile>();
            tile.template = obstacle;
            // One depth per margin, so both arrays share an index.
            tile.depths = new float[layerMargins.Length];
            // A copy per tile, so a write to one tile's offsets reaches neither the other tiles
            // nor the fixed table.
            tile.offsets = (Vector2[])layerMargins.Clone();
            loc.tiles.Add(tile);
        }
        foreach (var s in chapter.spawners) loc.spawners.Add(SpawnerObject(root, s, accent));
        // Goes by row index, not by stored number, and comes last so that the tiles and spawners
        // are already in place.
        if (index == 0) TutorialContent.Add(loc);
        return root;
    }

    /// <summary>A dark vent in the ground that swells before each enemy it lets out; dormant until the waves run.</summary>
    static Spawner SpawnerObject(GameObject root, SpawnerRow row, Color accent)
    {
        var go = new GameObject("Spawner").At(new Vec3(row.x, 0, row.z));
        var rim = new GameObject("Rim");
        rim.transform.localScale = new Vec3(2.4f, 0.06f, 2.4f);
        var dark = Color.Lerp(accent, Color.Black, 0.55f);
        // The blend mixes alpha as well, so it is set back to opaque.
        dark.a = 1f;
        rim.With<MeshRenderer>(r => { r.mesh = Mesh.Cylinder; r.color = dark; });
        go.WithChild(rim);
        var point = new GameObject("Point").At(new Vec3(0, 0.05f, 0));
        point.With<MeshRenderer>(r => { r.mesh = Mesh.Sphere; r.color = new Color(0.95f, 0.3f, 0.25f); r.glow = 0.8f; });
        // Starts at zero size and so unseen; the spawner gets this transform as its spawnPoint.
        point.transform.localScale = Vec3.Zero;
        go.WithChild(point);
        var spawner = go.AddComponent<Spawner>();
        spawner.spawnPoint = point.transform;
        spawner.cooldown = row.cooldown;
        spawner.delay = row.delay;
        spawner.enemyTemplate = EnemyTemplates.ById(row.enemy);
        go.SetActive(false);
        root.WithChild(go);
        return spawner;
    }

    /// <summary>Soft flat patches of the second tone, kept inside the tile so a turned tile shows no seam.</summary>
    static void Blotches(Transform tile, BiomeRow look, RandStream rng)
    {
        // Half a tile, 30, the distance from its middle to an edge.
        float h = tileSize * 0.5f;
        for (int k = 0; k < 70; k++)
        {
            float s = rng.Range(0.4f, 1.5f);
            // Keeps the centre far enough in for any turn: a patch 1.5 wide stays within 30 - 1.05
            // = 28.95 of the middle.
            float reach = h - s * 0.7f;
            // Arguments are evaluated from left to right, so adding or moving a draw changes all
            // later patches of the biome.
            MeshParts.Add(tile, "Blotch", Mesh.Cylinder,
                new Vec3(rng.Range(-reach, reach), 0.01f, rng.Range(-reach, reach)),
                new Vec3(s, 0.01f, s * rng.Range(0.6f, 1f)), Mathf.Euler(0, rng.Range(0f, 180f), 0),
                Color.Lerp(look.blotch, look.ground, rng.Range(0f, 0.35f)));
        }
    }

    /// <summary>
    /// Three to six balls, each set low enough to sink a little into the ground.
    /// </summary>
    static GameObject Bush(Color accent) => Scatter("Bush", 3, 7, root =>
    {
        float s = Rand.Range(0.6f, 1.3f);
        Ball(root, new Vec3(Rand.Range(-1.2f, 1.2f), 0.25f * s, Rand.Range(-1.2f, 1.2f)),
            new Vec3(s, s * 0.75f, s), Shade(accent));
    });

    static GameObject Stones(Color accent) => Scatter("Stones", 2, 6, root =>
    {
        float s = Rand.Range(0.6f, 1.6f);
        Ball(root, new Vec3(Rand.Range(-1.5f, 1.5f), 0.1f * s, Rand.Range(-1.5f, 1.5f)),
            new Vec3(s, s * 0.35f, s * Rand.Range(0.7f, 1f)), Shade(accent));
    });

    /// <summary>
    /// A fixed pair instead of a scatter. The small rock's offset grows with s, so the two keep
    /// touching at any size.
    /// </summary>
    static GameObject Rocks(Color accent)
    {
        var root = new GameObject("Rocks");
        float s = Rand.Range(1.2f, 2f);
        Ball(root.transform, new Vec3(0, 0.3f * s, 0), new Vec3(s, s * 0.6f, s * 0.8f), Shade(accent));
        Ball(root.transform, new Vec3(s * 0.6f, 0.15f * s, s * 0.3f), new Vec3(s * 0.5f, s * 0.35f, s * 0.5f), Shade(accent));
        return root;
    }

    /// <summary>
    /// Six to ten blades, then a single low mound added after the scatter so that it is not
    /// repeated per blade.
    /// </summary>
    static GameObject Reeds(Color accent)
    {
        var root = Scatter("Reeds", 6, 11, tuft =>
        {
            float tall = Rand.Range(0.5f, 1f);
            MeshParts.Add(tuft, "Reed", Mesh.Capsule,
                new Vec3(Rand.Range(-0.6f, 0.6f), tall, Rand.Range(-0.6f, 0.6f)),
                new Vec3(0.12f, tall, 0.12f), Mathf.Euler(Rand.Range(-12f, 12f), 0, Rand.Range(-12f, 12f)), Shade(accent));
        });
        Ball(root.transform, new Vec3(0, 0.05f, 0), new Vec3(1.6f, 0.1f, 1.4f), accent * 0.9f);
        return root;
    }

    /// <summary>
    /// Branches are centred at 0.8 of tall, lower than the reeds, which buries their feet and hides
    /// the gap a tilt would open.
    /// </summary>
    static GameObject Coral(Color accent) => Scatter("Coral", 4, 8, root =>
    {
        float tall = Rand.Range(0.4f, 0.8f);
        float a = Rand.Range(0f, 360f);
        MeshParts.Add(root, "Branch", Mesh.Capsule,
            new Vec3(Rand.Range(-0.4f, 0.4f), tall * 0.8f, Rand.Range(-0.4f, 0.4f)),
            new Vec3(0.28f, tall, 0.28f), Mathf.Euler(Rand.Range(-30f, 30f), a, 0), Shade(accent));
    });

    static GameObject Crystals(Color accent) => Scatter("Crystals", 3, 6, root =>
    {
        float tall = Rand.Range(0.5f, 1.1f);
        MeshParts.Add(root, "Shard", Mesh.Gem,
            new Vec3(Rand.Range(-0.7f, 0.7f), tall * 0.5f, Rand.Range(-0.7f, 0.7f)),
            new Vec3(0.35f, tall, 0.35f),
            Mathf.Euler(Rand.Range(-20f, 20f), Rand.Range(0f, 90f), Rand.Range(-20f, 20f)), Shade(accent), glow: 0.35f);
    });

    static GameObject Mushrooms(Color accent) => Scatter("Mushrooms", 2, 5, root =>
    {
        float s = Rand.Range(0.5f, 1.1f);
        // Drawn once and used for both stem and cap; the cap sits at 0.6 s, where the stem ends.
        var at = new Vec3(Rand.Range(-1f, 1f), 0, Rand.Range(-1f, 1f));
        MeshParts.Add(root, "Stem", Mesh.Cylinder,
            at + new Vec3(0, 0.3f * s, 0), new Vec3(0.25f * s, 0.3f * s, 0.25f * s),
            null, new Color(0.93f, 0.9f, 0.82f));
        Ball(root, at + new Vec3(0, 0.6f * s, 0), new Vec3(s, s * 0.45f, s), Shade(accent));
    });

    /// <summary>
    /// The 90 degree turn lays the cone on its side, and the random one points it any way round.
    /// </summary>
    static GameObject Shells(Color accent) => Scatter("Shells", 2, 5, root =>
    {
        float s = Rand.Range(0.5f, 1f);
        MeshParts.Add(root, "Shell", Mesh.Cone,
            new Vec3(Rand.Range(-1.2f, 1.2f), 0.2f * s, Rand.Range(-1.2f, 1.2f)),
            new Vec3(s * 0.8f, s * 0.5f, s), Mathf.Euler(0, Rand.Range(0f, 360f), 90f), Shade(accent));
    });

    /// <summary>
    /// A dressing of <paramref name="min"/> up to (not including) <paramref name="max"/> parts, each laid by
    /// <paramref name="part"/>.
    /// </summary>
    static GameObject Scatter(string name, int min, int max, Action<Transform> part)
    {
        var root = new GameObject(name);
        int n = Rand.Range(min, max);
        for (int i = 0; i < n; i++) part(root.transform);
        return root;
    }

    /// <summary>
    /// Darkens by up to 15 percent with a new draw per call, so the parts of one dressing differ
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
        // Callers may pass a scaled colour such as accent * 0.9, whose alpha would shrink too.
        color.a = 1f;
        MeshParts.Add(parent, "Ball", Mesh.Sphere, at, scale, null, color);
    }
}
