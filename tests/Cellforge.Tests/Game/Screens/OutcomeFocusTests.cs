using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// Every timer a player races or waits on around a run's end, in the real scene: half a minute with the window in the
/// background moves none of them, and each goes on from where it was once the focus is back.
/// </summary>
public sealed class OutcomeFocusTests
{
    static void Die(OutcomeFixture f)
    {
        f.StartRun();
        f.game.Fail();
        f.Seconds(0.5f + 0.3f);
    }

    /// <summary>How a timer is reached, what shows its progress, and how long it still needs with the focus.</summary>
    sealed record Timer(Action<OutcomeFixture> reach, Func<OutcomeFixture, object> reading, float rest,
        Func<OutcomeFixture, bool> done);

    static readonly Dictionary<string, Timer> timers = new()
    {
        // The decline grows in 3 s after the screen opens; one of them has passed.
        ["fail decline delay"] = new(
            f => { Die(f); f.Seconds(1f); },
            f => f.fail.no.localScale.X, 2.5f,
            f => f.fail.no.localScale.X == 1f),
        // The rewarded video's length, which is also the wait before closing it pays.
        ["rewarded video length"] = new(
            f => { Die(f); f.WaitForVideo(); f.Click(f.fail.revive.panel); f.Until(() => f.ad.showing, 1f, "the video"); f.Seconds(0.5f); },
            f => f.video.progress.fillAmount, 2f,
            f => f.video.status.text == f.video.rewardedDone),
        // The win's reward counts up before the marker starts.
        ["win count-up"] = new(
            f => { f.StartRun(); f.location.experience = 400; f.game.Win(); f.Until(() => f.win.reward.text.Length > 0 && f.win.reward.text != "<sprite=0> +0", 6f, "the count-up"); },
            f => f.win.reward.text, 2f,
            f => f.win.choosing),
        // The marker a player stops with the video button.
        ["win marker"] = new(
            f => { f.StartRun(); f.WinAndWaitForChoice(400); f.Seconds(0.3f); },
            f => f.win.select.localPosition.X, 0.3f,
            f => true),
        // Next grows in 2 s after the marker starts.
        ["win next delay"] = new(
            f => { f.StartRun(); f.WinAndWaitForChoice(400); f.Seconds(0.5f); },
            f => f.win.next.localScale.X, 2f,
            f => f.win.next.localScale.X == 1f),
        // Giving up rebuilds the location 2 s later.
        ["retry delay"] = new(
            f => { Die(f); f.Seconds(3.4f); f.Click(f.fail.no); f.Seconds(0.5f); },
            f => f.location, 2f,
            f => f.player.enabled || f.game.scheme.enabled),
    };

    public static TheoryData<string> names => new(timers.Keys);

    [Theory]
    [MemberData(nameof(names))]
    public void A_timer_stands_still_while_the_window_is_unfocused_and_goes_on_from_there(string name)
    {
        var timer = timers[name];
        using var f = new OutcomeFixture();
        timer.reach(f);
        var before = timer.reading(f);
        bool doneBefore = timer.done(f);

        f.input.Focus(false);
        f.Seconds(30f);
        Assert.Equal(before, timer.reading(f));
        Assert.Equal(doneBefore, timer.done(f));

        f.input.Focus(true);
        f.Seconds(timer.rest + 0.5f);
        Assert.True(timer.done(f), name + " went on once the focus was back");
        Assert.NotEqual(before, timer.reading(f));
    }
}
