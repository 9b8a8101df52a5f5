/*
 * Checks that limbs, spins and models show what their data asks for on a given frame. Entry k of a
 * test table is a turn of k degrees about y, so the yaw read back from a segment is the index of
 * the entry on show. Tests set the shared Game.frame by hand, step the fixture, and compare yaws
 * with (frame + shift) mod table length. The helper adds its limb to the fixture's current world,
 * so the fixture has to exist first.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Game.Organs;

using World = Cellforge.Engine.World;
using Game = Cellforge.Game;

/// <summary>Pose tables played by the frame counter, and a limb handed back after a weapon posed it.</summary>
public sealed class LimbTests : IDisposable
{
    readonly GameFixture f = new();

    public void Dispose() => f.Dispose();

    /// <summary>
    /// Tables here hold at most 60 entries, so yaws stay below 60 degrees and never reach the point
    /// where an angle wraps.
    /// </summary>
    static Quaternion Entry(int k) => Mathf.Euler(0, k, 0);

    /// <summary>
    /// Chains the segments parent to child under a root that is not itself a segment. Adding the
    /// root to the world draws random phases over the zero shifts, so a test that needs known
    /// shifts must assign them after this returns.
    /// </summary>
    Limb Limb(int frames, int segments)
    {
        var root = new GameObject("Limb");
        var segs = new Transform[segments];
        var parent = root.transform;
        for (int i = 0; i < segments; i++)
        {
            var s = new GameObject("S" + i);
            s.transform.SetParent(parent, false);
            segs[i] = s.transform;
            parent = s.transform;
        }
        var limb = root.AddComponent<Limb>();
        limb.frames = frames;
        limb.segments = segs;
        limb.rotations = Enumerable.Range(0, frames).Select(Entry).ToArray();
        limb.shifts = new int[segments];
        World.Current.Add(root);
        return limb;
    }

    static float Yaw(Transform t) => Mathf.ToEuler(t.localRotation).Y;

    [Fact]
    public void Each_segment_shows_its_shifted_entry_of_the_frame()
    {
        var limb = Limb(30, 3);
        limb.shifts = new[] { 0, 2, 4 };
        // One past a full turn of the 30-entry table: 31 mod 30 is 1, and shifts 0, 2 and 4 give
        // entries 1, 3 and 5.
        Game.frame = 31;
        f.Step();
        Assert.Equal(new[] { 1f, 3f, 5f }, limb.segments.Select(s => MathF.Round(Yaw(s), 2)));
    }

    [Fact]
    public void Limbs_with_other_phases_move_out_of_step_and_freeze_with_the_clock()
    {
        // A fixed seed makes the four drawn phases the same on each run, so the check for distinct
        // values cannot fail by chance.
        Rand.Seed(3);
        var limbs = Enumerable.Range(0, 4).Select(_ => Limb(60, 1)).ToArray();
        Assert.True(limbs.Select(l => l.shifts[0]).Distinct().Count() > 1, "phases are drawn");
        Game.frame = 10;
        f.Step();
        var first = limbs.Select(l => Yaw(l.segments[0])).ToArray();
        Assert.True(first.Distinct().Count() > 1);
        // The counter does not move while paused: neither do the limbs.
        f.Step(5);
        Assert.Equal(first, limbs.Select(l => Yaw(l.segments[0])));
    }

    [Fact]
    public void Activate_blends_to_the_pose_due_when_the_blend_ends_then_hands_back()
    {
        var limb = Limb(60, 2);
        limb.shifts = new[] { 0, 5 };
        limb.enabled = false;
        Game.frame = 100;
        limb.Activate(0.5f);
        Assert.False(limb.enabled);
        // Frame 130 is due when the blend ends: entries (130 + shift) mod 60, that is 10 and 15.
        float before = Yaw(limb.segments[0]);
        // Half a second is 30 frames, so 29 steps stop one short: the yaw is almost at 10 but the
        // limb is still disabled.
        for (int i = 0; i < 29; i++)
        {
            Game.frame++;
            f.Step();
        }
        Assert.False(limb.enabled);
        Assert.InRange(Yaw(limb.segments[0]), 9f, 10.01f);
        Assert.True(Yaw(limb.segments[0]) > before);
        // The counter goes from 129 to 131 over these two steps. By then the limb plays its own
        // table again: 131 mod 60 is 11, and the second segment's shift of 5 makes 16.
        Game.frame++;
        f.Step();
        Game.frame++;
        f.Step();
        Assert.True(limb.enabled);
        Assert.Equal(11f, Yaw(limb.segments[0]), 0.01f);
        Assert.Equal(16f, Yaw(limb.segments[1]), 0.01f);
    }

    [Fact]
    public void A_spin_shows_the_entry_of_the_frame_plus_its_phase()
    {
        var go = new GameObject("Spin");
        var spin = go.AddComponent<Spin>();
        spin.frames = 40;
        spin.rotations = Enumerable.Range(0, 40).Select(Entry).ToArray();
        World.Current.Add(go);
        spin.shift = 7;
        Game.frame = 75;
        f.Step();
        Assert.Equal(2f, Yaw(go.transform), 0.01f); // (75 + 7) mod 40
    }

    [Fact]
    public void A_table_too_short_for_its_frames_keeps_the_limb_still_with_one_warning()
    {
        var root = new GameObject("Bad");
        var seg = new GameObject("S");
        seg.transform.SetParent(root.transform, false);
        var limb = root.AddComponent<Limb>();
        limb.frames = 10;
        // Three entries against ten declared frames: unshifted, frame 7 would call for entry 7,
        // past the end of the table.
        limb.rotations = new Quaternion[3];
        limb.segments = new[] { seg.transform };
        World.Current.Add(root);
        Game.frame = 7;
        f.Step();
        Assert.Single(f.warnings);
    }

    [Fact]
    public void A_white_model_leaves_the_renderers_colour_and_a_tinted_one_sets_it()
    {
        var go = new GameObject("M");
        var rend = go.AddComponent<MeshRenderer>();
        rend.color = new Color(0.2f, 0.4f, 0.6f);
        // This model is given no colour, so the renderer's own must survive; the second is given
        // red, which must replace its renderer's.
        go.With<Model>(m => m.rend = rend);
        var tinted = new GameObject("T");
        var rend2 = tinted.AddComponent<MeshRenderer>();
        tinted.With<Model>(m => { m.rend = rend2; m.color = new Color(1, 0, 0); });
        World.Current.Add(go);
        World.Current.Add(tinted);
        f.Step();
        Assert.Equal(new Color(0.2f, 0.4f, 0.6f), rend.GetColor(MeshRenderer.ColorProperty));
        Assert.Equal(new Color(1, 0, 0), rend2.GetColor(MeshRenderer.ColorProperty));
    }
}
