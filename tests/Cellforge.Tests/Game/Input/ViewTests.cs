/*
 * Drives the active View's camera through a CoreFixture and checks where it ends up. Zoom tests
 * store an index or call SetZoom, then read the field of view or orthographic size. Pose tests
 * start PlayMode or SchemeMode and compare the camera's local position and forward. Follow tests
 * set move or look, or call SetTarget, and watch the rig's own transform. Several set
 * Time.timeScale to zero to tell real time from game time, so the frames stepped after that line
 * decide what is proved.
 */
using System.Numerics;
using Cellforge.Engine;
using Cellforge.Tests.Game.Core;

namespace Cellforge.Tests.Game.Input;

/// <summary>The camera rig: zoom from the store, pose moves on real time, following on game time.</summary>
public sealed class ViewTests : IDisposable
{
    readonly CoreFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Both are looked up on each use, so a test that relaunches reads the rig that is active
    /// afterwards.
    /// </summary>
    View view => View.active;
    Camera cam => view.cam;

    /// <summary>
    /// Indices 0, 1 and 2 give 18, 20 and 22. With nothing stored the result matches index 1, and
    /// stored values beyond either end are held to it: -3 gives 18 and 9 gives 22.
    /// </summary>
    [Theory]
    [InlineData(null, 20f)]
    [InlineData(0, 18f)]
    [InlineData(1, 20f)]
    [InlineData(2, 22f)]
    [InlineData(-3, 18f)]
    [InlineData(9, 22f)]
    public void The_stored_zoom_sets_the_field_of_view_at_creation_without_animation(int? stored, float fieldOfView)
    {
        f.Relaunch(s =>
        {
            // A null fails this pattern, so no key is written; that is a different case from a
            // stored 0.
            if (stored is int z) s.SetInt("Zoom", z);
        });

        Assert.Equal(fieldOfView, cam.fieldOfView);
        Assert.False(Tweens.IsTweening(cam));
    }

    [Theory]
    [InlineData(-1, 18f)]
    [InlineData(3, 22f)]
    [InlineData(int.MaxValue, 22f)]
    public void An_index_outside_the_table_zooms_to_its_nearest_end(int index, float fieldOfView)
    {
        view.SetZoom(index, 0f);
        Assert.Equal(fieldOfView, cam.fieldOfView);

        // Back to the middle first, so the timed zoom has a distance to cover; otherwise the
        // camera would already stand at the expected value.
        view.SetZoom(1, 0f);
        view.SetZoom(index, 0.5f);
        f.Seconds(0.5f);
        Assert.Equal(fieldOfView, cam.fieldOfView, 3);
    }

    [Fact]
    public void An_orthographic_camera_zooms_its_size()
    {
        f.Relaunch(s => s.SetInt("Zoom", 2));
        var rig = ViewContent.ViewObject();
        var lens = rig.GetComponentInChildren<Camera>()!;
        // The lens is set up before the rig joins the world, because the stored zoom is expected
        // on it right after Add, with no frame in between. Size 5 is no zoom value, so reading 22
        // shows it was overwritten.
        lens.orthographic = true;
        lens.orthographicSize = 5f;
        f.world.Add(rig);

        var rigView = rig.GetComponent<View>()!;
        Assert.Equal(22f, lens.orthographicSize);
        rigView.SetZoom(0, 0.5f);
        f.Seconds(0.5f);
        Assert.Equal(18f, lens.orthographicSize, 3);
    }

    [Fact]
    public void A_zoom_change_while_paused_still_arrives_after_half_a_second_of_real_time()
    {
        f.Step();
        Time.timeScale = 0f;

        view.SetZoom(2, 0.5f);
        f.Step(CoreFixture.Frames(0.25f));
        // Halfway through, the value must lie strictly between 20 and 22; the wide range keeps the
        // check independent of the easing.
        Assert.InRange(cam.fieldOfView, 20.1f, 21.9f);
        f.Step(CoreFixture.Frames(0.25f));

        Assert.Equal(22f, cam.fieldOfView, 3);
    }

    [Fact]
    public void A_new_zoom_stops_the_running_one()
    {
        f.Step();
        view.SetZoom(2, 0.5f);
        f.Step(15);

        view.SetZoom(0, 0.5f);

        // Kill returns how many tweens it stopped on the camera, so 1 means the second zoom
        // replaced the first instead of joining it.
        Assert.Equal(1, Tweens.Kill(cam));
    }

