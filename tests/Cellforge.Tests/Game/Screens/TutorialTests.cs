using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.World;
using static Cellforge.Tests.Game.SceneFixture;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The steering lesson on the first location, played in the real scene: goals in turn with the marker on them, the
/// stored step counter, resuming on a rebuilt location and staying off once done.
/// </summary>
public sealed class TutorialTests : IDisposable
{
    readonly GameFixture f = new();

    public TutorialTests()
    {
        RunReport.current = new RunReport();
        f.Body();
        // Waves run meanwhile; bumps must not end the run.
        f.player.immortal = true;
    }

    public void Dispose() => f.Dispose();

    Tutorial tutorial => (Tutorial)f.location.tutorial!;
    Mark mark => f.game.info.bossMark;
    int stored => f.store.GetInt(Tutorial.key, 0);

    Vector3 Spot(int k) => f.location.transform.position + TutorialContent.spots[k];

    /// <summary>Walks the creature onto the goal the way steering would: the body arrives, physics reports the touch.</summary>
    void Touch()
    {
        f.player.transform.position = tutorial.transform.position;
        f.Step(2);
    }

    /// <summary>Until the goal has popped in again after a step (shrink 0.5 s, the step's delay, the pop-in).</summary>
    void WaitForGoal(int k) => f.Seconds(0.5f + TutorialContent.delays[k] + 0.6f);

    [Fact]
    public void Each_touch_stores_the_step_at_once_and_the_goal_returns_at_the_next_spot_until_the_last()
    {
        f.Play();
        Assert.True(tutorial.gameObject.activeSelf);
        Near(Spot(0), tutorial.transform.position);
        Assert.Same(tutorial.transform, mark.target);
        Assert.True(mark.enabled);

        for (int k = 1; k <= TutorialContent.spots.Length; k++)
        {
            Touch();
            // Stored before the shrink and the delay, so quitting now still counts the step.
            Assert.Equal(k, stored);
            Assert.Equal(k, RunReport.current.tutorialSteps);
            Assert.False(mark.enabled);
            // A second touch during the shrink counts nothing.
            Touch();
            Assert.Equal(k, stored);
            if (k == TutorialContent.spots.Length) break;
            WaitForGoal(k);
            Near(Spot(k), tutorial.transform.position);
            Near(Vector3.One, tutorial.transform.localScale, 1e-2f);
            Assert.True(mark.enabled);
        }
        f.Seconds(0.6f);
        Assert.False(tutorial.gameObject.activeSelf);
        Assert.False(mark.enabled);
    }

    [Fact]
    public void The_steps_after_the_first_allocate_nothing()
    {
        // The lesson alone: no wave walks in to fill pools meanwhile.
        f.location.enemyWaves = new[] { new EnemyWave() };
        f.Play();
        f.Seconds(1f);
        // The first step meets the tween pools' first delayed call and the first kill of a marker's tweens.
        Touch();
        WaitForGoal(1);
        var steps = new System.Text.StringBuilder();
        for (int k = 2; k <= TutorialContent.spots.Length; k++)
        {
            long before = GC.GetAllocatedBytesForCurrentThread();
            Touch();
            if (k < TutorialContent.spots.Length) WaitForGoal(k);
            else f.Seconds(0.6f);
            long bytes = GC.GetAllocatedBytesForCurrentThread() - before;
            if (bytes != 0) steps.Append($"[step {k}: {bytes} B] ");
        }
        Assert.Equal(TutorialContent.spots.Length, stored);
        Assert.False(tutorial.gameObject.activeSelf);
        Assert.True(steps.Length == 0, steps.ToString());
    }

    [Fact]
    public void The_goal_does_not_return_before_the_shrink_and_the_delay()
    {
        f.Play();
        Touch();
        // Just short of shrink + delay: still waiting at the old spot.
        f.Seconds(0.5f + TutorialContent.delays[1] - 0.1f);
        Near(Spot(0), tutorial.transform.position);
        f.Seconds(0.2f);
        Near(Spot(1), tutorial.transform.position);
    }

    [Fact]
    public void While_paused_the_delay_before_the_next_goal_stands_still()
    {
        f.Play();
        Touch();
        f.game.Pause(0.25f);
        f.Seconds(5f);
        Near(Spot(0), tutorial.transform.position);
        f.game.Unpause(0.5f);
        WaitForGoal(1);
        Near(Spot(1), tutorial.transform.position);
    }

    [Fact]
    public void A_rebuilt_location_resumes_at_the_next_unvisited_spot()
    {
        f.Play();
        Touch();
        WaitForGoal(1);
        Touch();
        Assert.Equal(2, stored);

        // Retry rebuilds the location and its tutorial; the new one starts where the store says.
        f.game.Retry();
        f.Step();
        f.player.Prepare();
        f.Play();
        Assert.True(tutorial.gameObject.activeSelf);
        Near(Spot(2), tutorial.transform.position);
        Assert.Same(tutorial.transform, mark.target);
    }

    [Theory]
    [InlineData(2, true, 2)]
    [InlineData(4, false, -1)]
    [InlineData(99, false, -1)]
    [InlineData(-3, true, 0)]
    public void A_stored_counter_from_an_earlier_session_picks_the_spot_or_keeps_the_tutorial_off(int saved, bool shown,
        int spot)
    {
        f.store.SetInt(Tutorial.key, saved);
        Data.ResetCaches();
        f.Play();
        Assert.Equal(shown, tutorial.gameObject.activeSelf);
        if (shown)
        {
            Near(Spot(spot), tutorial.transform.position);
            Assert.True(mark.enabled);
        }
        else
        {
            // A finished tutorial leaves the marker alone.
            Assert.False(mark.enabled);
            Assert.Null(mark.target);
            Assert.Equal(0, RunReport.current.tutorialSteps);
        }
    }

    [Fact]
    public void A_boss_shown_after_the_goal_takes_the_marker_and_its_hide_hides_it()
    {
        f.Play();
        var boss = f.world.Add(new GameObject("Boss")).At(new Vector3(60, 0, 0));
        mark.Show(boss.transform);
        f.Step();
        Assert.Same(boss.transform, mark.target);
        Assert.Same(Sprites.Boss, mark.icon!.sprite);
        mark.Hide();
        f.Step();
        Assert.False(mark.canvas.enabled);
        // The next goal takes it back, with the goal's picture.
        Touch();
        WaitForGoal(1);
        Assert.Same(tutorial.transform, mark.target);
        Assert.Same(Sprites.Star, mark.icon!.sprite);
    }

    [Fact]
    public void Only_the_first_location_has_the_lesson()
    {
        var second = GameObject.Instantiate(f.game.locationTemplates[1]).GetComponent<Location>()!;
        Assert.Null(second.tutorial);
        Assert.NotNull(f.location.tutorial);
    }
}
