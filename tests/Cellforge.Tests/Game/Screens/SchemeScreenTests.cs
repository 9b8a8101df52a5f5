/*
 * Runs the build screen through ScreensFixture, which builds the real scene, steps it frame by
 * frame and feeds it pointer input. A typical test calls Relaunch when it needs stored values,
 * then Open to step until the screen takes touches, then Drag or Click, and finally reads the
 * scheme, the player, the store and the recorded sounds. Open has to come before anything that
 * asks for a cell position, because the player and its grid do not exist until the controller's
 * first frame. Data and Analytics are static, so tests read them directly and not through the
 * fixture.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Screens;

/// <summary>
/// The build screen driven as a player drives it, through scripted pointer input in the real scene: drawing, undo,
/// buying cells, Play, the hints and what shows at which location.
/// </summary>
public sealed class SchemeScreenTests : IDisposable
{
    /// <summary>
    /// Not readonly, because Relaunch swaps it. xUnit makes a new instance of the class for each
    /// test, so every test begins with its own default scene, even one that relaunches at once.
    /// </summary>
    ScreensFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Reads through f on each use, so after Relaunch it gives the new scene's screen. A local
    /// taken from it before a relaunch would still point into the disposed scene.
    /// </summary>
    Scheme scheme => f.scheme;

    /// <summary>
    /// Replaces the scene with one that starts from stored progress. A negative size leaves the key
    /// unwritten, so the game falls back to its own starting allowance of 3, whereas 0 would be
    /// stored as a real value. The old fixture is disposed first, so its teardown cannot run after
    /// the new scene is up.
    /// </summary>
    void Relaunch(int location = 0, int money = 0, int size = -1)
    {
        f.Dispose();
        // The fixture runs this callback before it builds the scene, so the values are in place
        // for whatever reads the store at start-up.
        f = new ScreensFixture(s =>
        {
            s.SetInt("Location", location);
            s.SetInt("Money", money);
            if (size >= 0) s.SetInt("Size", size);
        });
    }

    static Transform Child(Transform parent, string name) =>
        FindOrNull(parent, name) ?? throw new InvalidOperationException($"no {name} under {parent}");

    /// <summary>
    /// Searches depth first and returns the first match: a child is tested, then everything below
    /// it, then the next sibling. A name found deep under an early child therefore wins over a
    /// direct child that comes later. The parent itself is not tested.
    /// </summary>
    static Transform? FindOrNull(Transform parent, string name)
    {
        for (int i = 0; i < parent.childCount; i++)
        {
            var c = parent.GetChild(i);
            if (c.gameObject.name == name) return c;
            var deeper = FindOrNull(c, name);
            if (deeper is not null) return deeper;
        }
        return null;
    }

    /// <summary>
    /// Turns grid cells into the world positions that scheme.points holds. It goes through the
    /// player's grid, so the player must already exist.
    /// </summary>
    Vector3[] Cells(params (int x, int y)[] cells) => cells.Select(c => f.CellAt(c.x, c.y)).ToArray();

    [Fact]
    public void The_screen_opens_when_the_camera_arrives_and_takes_touches_after_the_pop_in()
    {
        f.Step();
        // One frame in, the camera is still on its way and the canvas is hidden. About half a
        // second later the canvas shows but the component is still disabled, which is the stretch
        // where touches must not draw.
        Assert.False(scheme.canvas.enabled);
        f.Seconds(0.55f);
        Assert.True(scheme.canvas.enabled);
        Assert.False(scheme.enabled);
        f.Open();
        Assert.Equal(Vector3.One, scheme.panel.localScale);
        Assert.Equal("3 / 3", scheme.countLabel.text);
        // The price follows the allowance: 3 cells at 50 each give 150.
        Assert.Equal("<sprite=0>150", scheme.costLabel.text);
    }

    [Fact]
    public void Dragging_over_neighbouring_cells_draws_them_in_order()
    {
        f.Open();
        f.Drag((0, 0), (1, 0), (2, 0));

        Assert.True(Cells((0, 0), (1, 0), (2, 0)).SequenceEqual(scheme.points));
        // Each entry is the position in points of the cell that this one hangs from, with -1 for
        // the root. A straight drag gives a chain: the second cell hangs from 0, the third from 1.
        Assert.Equal(new[] { -1, 0, 1 }, scheme.indices);
        Assert.Equal(3, f.player.cells.Count);
        // The first number is what is left to draw, not what has been drawn: 3 allowed less 3
        // drawn is 0.
        Assert.Equal("0 / 3", scheme.countLabel.text);
        Assert.False(scheme.point.enabled);
    }

    [Fact]
    public void The_first_cell_can_go_anywhere_within_reach_and_far_touches_add_nothing()
    {
        f.Open();
        // Seven rows up is 5.5 units: beyond the reach of 4 x 1.25.
        f.Drag((0, 7));
        Assert.Empty(scheme.points);
        f.Drag((-3, 2));
        // The root needs no neighbour, so a cell well off the centre is accepted and gets the
        // parent index -1.
        Assert.True(Cells((-3, 2)).SequenceEqual(scheme.points));
        Assert.Equal(new[] { -1 }, scheme.indices);
    }

    [Fact]
    public void Cells_join_only_next_to_the_body_and_never_twice()
    {
        f.Open();
        // (2,0) is two cells from the root: skipped until the finger passes (1,0); back over drawn cells adds nothing.
        f.Drag((0, 0), (2, 0), (1, 0), (0, 0), (1, 0), (2, 0));
        // The order proves the skip: had the early pass over (2,0) counted, it would stand before
        // (1,0). It joins on the last move, when (1,0) is there to hold it.
        Assert.True(Cells((0, 0), (1, 0), (2, 0)).SequenceEqual(scheme.points));
    }

    [Fact]
    public void Touching_a_complete_body_buzzes_and_punches_the_count()
    {
        f.Open();
        f.Drag((0, 0), (1, 0), (2, 0), (3, 0));
        Assert.Equal(3, scheme.points.Count);
        // Running on into a fourth cell during the same drag stays silent. The buzz below comes
        // from a new press made when the body is already complete.
        Assert.Equal(0, f.Played(f.effect.noMoneySound));

        f.Seconds(0.5f);
        f.input.Click(f.ScreenOf(-2, -2));
        f.Step(3);
        Assert.Equal(1, f.Played(f.effect.noMoneySound));
        Assert.True(Tweens.IsTweening(scheme.countLabel.transform));
    }

    /// <summary>
    /// Undo is disabled while nothing is drawn, so this also shows that a control which cannot be
    /// used still keeps the touch from reaching the grid.
    /// </summary>
    [Fact]
    public void Pressing_a_control_draws_nothing()
    {
        f.Open();
        var undo = Child(scheme.panel, "Undo");
        var r = undo.gameObject.GetComponent<RectTransform>()!.GetScreenRect();
        // Scripted by hand instead of through f.Click so that the press is held for several
        // frames, giving the drawing code time to add a cell if it were going to.
        f.input.MoveTo(r.center).Press().NextFrame().Wait(3).Release().NextFrame();
        f.Step(6);
        Assert.Empty(scheme.points);
    }

    [Fact]
    public void Undo_removes_the_newest_cell_and_is_disabled_with_nothing_to_take_back()
    {
        f.Open();
        var undo = Child(scheme.panel, "Undo");
        var group = undo.gameObject.GetComponent<CanvasGroup>()!;
        Assert.False(undo.gameObject.GetComponent<Button>()!.IsInteractable());
        Assert.True(group.alpha < 1f, "it reads as disabled");
        // A click on the disabled control must be ignored entirely, without even the click sound.
        f.Click(undo);
        Assert.Equal(0, f.Played(f.effect.clickSound));
        Assert.Empty(scheme.points);

        f.Drag((0, 0), (1, 0), (2, 0));
        Assert.True(undo.gameObject.GetComponent<Button>()!.IsInteractable());
        Assert.Equal(1f, group.alpha);
        f.Click(undo);
        // The newest cell goes first, and points, indices and the player's cells shrink together.
        // If one of them fell behind, the parent indices would no longer match the cells.
        Assert.True(Cells((0, 0), (1, 0)).SequenceEqual(scheme.points));
        Assert.Equal(new[] { -1, 0 }, scheme.indices);
        Assert.Equal(2, f.player.cells.Count);
        Assert.Equal("1 / 3", scheme.countLabel.text);
        // Two cells are left after the first undo, so two more clicks empty the body, root
        // included, and the control goes back to its disabled look.
        f.Click(undo);
        f.Click(undo);
        Assert.Empty(scheme.points);
        Assert.Empty(f.player.cells);
        Assert.False(undo.gameObject.GetComponent<Button>()!.IsInteractable());
        Assert.True(group.alpha < 1f);
    }

    [Theory]
    [InlineData(1, 50)]
    [InlineData(3, 150)]
    [InlineData(4, 200)]
    [InlineData(5, 250)]
    public void Each_bought_cell_raises_the_price_by_costPerCell(int size, int cost)
    {
        // The price is worked out from Data.size when it is read, so the screen need not be open.
        // Each cell adds 50, for example 4 cells cost 200.
        Data.size = size;
        Assert.Equal(cost, scheme.cost);
    }

    [Fact]
    public void Buying_a_cell_pays_the_shown_price_and_raises_the_allowance()
    {
        // Exactly the price of the next cell at the starting size of 3, so a balance equal to the
        // price is enough and leaves 0.
        Relaunch(location: 1, money: 150);
        f.Open();
        var grow = scheme.grow;
        Assert.True(grow.gameObject.activeSelf);
        Assert.False(scheme.buttonRV.shown);

        f.Click(grow);
        Assert.Equal(0, Data.money);
        Assert.Equal("0", f.info.moneyLabel.text);
        Assert.Equal(4, Data.size);
        Assert.Equal("4 / 4", scheme.countLabel.text);
        Assert.Equal("<sprite=0>200", scheme.costLabel.text);
        // The event carries the new size, 4, as its value.
        Assert.Contains(Analytics.log.recent, e => e.name == "Player:SizeUp:1" && e.value == 4);

        // Once the punch has played the buttons are checked again: the next cell is out of reach.
        f.Seconds(0.3f);
        Assert.False(grow.gameObject.activeSelf);
        Assert.True(scheme.buttonRV.shown);
    }

    [Fact]
    public void A_body_that_fills_the_grid_offers_no_more_cells_and_takes_no_money()
    {
        // Far more money than a cell costs, so the full grid is the one reason left for refusing.
        Relaunch(location: 1, money: 99_999, size: Data.maxSize);
        f.Open();
        Assert.False(scheme.grow.gameObject.activeSelf);
        Assert.False(scheme.buttonRV.gameObject.activeSelf);
        // Both controls are hidden and cannot be clicked, so the handlers are called directly to
        // show that they check the limit themselves.
        scheme.Grow();
        scheme.OnBuy();
        Assert.Equal(Data.maxSize, Data.size);
        Assert.Equal(99_999, Data.money);
    }

    [Fact]
    public void A_short_balance_refuses_the_cell_and_offers_the_video_instead()
    {
        // One short of the price of 150, the closest balance that must still be refused.
        Relaunch(location: 1, money: 149);
        f.Open();
        Assert.False(scheme.grow.gameObject.activeSelf);
        // Called directly because the control is hidden. The refusal leaves size and money as they
        // were, buzzes and shakes the money display.
        scheme.Grow();
        Assert.Equal(3, Data.size);
        Assert.Equal(149, Data.money);
        Assert.Equal(1, f.Played(f.effect.noMoneySound));
        Assert.True(Tweens.IsTweening(f.info.moneyLabel.transform.parent!));
        Assert.True(scheme.buttonRV.shown);
    }

    [Fact]
    public void The_video_button_grants_a_cell_only_for_a_watched_video_and_at_most_once_a_second()
    {
        Relaunch(location: 1);
        f.Open();
        var face = scheme.buttonRV.panel;
        float video = Ad.active.sdk.settings.rewardedLength;
        // The second click follows within a few frames. It must not count, so the size ends at 4
        // after the video and not at 5.
        f.Click(face);
        f.Click(face);
        // Nothing is paid while the video plays.
        Assert.Equal(3, Data.size);
        f.Seconds(video + 0.5f);
        Assert.Equal(4, Data.size);
        Assert.Equal("4 / 4", scheme.countLabel.text);
        // The finished video is closed and a full second passes before the next click, so neither
        // the video nor the once-a-second limit stands in its way.
        f.Click(Ad.active.sdk.video!.close.transform);
        f.Seconds(1f);
        f.Click(face);
        f.Seconds(video + 0.5f);
        Assert.Equal(5, Data.size);
    }

    /// <summary>
    /// Controls arrive step by step: the first location shows just the drawing label, the second
    /// adds the video offer, and the tabs come from the third on. Money is 0 in each case, so the
    /// buy control cannot be afforded and the video is what is offered.
    /// </summary>
    [Theory]
    [InlineData(0, false, false, true)]
    [InlineData(1, true, false, false)]
    [InlineData(2, true, true, false)]
    [InlineData(3, true, true, false)]
    public void What_shows_at_each_location(int location, bool video, bool tabs, bool drawHint)
    {
        Relaunch(location);
        f.Open();
        Assert.Equal(video, scheme.buttonRV.gameObject.activeSelf);
        Assert.Equal(tabs, scheme.tabLine.gameObject.activeSelf);
        Assert.Equal(drawHint, scheme.drawLabel.gameObject.activeSelf);
    }

    [Fact]
    public void Play_is_refused_while_cells_are_left_to_draw()
    {
        f.Open();
        // Two of the three allowed cells, so one is still owed when Play is pressed.
        f.Drag((0, 0), (1, 0));
        f.Click(scheme.play.transform);

        Assert.True(scheme.enabled);
        Assert.True(scheme.canvas.enabled);
        // No saved key means the refusal came before the body was written to the store.
        Assert.False(f.store.HasKey("PointsCount"));
        Assert.Equal(1, f.Played(f.effect.noMoneySound));
        Assert.True(Tweens.IsTweening(scheme.countLabel.transform));
        // Longer than the 0.6 seconds in which an accepted Play closes the panel and starts the
        // run, so a late start would be caught.
        f.Seconds(1f);
        Assert.False(f.player.enabled);
    }

    [Fact]
    public void Play_links_saves_prepares_and_starts_the_run_once_the_panel_has_closed()
    {
        f.Open();
        f.Drag((0, 0), (1, 0), (1, 1));
        f.Click(scheme.play.transform);

        // Touches stop, the body is saved and the grid is hidden right after the click, while the
        // canvas stays up to play its closing. The player is enabled once that has ended, so the
        // run does not start behind the panel.
        Assert.False(scheme.enabled);
        Assert.Equal(3, f.store.GetInt("PointsCount"));
        // The third cell, (1,1), hangs from the second, (1,0), which is at position 1.
        Assert.Equal(1, f.store.GetInt("Indices2"));
        Assert.Same(f.player.cells[0].transform, ((PlayerCell)f.player.cells[1]).connect);
        Assert.False(f.player.grid.gameObject.activeSelf);
        Assert.True(scheme.canvas.enabled);
        Assert.False(f.player.enabled);

        f.Seconds(0.6f);
        Assert.False(scheme.canvas.enabled);
        Assert.True(f.player.enabled);
        Assert.Equal(1, f.location.locationTry);
    }

    [Fact]
    public void The_next_build_screen_rebuilds_the_saved_body_cell_by_cell()
    {
        f.Open();
        f.Drag((0, 0), (1, 0), (1, 1));
        scheme.Play();
        f.Seconds(0.6f);

        f.game.Retry();
        f.Seconds(0.4f);
        // The body is gone before the screen opens, so the three cells counted below were rebuilt
        // from the save and not left over.
        Assert.Empty(f.player.cells);
        f.Open();
        Assert.Equal(3, f.player.cells.Count);
        Assert.Equal("0 / 3", scheme.countLabel.text);
    }

    [Fact]
    public void A_progress_reset_forgets_the_drawing()
    {
        f.Open();
        f.Drag((0, 0), (1, 0));
        f.game.ResetProgress();
        // Both lists must be emptied together, as each index refers to a position in points.
        Assert.Empty(scheme.points);
        Assert.Empty(scheme.indices);
    }

    [Fact]
    public void The_first_location_loops_the_drawing_hint_until_a_touch()
    {
        f.Open();
        Assert.True(scheme.hinting);
        Assert.True(scheme.finger.enabled);
        f.Seconds(0.1f);
        Assert.True(scheme.trail.enabled);
        // Long enough to show that the hint goes on by itself while nobody touches the screen.
        f.Seconds(3f);
        Assert.True(scheme.hinting);

        // Pressed and not released, because the marker is checked while the finger is still down.
        f.input.MoveTo(f.ScreenOf(-3, -3)).Press().NextFrame();
        f.Step(2);
        Assert.False(scheme.hinting);
        Assert.False(scheme.finger.enabled);
        // The hint and real drawing share this marker, and the hint changes its scale. It must be
        // back at full size when the finger takes it over.
        Assert.True(scheme.point.enabled);
        Assert.Equal(Vector3.One, scheme.point.transform.localScale);
    }

    [Fact]
    public void The_drawing_hint_runs_the_hand_along_the_trajectory()
    {
        f.Open();
        var marker = scheme.point.transform;
        var last = scheme.trajectory[^1];
        bool reachedEnd = false;
        for (int i = 0; i < 100; i++)
        {
            f.Step();
            // Checked on every frame because the hint loops, and the marker is at the end of the
            // path just for a moment.
            if (Vector3.Distance(marker.localPosition, last) < 1f) reachedEnd = true;
        }
        Assert.True(reachedEnd);
        Assert.True(scheme.trail.positionCount > 2);
    }

    [Fact]
    public void The_second_location_pulses_at_the_buy_control_then_demonstrates_drawing()
    {
        // Enough money for the next cell at 150, so the buy control that the hint points at is
        // showing.
        Relaunch(location: 1, money: 500);
        f.Open();
        Assert.True(scheme.hinting);
        var marker = scheme.point.transform.localPosition;
        // The marker's position is in canvas units and the control's rectangle in screen pixels,
        // so the centre is converted before the two are compared.
        var grow = scheme.canvas.ScreenToCanvas(scheme.grow.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center);
        Assert.True(Vector2.Distance(new Vector2(marker.X, marker.Y), grow) < 2f, $"marker at {marker}, grow at {grow}");
        Assert.False(scheme.trail.enabled);
        // By now the pulsing has given way to the drawing demonstration, which is what turns the
        // trail on.
        f.Seconds(1.9f);
        Assert.True(scheme.trail.enabled);
    }

    [Fact]
    public void The_third_location_pulses_at_the_stats_tab_for_ever()
    {
        Relaunch(location: 2);
        f.Open();
        var marker = scheme.point.transform.localPosition;
        var spot = scheme.canvas.ScreenToCanvas(scheme.tutorPoint.gameObject.GetComponent<RectTransform>()!.GetScreenRect().center);
        Assert.True(Vector2.Distance(new Vector2(marker.X, marker.Y), spot) < 2f, $"marker at {marker}, spot at {spot}");
        f.Seconds(5f);
        Assert.True(scheme.hinting);
        Assert.False(scheme.trail.enabled);
    }

    [Fact]
    public void The_stats_hint_goes_once_the_tab_is_opened_and_stays_gone_after_it_closes()
    {
        Relaunch(location: 2);
        f.Open();
        Assert.True(scheme.hinting);
        var stats = scheme.tabs.First(t => t.type == TabType.Upgrade);
        var body = scheme.tabs.First(t => t.type == TabType.Main);
        f.Click(stats.transform);
        f.Step(2);
        Assert.False(scheme.hinting);
        Assert.False(scheme.finger.enabled);

        f.Click(body.transform);
        // Going back to the body tab must not start the hint again, and the wait leaves time for a
        // delayed restart to show.
        f.Seconds(2f);
        Assert.False(scheme.hinting);
        Assert.False(scheme.finger.enabled);
    }

    [Theory]
    [InlineData(1, 500)]
    [InlineData(2, 0)]
    public void The_hand_never_covers_Play_in_any_frame_of_its_hint(int location, int money)
    {
        Relaunch(location: location, money: money);
        f.Open();
        Assert.True(scheme.hinting);
        var play = scheme.play.gameObject.GetComponent<RectTransform>()!;
        var hand = scheme.finger.rectTransform!;
        for (int i = 0; i < 180; i++)
        {
            f.Step();
            // Frames where the hand is off, or its marker is shrunk to almost nothing, are
            // skipped, since nothing visible could cover Play.
            if (!scheme.finger.enabled || scheme.point.transform.localScale.X < 0.01f) continue;
            var h = hand.GetScreenRect();
            var p = play.GetScreenRect();
            // The rectangles overlap when they cross on both axes. The comparisons are strict, so
            // edges that merely touch do not count.
            bool overlap = h.xMin < p.xMax && h.xMax > p.xMin && h.yMin < p.yMax && h.yMax > p.yMin;
            Assert.False(overlap, $"frame {i}: hand {h} over Play {p}");
        }
    }

    [Fact]
    public void Later_locations_show_no_hint()
    {
        Relaunch(location: 3);
        f.Open();
        Assert.False(scheme.hinting);
        Assert.False(scheme.finger.enabled);
    }

    [Fact]
    public void The_stats_tab_opens_its_panel_and_the_body_tab_closes_it()
    {
        Relaunch(location: 2);
        f.Open();
        var stats = scheme.tabs.First(t => t.type == TabType.Upgrade);
        var body = scheme.tabs.First(t => t.type == TabType.Main);
        Assert.True(body.selected);
        Assert.True(body.active!.gameObject.activeSelf);
        Assert.False(stats.active!.gameObject.activeSelf);

        f.Click(stats.transform);
        Assert.True(scheme.statUpgradeMenu.canvas.enabled);
        Assert.True(stats.active.gameObject.activeSelf);
        Assert.False(body.active.gameObject.activeSelf);

        f.Click(body.transform);
        // The panel is still closing right after the click, so its canvas is checked a little
        // later. Opening needs no such wait.
        f.Seconds(0.3f);
        Assert.False(scheme.statUpgradeMenu.canvas.enabled);
        Assert.True(body.active.gameObject.activeSelf);
    }

    [Theory]
    [InlineData(0f, 0f)]
    [InlineData(50f, 80f)]
    public void The_tab_strip_rises_above_a_banner(float banner, float y)
    {
        // Set by hand so that no real banner is needed. A height of 50 lifts the strip to 80,
        // leaving a gap of 30, while no banner means no gap either.
        scheme.bannerHeight = banner;
        scheme.CheckBanner();
        Assert.Equal(new Vector2(0, y), scheme.tabLine.anchoredPosition);
    }

    [Fact]
    public void Drawing_allocates_nothing_per_frame()
    {
        f.Open();
        // The finger is held still on one cell, so the measured frames run the drawing code
        // without adding cells.
        f.input.MoveTo(f.ScreenOf(0, 0)).Press().NextFrame();
        // These frames take the one-off cost of the first touch, which would otherwise be counted.
        // The counter covers the current thread, the one that steps the scene.
        f.Step(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(60);
        long after = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(0, after - before);
    }
}
