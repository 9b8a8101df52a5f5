/*
 * Checks that an organ kind is made from a class and a row in organs.json together, and that the
 * kinds in the enum keep their numbers and names. Trident is the extra class, AddTridentRow writes
 * its row into a copied organs.json, and ClassesWithTrident puts the class among the game's own.
 * Tests supply both halves or leave one out and look at what GameContent.Load returns or throws.
 * The last two tests go further, into a started game with an older save and into the pooled
 * templates.
 */
using Cellforge.Engine;
using Cellforge.Tests.Engine.Storage;
using Cellforge.Tests.Support;

namespace Cellforge.Tests.Game.Content;

/// <summary>A test-only weapon kind: a class and, in a copied organs.json, a row; no enum member.</summary>
public sealed class Trident : Weapon, IOrganKind
{
    /// <summary>
    /// The object must carry the component, since the load test builds this recipe and expects a
    /// Trident when it asks for the Organ.
    /// </summary>
    public static GameObject Recipe() => new GameObject(nameof(Trident)).With<Trident>();
}

/// <summary>
/// The kinds come from the organ classes and the rows: a kind needs both, and a kind the enum lacks still gets its
/// own number, name and recipe.
/// </summary>
public sealed class OrganKindTests : IDisposable
{
    /// <summary>
    /// The text starts with the same "organs" bracket it replaces and ends with a comma, so Trident
    /// becomes the first row and the shipped rows follow it as valid JSON.
    /// </summary>
    const string TridentRow = "\"organs\": [ { \"kind\": \"Trident\", \"slot\": \"side\", \"name\": \"Sword\", " +
        "\"effect\": \"Stabs nearby foes\", \"unlock\": 0, \"icon\": \"sword\", \"backdrop\": [1, 1, 1], " +
        "\"stats\": { \"damage\": 5 } },";

    readonly TempFolder assets = new();

    public OrganKindTests()
    {
        foreach (var file in Directory.GetFiles(GameContent.DefaultFolder, "*.json"))
            File.Copy(file, assets[Path.GetFileName(file)]);
    }

    public void Dispose() => assets.Dispose();

    /// <summary>
    /// Trident lives in the test assembly, outside the types of the game's assembly, so it has to
    /// be appended by hand.
    /// </summary>
    static Dictionary<string, Template> ClassesWithTrident() =>
        OrganClasses.Find(typeof(Organ).Assembly.GetTypes().Append(typeof(Trident)));

    void AddTridentRow()
    {
        string file = assets[GameContent.OrgansFile];
        // The whole file is read before the write begins, so reading and writing the same path is
        // fine here.
        File.WriteAllText(file, File.ReadAllText(file).Replace("\"organs\": [", TridentRow));
    }

    [Fact]
    public void A_class_and_a_row_make_a_kind_the_enum_lacks()
    {
        AddTridentRow();
        var content = GameContent.Load(assets.path, ClassesWithTrident());
        Assert.True(content.TryKind(nameof(Trident), out var kind));
        // The kind is a value of the enum's type without a named member, so code that switches on
        // the members alone will not meet it.
        Assert.False(Enum.IsDefined(kind));
        Assert.Equal(nameof(Trident), content.KindName(kind));
        // The predicate form demands exactly one recipe for the kind, so a kind registered twice
        // fails as well.
        var (_, recipe) = Assert.Single(content.recipes, r => r.kind == kind);
        Assert.IsType<Trident>(recipe().GetComponent<Organ>());
        Assert.Equal(5f, content.Organ(kind).stats.Single(s => s.stat == "damage").value);
    }

    [Fact]
    public void A_class_without_a_row_stops_the_load_naming_the_class()
    {
        // The row is left out on purpose while the class is passed in, so the load must stop on
        // the class side.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(assets.path, ClassesWithTrident()));
        Assert.Contains("organs.json", e.Message);
        Assert.Contains("no row for the organ class \"Trident\"", e.Message);
    }

    [Fact]
    public void A_row_without_a_class_stops_the_load_at_its_kind()
    {
        AddTridentRow();
        // Load without a class list uses the game's own classes, which lack Trident, so the added
        // row has nothing to match.
        var e = Assert.Throws<ContentException>(() => GameContent.Load(assets.path));
        Assert.Contains("field \"kind\"", e.Message);
        Assert.Contains("no organ class of that name", e.Message);
    }

    [Fact]
    public void The_enum_kinds_keep_their_numbers_and_names_so_stored_forms_read_as_before()
    {
        var content = GameContent.Load(assets.path);
        foreach (var kind in Enum.GetValues<UpgradeType>())
        {
            Assert.Equal(kind.ToString(), content.KindName(kind));
            // Name and number must lead back to each other, as a lookup that worked one way only
            // would break stored names.
            Assert.True(content.TryKind(kind.ToString(), out var back) && back == kind, kind.ToString());
        }
        // A save holds the start weapon as its index among these, so their order is part of the save.
        Assert.Equal(new[] { UpgradeType.Sword, UpgradeType.Bow, UpgradeType.Electro },
            content.offers.Where(o => o.start).Select(o => o.kind));
        // A number without a row gets the fallback name Cell.bump; it does not throw.
        Assert.Equal(Cell.bump, content.KindName((UpgradeType)999));
    }

    [Fact]
    public void A_save_from_before_the_kinds_came_from_rows_starts_with_the_weapon_it_stored()
    {
        using var folder = new TempFolder();
        // The braces close the store before the host below opens the same folder, so the host
        // reads what was saved.
        using (var quiet = new LogCapture())
        using (var store = new PrefsStore(folder.path))
        {
            // As the enum-listed build wrote it: the start weapon is an index into the start weapons, 1 the bow.
            store.SetInt("Equiped", 1);
            store.SetInt("EquipIndex", 1);
            store.Save();
        }
        // Static state left by earlier tests has to go first, or the scene could start from their
        // cached values instead of this save.
        GameStatics.Reset();
        Screen.Set(540, 960);
        using var log = new LogCapture();
        using var host = HeadlessHost.Create(new HostOptions { headless = true, dataDir = folder.path },
            w => GameScene.Build(w, AdContent.ShippedSettings()));
        host.Frames(2);
        Assert.True(EquipButton.hasWeapon);
        Assert.Equal(UpgradeType.Bow, Cellforge.Game.active.weapons[EquipButton.index]);
        Assert.Equal("Bow", Organ.NameOf(Cellforge.Game.active.weapons[EquipButton.index]));
        GameStatics.Reset();
    }

    [Fact]
    public void Every_kind_with_a_class_is_pooled_under_its_name_with_its_row_applied()
    {
        var content = GameContent.current;
        var classes = OrganClasses.ofGame;
        // Both sides are sorted, so the comparison ignores order but still catches a kind that is
        // missing, extra or doubled.
        Assert.Equal(classes.Keys.Order(), content.recipes.Select(r => content.KindName(r.kind)).Order());
        var pooled = OrganTemplates.Pooled().Select(t => t.id).ToHashSet();
        foreach (var (kind, _) in content.recipes)
        {
            string name = content.KindName(kind);
            Assert.Contains(name, pooled);
            // The template is built for real, because the kind on the finished organ can only be
            // checked on an instance.
            var organ = OrganTemplates.Pooled().Single(t => t.id == name).build().GetComponent<Organ>()!;
            Assert.Equal(kind, organ.type);
            Assert.Equal(name, organ.GetType().Name);
        }
    }
}