    [Fact]
    public void Zoom_and_pose_moves_run_side_by_side()
    {
        f.Step();
        int arrived = 0;
        view.SetZoom(2, 0.5f);
        view.PlayMode(() => arrived++, 0.5f);
        f.Step(5);
        view.SetZoom(0, 0.5f);
        view.SchemeMode(null, 0.5f);
        // Half a second from the later calls covers the earlier ones too, which began five frames
        // before.
        f.Seconds(0.5f);

        Assert.Equal(18f, cam.fieldOfView, 3);
        // The first pose move was not stopped by the second: both ran to their end.
        Assert.Equal(1, arrived);
        Near(View.schemePosition, cam.transform.localPosition);
    }

    [Fact]
    public void SchemeMode_calls_back_once_half_a_second_of_real_time_later_looking_straight_down()
    {
        f.Step();
        // Start from the play pose, so that the move to the scheme pose has some way to go.
        view.PlayMode(null, 0.25f);
        f.Seconds(0.25f);
        Near(View.playPosition, cam.transform.localPosition);
        int calls = 0;
        Time.timeScale = 0f;

        view.SchemeMode(() => calls++, 0.5f);
        // One frame short of the duration the callback must still be waiting; the next frame
        // delivers it.
        f.Step(CoreFixture.Frames(0.5f) - 1);
        Assert.Equal(0, calls);
        f.Step();

        Assert.Equal(1, calls);
        Near(View.schemePosition, cam.transform.localPosition);
        Near(-Vector3.UnitY, cam.transform.forward);
        f.Seconds(1f);
        Assert.Equal(1, calls);
    }

    [Fact]
    public void The_play_pose_looks_down_at_a_slant_from_behind()
    {
        f.Step();
        view.PlayMode(null, 1f);
        f.Seconds(1f);

        Near(View.playPosition, cam.transform.localPosition);
        var expected = Vector3.Transform(Vector3.UnitZ, Mathf.Euler(View.playRotation));
        Near(expected, cam.transform.forward);
        // Fixed bounds as well, since the expected vector above is built from View.playRotation
        // and would follow any change to it.
        Assert.True(cam.transform.forward.Y < -0.9f && cam.transform.forward.Z > 0.2f);
    }

    [Fact]
    public void The_rig_follows_its_target_on_game_time_and_stands_still_at_time_scale_zero()
    {
        f.Step();
        var target = f.world.Add(new GameObject("Target")).transform;
        target.position = new Vector3(10, 0, 10);
        var start = view.transform.position;
        view.move = target;

        Time.timeScale = 0f;
        f.Seconds(1f);
        Assert.Equal(start, view.transform.position);

        Time.timeScale = 1f;
        f.Step(3);
        var partway = view.transform.position;
        // Only progress is checked here, not a distance, so the follow speed can change without
        // breaking the test.
        Assert.True(Vector3.Distance(partway, target.position) < Vector3.Distance(start, target.position));
        f.Seconds(3f);
        Near(target.position, view.transform.position, 0.01f);
    }

    [Fact]
    public void SetTarget_jumps_to_the_target_at_once()
    {
        var target = f.world.Add(new GameObject("Target")).transform;
        target.position = new Vector3(-5, 0, 3);

        view.SetTarget(target);

        // No frame runs after SetTarget, so the jump has to happen inside the call, unlike a plain
        // assignment to move.
        Assert.Equal(target.position, view.transform.position);
        Assert.Same(target, view.move);
    }

    [Fact]
    public void A_destroyed_target_is_left_alone()
    {
        var target = f.world.Add(new GameObject("Target")).transform;
        target.position = new Vector3(4, 0, 0);
        view.move = target;
        f.Step();
        var at = view.transform.position;

        // The test leaves view.move set, so the rig runs half a second of frames holding a
        // destroyed target.
        GameObject.Destroy(target.gameObject);
        f.Seconds(0.5f);

        Assert.Equal(at, view.transform.position);
    }

    [Fact]
    public void The_rig_turns_towards_its_look_target()
    {
        var look = f.world.Add(new GameObject("Look")).transform;
        look.position = new Vector3(10, 0, 0);
        view.look = look;

        f.Seconds(3f);

        Near(Vector3.UnitX, view.transform.forward, 0.01f);
    }
}
