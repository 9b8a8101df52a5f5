namespace Cellforge;

/// <summary>One upgrade kind: where it goes, its card texts (English keys of the translation table), its icon and its numbers.</summary>
public sealed record OrganRow(UpgradeType kind, bool onTop, string name, string effect, int unlock, bool start,
    UpgradeType? upgrades, string icon, Color backdrop, IReadOnlyList<(string stat, float value)> stats, bool offered = true);

/// <summary>An enemy kind's numbers; the model and the behaviour stay in code.</summary>
public sealed record EnemyRow(string id, float speed, float mass, int experience, int damage, int coreHealth, int outerHealth,
    float shotCooldown, float shotRange);

public sealed record BiomeRow(string id, string name, Color ground, Color blotch, Color accent, string dressing, float bonusRate);

/// <summary>A wave before the chapter's strength is applied; <see cref="delay"/> holds its first spawn back.</summary>
public sealed record WaveRow(float duration, int initial, int count, float angle, float spread, string[] enemies, bool boss, float delay);

public sealed record SpawnerRow(string enemy, float cooldown, float delay, float x, float z);

public sealed record ChapterRow(int number, string biome, string? announce, float speed, WaveRow[] waves, SpawnerRow[] spawners);

/// <summary>
/// Everything the game reads from <c>assets/*.json</c>, loaded once at start. A file that is wrong stops the load with
/// a <see cref="ContentException"/> naming the file, the line and the field.
/// </summary>
public sealed class GameContent
{
    public const string OrgansFile = "organs.json", EnemiesFile = "enemies.json", PickupsFile = "pickups.json",
        BiomesFile = "biomes.json", ChaptersFile = "chapters.json";

    /// <summary>Exit code when a content file is wrong.</summary>
    public const int BadContentExitCode = 7;

    [KeptAcrossGames("a fixed table")]
    public static readonly string[] Dressings = { "Bushes", "Stones", "Rocks", "Reeds", "Coral", "Crystals", "Mushrooms", "Shells" };
    [KeptAcrossGames("a fixed table")]
    public static readonly string[] BonusIds = { TemplateIds.magnetId, TemplateIds.heartId, TemplateIds.bombId };
    [KeptAcrossGames("a fixed table")]
    public static readonly string[] EnemyIds =
        { TemplateIds.smallId, TemplateIds.bigId, TemplateIds.mutantId, TemplateIds.archerId, TemplateIds.bossId,
          TemplateIds.bruteId, TemplateIds.queenId };
    [KeptAcrossGames("a fixed table")]
    public static readonly string[] BossIds = { TemplateIds.bossId, TemplateIds.bruteId, TemplateIds.queenId };
    /// <summary>The glyphs an organ row may name as its icon; the upgrade icons paint each.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly string[] IconGlyphs =
        { "sword", "bow", "shield", "move", "length", "locator", "multi", "through", "electro", "shock", "cannon", "boom", "aura", "blob", "drone" };

    /// <summary>Stats an organ row may set, with their ranges; each names a public field of the organ's class.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly (string stat, float min, float max)[] OrganStats =
    {
        ("cooldown", 0.05f, 30f), ("damage", 0f, 100f), ("range", 0.5f, 40f), ("rangeMin", 0f, 20f),
        ("incidence2", 0f, 180f), ("explosionRadius", 0.1f, 20f), ("dronesCount", 1f, 30f), ("duration", 0.05f, 30f),
        ("distance", 0f, 20f),
    };

