/*
 * Checks the shipped game content for consistency: upgrade rows against cards, icon glyphs and
 * Russian texts, and the chapter list against rules on difficulty, enemy kinds, bosses and biomes.
 * The tests read their rows from GameContent.current, so an edit to the content can fail them
 * without any change in code. Difficulty is compared through Campaign.Totals, which takes a
 * zero-based location that may run past the last chapter into replays; failure messages print that
 * location plus one.
 */
namespace Cellforge.Tests.Game.Content;

/// <summary>The shipped rows hold together: every upgrade kind has its card, and the campaign never gets easier.</summary>
public sealed class CampaignTests
{
    static GameContent content => GameContent.current;

    /// <summary>English text → Russian text of the shipped translation table.</summary>
    static Dictionary<string, string> Translations()
    {
        // Keys ignore case, and a text listed twice keeps its last row.
        var map = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var line in TextContent.Table().Split('\n').Skip(1))
        {
            // Commas inside a text are written as &#44;.
            var parts = line.TrimEnd('\r').Split(',');
            // Decoding has to follow the split, or a comma inside a text would shift the columns.
            // Lines with fewer than three columns, such as a blank last line, are passed over.
            // Only the key is decoded, as lookups go by the English text.
            if (parts.Length >= 3) map[parts[1].Replace("&#44;", ",")] = parts[2];
        }
        return map;
    }

    public static TheoryData<UpgradeType> Kinds()
    {
        var data = new TheoryData<UpgradeType>();
        // The rows, not the enum: a kind added with a class and a row has no enum member.
        foreach (var row in content.organs) data.Add(row.kind);
        return data;
    }

    [Theory]
    [MemberData(nameof(Kinds))]
    public void Every_upgrade_kind_has_its_row_icon_and_both_languages(UpgradeType kind)
    {
        var row = content.Organ(kind);
        Assert.Contains(row.icon, GameContent.IconGlyphs);
        var texts = Translations();
        foreach (var text in new[] { row.name, row.effect })
            Assert.True(texts.TryGetValue(text, out var ru) && ru.Length > 0, $"{kind}: \"{text}\" has no Russian row");
        // A row that names another kind in upgrades improves that weapon, which must not be an
        // onTop one.
        if (row.upgrades is { } weapon) Assert.False(content.Organ(weapon).onTop, $"{kind} improves {weapon}, which is no side weapon");
    }

    [Fact]
    public void The_cards_offer_every_kind_once_with_three_start_weapons()
    {
        var kinds = UpgradeLayout.offerKinds;
        Assert.Equal(kinds.Length, kinds.Distinct().Count());
        Assert.Equal(content.organs.Count(o => o.offered), kinds.Length);
        Assert.Equal(3, content.offers.Count(o => o.start));
        Assert.All(content.offers.Where(o => o.start), o => Assert.False(o.onTop));
    }

    [Fact]
    public void No_chapter_is_easier_than_the_one_before_even_on_replays()
    {
        Assert.True(content.chapters.Count >= 30);
        var (count, health) = Campaign.Totals(0, content);
        // Runs through the list and on into replays: with 30 chapters, locations 1 to 119. Each is
        // compared with its direct predecessor, so the step from the last chapter to the first
        // replay is covered too.
        for (int location = 1; location < content.chapters.Count * 4; location++)
        {
            var (c, h) = Campaign.Totals(location, content);
            Assert.True(c >= count, $"chapter {location + 1} places {c} enemies, chapter {location} {count}");
            Assert.True(h >= health, $"chapter {location + 1} has {h:0} health, chapter {location} {health:0}");
            (count, health) = (c, h);
        }
    }

    [Fact]
    public void A_replayed_row_is_stronger_than_its_first_time()
    {
        int n = content.chapters.Count;
        int replay = n;
        // Location n is the first past the list, and it must map back to a row from repeatFrom up
        // to n - 1.
        int row = Campaign.TemplateIndex(replay, content);
        Assert.True(row >= content.repeatFrom && row < n);
        Assert.True(Campaign.Totals(replay, content).health > Campaign.Totals(row, content).health);
    }

    [Fact]
    public void Replays_level_off_instead_of_snowballing()
    {
        int n = content.chapters.Count;
        var last = Campaign.Totals(n - 1, content);
        var far = Campaign.Totals(n * 5, content);
        // If the last chapter placed 40 enemies and the cap were 2, the far replay would have to
        // place from 80 to 140.
        Assert.True(far.count <= last.count * Campaign.replayGrowthCap * 1.75f, $"chapter {n * 5 + 1} places {far.count}");
        Assert.True(far.count >= last.count * Campaign.replayGrowthCap);
    }

    /// <summary>
    /// Takes the first chapters by count, not index, and yields ids from both waves and spawners,
    /// repeats included.
    /// </summary>
    static IEnumerable<string> KindsUpTo(int chapter) =>
        content.chapters.Take(chapter).SelectMany(c => c.waves.SelectMany(w => w.enemies).Concat(c.spawners.Select(s => s.enemy)));

    [Fact]
    public void Every_enemy_kind_plays_by_chapter_ten_and_archers_by_six()
    {
        Assert.Contains(TemplateIds.archerId, KindsUpTo(6));
        // Sorting both sides makes this a comparison of contents, whatever order the kinds appear
        // in.
        Assert.Equal(GameContent.EnemyIds.Order(), KindsUpTo(10).Distinct().Order());
        Assert.Contains(content.chapters.Take(10), c => c.spawners.Length > 0);
    }

    [Fact]
    public void Three_bosses_come_every_fifth_chapter()
    {
        var bosses = new HashSet<string>();
        for (int i = 0; i < content.chapters.Count; i++)
        {
            var waves = content.chapters[i].waves;
            bool boss = waves.Any(w => w.boss);
            // The index is zero-based, so i = 4 is chapter 5 and must have a boss wave, while i =
            // 5 must not.
            Assert.True(boss == ((i + 1) % 5 == 0), $"chapter {i + 1}: boss {boss}");
            Assert.True(waves[^1].boss == boss, $"chapter {i + 1}: a boss chapter ends on its boss");
            // Collects everything in a boss wave, so an ordinary enemy placed beside a boss fails
            // the BossIds check below.
            foreach (var w in waves.Where(w => w.boss)) bosses.UnionWith(w.enemies);
        }
        Assert.True(bosses.Count >= 3);
        Assert.All(bosses, b => Assert.Contains(b, GameContent.BossIds));
    }

    [Fact]
    public void Eight_biomes_each_look_their_own_and_news_lines_are_translated()
    {
        var used = content.chapters.Select(c => c.biome).Distinct().ToList();
        Assert.True(used.Count >= 8);
        var looks = content.biomes.Where(b => used.Contains(b.id)).ToList();
        Assert.Equal(looks.Count, looks.Select(b => b.ground).Distinct().Count());
        Assert.Equal(looks.Count, looks.Select(b => b.dressing).Distinct().Count());
        var texts = Translations();
        var news = content.chapters.Where(c => c.announce is not null).ToList();
        Assert.True(news.Count >= 8);
        Assert.All(news, c => Assert.True(texts.ContainsKey(c.announce!), $"chapter {c.number}: \"{c.announce}\" untranslated"));
    }

    [Fact]
    public void The_first_chapter_is_few_slow_and_held_back()
    {
        var first = content.chapters[0];
        Assert.True(first.speed < 1f);
        Assert.True(first.waves[0].delay >= 10f);
        // Arrays compare element by element, so each wave must list exactly one entry, the small
        // enemy.
        Assert.All(first.waves, w => Assert.Equal(new[] { TemplateIds.smallId }, w.enemies));
        Assert.True(Campaign.Totals(0, content).count <= 16);
    }
}
