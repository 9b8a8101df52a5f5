/*
 * Drives a three-cell creature through the test fixture and checks how stick input becomes
 * velocity, heading and trailing cells. The constructor draws, prepares and starts play, so every
 * test begins with a moving-capable body. Tests of the whole path call Hold and then step the
 * world; the turning tests set the player's direction and call Rotate themselves, which keeps the
 * stick and physics out of the result. Nearly every expected value follows from the direction, the
 * move speed and the 0.9 spacing between cells.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Creatures;

/// <summary>Steering in play: the capped acceleration, turning the short way, the dead zone, and the trailing body.</summary>
public sealed class PlayerMotionTests : IDisposable
{
    readonly GameFixture f = new();

    public PlayerMotionTests()
    {
        f.Draw((0, 0), (1, 0), (2, 0));
        f.Prepare();
        f.Play();
    }

    public void Dispose() => f.Dispose();

    Player player => f.player;

    /// <summary>Holds the finger on the stick's centre, then pulls the knob by <paramref name="deflection"/> of its reach.</summary>
    void Hold(Vector2 deflection)
    {
        // The press is stepped on its own before the knob moves, so the stick takes this point as
        // its centre. A press and a move in one frame would leave no offset to measure.
        var start = new Vector2(270, 700);
        // Radius times canvas scale is the knob's reach in screen pixels, so a deflection of 0.5
        // is half the reach at whatever scale the canvas has.
        float pixels = f.control.radius * f.control.canvas.scaleFactor;
        f.input.MoveTo(start).Press().NextFrame();
        f.Step();
        // Screen y grows downwards; the stick's up is screen-up.
        f.input.MoveTo(start + new Vector2(deflection.X, -deflection.Y) * pixels).NextFrame();
        f.Step();
    }

    [Fact]
    public void Half_a_stick_up_accelerates_to_half_speed_along_z_within_the_cap()
    {
        player.moveSpeed = 5f;
        Hold(new Vector2(0, 0.5f));
        Near(new Vector3(0, 0, 0.5f), player.direction, 1e-3f);

        // Every physics step moves the velocity by at most 100 × dt; the goal 2.5 is reached in 0.025 s.
        var body = player.body;
        // The largest speed change one physics step may make. The first sample is held to it, and
        // the third must already sit at the goal of 5 × 0.5 = 2.5 without overshooting.
        float step = Player.acceleration * f.world.clock.fixedDeltaTime;
        var speeds = new List<float>();
        for (int i = 0; i < 4; i++)
        {
            f.Step();
            speeds.Add(body.velocity.Z);
        }
        Assert.True(speeds[0] <= step + 1e-4f);
        Assert.All(speeds, v => Assert.InRange(v, 0f, 2.5f + 1e-4f));
        Near(2.5f, speeds[2]);
        Assert.Equal(0f, body.velocity.X, 4);
        f.Seconds(0.5f);
        Assert.True(player.transform.position.Z > 1f);
    }

    [Fact]
    public void A_small_deflection_moves_without_turning()
    {
        player.moveSpeed = 4f;
        Hold(new Vector2(0.15f, 0));
        f.Seconds(0.2f);
        // Speed stays proportional even for a small pull: 0.15 × 4 = 0.6. The angle is compared
        // exactly, because inside the dead zone no turn may begin at all.
        Near(0.6f, player.body.velocity.X, 1e-3f);
        Assert.Equal(0f, player.angle);
        Assert.Equal(Quaternion.Identity, player.model.localRotation);
    }

    [Fact]
    public void Lifting_the_finger_stops_the_creature()
    {
        Hold(new Vector2(0, 1));
        f.Seconds(0.2f);
        Assert.True(player.body.velocity.Z > 0.9f);
        f.input.Release().NextFrame();
        f.Step();
        Assert.Equal(Vector3.Zero, player.direction);
        // The direction clears at once, but the velocity still has to brake under the acceleration
        // cap, hence the extra steps before it is compared with exact zero.
        f.Step(3);
        Assert.Equal(Vector3.Zero, player.body.velocity);
    }

    [Fact]
    public void The_body_turns_towards_the_stick()
    {
        Hold(new Vector2(1, 0));
        f.Seconds(1.5f);
        Near(90f, player.angle, 0.5f);
        Near(Vector3.UnitX, player.model.forward, 0.01f);
        // The eye already looks where the stick points.
        var eye = ((PlayerCell)player.cells[0]).eye;
        Near(Vector3.UnitX, eye.forward, 1e-3f);
    }

    /// <summary>
    /// Each row is start angle, target bearing and final angle. The final angle is the start plus
    /// the wrapped difference: from 350 to 10 the raw difference is -340, which wraps to +20 and
    /// gives 370.
    /// </summary>
    public static TheoryData<float, float, float> Turns => new()
    {
        { 170f, -170f, 190f },   // through 20 degrees, not 340; the angle may leave [-180, 180]
        { -170f, 170f, -190f },
        { 0f, 90f, 90f },
        { 350f, 10f, 370f },
        { 0f, -90f, -90f },
    };

    [Theory]
    [MemberData(nameof(Turns))]
    public void Rotate_takes_the_shortest_way(float from, float toBearing, float settles)
    {
        player.angle = from;
        // The angle is held in two places, and the last assertion requires them to agree, so both
        // have to start from the same value.
        player.angles.Y = from;
        float rad = toBearing * Mathf.Deg2Rad;
        player.direction = new Vector3(MathF.Sin(rad), 0, MathF.Cos(rad));
        float previous = from;
        bool monotonic = true;
        for (int i = 0; i < 120; i++)
        {
            player.Rotate();
            // The product is negative when a step goes against the overall turn. From 170 to 190
            // the total is +20, so a step of -1 gives -20 and counts as a reversal; the small
            // margin absorbs rounding.
            if ((settles - from) * (player.angle - previous) < -1e-4f) monotonic = false;
            previous = player.angle;
        }
        Assert.True(monotonic, "the turn reversed");
        Near(settles, player.angle, 0.5f);
        // The target stays wrapped while the angle does not: in the 350 to 10 row the target is 10
        // and the angle settles near 370.
        Near(Mathf.DeltaAngle(0, toBearing), player.targetAngle, 1e-3f);
        Assert.Equal(player.angle, player.angles.Y);
    }

    [Fact]
    public void Turning_is_capped_by_the_turn_speed()
    {
        player.turnSpeed = 90f;
        // This bearing is -90, a quarter turn from the start, so the first calls have enough left
        // to turn for the cap to matter.
        player.direction = -Vector3.UnitX;
        float dt = f.world.clock.deltaTime;
        float previous = player.angle;
        for (int i = 0; i < 30; i++)
        {
            player.Rotate();
            Assert.True(MathF.Abs(player.angle - previous) <= 90f * dt + 1e-3f);
            previous = player.angle;
        }
    }

    /// <summary>
    /// Straight back must give +180 rather than -180, and a zero vector must give 0 rather than
    /// NaN.
    /// </summary>
    [Theory]
    [InlineData(0f, 0f, 1f, 0f)]
    [InlineData(1f, 0f, 0f, 90f)]
    [InlineData(-1f, 0f, 0f, -90f)]
    [InlineData(0f, 0f, -1f, 180f)]
    [InlineData(0f, 0f, 0f, 0f)]
    public void The_signed_angle_is_measured_from_plus_z_towards_plus_x(float x, float y, float z, float degrees)
    {
        Near(degrees, Player.SignedAngle(Vector3.UnitZ, new Vector3(x, y, z)), 1e-3f);
    }

    [Fact]
    public void Connected_cells_trail_with_growing_lag_along_the_chain()
    {
        // The body trails when it moves as a whole: the first cell goes with the model at once.
        player.transform.position += new Vector3(0, 0, 2);
        var first = player.cells[0].transform;
        // The goals are taken before any step, from the drawn row along x: one spacing of 0.9 for
        // the second cell and two for the third.
        var goal1 = first.position + new Vector3(0.9f, 0, 0);
        var goal2 = first.position + new Vector3(1.8f, 0, 0);
        f.Step(3);
        float lag1 = Vector3.Distance(goal1, player.cells[1].transform.position);
        float lag2 = Vector3.Distance(goal2, player.cells[2].transform.position);
        Assert.True(lag1 > 0.1f, $"cell 1 lag {lag1}");
        Assert.True(lag2 > lag1, $"cell 2 lag {lag2} vs {lag1}");

        f.Seconds(0.5f);
        Near(goal1, player.cells[1].transform.position, 0.01f);
        Near(goal2, player.cells[2].transform.position, 0.01f);
    }

    [Fact]
    public void Connected_cells_turn_after_their_leader()
    {
        // A yaw of 90 turns +z into +x and +x into -z, so a follower that sat at (0.9, 0, 0) from
        // its leader must end at (0, 0, -0.9).
        player.model.localEulerAngles = new Vector3(0, 90, 0);
        f.Step(3);
        var follower = player.cells[1].transform;
        Assert.True(Vector3.Distance(Vector3.UnitX, follower.forward) > 0.1f);
        f.Seconds(1f);
        Near(Vector3.UnitX, follower.forward, 0.01f);
        // The leader's turn swings the follower round behind it.
        Near(new Vector3(0, 0, -0.9f), follower.position - player.cells[0].transform.position, 0.01f);
    }
}
