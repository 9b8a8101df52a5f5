using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Gameplay.Screens;

/// <summary>The video button stand-in: pop-in, attention loop, hide, and a press lock of one second.</summary>
public sealed class RVButtonTests : IDisposable
{
    readonly ScreensFixture f = new();
    readonly RVButton button;
    int rewards;

    public RVButtonTests()
    {
        f.Step();
        // One of its own, on a canvas above the screens, so the build screen's refreshes leave it alone.
        var canvas = UiStyle.Canvas("Test", 30, null);
        var holder = UiStyle.Element(canvas.transform, "RV", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 150));
        var face = UiStyle.Button(holder.transform, "Panel", new Vector2(0.5f), Vector2.Zero, new Vector2(400, 150),
            UiStyle.Video, static () => { });
        holder.gameObject.With<RVButton>(b =>
        {
            b.panel = face.transform;
            b.button = face;
        });
        f.world.Add(canvas.gameObject);
        button = holder.gameObject.GetComponent<RVButton>()!;
        button.onReward += () => rewards++;
    }

    public void Dispose() => f.Dispose();

    [Fact]
    public void It_pops_in_then_pulses_and_hides_at_once()
    {
        button.Show();
        f.Seconds(0.5f);
        Assert.Equal(1f, button.panel.localScale.X, 3);
        f.Seconds(0.25f);
        Assert.True(button.panel.localScale.X > 1.01f);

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
        button.Show();
        f.Step();
        Assert.True(button.panel.localScale.X > 1f, $"scale {button.panel.localScale.X} after {scale}");
    }

    [Fact]
    public void Two_presses_within_a_second_reward_once_and_a_hidden_button_takes_none()
    {
        button.Show();
        f.Seconds(0.6f);
        f.Click(button.panel);
        f.Seconds(0.5f);
        f.Click(button.panel);
        Assert.Equal(1, rewards);
        f.Seconds(0.6f);
        f.Click(button.panel);
        Assert.Equal(2, rewards);
        Assert.Equal(2, f.Played(f.effect.clickSound));

        button.Hide();
        f.Seconds(1.1f);
        f.Click(button.panel);
        Assert.Equal(2, rewards);
    }
}