    public readonly List<OrganRow> organs = new();
    /// <summary>The rows the choice screen offers, in card order.</summary>
    public readonly List<OrganRow> offers = new();
    public readonly Dictionary<string, EnemyRow> enemies = new();
    public readonly List<string> bonuses = new();
    public int bombDamage;
    public readonly List<BiomeRow> biomes = new();
    public readonly List<ChapterRow> chapters = new();
    /// <summary>Chapters past the authored list replay from this one (0-based) on.</summary>
    public int repeatFrom;
    /// <summary>Enemy counts grow by this share per chapter number.</summary>
    public float countPerChapter;
    /// <summary>Replayed chapters grow by this share per chapter past the list instead (the same rate when not given).</summary>
    public float replayCountPerChapter;
    /// <summary>Every enemy cell gains this much health per chapter number, up to <see cref="healthCap"/>.</summary>
    public float healthPerChapter;
    public int healthCap;
    /// <summary>The count factors of replayed chapters, worked out in order on first use by <see cref="Campaign"/>.</summary>
    public readonly List<float> replayFactors = new();

    [KeptAcrossGames("the content in use, loaded once per process")]
    static GameContent? shipped;

    /// <summary>The content in use: what <see cref="Use"/> was given, else the shipped files beside the executable.</summary>
    public static GameContent current
    {
        get => shipped ??= Load(DefaultFolder);
    }

    public static string DefaultFolder => Path.Combine(AppContext.BaseDirectory, "assets");

    public static void Use(GameContent content) => shipped = content;

    /// <summary>The folder the content in use was read from, or null before any is read.</summary>
    public static string? loadedFrom => shipped?.folder;

    public string? folder;

    // The enum's kinds keep their numbers (saves and tools know them); a kind it lacks gets the next one, in row order.
    readonly Dictionary<string, UpgradeType> kindByName = new(StringComparer.Ordinal);
    string?[] kindNames = Array.Empty<string?>();

    /// <summary>The recipe of each kind that has a class, in row order: what the pool builds organs from.</summary>
    public readonly List<(UpgradeType kind, Template recipe)> recipes = new();

    /// <summary>The name of <paramref name="kind"/>, or "Bump" for a number no row holds.</summary>
    public string KindName(UpgradeType kind) =>
        (uint)kind < (uint)kindNames.Length && kindNames[(int)kind] is { } name ? name : TemplateIds.bump;

    /// <summary>The kind a row names <paramref name="name"/>.</summary>
    public bool TryKind(string name, out UpgradeType kind) => kindByName.TryGetValue(name, out kind);

    public OrganRow Organ(UpgradeType kind)
    {
        for (int i = 0; i < organs.Count; i++)
            if (organs[i].kind == kind) return organs[i];
        throw new KeyNotFoundException($"no organ row for {kind}");
    }

    public BiomeRow Biome(string id)
    {
        for (int i = 0; i < biomes.Count; i++)
            if (biomes[i].id == id) return biomes[i];
        return biomes[0];
    }

    /// <summary>
    /// Reads the content in <paramref name="folder"/>; each organ row needs one of <paramref name="classes"/> (the
    /// game's own unless given) and each class a row.
    /// </summary>
    public static GameContent Load(string folder, IReadOnlyDictionary<string, Template>? classes = null)
    {
        var c = new GameContent { folder = Path.GetFullPath(folder) };
        c.ReadOrgans(Read(folder, OrgansFile), classes ?? OrganClasses.ofGame);
        c.ReadEnemies(Read(folder, EnemiesFile));
        c.ReadPickups(Read(folder, PickupsFile));
        c.ReadBiomes(Read(folder, BiomesFile));
        c.ReadChapters(Read(folder, ChaptersFile));
        return c;
    }

    static ContentRow Read(string folder, string file)
    {
        byte[] bytes;
        try
        {
            bytes = File.ReadAllBytes(Path.Combine(folder, file));
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException(file, 0, "(file)", "cannot be read: " + e.Message);
        }
        return ContentRow.Parse(file, bytes);
    }

