/*
 * Plays a drawn body until the upgrade window opens, then claims offers and checks organs, levels,
 * money and game time. Some tests click through the input path, others call the button handlers
 * directly. Ads go to a scripted object that records the placement and calls back at once; a test
 * replaces one of its delegates to withhold or postpone that callback. Available reads the list of
 * kinds that may be offered, Offered the cards showing. Tests of the offer rules change the player
 * or a button's level between ForceHide and Show, because the list is made anew on opening.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

using Game = Cellforge.Game;

/// <summary>
/// The level-up screen in the real scene: the offer rules, claiming, the second claim for a video, money when
/// nothing is left, and continuing behind an interstitial. Ads are scripted through the screen's ad seam.
/// </summary>
public sealed class UpgradeScreenTests : IDisposable
{
    readonly GameFixture f = new();
    readonly List<string> rewarded = new(), interstitials = new();
    readonly ScriptedUpgradeAds ads = new();
    Action? pendingClose;

    public UpgradeScreenTests()
    {
        // Both defaults call back before they return, so a video pays and an interstitial closes
        // within the same call. The screen asks this same object later, so a test can still swap a
        // delegate after construction.
        ads.rewarded = (placement, reward) => { rewarded.Add(placement); reward(); };
        ads.interstitial = (placement, close) => { interstitials.Add(placement); close(); };
        f.game.upgrade.ads = ads;
        // With 0 the body starts without an organ and the first choice opens. Tests that need a
        // start weapon set 1 before Prepare.
        Data.Set("Equiped", 0);
    }

    public void Dispose()
    {
        f.Dispose();
    }

    Upgrade screen => f.game.upgrade;
    Player player => f.player;

    /// <summary>
    /// Single throws unless exactly one button has this type, so a missing or doubled kind fails
    /// here.
    /// </summary>
    UpgradeButton Button(UpgradeType type) => screen.buttons.Single(b => b.type == type);

    /// <summary>
    /// Sorted by enum value, so comparisons do not depend on which card shows which kind.
    /// </summary>
    IEnumerable<UpgradeType> Offered => screen.buttons.Where(b => b.gameObject.activeSelf).Select(b => b.type).OrderBy(t => t);

    IEnumerable<UpgradeType> Available => screen.availables.Select(b => b.type).OrderBy(t => t);

    /// <summary>A five-cell body, played without a start weapon: the first choice opens at once.</summary>
    void Start()
    {
        // The order matters: the body is drawn, then prepared, then played. The last 0.3 s carry
        // the window past its pop-in.
        f.Draw((0, 0), (1, 0), (2, 0), (0, 1), (1, 1));
        f.Prepare();
        f.Play();
        f.Seconds(0.3f);
    }

    Vector2 Centre(Component c)
    {
        var r = c.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        return new Vector2(r.x + r.width * 0.5f, r.y + r.height * 0.5f);
    }

    /// <summary>
    /// Goes through the pointer at the button's centre, so unlike a direct ButtonClick it also
    /// depends on the button being on screen and able to take input. The steps let the click be
    /// handled.
    /// </summary>
    void Click(Component c)
    {
        f.input.Click(Centre(c));
        f.Step(3);
    }

    [Fact]
    public void The_first_choice_pauses_and_offers_exactly_the_start_weapons()
    {
        Start();
        Assert.True(screen.canvas.enabled);
        Assert.True(screen.enabled, "the window has popped in");
        Assert.Equal(0f, Time.timeScale);
        Assert.Equal(new[] { UpgradeType.Sword, UpgradeType.Bow, UpgradeType.Electro }, Offered);
        // Before a claim there is neither a way to continue nor the money button.
        Assert.False(screen.next.gameObject.activeSelf);
        Assert.False(screen.cores.gameObject.activeSelf);
        // After the first drawing the unlocked kinds join (location 0: those unlocked from the start).
        Assert.Contains(UpgradeType.Shield, Available);
        Assert.DoesNotContain(UpgradeType.Move, Available);
    }

    [Fact]
    public void Claim_then_a_second_claim_for_a_video_then_continue_through_the_input_path()
    {
        Start();
        var bow = Button(UpgradeType.Bow);
        var sword = Button(UpgradeType.Sword);
        Click(bow.button);
        Assert.Equal(1, bow.level);
        Assert.IsType<Bow>(Assert.Single(player.organs));
        Assert.True(screen.next.gameObject.activeSelf);
        // The claimed card gets no video variant; only the offers left over do.
        Assert.False(bow.buttonRV.shown);
        Assert.True(sword.buttonRV.shown, "the other offer turns into its video variant");

        f.Seconds(0.6f); // the video button pops in
        Click(sword.buttonRV);
        // The placement is "Upgrade" followed by the kind's name, while the interstitial on
        // leaving uses plain "Upgrade".
        Assert.Equal(new[] { "UpgradeSword" }, rewarded);
        Assert.Equal(1, sword.level);
        Assert.Equal(2, player.organs.Count);
        Assert.False(sword.buttonRV.shown);
        Assert.False(bow.buttonRV.shown);

        f.Seconds(0.3f);
        Click(screen.next);
        f.Seconds(0.3f);
        Assert.False(screen.canvas.enabled);
        Assert.Equal(new[] { "Upgrade" }, interstitials);
        // The window is already gone, but game time needs this further wait to be back at the
        // game's own scale.
        f.Seconds(0.6f);
        Assert.Equal(f.game.timeScale, Time.timeScale);
        Assert.True(Control.stick);
        // Two claims in one visit still end at level 2, the same as the single claim in the
        // interstitial test below.
        Assert.Equal(2, player.level);
    }

    [Fact]
    public void A_video_that_does_not_pay_claims_nothing()
    {
        // Records the request but never calls reward, as when a video is not watched to its end.
        ads.rewarded = (placement, reward) => rewarded.Add(placement);
        Start();
        Button(UpgradeType.Bow).ButtonClick();
        Button(UpgradeType.Sword).OnButtonReward();
        Assert.Equal(0, Button(UpgradeType.Sword).level);
        Assert.Single(player.organs);
    }

    [Fact]
    public void The_game_waits_for_the_interstitial_and_resumes_once_however_often_it_reports_closing()
    {
        // Keeps the close callback instead of calling it, so the test decides when the
        // interstitial ends.
        ads.interstitial = (placement, close) => pendingClose = close;
        Start();
        Button(UpgradeType.Sword).ButtonClick();
        f.Seconds(0.1f);
        screen.Hide();
        f.Seconds(1f);
        Assert.NotNull(pendingClose);
        Assert.Equal(0f, Time.timeScale);
        // Reported twice in a row: the second call must not raise the level again or disturb the
        // return of game time.
        pendingClose!();
        pendingClose();
        f.Seconds(0.6f);
        Assert.Equal(f.game.timeScale, Time.timeScale);
        Assert.Equal(2, player.level);
        Assert.False(screen.canvas.enabled);
    }

    [Fact]
    public void A_level_up_while_the_window_closes_reopens_it_and_the_game_stays_paused()
    {
        Start();
        Button(UpgradeType.Sword).ButtonClick();
        f.Seconds(0.1f);
        screen.Hide();
        f.Step(3);
        // Comes three steps into the closing, before the window is gone. The new choice has to win
        // over the closing: the canvas stays on, time stays at 0 and the interstitial that would
        // follow a finished closing is never asked for.
        player.LevelUp();
        f.Seconds(1f);
        Assert.True(screen.canvas.enabled);
        Assert.Equal(0f, Time.timeScale);
        Assert.Empty(interstitials);
    }

    [Fact]
    public void Filling_the_last_side_slot_leaves_no_video_variant_for_side_offers()
    {
        Start();
        // Leaves one side slot, which the sword then takes. The bow also needs a side slot, so a
        // video for it would have nowhere to put its organ.
        player.sides.RemoveRange(1, player.sides.Count - 1);
        Button(UpgradeType.Sword).ButtonClick();
        Assert.Empty(player.sides);
        Assert.False(Button(UpgradeType.Bow).buttonRV.shown);
    }

    [Fact]
    public void With_nothing_to_offer_the_money_button_pays_and_closes()
    {
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        // Emptied between Prepare and Play, so no kind has a free slot when the first choice makes
        // its list.
        player.sides.Clear();
        player.tops.Clear();
        int money = Data.money;
        f.Play();
        f.Seconds(0.3f);
        Assert.Empty(Offered);
        Assert.True(screen.cores.gameObject.activeSelf);
        Assert.Equal("<sprite=0>25", screen.coresLabel.text);
        Click(screen.cores);
        Assert.Equal(money + 25, Data.money);
        f.Seconds(0.3f);
        Assert.False(screen.canvas.enabled);
    }

    [Fact]
    public void A_second_click_on_the_money_button_while_the_window_closes_pays_nothing_more()
    {
        f.Draw((0, 0), (1, 0));
        f.Prepare();
        player.sides.Clear();
        player.tops.Clear();
        int money = Data.money;
        f.Play();
        f.Seconds(0.3f);
        Assert.True(screen.cores.gameObject.activeSelf);
        Click(screen.cores);
        // Still on screen, shrinking: the button is under the pointer for a quarter of a second more.
        Assert.True(screen.canvas.enabled);
        // This click has to land while the window is shrinking; once the window is closed it would
        // hit nothing and the test would prove nothing.
        Click(screen.cores);
        Assert.True(screen.canvas.enabled, "the second click came after the window had closed");
        f.Seconds(0.3f);
        Assert.False(screen.canvas.enabled);
        Assert.Equal(money + Upgrade.coresAmount, Data.money);
    }

    [Theory]
    // location, level, Bow claimed, free tops, free sides -> kinds in the list at the next opening
    [InlineData(0, 3, false, true, true, "Sword Bow Electro Shield Locator")]
    [InlineData(0, 3, true, true, true, "Sword Bow Electro Shield Locator MultiShot ThroughShot")]
    [InlineData(0, 2, true, true, true, "Sword Bow Electro Shield Locator")]           // not past the start level
    [InlineData(1, 3, false, true, true, "Sword Bow Electro Shield Move Locator Cannon")] // unlocked from location 1
    [InlineData(4, 3, false, true, true,
        "Sword Bow Electro Shield Move Locator Cannon Aura BlobLauncher DroneLauncher")] // every organ by location 4
    [InlineData(0, 3, true, false, true, "Sword Bow Electro Shield")]                  // no free top slot
    [InlineData(0, 3, true, true, false, "Locator MultiShot ThroughShot")]             // no free side slot
    [InlineData(0, 3, true, false, false, "")]
    public void Offer_rules(int location, int level, bool bowClaimed, bool tops, bool sides, string expected)
    {
        Data.location = location;
        Start();
        // Closes the choice that Start opened, so that Show below makes its list from the values
        // set in between.
        screen.ForceHide();
        player.level = level;
        // Raising the level directly marks the bow as claimed without adding an organ or using a
        // slot, which keeps the slot columns independent of this one.
        if (bowClaimed) Button(UpgradeType.Bow).level = 1;
        if (!tops) player.tops.Clear();
        if (!sides) player.sides.Clear();
        screen.Show();
        var want = expected.Split(' ', StringSplitOptions.RemoveEmptyEntries).Select(Enum.Parse<UpgradeType>).OrderBy(t => t);
        Assert.Equal(want, Available);
        int shown = Offered.Count();
        // At most three cards are shown: the second row has seven kinds available and still shows
        // three. The money button appears exactly when no card does.
        Assert.Equal(Math.Min(3, want.Count()), shown);
        Assert.Equal(shown == 0, screen.cores.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(UpgradeType.Electro, UpgradeType.MultiShock)]
    [InlineData(UpgradeType.Cannon, UpgradeType.ExplosionRadius)]
    public void A_claimed_weapon_brings_its_modifier_into_the_offers(UpgradeType weapon, UpgradeType modifier)
    {
        // Set before Start; at this location both weapons of the rows are unlocked, as the
        // Offer_rules rows show.
        Data.location = 4;
        Start();
        screen.ForceHide();
        player.level = 3;
        screen.Show();
        // Checked before the claim too, so the later Contains can only come from the weapon's
        // level.
        Assert.DoesNotContain(modifier, Available);
        screen.ForceHide();
        Button(weapon).level = 1;
        screen.Show();
        Assert.Contains(modifier, Available);
    }

    [Fact]
    public void A_weapon_from_the_build_screen_does_not_unlock_its_modifiers()
    {
        Data.Set("Equiped", 1);
        // Index into the weapons below: 1 picks the bow. It has to be set before the body is
        // prepared and played.
        Data.Set("EquipIndex", 1);
        f.game.weapons = new[] { UpgradeType.Sword, UpgradeType.Bow };
        f.Draw((0, 0), (1, 0), (2, 0), (0, 1), (1, 1));
        f.Prepare();
        f.Play();
        Assert.IsType<Bow>(Assert.Single(player.organs));
        player.level = 3;
        screen.Show();
        // Having the organ is not enough: in Offer_rules, at the same level 3, MultiShot joins
        // only when the Bow button's level is 1.
        Assert.DoesNotContain(UpgradeType.MultiShot, Available);
    }

    /// <summary>
    /// Reads the card's child object "New"; its own active flag is the mark.
    /// </summary>
    static bool Marked(UpgradeButton b) => Shell.ShellFixture.Child(b.transform, "New").gameObject.activeSelf;

    [Fact]
    public void NEW_marks_only_kinds_not_owned_in_this_run_and_goes_once_taken()
    {
        Data.Set("Equiped", 1);
        Data.Set("EquipIndex", 0);
        f.game.weapons = new[] { UpgradeType.Sword, UpgradeType.Bow, UpgradeType.Electro };
        f.Draw((0, 0), (1, 0), (2, 0), (0, 1), (1, 1));
        f.Prepare();
        f.Play();
        Assert.IsType<Sword>(Assert.Single(player.organs));
        player.level = 3;
        screen.Show();
        f.Seconds(0.4f);
        // Whichever three the screen drew, both cards as it shows an offer.
        var sword = Button(UpgradeType.Sword);
        var bow = Button(UpgradeType.Bow);
        sword.ShowButton();
        bow.ShowButton();
        Assert.False(Marked(sword), "the body started with a sword");
        Assert.True(Marked(bow));

        bow.ButtonClick();
        Assert.Equal(1, bow.level);
        Assert.False(Marked(bow), "taken: no longer new");
    }

    [Fact]
    public void Max_upgrade_mode_fills_the_slots_and_still_counts_one_level()
    {
        f.game.maxUpgrade = true;
        Start();
        // Counted before the claim, which uses the slots up: afterwards there must be one organ
        // for each of them, while the button's level rises only to 1.
        int sides = player.sides.Count;
        Button(UpgradeType.Sword).ButtonClick();
        Assert.Equal(1, Button(UpgradeType.Sword).level);
        Assert.Equal(sides, player.organs.Count);
        Assert.Empty(player.sides);
    }

    [Fact]
    public void Clearing_the_run_resets_the_levels_and_the_start_flags()
    {
        Start();
        Button(UpgradeType.Sword).ButtonClick();
        Assert.Equal(1, screen.LevelOf(UpgradeType.Sword));
        f.game.Clear();
        Assert.Equal(0, screen.LevelOf(UpgradeType.Sword));
        Assert.False(screen.hasFirstWeapons);
        Assert.False(screen.hasAllWeapons);
    }

    [Fact]
    public void Every_kind_on_the_screen_has_an_organ_template_and_its_own_icon()
    {
        // With the loop below this ties the two lists to the buttons: a button in neither list
        // would have to be matched by an extra entry elsewhere.
        Assert.Equal(screen.buttons.Length, screen.topUps.Length + screen.sideUps.Length);
        foreach (var b in screen.buttons)
        {
            // Looks the organ up by the name derived from its kind, so a kind without a template
            // under that name fails here and not in the middle of a run.
            var organ = f.pool.Get<Organ>(Organ.NameOf(b.type), f.location.transform);
            Assert.NotNull(organ);
            Assert.Equal(screen.topUps.Contains(b), organ!.onTop);
            Assert.Equal(b.type, organ.type);
        }
        var icons = screen.buttons.Select(b => UpgradeIcons.For(b.type)).ToList();
        Assert.Equal(icons.Count, icons.Distinct().Count());
    }
}
