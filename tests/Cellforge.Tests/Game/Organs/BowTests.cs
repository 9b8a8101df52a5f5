using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Creatures;

namespace Cellforge.Tests.Game.Organs;

/// <summary>Volleys, spread, piercing and the flight of arrows, and enemies whose bows shoot back.</summary>
public sealed class BowTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    Player player => f.player;

    [Theory]
    [InlineData(0, 0f)]
    [InlineData(1, -5f)]
    [InlineData(2, 5f)]
    [InlineData(3, -10f)]
    [InlineData(4, 10f)]
    [InlineData(7, -20f)]
    public void Arrows_of_a_volley_fan_out_in_five_degree_steps(int index, float degrees) =>
        Assert.Equal(degrees, Arrow.Spread(index));

    Arrow FreeArrow(Vector3 at, int through, string id = OrganTemplates.arrowId)
    {
        var arrow = f.pool.Get<Arrow>(id, f.location.transform)!;
        arrow.Prepare(through, 1);
        arrow.transform.position = at;
        return arrow;
    }

    [Fact]
    public void ThroughShot_one_hurts_two_cells_in_a_line_and_stops_at_the_second()
    {
        var cells = new[]
        {
            CreatureScene.Cell(5, new Vector3(0, 0, 3)),
            CreatureScene.Cell(5, new Vector3(0, 0, 6)),
            CreatureScene.Cell(5, new Vector3(0, 0, 9)),
        };
        var arrow = FreeArrow(Vector3.Zero, through: 1);
        arrow.Shoot(cells[2], 0);
        f.Seconds(1.5f);
        Assert.Equal(new[] { 4, 4, 5 }, cells.Select(c => c.health));
        Assert.False(arrow.coll.enabled);
    }

    [Fact]
    public void An_arrow_passes_cells_of_its_own_team()
    {
        var own = CreatureScene.Cell(5, new Vector3(0, 0, 3), layer: Layers.PlayerCell);
        own.team = Team.Player;
        var enemy = CreatureScene.Cell(5, new Vector3(0, 0, 6));
        var arrow = FreeArrow(Vector3.Zero, through: 0);
        arrow.Shoot(enemy, 0);
        f.Seconds(1f);
        Assert.Equal(5, own.health);
        Assert.Equal(4, enemy.health);
    }

    [Fact]
    public void An_arrow_that_hits_nothing_flies_its_range_on_the_ground_plane_then_shrinks_away()
    {
        var target = CreatureScene.Cell(1, new Vector3(30, 4, 30), layer: Layers.Default);
        var arrow = FreeArrow(new Vector3(0, 1, 0), through: 0);
        Arrow? hidden = null;
        Action<Arrow> onHide = a => hidden = a;
        arrow.onHide += onHide;
        arrow.Shoot(target, 0);
        f.Seconds(20f / 15f + 0.05f);
        Near(new Vector3(20f / MathF.Sqrt(2), 1, 20f / MathF.Sqrt(2)), arrow.transform.position, 0.01f);
        Assert.False(arrow.coll.enabled);
        f.Seconds(0.3f);
        Assert.Same(arrow, hidden);
        Near(Vector3.One, arrow.transform.localScale);
    }

    [Fact]
    public void An_arrow_aimed_straight_up_flies_nowhere_and_hides()
    {
        var target = CreatureScene.Cell(1, new Vector3(0, 5, 0), layer: Layers.Default);
        var arrow = FreeArrow(Vector3.Zero, through: 0);
        arrow.Shoot(target, 0);
        f.Step(2);
        Near(Vector3.Zero, arrow.transform.position);
        Assert.False(arrow.coll.enabled);
    }

    /// <summary>A prepared body with one bow at the front; enemies enter its detection volume through physics.</summary>
    Bow PlayerBow(int multiShot, int throughShot)
    {
        f.Draw((0, 0), (1, 0), (-1, 0));
        f.Prepare();
        player.Upgrade(UpgradeType.Bow, false, null);
        var bow = (Bow)player.organs[^1];
        bow.multiShot = multiShot;
        bow.throughShot = throughShot;
        f.Seconds(0.3f);
        return bow;
    }

    List<Arrow> Flying()
    {
        var all = new List<Arrow>();
        f.location.GetComponentsInChildren(all);
        return all.Where(a => a.coll.enabled).ToList();
    }

    [Fact]
    public void MultiShot_two_looses_three_arrows_dt_apart_at_zero_minus_five_and_plus_five_degrees()
    {
        var bow = PlayerBow(multiShot: 2, throughShot: 0);
        // Straight out of the bow's side slot, well inside its range.
        var aim = bow.transform.position + bow.transform.forward * 7f;
        aim.Y = 0;
        var cell = CreatureScene.Cell(50, aim);
        var counts = new List<int>();
        var bearings = new List<float>();
        for (int i = 0; i < 180 && counts.Count < 400; i++)
        {
            f.Step();
            var flying = Flying();
            counts.Add(flying.Count);
            foreach (var a in flying)
            {
                float b = MathF.Atan2(a.transform.forward.X, a.transform.forward.Z) * 180f / MathF.PI;
                if (!bearings.Any(x => MathF.Abs(x - b) < 0.5f)) bearings.Add(b);
            }
            if (bearings.Count >= 3) break;
        }
        Assert.True(bearings.Count >= 3, $"three arrows: {string.Join(", ", bearings)}");
        // Relative to the first arrow (the straight one): −5° then +5°, in launch order.
        float first = bearings[0];
        Assert.Equal(-5f, Mathf.DeltaAngle(first, bearings[1]), 0.6f);
        Assert.Equal(5f, Mathf.DeltaAngle(first, bearings[2]), 0.6f);
        // Launch times: one more arrow every dt.
        int firstFrame = counts.FindIndex(c => c >= 1), secondFrame = counts.FindIndex(c => c >= 2),
            thirdFrame = counts.FindIndex(c => c >= 3);
        // Launches land on the frame that crosses their time, so a gap may round either way by one frame.
        Assert.InRange(secondFrame - firstFrame, Frames(bow.dt) - 1, Frames(bow.dt) + 1);
        Assert.InRange(thirdFrame - firstFrame, Frames(2 * bow.dt) - 1, Frames(2 * bow.dt) + 1);
    }

    static int Frames(float s) => SceneFixture.Frames(s);

    [Fact]
    public void A_bow_kills_what_it_shoots_at_and_keeps_cycling()
    {
        var bow = PlayerBow(multiShot: 0, throughShot: 0);
        var aim = bow.transform.position + bow.transform.forward * 6f;
        aim.Y = 0;
        var cell = CreatureScene.Cell(3, aim);
        f.Seconds(5f);
        Assert.Equal(0, cell.health);
        Assert.Empty(player.targets);
        // Arrows come back to the pool once they are done.
        f.Seconds(2f);
        Assert.Empty(Flying());
        Assert.True(f.pool.Parked(OrganTemplates.arrowId) >= 1);
    }

    [Fact]
    public void A_target_that_leaves_before_the_volley_is_not_shot_and_the_arrow_stays_nocked()
    {
        var bow = PlayerBow(multiShot: 0, throughShot: 0);
        var aim = bow.transform.position + bow.transform.forward * 6f;
        aim.Y = 0;
        var cell = CreatureScene.Cell(3, aim);
        // Let the bow nock (0.5 c) and start aiming, then pull the target out of the list.
        f.Seconds(0.55f);
        var nocked = bow.arrow;
        Assert.NotNull(nocked);
        player.targets.Remove(cell);
        f.Seconds(0.5f);
        Assert.Empty(Flying());
        Assert.Same(nocked, bow.arrow);
        Assert.Equal(3, cell.health);
    }

    [Fact]
    public void Clearing_the_run_mid_volley_returns_the_waiting_arrow_with_the_bow()
    {
        var bow = PlayerBow(multiShot: 4, throughShot: 0);
        var aim = bow.transform.position + bow.transform.forward * 7f;
        aim.Y = 0;
        CreatureScene.Cell(50, aim);
        // Into the volley: the first arrows are away, the next one waits on the string.
        StepBound.Until(() => f.Step(), () => Flying().Count >= 2, 180, "two arrows in flight");
        Assert.Equal(2, Flying().Count);
        Tweens.KillAll();
        player.Clear();
        f.Step();
        var left = new List<Arrow>();
        bow.GetComponentsInChildren(left, includeInactive: true);
        // Only the arrow nocked for the next cycle may stay with a parked bow.
        Assert.All(left, a => Assert.Same(bow.arrow, a));
    }

    [Fact]
    public void An_enemy_bow_shoots_the_player_cells_in_its_cone()
    {
        // A target cell of the player's team three units ahead of an enemy built in the test.
        var (enemy, bow) = OrganScene.EnemyWithBow(new Vector3(30, 0, 0), 2);
        var mine = CreatureScene.Cell(4, new Vector3(30, 0, 6), layer: Layers.PlayerCell);
        mine.team = Team.Player;
        enemy.targets.Add(mine);
        f.Seconds(3f);
        Assert.True(mine.health < 4, $"the enemy's arrows hit: health {mine.health}");
        // Its own cells are on its team: its arrows never hurt them.
        Assert.All(enemy.cells, c => Assert.Equal(2, c.health));
        Assert.Equal(0, bow.multiShot);
    }

    [Fact]
    public void An_enemy_bow_without_a_target_only_waits()
    {
        var (_, bow) = OrganScene.EnemyWithBow(new Vector3(30, 0, 0), 2);
        f.Seconds(2f);
        Assert.Null(bow.arrow);
        Assert.Empty(Flying());
    }
}
