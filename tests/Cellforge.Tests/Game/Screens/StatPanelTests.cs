/*
 * Checks the stat panel and the weapon choice inside the full game scene. Launch stores a
 * location, a DNA balance and any extra values before the scene is built, and OpenPanel then opens
 * the build screen and clicks the stats tab. Tests click the controls of a StatButton and compare
 * the label, Data.acid and the store, which have to agree after each purchase. Those that go on
 * into a run first return to the body tab, because the panel covers the grid the body is drawn on.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The build screen's stat panel through the real input path: prices and top levels, buying with DNA and the
/// refusal when it is short, a level for a video, the note marker, the levels applied in the next run, and the
/// start-weapon choice.
/// </summary>
public sealed class StatPanelTests
{
    /// <summary>Past the first two locations, where the tab strip shows.</summary>
    static OutcomeFixture Launch(int acid, Action<PrefsStore>? fill = null, params PoolTemplate[] templates) =>
        new(fill: s =>
        {
            // Index 2 is the first location where the tab strip shows. The caller's fill runs
            // last, so it can overwrite the values set here.
            s.SetInt("Location", 2);
            s.SetInt("Acid", acid);
            fill?.Invoke(s);
        }, templates: templates);

    static StatUpgrade Panel(OutcomeFixture f) => f.game.scheme.statUpgradeMenu;
    /// <summary>
    /// The enum value serves as the index, so the panel's stats must stay in the order of StatType.
    /// </summary>
    static StatButton Stat(OutcomeFixture f, StatType type) => Panel(f).stats[(int)type];
    static Tab StatsTab(OutcomeFixture f) => f.game.scheme.tabs.First(t => t.type == TabType.Upgrade);

    /// <summary>
    /// Expects the build screen not to have been used yet. The closing check makes a panel that
    /// fails to open show up here, not as a puzzling failure later in the test.
    /// </summary>
    static void OpenPanel(OutcomeFixture f)
    {
        f.OpenBuild();
        f.Click(StatsTab(f).transform);
        f.Seconds(0.6f);
        Assert.True(Panel(f).canvas.enabled);
    }

    public static readonly TheoryData<StatType, int> levels = new()
    {
        { StatType.Speed, 0 }, { StatType.Speed, 3 }, { StatType.Speed, 7 },
        { StatType.Damage, 0 }, { StatType.Damage, 6 }, { StatType.Damage, 7 },
        { StatType.Range, 1 }, { StatType.Range, 7 },
    };

    [Theory]
    [MemberData(nameof(levels))]
    public void Each_level_shows_its_number_and_price_and_the_top_level_reads_MAX(StatType type, int level)
    {
        // With 1000 DNA each price in the table can be paid, so a missing buy control can be put
        // down to the top level alone.
        using var f = Launch(1000, s => s.SetInt("Stat" + type, level));
        OpenPanel(f);
        var stat = Stat(f, type);
        var costs = StatLayout.Costs(type);
        Assert.Equal(costs.Length - 1, stat.maxLevel);
        // Levels are stored from 0 and shown from 1, so a stored 3 reads "4 LVL".
        Assert.Equal($"{level + 1} LVL", stat.levelLabel.text);
        // costs[level] is the price of leaving that level. The last entry belongs to the top
        // level, which has no next one, so the label reads MAX in its place.
        bool top = level == costs.Length - 1;
        Assert.Equal(top ? "MAX" : $"<sprite=1>{costs[level]}", stat.costLabel.text);
        Assert.Equal(!top, stat.button.gameObject.activeSelf);
        // The video stands in for a price that cannot be paid, so it stays hidden both when DNA is
        // plentiful and when nothing is left to buy.
        Assert.False(stat.buttonRV.shown);
        Assert.Equal(!top, stat.CheckNote());
    }

    [Fact]
    public void The_prices_rise_with_the_level()
    {
        foreach (StatType type in Enum.GetValues<StatType>())
        {
            var costs = StatLayout.Costs(type);
            Assert.True(costs.Length >= 2);
            // Stops short of the last entry, which is never charged. With eight entries, i runs
            // from 1 to 6.
            for (int i = 1; i < costs.Length - 1; i++) Assert.True(costs[i] > costs[i - 1], $"{type} level {i}");
        }
    }

    [Fact]
    public void Buying_with_DNA_takes_the_price_stores_the_level_and_ignores_a_second_tap_within_half_a_second()
    {
        using var f = Launch(10);
        OpenPanel(f);
        var speed = Stat(f, StatType.Speed);
        f.Click(speed.button.transform);
        // The first Speed level costs 3, so 10 becomes 7. The next costs 5, which later takes 7
        // down to 2.
        Assert.Equal(7, Data.acid);
        Assert.Equal(1, f.store.GetInt("StatSpeed"));
        Assert.Equal("2 LVL", speed.levelLabel.text);
        Assert.Equal("<sprite=1>5", speed.costLabel.text);
        // This tap comes a few frames after the first and is dropped, although 7 DNA would cover
        // the price of 5.
        f.Click(speed.button.transform);
        Assert.Equal(7, Data.acid);
        f.Seconds(0.5f);
        f.Click(speed.button.transform);
        Assert.Equal(2, Data.acid);
        Assert.Equal(2, speed.level);
        Assert.Contains(Analytics.log.recent, e => e.kind == "design" && e.name.StartsWith("Player:StatSpeed", StringComparison.Ordinal));

        // 2 DNA left buys nothing: the buy control goes, the video is offered in its place.
        Assert.False(speed.button.gameObject.activeSelf);
        Assert.True(speed.buttonRV.shown);
        Assert.False(StatsTab(f).note!.gameObject.activeSelf && Panel(f).hasNote);
    }

    [Fact]
    public void A_purchase_the_wallet_cannot_pay_is_refused()
    {
        using var f = Launch(2);
        OpenPanel(f);
        var damage = Stat(f, StatType.Damage);
        Assert.False(damage.button.gameObject.activeSelf);
        Assert.True(damage.buttonRV.shown);
        // Counted just before the call, so sounds made while the panel opened are not taken for
        // the refusal.
        int buzz = f.audio.plays.Count;
        // Called directly because the hidden control cannot be clicked. The handler has to check
        // the balance itself.
        damage.ButtonClick();
        Assert.Equal(2, Data.acid);
        Assert.Equal(0, damage.level);
        Assert.True(f.audio.plays.Count > buzz);
    }

    [Fact]
    public void A_watched_video_raises_the_level_without_taking_DNA()
    {
        // Starting from no DNA means the level cannot have been paid for from the balance.
        using var f = Launch(0);
        OpenPanel(f);
        f.WaitForVideo();
        var range = Stat(f, StatType.Range);
        f.Click(range.buttonRV.panel);
        f.WatchAndClose();
        Assert.Equal(1, range.level);
        Assert.Equal(0, Data.acid);
        Assert.Equal("2 LVL", range.levelLabel.text);
    }

    /// <summary>
    /// A balance of 3 just covers the first Speed level and 2 covers nothing. The last case has DNA
    /// to spare but every stat at level 7.
    /// </summary>
    [Theory]
    [InlineData(3, 0, true)]
    [InlineData(2, 0, false)]
    [InlineData(100, 7, true)]
    public void The_tab_shows_its_note_while_a_stat_can_be_bought(int acid, int storedLevels, bool note)
    {
        // With every stat at its top, DNA to spare still offers nothing.
        using var f = Launch(acid, s =>
        {
            if (storedLevels == 0) return;
            s.SetInt("StatSpeed", storedLevels);
            s.SetInt("StatDamage", storedLevels);
            s.SetInt("StatRange", acid == 100 ? 7 : storedLevels);
        });
        f.OpenBuild();
        // The note argument counts when no levels are stored, so the case of 100 DNA and level 7
        // expects no note.
        bool expected = note && storedLevels == 0;
        Assert.Equal(expected, StatsTab(f).note!.gameObject.activeSelf);
    }

    [Fact]
    public void A_stat_bought_with_DNA_is_applied_in_the_next_run()
    {
        using var f = Launch(20, s => s.SetInt("StatDamage", 2));
        OpenPanel(f);
        f.Click(Stat(f, StatType.Speed).button.transform);
        // Outlasts the half second in which a second tap is ignored, otherwise the next purchase
        // would be lost.
        f.Seconds(0.6f);
        f.Click(Stat(f, StatType.Speed).button.transform);
        f.Seconds(0.6f);
        f.Click(Stat(f, StatType.Range).button.transform);
        Assert.Equal(2, Stat(f, StatType.Speed).level);
        f.Click(f.game.scheme.tabs.First(t => t.type == TabType.Main).transform);
        f.Seconds(0.4f);
        Assert.False(Panel(f).canvas.enabled);
        // Read before the run starts, because bought levels reach the player at that point and not
        // at the moment of purchase.
        float baseSpeed = f.player.moveSpeed;

        f.StartRun();
        // Two Speed levels raise the speed by a fifth. The stored Damage level 2 and the single
        // Range level arrive as multipliers of 2 and 1.
        Assert.Equal(baseSpeed * 1.2f, f.player.moveSpeed, 4);
        Assert.Equal(2, f.player.damageMultiplier);
        Assert.Equal(1, f.player.rangeMultiplier);
    }

    [Fact]
    public void A_stored_level_out_of_range_is_read_as_the_nearest_with_one_warning()
    {
        using var f = Launch(0, s => s.SetInt("StatRange", 99));
        OpenPanel(f);
        // 99 is cut to the top level, 7, and the corrected value is written back to the store, so
        // the bad one does not survive.
        Assert.Equal(7, Stat(f, StatType.Range).level);
        Assert.Equal("MAX", Stat(f, StatType.Range).costLabel.text);
        Assert.Single(f.warnings, w => w.Contains("StatRange"));
        Assert.Equal(7, f.store.GetInt("StatRange"));
    }

    [Fact]
    public void A_fresh_store_starts_with_weapon_0_and_another_picked_weapon_is_the_one_the_run_starts_with()
    {
        using var f = Launch(0, templates: new[] { TestOrgans.Side(UpgradeType.Sword), TestOrgans.Side(UpgradeType.Electro) });
        Assert.True(EquipButton.hasWeapon);
        Assert.Equal(0, EquipButton.index);
        OpenPanel(f);
        var equip = Panel(f).equipment!;
        // The weapon buttons exist from the start but are scaled to zero until the change control
        // brings them out.
        Assert.All(equip.weaponButtons, b => Assert.Equal(Vector3.Zero, b.transform.localScale));
        f.Click(equip.change!);
        f.Seconds(0.8f);
        Assert.All(equip.weaponButtons, b => Assert.Equal(Vector3.One, b.transform.localScale));
        f.Click(equip.weaponButtons[2].transform);
        // The pick is stored at once, as a flag and an index. The icon follows the index, and the
        // buttons shrink away again.
        Assert.Equal(1, f.store.GetInt("Equiped"));
        Assert.Equal(2, f.store.GetInt("EquipIndex"));
        Assert.Same(equip.icons[2], equip.weaponIcon.sprite);
        Assert.Equal(Vector3.Zero, equip.weaponButtons[0].transform.localScale);

        // Back to the body tab, whose grid the panel covered, to draw and play.
        f.Click(f.game.scheme.tabs.First(t => t.type == TabType.Main).transform);
        f.Seconds(0.4f);
        f.StartRun();
        // The second check matters as much as the first: the picked weapon replaces the default
        // one and is not added to it.
        Assert.Contains(f.player.organs, o => o.type == UpgradeType.Electro);
        Assert.DoesNotContain(f.player.organs, o => o.type == UpgradeType.Sword);
    }

    [Fact]
    public void A_coming_soon_panel_pops_up_and_closes_by_itself_and_its_tab_selects_nothing()
    {
        using var f = Launch(0);
        f.OpenBuild();
        var canvas = UiStyle.Canvas("Soon", 40, null);
        var card = UiStyle.Panel(canvas.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 200), UiStyle.Pill, 20);
        var soon = canvas.gameObject.AddComponent<ComingSoon>();
        soon.canvas = canvas.GetComponent<Canvas>()!;
        soon.panel = card.transform;
        f.world.Add(canvas.gameObject);
        soon.canvas.enabled = false;
        var tabObj = UiStyle.Element(canvas.transform, "Tab", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100));
        // This tab is put together by hand, so the references it needs are filled in here one by
        // one.
        var tab = tabObj.gameObject.AddComponent<Tab>();
        tab.type = TabType.Tasks;
        tab.panel = soon;
        tab.rectTransform = tabObj;
        tab.layoutElement = tabObj.gameObject.AddComponent<LayoutElement>();
        var main = f.game.scheme.tabs.First(t => t.type == TabType.Main);

        tab.Select();
        Assert.True(soon.canvas.enabled);
        // Selecting a tab whose panel is a coming-soon card shows the card but leaves the
        // selection where it was.
        Assert.True(main.selected);
        Assert.False(tab.selected);
        // Brackets the closing time: the card is still up after 1.4 seconds and gone by 1.9.
        f.Seconds(1.4f);
        Assert.True(soon.canvas.enabled);
        f.Seconds(0.5f);
        Assert.False(soon.canvas.enabled);
    }
}
