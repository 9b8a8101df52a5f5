/*
 * Checks the ready-made tweens for transforms and for lens, slider and alpha receivers, along with
 * the delegate-based ones for vectors, colors and floats. A typical test starts a tween with
 * linear ease, runs to a time where the value can be worked out by hand, and compares with a small
 * tolerance through Near. Exact equality is used where landing precisely on the end or start value
 * is the point. Parent transforms, relative moves, delays and seeded randomness are added where
 * the result depends on them.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Tweening;

public class TransformTweenTests : TweenFixture
{
    /// <summary>
    /// The three small receivers only store their property. The starting values 60, 5, 0 and 1 are
    /// what the halfway numbers in the lens, slider and alpha test are computed from.
    /// </summary>
    sealed class Lens : ILensTarget
    {
        public float fieldOfView { get; set; } = 60f;
        public float orthographicSize { get; set; } = 5f;
    }

    sealed class Slider : ISliderTarget
    {
        public float value { get; set; }
    }

    sealed class Group : IAlphaTarget
    {
        public float alpha { get; set; } = 1f;
    }

    [Fact]
    public void World_position_of_a_child_is_reached_through_its_parent()
    {
        var parent = NewObject("parent", new(10, 0, 0));
        parent.localScale = new(2, 2, 2);
        var child = world.Add(new GameObject("child")).transform;
        child.SetParent(parent, false);
        child.TweenPosition(new(0, 4, 0), 1f);
        Run(10, 0.1f);
        Near(new(0, 4, 0), child.position, 1e-4f);
        // The local value undoes the parent's offset and scale: (0 - 10) / 2 = -5 and 4 / 2 = 2.
        Near(new(-5, 2, 0), child.localPosition, 1e-4f);
    }

    [Fact]
    public void One_axis_moves_leave_the_other_axes_to_other_tweens()
    {
        var tr = NewObject(position: new(1, 2, 3));
        tr.TweenLocalPositionX(5f, 1f).SetEase(Ease.Linear);
        tr.TweenLocalPositionY(-2f, 0.5f).SetEase(Ease.Linear);
        // Relative makes 1 an offset, so z goes from 3 to 4 and is 3.5 halfway; as an absolute end
        // it would have gone down to 1.
        tr.TweenLocalPositionZ(1f, 1f).SetRelative().SetEase(Ease.Linear);
        Run(5, 0.1f);
        // Each tween may write its own axis only; writing the whole vector would undo the progress
        // of the other two.
        Near(new(3, -2, 3.5f), tr.localPosition, 1e-4f);
        Run(5, 0.1f);
        Assert.Equal(new Vector3(5, -2, 4), tr.localPosition);
    }

    [Fact]
    public void Blendable_moves_on_one_transform_add_up()
    {
        var tr = NewObject(position: new(1, 1, 1));
        tr.TweenBlendableLocalMoveBy(new(2, 0, 0), 1f).SetEase(Ease.Linear);
        tr.TweenBlendableLocalMoveBy(new(0, 0, -4), 0.5f).SetEase(Ease.InOutSine);
        tr.TweenBlendableLocalMoveBy(new(1, 0, 0), 1f).SetEase(Ease.OutBack).SetDelay(0.2f);
        Run(5, 0.1f);
        // 0.5 s: half of the first, all of the second, 0.3 s into the delayed third.
        Near(new(2f + Easing.Evaluate(Ease.OutBack, 0.3f), 1, -3), tr.localPosition, 1e-4f);
        Run(10, 0.1f);
        // All offsets are added to the start: x is 1 + 2 + 1 = 4 and z is 1 - 4 = -3. The delayed
        // move ends last, at 1.2 s.
        Near(new(4, 1, -3), tr.localPosition, 1e-4f);
    }

    [Fact]
    public void Blendable_move_also_adds_to_a_position_changed_meanwhile()
    {
        var tr = NewObject();
        tr.TweenBlendableLocalMoveBy(new(4, 0, 0), 1f).SetEase(Ease.Linear);
        Run(5, 0.1f);
        // The blendable tween adds its change since the previous frame instead of writing an
        // absolute position, so this outside shift of 10 on z survives to the end.
        tr.localPosition += new Vector3(0, 0, 10);
        Run(5, 0.1f);
        Near(new(4, 0, 10), tr.localPosition, 1e-4f);
    }

    [Theory]
    // Euler mode interpolates the angles: 0 -> 720 about y spins twice.
    [InlineData(0.25f, 180f)]
    [InlineData(0.5f, 0f)]
    [InlineData(0.625f, 90f)]
    [InlineData(1f, 0f)]
    public void Euler_mode_rotation_spins_the_long_way(float time, float yaw)
    {
        var tr = NewObject();
        tr.TweenLocalRotation(new Vector3(0, 720, 0), 1f, RotateMode.Euler).SetEase(Ease.Linear);
        // Frames of 0.125 s are exact in binary and divide each tested time evenly: 0.625 s is 5
        // frames, and 720 * 0.625 = 450 degrees, the same as 90.
        Run((int)Math.Round(time / 0.125f), 0.125f);
        Near(Mathf.Euler(0, yaw, 0), tr.localRotation);
    }

    [Fact]
    public void Shortest_rotation_turns_the_short_way_round()
    {
        var tr = NewObject();
        tr.TweenLocalRotation(new Vector3(0, 270, 0), 1f).SetEase(Ease.Linear);
        Run(5, 0.1f);
        // 270 degrees is reached faster as -90, so halfway is -45; interpolating the angle itself
        // would give 135.
        Near(Mathf.Euler(0, -45, 0), tr.localRotation);
        Run(5, 0.1f);
        Near(Mathf.Euler(0, 270, 0), tr.localRotation);
    }

    [Fact]
    public void Quaternion_and_world_rotations_respect_the_parent()
    {
        var parent = NewObject("parent");
        parent.localRotation = Mathf.Euler(0, 90, 0);
        var child = world.Add(new GameObject("child")).transform;
        child.SetParent(parent, false);
        // The end is a world rotation, so the local value has to cancel the parent's 90 degree
        // turn. The unparented object checks the local variant given as a quaternion.
        child.TweenRotation(Mathf.Euler(90, 0, 0), 1f);
        var other = NewObject("other");
        other.TweenLocalRotation(Mathf.Euler(0, 0, 30), 1f);
        Run(10, 0.1f);
        Near(Mathf.Euler(90, 0, 0), child.rotation);
        Near(Mathf.Euler(0, 0, 30), other.localRotation);
    }

    [Fact]
    public void Relative_euler_spin_turns_about_the_vertical_from_wherever_it_starts()
    {
        var tr = NewObject();
        tr.localRotation = Mathf.Euler(20, 30, 0);
        tr.TweenRotation(new Vector3(0, 360, 0), 1f, RotateMode.Euler).SetRelative().SetEase(Ease.Linear);
        Run(5, 0.1f);
        // Half of 360 is added to the yaw, 30 + 180 = 210, while the pitch stays at 20. A spin
        // about the object's own tilted axis would not keep that pitch.
        Near(Mathf.Euler(20, 210, 0), tr.rotation);
    }

    [Fact]
    public void Look_at_turns_to_face_the_point_taken_when_it_starts()
    {
        var tr = NewObject(position: new(1, 0, 1));
        tr.TweenLookAt(new(11, 0, 1), 0.5f).SetDelay(0.2f);
        world.Step(0.1f);
        tr.localPosition = new(1, 0, 11); // moved during the delay: now the point lies behind-right
        Run(8, 0.1f);
        // Seen from the new position, the point lies at (11, 0, 1) - (1, 0, 11) = (10, 0, -10). A
        // direction taken when the tween was created would have been (10, 0, 0).
        Near(Vector3.Normalize(new(10, 0, -10)), tr.forward, 1e-4f);
    }

    [Fact]
    public void Punch_swings_out_and_lands_exactly_on_the_start_scale()
    {
        var tr = NewObject();
        tr.localScale = new(1, 2, 1);
        tr.PunchScale(new(0.5f, 0.5f, 0.5f), 1f, vibrato: 1).SetEase(Ease.Linear);
        Run(5, 0.1f);
        // With a vibrato of 1 there is a single swing whose peak is at half time, where the full
        // 0.5 is added to each axis.
        Near(new(1.5f, 2.5f, 1.5f), tr.localScale, 1e-4f);
        Run(5, 0.1f);
        Assert.Equal(new Vector3(1, 2, 1), tr.localScale);
    }

    [Fact]
    public void Punch_with_vibrato_swings_to_both_sides_and_settles()
    {
        var tr = NewObject();
        var start = tr.localScale;
        tr.PunchScale(new(0, 0, 1.5f), 0.5f, vibrato: 4, elasticity: 1f).SetEase(Ease.Linear);
        float max = float.MinValue, min = float.MaxValue;
        // Sixty frames of 1/120 s cover the 0.5 s punch finely enough to catch the peaks between
        // swings.
        for (int i = 0; i < 60; i++)
        {
            world.Step(1f / 120);
            max = MathF.Max(max, tr.localScale.Z);
            min = MathF.Min(min, tr.localScale.Z);
        }
        // The top is the start plus the full punch, 1 + 1.5 = 2.5; the lower limit leaves room for
        // a peak that falls between two frames.
        Assert.InRange(max, 2.4f, 2.5001f);
        // The scale has to drop below 1 to prove a swing to the other side, but by no more than
        // three quarters of the punch: 1 - 1.125 = -0.125, less a small tolerance.
        Assert.InRange(min, 1f - 1.5f * 0.75f - 0.01f, 0.9f);
        Assert.Equal(start, tr.localScale);
    }

    [Fact]
    public void Shake_jolts_the_rotation_repeats_for_a_seed_and_ends_at_the_start()
    {
        // Runs one shake and returns the rotation at 0.2 s, with the final one in end. The random
        // stream is replaced on every call; otherwise a second shake with the same seed would
        // continue from where the first left the stream.
        Quaternion Mid(int seed, out Quaternion end)
        {
            world.random = new RandStream(seed);
            var tr = NewObject();
            tr.localRotation = Mathf.Euler(0, 45, 0);
            tr.ShakeRotation(0.5f, new Vector3(0, 0, 5), vibrato: 5, randomness: 10f).SetEase(Ease.Linear);
            Run(2, 0.1f);
            var mid = tr.localRotation;
            Run(3, 0.1f);
            end = tr.localRotation;
            return mid;
        }
        var a = Mid(3, out var endA);
        var b = Mid(3, out _);
        Near(a, b, 1e-4f);
        // The lower limit shows that the shake moves the object at all; the upper one is the
        // strength of 5 degrees plus a little rounding.
        Assert.InRange(Mathf.Angle(Mathf.Euler(0, 45, 0), a), 0.5f, 5.01f);
        Near(Mathf.Euler(0, 45, 0), endA, 1e-3f);
    }

    [Theory]
    // time, expected height above the line for one jump of power 2 over 1 s, and for two jumps
    [InlineData(0.25f, 1.5f, 2f)]
    [InlineData(0.5f, 2f, 0f)]
    [InlineData(0.75f, 1.5f, 2f)]
    public void Jump_arcs_reach_their_power_above_the_straight_line(float time, float oneJump, float twoJumps)
    {
        var one = NewObject("one");
        var two = NewObject("two");
        one.TweenJump(new(4, 0, 0), 2f, 1, 1f).SetEase(Ease.Linear);
        two.TweenLocalJump(new(4, 0, 0), 2f, 2, 1f).SetEase(Ease.Linear);
        Run((int)Math.Round(time / 0.125f), 0.125f);
        // The expected heights follow an arc of 4 * p * (1 - p) * power, where p is progress
        // within one jump. At 0.25 s one jump gives 4 * 0.25 * 0.75 * 2 = 1.5, while with two
        // jumps p is already 0.5 and the height is 2.
        Near(new(4 * time, oneJump, 0), one.position, 1e-4f);
        Near(new(4 * time, twoJumps, 0), two.localPosition, 1e-4f);
    }

    [Fact]
    public void Jump_lands_exactly_on_its_end()
    {
        var tr = NewObject(position: new(1, 0, 1));
        tr.TweenJump(new(3, 0, -2), 2f, 3, 0.25f);
        // The third frame passes the 0.25 s duration, so the tween must clamp to its end and not
        // carry on along the arc.
        Run(3, 0.1f);
        Assert.Equal(new Vector3(3, 0, -2), tr.position);
    }

    [Fact]
    public void Path_passes_through_every_point_at_an_even_speed_and_ends_on_the_last()
    {
        var tr = NewObject();
        var points = new Vector3[] { new(2, 0, 0), new(2, 0, 2), new(0, 1, 2) };
        tr.TweenLocalPath(points, 1f).SetEase(Ease.Linear);
        points[0] = new(100, 100, 100); // the tween keeps its own copy
        var closest = new float[] { float.MaxValue, float.MaxValue, float.MaxValue };
        // A separate copy of the points, since the array given to the tween has been altered by
        // now.
        var targets = new Vector3[] { new(2, 0, 0), new(2, 0, 2), new(0, 1, 2) };
        var prev = tr.localPosition;
        float minStep = float.MaxValue, maxStep = 0f;
        for (int i = 0; i < 400; i++)
        {
            world.Step(1f / 400);
            var p = tr.localPosition;
            for (int k = 0; k < 3; k++) closest[k] = MathF.Min(closest[k], Vector3.Distance(p, targets[k]));
            float step = Vector3.Distance(prev, p);
            minStep = MathF.Min(minStep, step);
            maxStep = MathF.Max(maxStep, step);
            prev = p;
        }
        // The straight distances alone add up to 2 + 2 + 2.24 = 6.24, about 0.016 per frame, so a
        // sample can miss a point by roughly half of that even on a perfect path.
        foreach (var d in closest) Assert.True(d < 0.02f, $"path missed a point by {d}");
        Assert.Equal(targets[2], tr.localPosition);
        // Even speed means frames of equal length cover nearly equal distances, however far apart
        // the points are.
        Assert.True(maxStep / minStep < 1.25f, $"uneven speed: steps from {minStep} to {maxStep}");
    }

    [Fact]
    public void Lens_slider_and_alpha_targets_tween_their_property()
    {
        var lens = new Lens();
        var slider = new Slider();
        var group = new Group();
        lens.TweenFieldOfView(30f, 1f).SetEase(Ease.Linear);
        lens.TweenOrthoSize(10f, 1f).SetEase(Ease.Linear);
        slider.TweenValue(0.8f, 1f).SetEase(Ease.Linear);
        group.TweenAlpha(0.1f, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f);
        Run(5, 0.1f);
        Assert.Equal(45f, lens.fieldOfView, 3);
        Assert.Equal(7.5f, lens.orthographicSize, 3);
        Assert.Equal(0.4f, slider.value, 3);
        // The alpha tween's delay ends only now, so the value is untouched; the remaining 0.5 s is
        // exactly its duration.
        Assert.Equal(1f, group.alpha, 3);
        // Both lens tweens share the lens as target although they drive different properties. The
        // field of view then stays at 45 while the slider and alpha run on.
        Assert.Equal(2, Tweens.Kill(lens));
        Run(5, 0.1f);
        Assert.Equal(45f, lens.fieldOfView, 3);
        Assert.Equal(0.8f, slider.value);
        Assert.Equal(0.1f, group.alpha);
    }

    [Fact]
    public void Vector_and_color_tweens_go_through_their_delegates()
    {
        var v = Vector3.Zero;
        var c = Color.Black;
        Tweens.To(() => v, x => v = x, new Vector3(2, 4, 6), 1f).SetEase(Ease.Linear);
        Tweens.To(() => c, x => c = x, Color.White, 1f).SetEase(Ease.Linear);
        float counted = 0f;
        Tweens.Value(10f, 20f, 1f, x => counted = x).SetEase(Ease.Linear);
        Run(5, 0.1f);
        Near(new(1, 2, 3), v, 1e-4f);
        Assert.Equal(0.5f, c.g, 3);
        // Black and white are both opaque here, so alpha stays at 1 while the other channels move.
        Assert.Equal(1f, c.a);
        Assert.Equal(15f, counted, 3);
    }

    [Fact]
    public void A_missing_receiver_still_gives_a_tween_to_chain_on()
    {
        var lines = new List<string>();
        Log.onLine += lines.Add;
        try
        {
            int done = 0;
            ((Transform)null!).TweenScale(2f, 0.2f).OnComplete(() => done++);
            Run(3, 0.1f);
            // TweenScale can be called on null because it is an extension method. It logs one line
            // and returns a tween that still runs its 0.2 s and completes, so chained calls and
            // code waiting on the completion keep working.
            Assert.Equal(1, done);
            Assert.Single(lines);
        }
        finally
        {
            Log.onLine -= lines.Add;
        }
    }
}