    void ReadOrgans(ContentRow top, IReadOnlyDictionary<string, Template> classes)
    {
        var seen = new HashSet<string>();
        var rows = top.Rows("organs");
        top.Done();
        NumberKinds(rows);
        foreach (var r in rows)
        {
            var kind = Kind(r, "kind");
            string name = KindName(kind);
            ContentRow.Unique(seen, r, "kind", name);
            var row = ReadOrgan(r, kind);
            organs.Add(row);
            r.Done();
            if (classes.TryGetValue(name, out var recipe)) recipes.Add((kind, recipe));
            // A row no card offers may stay without a class: nothing ever attaches it.
            else if (row.offered)
                throw r.Error("kind", r.LineOf("kind"),
                    $"unknown kind \"{name}\": no organ class of that name (known: {string.Join(", ", classes.Keys)})");
        }
        foreach (var kind in System.Enum.GetValues<UpgradeType>())
            if (!seen.Contains(kind.ToString())) throw top.Error("organs", $"no row for the kind \"{kind}\"");
        foreach (var name in classes.Keys)
            if (!seen.Contains(name)) throw top.Error("organs", $"no row for the organ class \"{name}\"");
        // Side kinds first: the choice screen lays its cards out in row order.
        var ordered = organs.OrderBy(o => o.onTop).ToList();
        organs.Clear();
        organs.AddRange(ordered);
        offers.AddRange(ordered.Where(o => o.offered));
    }

    OrganRow ReadOrgan(ContentRow r, UpgradeType kind)
    {
        string slot = r.OneOf("slot", new[] { "side", "top" });
        UpgradeType? upgrades = r.Has("upgrades") ? Kind(r, "upgrades") : null;
        var list = new List<(string, float)>();
        if (r.Object("stats") is { } st)
        {
            foreach (var (key, line) in st.Keys())
            {
                int k = Array.FindIndex(OrganStats, x => x.stat == key);
                if (k < 0) throw st.Error(key, line, $"unknown stat (known: {string.Join(", ", OrganStats.Select(x => x.stat))})");
                list.Add((key, st.Float(key, OrganStats[k].min, OrganStats[k].max)));
            }
            st.Done();
        }
        return new OrganRow(kind, slot == "top", r.Text("name"), r.Text("effect"), r.Int("unlock", 0, Data.MaxLocation),
            r.Bool("start", false), upgrades, r.OneOf("icon", IconGlyphs), r.Color("backdrop"), list,
            r.Bool("offered", true));
    }

    /// <summary>Gives every row's kind its number: the enum's own, else the next free one.</summary>
    void NumberKinds(IReadOnlyList<ContentRow> rows)
    {
        var names = new List<string?>();
        foreach (var k in System.Enum.GetValues<UpgradeType>())
        {
            while (names.Count <= (int)k) names.Add(null);
            names[(int)k] = k.ToString();
            kindByName[k.ToString()] = k;
        }
        foreach (var r in rows)
        {
            string name = r.Text("kind");
            if (kindByName.ContainsKey(name)) continue;
            if (name.Length == 0 || !char.IsLetter(name[0]))
                throw r.Error("kind", r.LineOf("kind"), $"unknown kind \"{name}\": a kind's name starts with a letter");
            kindByName[name] = (UpgradeType)names.Count;
            names.Add(name);
        }
        kindNames = names.ToArray();
    }

    UpgradeType Kind(ContentRow r, string key)
    {
        string name = r.Text(key);
        if (!kindByName.TryGetValue(name, out var kind))
            throw r.Error(key, r.LineOf(key), $"unknown kind \"{name}\" (known: {string.Join(", ", kindByName.Keys)})");
        return kind;
    }

    void ReadEnemies(ContentRow top)
    {
        var rows = top.Rows("enemies");
        top.Done();
        foreach (var r in rows)
        {
            string id = r.OneOf("id", EnemyIds);
            if (enemies.ContainsKey(id)) throw r.Error("id", r.LineOf("id"), $"duplicate id \"{id}\"");
            var row = new EnemyRow(id, r.Float("speed", 0.2f, 20f), r.Float("mass", 0.1f, 100f), r.Int("experience", 0, 100),
                r.Int("damage", 0, 50), r.Int("coreHealth", 1, 10_000), r.Int("outerHealth", 1, 10_000),
                r.Float("shotCooldown", 0.2f, 30f, 2.4f), r.Float("shotRange", 1f, 40f, 8f));
            r.Done();
            enemies.Add(id, row);
        }
        foreach (var id in EnemyIds)
            if (!enemies.ContainsKey(id)) throw top.Error("enemies", $"no row for the enemy \"{id}\"");
    }

