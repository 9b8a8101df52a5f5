/*
 * Follows a creature's progress from its first experience to its death. Experience fills a bar
 * whose length depends on the level; a full bar pays for a level and opens the upgrade screen,
 * which RecordUpgrades replaces with a counter so the game is not paused. Starting play fills the
 * health bar and either attaches the equipped weapon or grants a level with a choice. Clear and
 * Destroy hand the organs back to the pool.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Experience, level-ups, the start of a run, the run's opening weapon, and the end of a body.</summary>
public sealed class PlayerProgressTests : IDisposable
{
    GameFixture f;

    public PlayerProgressTests() => f = new GameFixture(templates: TestOrgans.Side(UpgradeType.Sword));

    public void Dispose() => f.Dispose();

    Player player => f.player;

    void Rebuild(bool withUpgrade)
    {
        // The old fixture goes first, so two worlds never exist side by side.
        f.Dispose();
        f = new GameFixture(withUpgrade, templates: TestOrgans.Side(UpgradeType.Sword));
    }

    RecordingUpgrade RecordUpgrades()
    {
        // The counter sits on the real screen's object and borrows its canvas, then takes its
        // place in the game. Call this before anything that can raise a level, or the real screen
        // opens instead.
        var screen = f.game.upgrade.gameObject.AddComponent<RecordingUpgrade>();
        screen.canvas = f.game.upgrade.canvas;
        f.game.upgrade = screen;
        return screen;
    }

    /// <summary>A drawn, prepared body with a full bar, still in scheme mode.</summary>
    void Body(int cells = 3)
    {
        // The cells lie in a row along x. With three of them the health bar holds 3, which the
        // tests that read it rely on.
        var points = new (int, int)[cells];
        for (int i = 0; i < cells; i++) points[i] = (i, 0);
        f.Draw(points);
        f.OnePointCells();
        f.Prepare();
    }

    [Theory]
    [InlineData(false, 1, 6)]
    [InlineData(false, 2, 8)]
    [InlineData(false, 5, 14)]
    [InlineData(true, 1, 30)]
    [InlineData(true, 2, 40)]
    public void The_experience_bar_grows_with_the_level(bool withUpgrade, int level, int max)
    {
        // The rows without upgrades fit 4 + 2 × level, so level 5 gives 14; the two with upgrades
        // are 30 and 40.
        Rebuild(withUpgrade);
        player.level = level;
        Assert.Equal(max, player.maxExperience);
    }

    [Fact]
    public void Two_cores_of_four_fill_the_first_bar_and_carry_the_rest()
    {
        var screen = RecordUpgrades();
        Body();
        player.AddExperience(4);
        Assert.Equal(1, player.level);
        Assert.Equal(0, screen.shown);

        // 4 + 4 = 8 pays the bar of 6 and leaves 2.
        player.AddExperience(4);
        Assert.Equal(2, player.level);
        Assert.Equal(2, player.experience);
        Assert.Equal(8, player.maxExperience);
        Assert.Equal(1, screen.shown);
    }

    [Fact]
    public void One_call_gives_at_most_one_level()
    {
        RecordUpgrades();
        Body();
        // 20 - 6 = 14 would also cover the next bar of 8, yet the level rises only once. The call
        // with 0 then pays that bar: 14 - 8 = 6.
        player.AddExperience(20);
        Assert.Equal(2, player.level);
        Assert.Equal(14, player.experience);
        player.AddExperience(0);
        Assert.Equal(3, player.level);
        Assert.Equal(6, player.experience);
    }

    [Fact]
    public void Experience_without_level_up_only_counts()
    {
        var screen = RecordUpgrades();
        Body();
        player.AddExperience(50, levelUp: false);
        Assert.Equal(1, player.level);
        // The total stays far beyond the bar of 6, because nothing is subtracted when levelling is
        // turned off.
        Assert.Equal(50, player.experience);
        Assert.Equal(0, screen.shown);
    }

    [Fact]
    public void A_winner_or_an_empty_bar_gains_no_level()
    {
        var screen = RecordUpgrades();
        Body();
        player.isWinner = true;
        player.AddExperience(10);
        Assert.Equal(1, player.level);
        // The bar is paid even though no level is given: 10 - 6 = 4.
        Assert.Equal(4, player.experience);

        // The winner flag is cleared first, so only the empty health bar can be what refuses the
        // next level.
        player.isWinner = false;
        player.healthBar.Change(-player.healthBar.max);
        player.LevelUp();
        Assert.Equal(1, player.level);
        Assert.Equal(0, screen.shown);
    }

    [Fact]
    public void Without_a_weapon_the_run_opens_with_a_choice_at_level_2()
    {
        Data.Set("Equiped", 0);
        var screen = RecordUpgrades();
        Body();
        f.Play();

        // The level comes from the opening choice; no experience was added.
        Assert.Equal(2, player.level);
        Assert.Equal(1, screen.shown);
        Assert.Empty(player.organs);
        // The real screen resumes the game itself; the stick waits for it.
        Assert.False(Control.stick);
        Assert.Equal(3, player.healthBar.value);
    }

    [Theory]
    [InlineData(0, true)]  // the sword has a template: it goes on a slot
    [InlineData(1, true)]  // the bow too
    [InlineData(2, false)] // the cannon's template is taken away: nothing happens
    [InlineData(7, true)]  // an index out of range falls back to the first weapon
    public void The_equipped_weapon_goes_on_at_the_start(int index, bool attached)
    {
        f.game.weapons = new[] { UpgradeType.Sword, UpgradeType.Bow, UpgradeType.Cannon };
        f.pool.templates.RemoveAll(t => t.id == nameof(UpgradeType.Cannon));
        // Stored before play starts, since that is when the weapon is looked up. Index 7 lies
        // outside the three entries and gives the sword.
        Data.Set("EquipIndex", index);
        var screen = RecordUpgrades();
        Body();
        int free = player.sides.Count;
        f.Play();

        Assert.Equal(attached ? 1 : 0, player.organs.Count);
        Assert.Equal(attached ? free - 1 : free, player.sides.Count);
        // Even a weapon that cannot be attached grants no level and opens no screen, so the stick
        // is live in every row.
        Assert.Equal(1, player.level);
        Assert.Equal(0, screen.shown);
        Assert.True(Control.stick);
        if (attached)
        {
            f.Seconds(0.3f); // the organ flies into its slot
            var organ = player.organs[0];
            Assert.Same(player, organ.creature);
            Near(Vector3.Zero, organ.transform.localPosition);
        }
    }

    [Fact]
    public void No_weapons_in_the_list_means_a_choice()
    {
        // Nothing is said here about being unequipped; the empty list alone must lead to the
        // choice.
        f.game.weapons = Array.Empty<UpgradeType>();
        var screen = RecordUpgrades();
        Body();
        f.Play();
        Assert.Equal(1, screen.shown);
        Assert.Equal(2, player.level);
    }

    [Fact]
    public void Play_starts_the_cells_breathing_and_fills_the_bar()
    {
        Body();
        // Brings the bar from 3 down to 1, so a full bar afterwards can only come from starting
        // play.
        player.healthBar.Change(-2);
        f.Play();
        Assert.Equal(3, player.healthBar.value);
        Assert.All(player.cells, c => Assert.True(Tweens.IsTweening(c.transform)));
    }

    [Fact]
    public void Clearing_resets_the_progress()
    {
        Body();
        player.AddExperience(3);
        player.Upgrade(UpgradeType.Sword, false, null);
        player.Clear();
        // Clearing goes to level 0, not to the 1 that a prepared body starts with.
        Assert.Equal(0, player.level);
        Assert.Equal(0, player.experience);
        Assert.Empty(player.organs);
        Assert.Equal(1, f.pool.Parked("Sword"));
    }

    [Fact]
    public void Kill_pops_every_cell_and_keeps_the_organs_for_clear()
    {
        Body();
        player.Upgrade(UpgradeType.Sword, false, null);
        // A copy, because Kill empties the player's own list and the cells are still inspected
        // afterwards.
        var cells = new List<Cell>(player.cells);
        int popped = 0;
        foreach (var c in cells) c.onKill += _ => popped++;

        player.Kill();

        Assert.Equal(3, popped);
        Assert.Empty(player.cells);
        Assert.All(cells, c => Assert.True(c.inPool));
        Assert.Single(player.organs);
        Assert.True(f.effect.kill.particleCount > 0);
        // Killing leaves the organ attached; it reaches the pool only here.
        player.Destroy();
        Assert.Empty(player.organs);
        Assert.Equal(1, f.pool.Parked("Sword"));
    }
}
