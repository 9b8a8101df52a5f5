/*
 * Builds one button on a canvas of its own, then steps the fixture's clock, clicks, and checks the
 * button's scale, text and counters. A press that the button accepts raises `onReward`, whose
 * handler counts it in `raised` and asks the ad controller for a video; `rewards` goes up only
 * when that video's reward callback runs. The gap between the two counters is what the video tests
 * measure. xUnit makes a new instance for each test, so both counters start at zero.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The video button over the real ad controller: pop-in, attention loop, hide, a press lock of one second, the
/// no-video text, and a reward that comes only from a video watched to its end.
/// </summary>
public sealed class RVButtonTests : IDisposable
{
    readonly ScreensFixture f = new();
    readonly RVButton button;
    int raised, rewards;

    public RVButtonTests()
    {
        f.Step();
        // One of its own, on a canvas above the screens, so the build screen's refreshes leave it alone.
        var canvas = UiStyle.Canvas("Test", 30, null);
        // The component and its text hang on the holder, while the face is the child that gets
        // scaled and clicked. The face's own click action is empty, so a press shows up only
        // through `onReward`.
        var holder = UiStyle.Element(canvas.transform, "RV", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 150));
        var face = UiStyle.Button(holder.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 150),
            UiStyle.Video, static () => { });
        holder.gameObject.With<RVButton>(b =>
        {
            b.panel = face.transform;
            b.button = face;
            AdContent.NoVideoText(b, holder.transform);
        });
        f.world.Add(canvas.gameObject);
        button = holder.gameObject.GetComponent<RVButton>()!;
        button.onReward += () =>
        {
            // Counted before the video is asked for, so an accepted press shows even if no reward
            // follows. Passing `onFailed` lets the button put up the reason when a video pays
            // nothing.
            raised++;
            Ad.active.ShowRewarded("Test", () => rewards++, button.onFailed);
        };
    }

    public void Dispose() => f.Dispose();

    Ad ad => Ad.active;
    PlaceholderVideo video => ad.sdk.video!;

    void WaitForVideo()
    {
        StepBound.Until(() => f.Step(), () => ad.RewardedIsReady(), 600, "a rewarded video to load");
        Assert.True(ad.RewardedIsReady(), "no rewarded video loaded");
    }

    /// <summary>
    /// The video is loaded first, or the press would only float the no-video text. The 0.6 s
    /// outlasts the pop-in, which is done by 0.5 s, so the click meets a full-size panel.
    /// </summary>
    void ShowAndPress()
    {
        WaitForVideo();
        button.Show();
        f.Seconds(0.6f);
        f.Click(button.panel);
    }

    [Fact]
    public void It_pops_in_then_pulses_and_hides_at_once()
    {
        button.Show();
        f.Seconds(0.5f);
        Assert.Equal(1f, button.panel.localScale.X, 3);
        f.Seconds(0.25f);
        Assert.True(button.panel.localScale.X > 1.01f);

        // No frame is stepped between hiding and the checks, so `Hide` itself must zero the scale,
        // stop the tween and disable the button.
        button.Hide();
        Assert.Equal(Vector3.Zero, button.panel.localScale);
        Assert.False(Tweens.IsTweening(button.panel));
        Assert.False(button.button.enabled);
    }

    [Fact]
    public void Hiding_during_the_pop_in_stops_the_loop_from_starting()
    {
        button.Show();
        f.Seconds(0.2f);
        button.Hide();
        // The wait runs well past the moment the loop would have begun, so a follow-up left over
        // from the cut pop-in would show as a scale or a live tween.
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, button.panel.localScale);
        Assert.False(Tweens.IsTweening(button.panel));
    }

    [Fact]
    public void Showing_a_shown_button_does_not_restart_its_pop_in()
    {
        button.Show();
        f.Seconds(0.75f);
        float scale = button.panel.localScale.X;
        // At 0.75 s the pulse holds the scale above 1. A pop-in started again would have dropped
        // it below 1 by the next frame.
        button.Show();
        f.Step();
        Assert.True(button.panel.localScale.X > 1f, $"scale {button.panel.localScale.X} after {scale}");
    }

    [Fact]
    public void Without_an_attention_animation_it_only_pops_in()
    {
        button.type = RVAnimationType.None;
        button.isShinig = false;
        button.Show();
        f.Seconds(1f);
        Assert.Equal(1f, button.panel.localScale.X, 3);
        Assert.False(Tweens.IsTweening(button.panel));
    }

    [Fact]
    public void Two_presses_within_a_second_raise_once_and_a_hidden_button_takes_none()
    {
        ShowAndPress();
        f.Seconds(0.5f);
        f.Click(button.panel);
        Assert.Equal(1, raised);
        Assert.Equal(1, f.Played(f.effect.clickSound));

        button.Hide();
        // Waiting 1.1 s outlasts the one-second lock, so the lock cannot be what turns the last
        // click away.
        f.Seconds(1.1f);
        f.Click(button.panel);
        Assert.Equal(1, raised);
    }

    [Fact]
    public void A_press_before_a_video_has_loaded_floats_the_no_video_text_and_a_later_press_raises()
    {
        button.Show();
        f.Seconds(0.5f);
        Assert.False(ad.RewardedIsReady());
        f.Click(button.panel);
        Assert.Equal(0, raised);
        Assert.True(button.textShown);
        Assert.Equal(L10n.T(button.noVideoText), button.noRVtext!.text);
        f.Seconds(0.25f);
        // Half-way up its 150-unit float (the click itself takes a few frames).
        Near(80f, button.noRV!.localPosition.Y, 15f);
        f.Seconds(0.3f);
        Assert.False(button.textShown);

        // By now 0.25 + 0.3 + 0.5 = 1.05 s have passed since the first press, so a one-second lock
        // begun by it is over.
        f.Seconds(0.5f);
        ShowAndPress();
        Assert.Equal(1, raised);
        Assert.Equal(0, rewards);
    }

    [Fact]
    public void The_reward_comes_only_when_the_video_has_run_to_its_end()
    {
        ShowAndPress();
        f.Step(2);
        Assert.True(video.isOpen);
        Assert.Equal(0, rewards);
        // Stops just short of the end, where nothing may be paid yet; the next second crosses it.
        // Closing afterwards must not pay a second time.
        f.Seconds(ad.sdk.settings.rewardedLength - 0.5f);
        Assert.Equal(0, rewards);
        f.Seconds(1f);
        Assert.Equal(1, rewards);
        Assert.True(video.isOpen, "the overlay waits for its close control");

        f.Click(video.close.transform);
        Assert.False(video.isOpen);
        Assert.Equal(1, rewards);
        Assert.False(button.textShown);
    }

    [Fact]
    public void Closing_the_video_early_pays_nothing_and_the_button_says_why()
    {
        ShowAndPress();
        f.Seconds(1f);
        f.Click(video.close.transform);
        Assert.False(video.isOpen);
        // Waits a whole video length after the close, so a countdown still running behind the shut
        // overlay would have paid by now.
        f.Seconds(ad.sdk.settings.rewardedLength);
        Assert.Equal(0, rewards);
        Assert.Equal(L10n.T(button.closedText), button.noRVtext!.text);
    }

    [Fact]
    public void A_video_that_breaks_off_midway_pays_nothing_closes_and_says_why()
    {
        ad.sdk.settings.failMidway = true;
        ShowAndPress();
        // The break comes at half the video's length; the extra 0.1 s steps past it.
        f.Seconds(ad.sdk.settings.rewardedLength * 0.5f + 0.1f);
        Assert.False(video.isOpen);
        Assert.True(button.textShown);
        Assert.Equal(L10n.T(button.failedText), button.noRVtext!.text);
        // The reason stays up long enough to read, then goes.
        f.Seconds(1.5f);
        Assert.True(button.textShown);
        f.Seconds(0.6f);
        Assert.False(button.textShown);

        f.Seconds(ad.sdk.settings.rewardedLength);
        Assert.Equal(0, rewards);
        // A new video is loading, and the game is not stuck: the button offers it again.
        WaitForVideo();
        // Cleared only once the next video is ready and before the click, so this one runs to its
        // end. The button was never hidden, so it takes the press without another `Show`.
        ad.sdk.settings.failMidway = false;
        f.Click(button.panel);
        f.Seconds(ad.sdk.settings.rewardedLength + 0.2f);
        Assert.Equal(1, rewards);
    }

}
