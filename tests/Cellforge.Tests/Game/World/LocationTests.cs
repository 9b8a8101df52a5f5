/*
 * Tests the tiled ground that follows the player and the values a location derives from stored
 * progress. The ground tests move the player's transform directly, let a little more than the 0.5
 * s check interval pass, then read the centre and the tile positions. TileCells turns those
 * positions into grid cells relative to the centre, and AssertBlockAroundCentre demands the full
 * three by three from them. The remaining tests set a stored or configured value and read back the
 * result.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.World;

/// <summary>The ground: nine tiles that re-centre round the player every 0.5 s, obstacles, and the derived values.</summary>
public sealed class LocationTests : IDisposable
{
    readonly GameFixture f = new();
    Location location => f.location;

    public void Dispose() => f.Dispose();

    HashSet<(int, int)> TileCells()
    {
        var set = new HashSet<(int, int)>();
        foreach (var t in location.tiles)
        {
            var p = t.transform.position;
            Assert.Equal(0f, p.Y);
            // Tiles are 60 apart: with the centre at (60, 0, 0), one at (120, 0, 60) becomes (1,
            // 1). Two tiles on the same spot collapse into one entry, so a count of nine also
            // rules out overlaps.
            set.Add(((int)MathF.Round((p.X - location.center.X) / 60f), (int)MathF.Round((p.Z - location.center.Z) / 60f)));
        }
        return set;
    }

    void AssertBlockAroundCentre()
    {
        var cells = TileCells();
        Assert.Equal(9, cells.Count);
        for (int x = -1; x <= 1; x++)
            for (int z = -1; z <= 1; z++)
                Assert.Contains((x, z), cells);
    }

    [Fact]
    public void The_block_starts_as_three_by_three_round_the_origin_with_the_start_tile_kept_clear()
    {
        f.Step();
        Assert.Equal(Vector3.Zero, location.center);
        AssertBlockAroundCentre();
        Assert.Equal(new Vector3(-60, 0, -60), location.tiles[0].transform.position);
        Assert.Equal(new Vector3(0, 0, 0), location.tiles[4].transform.position);
        // With a half tile of 30, these margins keep the first layer's obstacles at 8 to 22 from
        // the middle in x and 14 to 16 in z, clear of the origin.
        Assert.Equal(new Vector2(8, 14), location.tiles[4].offsets[0]);
        foreach (var t in location.tiles)
        {
            float yaw = Mathf.ToEuler(t.transform.localRotation).Y;
            // The remainder after rounding turns a yaw of 359.99 into 0 rather than 360.
            Assert.Contains((int)MathF.Round(yaw) % 360, new[] { 0, 90, 180, 270 });
        }
    }

    [Fact]
    public void Every_tile_scatters_four_obstacles_per_layer_once_inside_its_margins()
    {
        f.Step(2);
        foreach (var tile in location.tiles)
        {
            int layers = tile.depths.Length;
            var obstacles = new List<Transform>();
            for (int c = 0; c < tile.transform.childCount; c++)
            {
                var child = tile.transform.GetChild(c);
                if (child.gameObject.GetComponent<MeshRenderer>() is null && child.gameObject.name != "Floor") obstacles.Add(child);
            }
            Assert.Equal(4 * layers, obstacles.Count);
            for (int k = 0; k < obstacles.Count; k++)
            {
                var p = obstacles[k].localPosition;
                // Obstacles are expected in layer order, four in a row: index 5 belongs to layer
                // 1.
                var margin = tile.offsets[k / 4];
                Assert.InRange(MathF.Abs(p.X), margin.X - 1e-3f, 30 - margin.X + 1e-3f);
                Assert.InRange(MathF.Abs(p.Z), margin.Y - 1e-3f, 30 - margin.Y + 1e-3f);
            }
        }
        int before = location.tiles[0].transform.childCount;
        f.player.transform.position = new Vector3(200, 0, 0);
        f.Seconds(1f);
        // Re-centring must reuse the tile with the obstacles it has; a second scatter would raise
        // the child count.
        Assert.Equal(before, location.tiles[0].transform.childCount);
    }

    /// <summary>
    /// One step along an axis moves a row of three; a diagonal step moves a row and a column that
    /// share a corner, 3 + 3 - 1 = 5. The nearest tile is sought among the nine present, so z = 95
    /// gives 60, although 120 would be closer.
    /// </summary>
    [Theory]
    [InlineData(61, 0, 60, 0, 3)]
    [InlineData(-61, 0, -60, 0, 3)]
    [InlineData(0, 61, 0, 60, 3)]
    [InlineData(0, -61, 0, -60, 3)]
    [InlineData(61, 61, 60, 60, 5)]
    [InlineData(-75, 95, -60, 60, 5)]
    public void Crossing_a_tile_edge_recentres_on_the_nearest_tile_and_moves_only_the_trailing_tiles(
        float x, float z, float cx, float cz, int moved)
    {
        f.Step();
        var before = location.tiles.ConvertAll(t => t.transform.position);
        f.player.transform.position = new Vector3(x, 0, z);
        f.Seconds(0.55f);
        Assert.Equal(new Vector3(cx, 0, cz), location.center);
        AssertBlockAroundCentre();
        int changed = 0;
        for (int i = 0; i < before.Count; i++) if (before[i] != location.tiles[i].transform.position) changed++;
        Assert.Equal(moved, changed);
    }

    [Fact]
    public void Exactly_one_tile_away_is_not_past_the_edge_and_the_call_waits_for_its_half_second()
    {
        f.Step();
        f.player.transform.position = new Vector3(60, 0, 0);
        f.Seconds(1f);
        Assert.Equal(Vector3.Zero, location.center);

        f.player.transform.position = new Vector3(60.01f, 0, 0);
        // The check repeats every 0.5 s of game time, also while the location is disabled (scheme mode).
        Assert.False(location.enabled);
        f.Seconds(0.55f);
        Assert.Equal(new Vector3(60, 0, 0), location.center);
    }

    [Fact]
    public void The_background_layers_follow_the_player_once_it_is_more_than_400_away()
    {
        f.Step();
        var layers = location.layers!;
        f.player.transform.position = new Vector3(399, 0, 0);
        f.Seconds(0.55f);
        Assert.Equal(0f, layers.position.X, 3);
        // The distance is a straight line: the root of 300² + 280² is about 410, past 400, though
        // neither axis is.
        f.player.transform.position = new Vector3(300, 0, 280);
        f.Seconds(0.55f);
        Assert.Equal(new Vector3(300, 0, 280), layers.position);
    }

    /// <summary>
    /// The factor rises by less than one per location: 20 and 21 both give 16. Both 22 and 100 give
    /// the cap, 17.
    /// </summary>
    [Theory]
    [InlineData(0, 0)]
    [InlineData(1, 0)]
    [InlineData(2, 1)]
    [InlineData(3, 2)]
    [InlineData(20, 16)]
    [InlineData(21, 16)]
    [InlineData(22, 17)]
    [InlineData(100, 17)]
    public void The_health_factor_grows_by_the_chapters_share_up_to_its_cap(int stored, int factor)
    {
        Data.location = stored;
        Assert.Equal(factor, location.healthFactor);
    }

    [Fact]
    public void The_try_count_is_stored_under_the_location_name_and_doubles_the_bonus_rate_after_the_first_try()
    {
        location.bonusRate = 0.3f;
        Assert.Equal(0, location.locationTry);
        location.locationTry = 1;
        Assert.Equal(1, f.store.GetInt(location.name + "Try"));
        Assert.Equal(0.3f, location.bonusRateMultiplied, 5);
        location.locationTry = 2;
        Assert.Equal(0.6f, location.bonusRateMultiplied, 5);
        // A count of zero doubles too, so of the values tried here just 1 leaves the rate as it
        // is.
        location.locationTry = 0;
        Assert.Equal(2f, location.bonusMultiplier);
    }

    [Fact]
    public void A_location_without_bonus_templates_drops_no_bonus()
    {
        var bare = GameObject.Instantiate(() => new GameObject("Bare").With<Location>(l => l.bonusRate = 1f)).GetComponent<Location>()!;
        Assert.Equal(0f, bare.bonusRate);
    }

    [Fact]
    public void The_debug_readouts_show_the_run()
    {
        f.Body();
        f.Play();
        var info = f.game.info;
        // Shown in development builds only; a release test run brings them into view itself.
        info.timer.transform.parent!.gameObject.SetActive(true);
        // The step adds one Dt, bringing the timer to 12.9; the readout shows 12, so it cuts off
        // rather than rounds.
        location.timerUI = 12.9f - SceneFixture.Dt;
        f.Step();
        Assert.Equal("Timer: 12 sec", info.timer.text);
        Assert.Equal("Try: 1", info.locationTry.text);
        Assert.Equal("HealthFactor: 0", info.healthFactor.text);
        Assert.StartsWith("Enemies: ", info.counter.text);
        Assert.Equal("Experience: 0", info.totalExperience.text);
    }
}