    void ReadPickups(ContentRow top)
    {
        var seen = new HashSet<string>();
        foreach (var r in top.Rows("bonuses"))
        {
            string id = r.OneOf("id", BonusIds);
            ContentRow.Unique(seen, r, "id", id);
            r.Done();
            bonuses.Add(id);
        }
        bombDamage = top.Int("bombDamage", 0, 10_000);
        top.Done();
    }

    void ReadBiomes(ContentRow top)
    {
        var seen = new HashSet<string>();
        var rows = top.Rows("biomes");
        top.Done();
        foreach (var r in rows)
        {
            string id = r.Text("id");
            ContentRow.Unique(seen, r, "id", id);
            biomes.Add(new BiomeRow(id, r.Text("name"), r.Color("ground"), r.Color("blotch"), r.Color("accent"),
                r.OneOf("dressing", Dressings), r.Float("bonusRate", 0f, 1f)));
            r.Done();
        }
    }

    void ReadChapters(ContentRow top)
    {
        var biomeIds = new List<string>();
        foreach (var b in biomes) biomeIds.Add(b.id);
        countPerChapter = top.Float("countPerChapter", 0f, 1f);
        replayCountPerChapter = top.Float("replayCountPerChapter", 0f, 1f, countPerChapter);
        healthPerChapter = top.Float("healthPerChapter", 0f, 100f);
        healthCap = top.Int("healthCap", 0, 10_000);
        var rows = top.Rows("chapters");
        repeatFrom = top.Int("repeatFrom", 1, rows.Count) - 1;
        top.Done();
        var seen = new HashSet<string>();
        foreach (var r in rows)
        {
            int number = r.Int("chapter", 1, Data.MaxLocation + 1);
            ContentRow.Unique(seen, r, "chapter", number.ToString());
            if (number != chapters.Count + 1) throw r.Error("chapter", r.LineOf("chapter"), $"expected chapter {chapters.Count + 1} here");
            var waves = new List<WaveRow>();
            foreach (var w in r.Rows("waves"))
            {
                var kinds = w.Texts("enemies");
                foreach (var k in kinds)
                    if (!enemies.ContainsKey(k)) throw w.Error("enemies", w.LineOf("enemies"), $"no enemy \"{k}\" in {EnemiesFile}");
                bool boss = w.Bool("boss", false);
                int count = boss ? 1 : w.Int("count", 1, 2000);
                int initial = boss ? 1 : w.Int("initial", 0, count);
                waves.Add(new WaveRow(w.Float("duration", 1f, 600f), initial, count, w.Float("angle", -360f, 360f, 0f),
                    w.Float("spread", 0f, 180f, 180f), kinds.ToArray(), boss, w.Float("delay", 0f, 120f, 0f)));
                w.Done();
            }
            var spawners = new List<SpawnerRow>();
            if (r.Has("spawners"))
                foreach (var s in r.Rows("spawners"))
                {
                    string enemy = s.Text("enemy");
                    if (!enemies.ContainsKey(enemy)) throw s.Error("enemy", s.LineOf("enemy"), $"no enemy \"{enemy}\" in {EnemiesFile}");
                    spawners.Add(new SpawnerRow(enemy, s.Float("cooldown", 0.5f, 120f), s.Float("delay", 0f, 600f),
                        s.Float("x", -100f, 100f), s.Float("z", -100f, 100f)));
                    s.Done();
                }
            chapters.Add(new ChapterRow(number, r.OneOf("biome", biomeIds), r.Text("announce", null), r.Float("speed", 0.3f, 3f, 1f),
                waves.ToArray(), spawners.ToArray()));
            r.Done();
        }
        if (repeatFrom >= chapters.Count) throw top.Error("repeatFrom", top.LineOf("repeatFrom"), "past the last chapter");
    }
}
