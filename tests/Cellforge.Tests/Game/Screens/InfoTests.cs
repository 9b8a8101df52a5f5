/*
 * Runs the real display inside a ScreensFixture and reads back what it shows after some simulated
 * frames. A test calls the display directly, steps the fixture so that tweens and start-up code
 * run, then checks labels, bars, sounds and the stored values. Balances and the location live in
 * the static Data class over the fixture's store, so both sides can be compared. Tests that need
 * something stored before the display starts call Relaunch first, which swaps the whole fixture.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>The heads-up display as wallet and read-out: balances, refusals, labels, bars and their visibility.</summary>
public sealed class InfoTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Relaunch replaces it in the middle of a test; Dispose then releases
    /// whichever fixture is current.
    /// </summary>
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Looked up on each use, so after Relaunch it gives the new fixture's display and not the
    /// disposed one.
    /// </summary>
    Info info => f.info;

    void Relaunch(Action<PrefsStore>? fill = null, List<Template>? locations = null)
    {
        // The old fixture goes before the new one is built, because Data, Time and Tweens are
        // static and the two would otherwise overlap.
        f.Dispose();
        f = new ScreensFixture(fill, locations);
    }

    [Fact]
    public void A_fresh_install_shows_no_money_and_five_dna()
    {
        f.Step();
        Assert.Equal("0", info.moneyLabel.text);
        Assert.Equal("5", info.dnaLabel.text);
        Assert.Equal("Chapter 1", info.chapterLabel.text);
    }

    /// <summary>
    /// Five acid less seven must give 0, not -2. Likewise 120 less 150 gives 0, and the following
    /// +30 must show 30: a debt of -30 kept out of sight would bring it back to 0.
    /// </summary>
    [Fact]
    public void Adding_and_spending_goes_to_the_store_and_the_labels_and_stops_at_zero()
    {
        f.Step();
        info.AddMoney(120);
        info.AddAcid(-7);
        Assert.Equal(120, Data.money);
        Assert.Equal("120", info.moneyLabel.text);
        Assert.Equal(0, Data.acid);
        Assert.Equal("0", info.dnaLabel.text);
        Assert.Equal(120, f.store.GetInt("Money"));

        info.AddMoney(-150);
        Assert.Equal("0", info.moneyLabel.text);
        Assert.Equal(0, f.store.GetInt("Money"));
        info.AddMoney(30);
        Assert.Equal("30", info.moneyLabel.text);
    }

    [Fact]
    public void A_balance_change_punches_its_label_and_plays_the_money_sound()
    {
        f.Step();
        info.AddMoney(5);
        Assert.True(Tweens.IsTweening(info.moneyLabel.transform));
        Assert.False(Tweens.IsTweening(info.dnaLabel.transform));
        Assert.Equal(1, f.Played(f.effect.moneySound));
        // Long enough for the punch to end, so the label must be back at exactly its normal scale.
        f.Seconds(0.3f);
        Assert.Equal(Vector3.One, info.moneyLabel.transform.localScale);
    }

    /// <summary>
    /// Having exactly the price is enough (100 of 100, and 0 of 0). A short balance returns false
    /// either way, but shakes and sounds only when hasEffect is true. The balance is compared again
    /// at the end because the check must not spend anything.
    /// </summary>
    [Theory]
    [InlineData(99, 100, true, false, true)]
    [InlineData(99, 100, false, false, false)]
    [InlineData(100, 100, true, true, false)]
    [InlineData(250, 100, false, true, false)]
    [InlineData(0, 0, true, true, false)]
    public void CheckMoney_refuses_short_balances_and_only_then_shakes_the_badge(int money, int count, bool hasEffect,
        bool expected, bool refused)
    {
        f.Step();
        Data.money = money;
        // The refusal shakes the label's parent, while a balance change punches the label itself,
        // so the two tweens are looked for on different transforms.
        var badge = info.moneyLabel.transform.parent!;

        Assert.Equal(expected, info.CheckMoney(count, hasEffect));

        Assert.Equal(refused, Tweens.IsTweening(badge));
        Assert.Equal(refused ? 1 : 0, f.Played(f.effect.noMoneySound));
        Assert.Equal(money, Data.money);
    }

    /// <summary>
    /// Here count is the price: 5 of 5 passes and 6 of 5 does not. Unlike the money check, a
    /// refusal stays silent.
    /// </summary>
    [Theory]
    [InlineData(4, 5, true)]
    [InlineData(5, 5, true)]
    [InlineData(6, 5, false)]
    public void CheckAcid_compares_with_the_stored_acid(int count, int acid, bool expected)
    {
        Data.acid = acid;
        Assert.Equal(expected, info.CheckAcid(count));
        Assert.Equal(0, f.Played(f.effect.noMoneySound));
    }

    [Fact]
    public void The_level_label_is_red()
    {
        info.SetLevel(3);
        Assert.Equal("<color=red>Level 3", info.levelLabel.text);
        Assert.Equal("Level 3", info.levelLabel.GetParsedText());
        // The items carry the colour that came out of the markup, and they are read only after the
        // text has been measured.
        info.levelLabel.EnsureMeasured();
        Assert.True(info.levelLabel.items[0].hasColor);
        Assert.Equal(Color.Red, info.levelLabel.items[0].color);
    }

    /// <summary>
    /// The label counts from one, and the bar shows the place within a block of five: (location % 5
    /// + 1) / 5. Location 7 gives (2 + 1) / 5 = 0.6, and location 5 starts a new block at 0.2.
    /// </summary>
    [Theory]
    [InlineData(0, "Chapter 1", 0.2f)]
    [InlineData(4, "Chapter 5", 1f)]
    [InlineData(5, "Chapter 6", 0.2f)]
    [InlineData(7, "Chapter 8", 0.6f)]
    [InlineData(12, "Chapter 13", 0.6f)]
    public void The_chapter_label_and_global_bar_follow_the_stored_location(int location, string label, float fill)
    {
        Relaunch(s => s.SetInt("Location", location));
        f.Seconds(0.5f);
        Assert.Equal(label, info.chapterLabel.text);
        Near(fill, info.global.value);
    }

    [Fact]
    public void UpdateChapter_empties_the_chapter_and_experience_bars_at_once()
    {
        info.chapter.value = 0.7f;
        info.experience.value = 0.4f;
        // Leaves a fill towards 0.9 under way. UpdateChapter has to stop it as well as empty the
        // bar, which is why the value is checked again half a second later.
        info.SetExperience(9, 10);
        info.UpdateChapter();
        Assert.Equal(0f, info.chapter.value);
        Assert.Equal(0f, info.experience.value);
        f.Seconds(0.5f);
        Assert.Equal(0f, info.experience.value);
    }

    static List<Template> Locations(int count)
    {
        var list = new List<Template>();
        for (int i = 0; i < count; i++)
        {
            // The template runs after the loop has ended, so it needs its own copy; capturing i
            // would give every template the final count.
            int k = i;
            list.Add(() => new GameObject("Location" + k).With<Location>(l =>
            {
                l.hasSprite = k % 3 == 0;
                // A different scale for each template lets a test tell from the icon's size which
                // template it came from.
                l.spriteScale = 1f + 0.1f * k;
                l.sprite = k == 0 ? Sprites.Boss : Sprites.Star;
            }));
        }
        return list;
    }

    /// <summary>Seven templates, icons on 0, 3 and 6: the five slots show the block of the stored location, wrapped.</summary>
    [Theory]
    [InlineData(0, new[] { 0, 3 }, new[] { 0, 3 })]
    [InlineData(2, new[] { 0, 3 }, new[] { 0, 3 })]
    [InlineData(7, new[] { 1, 2 }, new[] { 6, 0 })]
    [InlineData(12, new[] { 0, 3, 4 }, new[] { 3, 6, 0 })]
    public void The_global_icons_come_from_the_templates_of_the_current_block(int location, int[] slots, int[] templates)
    {
        Relaunch(s => s.SetInt("Location", location), Locations(7));
        f.Step();
        // Slot j stands for template (block start + j) % 7. Location 12 lies in the block starting
        // at 10, so the slots show templates 3, 4, 5, 6 and 0; those with icons are 3, 6 and 0, in
        // slots 0, 3 and 4.
        for (int j = 0; j < info.marks.Length; j++)
        {
            int at = Array.IndexOf(slots, j);
            Assert.Equal(at >= 0, info.marks[j].gameObject.activeSelf);
            if (at < 0) continue;
            int k = templates[at];
            Near(1f + 0.1f * k, info.marks[j].localScale.X);
            Assert.Same(k == 0 ? Sprites.Boss : Sprites.Star, info.globalMarks[j].sprite);
        }
    }

    [Fact]
    public void Templates_are_read_once_and_left_out_of_the_scene()
    {
        // Counts how often the template is run, which shows whether UpdateChapter builds it again
        // or uses what was read at the start.
        int built = 0;
        var counted = new List<Template> { () => { built++; return new GameObject("Counted").With<Location>(); } };
        Relaunch(null, counted);
        f.Step();
        int afterStart = built;
        Assert.Equal(2, afterStart);
        info.UpdateChapter();
        info.UpdateChapter();
        // The controller builds the run's location from it too; the display only once.
        Assert.Equal(afterStart, built);
        Assert.Single(FindLocations());
    }

    /// <summary>
    /// Inactive objects are included, so a template instance that was merely switched off and left
    /// in the world would be counted too.
    /// </summary>
    List<Location> FindLocations()
    {
        var list = new List<Location>();
        f.world.FindObjectsOfType(list, includeInactive: true);
        return list;
    }

    /// <summary>
    /// The hideall flag wins over both groups of bars. Without it the build screen shows the global
    /// bar, except at location 0, and play shows the chapter and experience bars together at any
    /// location.
    /// </summary>
    [Theory]
    [InlineData(0, true, false, false, false)]
    [InlineData(3, true, false, true, false)]
    [InlineData(3, true, true, false, false)]
    [InlineData(3, false, false, false, true)]
    [InlineData(0, false, false, false, true)]
    [InlineData(3, false, true, false, false)]
    public void UpdateProgress_shows_the_global_bar_on_the_build_screen_and_the_run_bars_in_play(int location,
        bool isScheme, bool hideall, bool global, bool run)
    {
        Data.location = location;
        info.UpdateProgress(isScheme, hideall);
        Assert.Equal(global, info.global.gameObject.activeSelf);
        Assert.Equal(run, info.chapter.gameObject.activeSelf);
        Assert.Equal(run, info.experience.gameObject.activeSelf);
    }

    /// <summary>
    /// An overfull 12 of 10 stops at 1, and 0 of 0 counts as full without the warning that a
    /// non-finite value raises.
    /// </summary>
    [Theory]
    [InlineData(5f, 10f, 0.5f)]
    [InlineData(2.5f, 10f, 0.25f)]
    [InlineData(12f, 10f, 1f)]
    [InlineData(0f, 0f, 1f)]
    public void The_chapter_bar_fills_on_unscaled_time_even_while_paused(float value, float max, float expected)
    {
        f.Step();
        // Stops scaled time, so a fill that ran on it would never move.
        Time.timeScale = 0f;
        info.SetChapter(value, max);
        f.Seconds(0.3f);
        Near(expected, info.chapter.value);
        Assert.Empty(f.warnings);
    }

    /// <summary>
    /// Integer division would turn 3 / 4 into 0, and 0 / 0 would throw; the bar must reach 0.75 and
    /// 1 instead.
    /// </summary>
    [Theory]
    [InlineData(3, 4, 0.75f)]
    [InlineData(1, 3, 1f / 3f)]
    [InlineData(0, 0, 1f)]
    public void The_experience_bar_fills_by_a_float_division(int value, int max, float expected)
    {
        f.Step();
        info.SetExperience(value, max);
        f.Seconds(0.3f);
        Near(expected, info.experience.value);
    }

    /// <summary>
    /// NaN passes through ordinary comparisons and would spoil the bar's value. It has to end as 0,
    /// with a single warning over all the frames stepped and not one per frame.
    /// </summary>
    [Fact]
    public void A_non_finite_chapter_progress_shows_an_empty_bar_with_one_warning()
    {
        f.Step();
        info.SetChapter(float.NaN, 10f);
        f.Seconds(0.3f);
        Assert.Equal(0f, info.chapter.value);
        Assert.Single(f.warnings);
    }

    [Fact]
    public void The_settings_button_clicks_and_opens_the_settings()
    {
        f.Seconds(1f);
        // Goes through the button and not the settings object, so the wiring is tested: one click,
        // one opening, one sound.
        f.Click(info.settings);
        Assert.Equal(1, f.settings.opened);
        Assert.Equal(1, f.Played(f.effect.clickSound));
    }
}
