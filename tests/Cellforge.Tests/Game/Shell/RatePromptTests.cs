/*
 * Opens the rating prompt from the settings panel, clicks its buttons at their places on screen,
 * and compares the prompt, the game data and the store. A star writes the rating; Later leaves it
 * at 0 and writes the play time instead. OpenPrompt is the common start of the tests that click.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Shell;

/// <summary>"Rate the game" in the settings, through the pointer: the prompt, its stars, "Later", and what is stored.</summary>
public sealed class RatePromptTests : IDisposable
{
    readonly ShellFixture s = new();

    public void Dispose() => s.Dispose();

    Transform Find(string name) => ShellFixture.Child(s.settings.transform, name);

    /// <summary>
    /// An object under a disabled canvas is still active, so the active check is not enough and the
    /// walk up the parents looks at each canvas. A parent without one does not match the pattern
    /// and is passed over.
    /// </summary>
    static bool Shown(Transform t)
    {
        if (!t.gameObject.activeInHierarchy) return false;
        for (var p = t; p is not null; p = p.parent)
            if (p.gameObject.GetComponent<Canvas>() is { enabled: false }) return false;
        return true;
    }

    void OpenPrompt()
    {
        // The settings are reached from the build screen, and the wait gives the prompt time to
        // open before anything on it is clicked.
        s.OpenBuildScreen();
        s.Open();
        s.f.Click(Find("Rate"));
        s.Seconds(0.35f);
    }

    [Fact]
    public void Rate_opens_a_panel_with_five_stars_and_Later_over_the_settings()
    {
        OpenPrompt();
        var later = ShellFixture.Child(s.settings.transform, "Later");
        Assert.True(Shown(later), "the prompt is up");
        for (int i = 1; i <= 5; i++) Assert.True(Shown(Find("Star" + i)));
        Assert.True(s.settings.isOpen);
    }

    [Theory]
    [InlineData(1)]
    [InlineData(4)]
    [InlineData(5)]
    public void A_star_stores_the_rating_thanks_closes_and_ends_the_prompting(int stars)
    {
        OpenPrompt();
        s.f.Click(Find("Star" + stars));
        Assert.Equal(stars, Data.rated);
        Assert.Equal(stars, s.f.store.GetInt("Rated", -1));
        Assert.True(Shown(Find("Thanks")));
        s.Seconds(RatePrompt.thanksTime + 0.4f);
        Assert.False(s.settings.ratePrompt!.isOpen);
        Assert.True(s.settings.isOpen, "the settings stay");

        var rate = s.settings.GetComponent<Rate>()!;
        Data.Set("Time", 1800f);
        Assert.False(rate.canShow, "a rated game is not asked again");
    }

    [Fact]
    public void Later_closes_remembers_the_play_time_and_Esc_does_the_same_without_closing_the_settings()
    {
        // Later stores the play time as a whole number, so 600.5 plus the few seconds spent on the
        // screens must land in 600 to 605.
        Data.Set("Time", 600.5f);
        OpenPrompt();
        s.f.Click(Find("Later"));
        s.Seconds(0.35f);
        Assert.False(s.settings.ratePrompt!.isOpen);
        Assert.Equal(0, Data.rated);
        // The play time runs on while the screens are up: a second or two past where it started.
        Assert.InRange(s.f.store.GetInt("RateShowed", -1), 600, 605);

        s.f.Click(Find("Rate"));
        s.Seconds(0.35f);
        Assert.True(s.settings.ratePrompt.isOpen);
        s.Press(Key.Escape);
        s.Seconds(0.35f);
        Assert.False(s.settings.ratePrompt.isOpen);
        Assert.True(s.settings.isOpen);
    }

    [Fact]
    public void Presses_on_the_prompt_reach_nothing_beneath_it()
    {
        OpenPrompt();
        // Compared with its own earlier value, so the test holds whichever way vibration starts
        // out.
        bool vibro = Data.vibro;
        // The vibration switch lies under the prompt's dim layer.
        s.f.Click(Find("VibroSwitch"));
        Assert.Equal(vibro, Data.vibro);
    }

    [Theory]
    [InlineData(9)]
    [InlineData(-3)]
    public void A_hand_edited_rating_is_kept_in_range(int stored)
    {
        // The field's fixture is already running when the test begins, and it goes first because
        // the next one uses the same static Data. xUnit disposes it again afterwards, so
        // ShellFixture has to bear a second Dispose.
        s.Dispose();
        using var t = new ShellFixture(store => store.SetInt("Rated", stored));
        Assert.InRange(Data.rated, 0, 5);
    }
}
