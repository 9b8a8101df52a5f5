using Cellforge.Engine;
using Cellforge.Tests.Game.Shell;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The game asks for a rating by itself, in the real scene on the fixed clock: once the play time has passed the next
/// listed level, on the build screen after a win, never over a run; "Later" moves it on, a rating ends it.
/// </summary>
public sealed class RateAskTests
{
    static RatePrompt Prompt(OutcomeFixture f) => f.game.rateAsk!.prompt;

    /// <summary>Plays a run from this play time to a win, checking every frame that no ask comes up meanwhile.</summary>
    static void WinFrom(OutcomeFixture f, float playTime)
    {
        Data.Set("Time", playTime);
        f.StartRun();
        f.location.experience = 10;
        f.game.Win();
        for (int i = OutcomeFixture.Frames(6f); i > 0 && !f.win.choosing; i--)
        {
            f.Step();
            Assert.False(Prompt(f).isOpen, "no ask over a run or its win screen");
        }
        f.Seconds(2.3f);
        f.Click(f.win.next);
        f.Until(() => Settings.OnBuildScreen(f.game), 6f, "the build screen");
    }

    static void Press(OutcomeFixture f, string name) => f.Click(ShellFixture.Child(Prompt(f).transform, name));

    [Fact]
    public void It_asks_after_a_win_once_past_each_level_Later_moves_it_on_and_a_rating_ends_it()
    {
        using var f = new OutcomeFixture();
        // Short of the first level at the start: the build screen alone does not ask.
        f.OpenBuild();
        f.Seconds(RateAsk.settle + 1f);
        Assert.False(Prompt(f).isOpen);

        // The run carries the play time past 600 s; the ask waits for the build screen to settle.
        WinFrom(f, 599.5f);
        Assert.False(Prompt(f).isOpen, "not in the middle of the transition");
        f.Until(() => Prompt(f).isOpen, RateAsk.settle + 1f, "the ask");
        Assert.True(f.game.overlayUp, "the settings stay shut under it");
        f.Seconds(0.35f);
        Press(f, "Later");
        f.Seconds(0.35f);
        Assert.False(Prompt(f).isOpen);
        Assert.InRange(Data.rateShowed, 600, 630);

        // A win short of the next level asks nothing.
        WinFrom(f, 1000f);
        f.Seconds(RateAsk.settle + 1f);
        Assert.False(Prompt(f).isOpen);

        // Past 1800 s it asks again; a star ends it.
        WinFrom(f, 1799.5f);
        f.Until(() => Prompt(f).isOpen, RateAsk.settle + 1f, "the second ask");
        f.Seconds(0.35f);
        Press(f, "Star4");
        Assert.Equal(4, Data.rated);
        f.Seconds(RatePrompt.thanksTime + 0.4f);
        Assert.False(Prompt(f).isOpen);

        // Past the last level, rated: never again, not even after a relaunch.
        f.Relaunch();
        WinFrom(f, 3700f);
        f.Seconds(RateAsk.settle + 1f);
        Assert.False(Prompt(f).isOpen);
        Assert.Equal(4, f.store.GetInt("Rated", -1));
    }

    [Fact]
    public void Esc_on_the_ask_means_Later_and_opens_no_settings_beneath()
    {
        using var f = new OutcomeFixture();
        WinFrom(f, 599.5f);
        f.Until(() => Prompt(f).isOpen, RateAsk.settle + 1f, "the ask");
        f.Seconds(0.35f);
        f.input.KeyTap(Key.Escape);
        f.Step(2);
        f.Seconds(0.35f);
        Assert.False(Prompt(f).isOpen);
        Assert.False(f.game.settings.isOpen);
        Assert.InRange(Data.rateShowed, 600, 630);
        Assert.Equal(0, Data.rated);
    }

    [Fact]
    public void A_level_passed_in_a_run_that_is_lost_waits_for_the_next_win()
    {
        using var f = new OutcomeFixture();
        Data.Set("Time", 599.5f);
        f.StartRun();
        f.Seconds(1f);
        f.game.Fail();
        f.Seconds(0.8f + 3.4f);
        f.Click(f.fail.no);
        f.Until(() => Settings.OnBuildScreen(f.game), 6f, "the build screen");
        f.Seconds(RateAsk.settle + 1f);
        Assert.False(Prompt(f).isOpen);

        WinFrom(f, Data.Get("Time", 0f));
        f.Until(() => Prompt(f).isOpen, RateAsk.settle + 1f, "the ask after the win");
    }
}
