using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>
/// A blade hung (world pose kept) on a slot whose cell is still popping in from zero scale: the slot has no inverse,
/// and a pose taken through it used to turn NaN for good, so the blade's collider met nothing for the rest of the run.
/// </summary>
public class FlatParentTests : PhysicsFixture
{
    public static TheoryData<float, float, float> FlatScales => new()
    {
        { 0f, 0f, 0f },
        { 1f, 0f, 1f },
        { 0f, 2f, 1f },
    };

    [Theory]
    [MemberData(nameof(FlatScales))]
    public void A_collider_parented_under_a_flat_slot_keeps_a_finite_pose_and_hits_once_the_slot_grows(float x,
        float y, float z)
    {
        var cell = new GameObject("cell").At(new Vector3(2f, 0, 0));
        cell.transform.localScale = new Vector3(x, y, z);
        var slot = new GameObject("slot").At(new Vector3(0.5f, 0, 0));
        slot.transform.SetParent(cell.transform, false);
        world.Add(cell);
        Sphere("enemy", new Vector3(2.5f, 0, 0), radius: 0.5f, body: true, kinematic: true);

        var hit = Sphere("hit", new Vector3(-5f, 0, 0), radius: 0.3f, trigger: true);
        hit.transform.SetParent(slot.transform, true);
        hit.transform.position = new Vector3(9f, 1f, -3f);
        Step();
        Assert.True(float.IsFinite(hit.transform.localPosition.X) && float.IsFinite(hit.transform.localPosition.Y) &&
                    float.IsFinite(hit.transform.localPosition.Z), $"local {hit.transform.localPosition}");

        // The organ then eases onto its slot while the cell grows to full size.
        hit.transform.localPosition = Vector3.Zero;
        cell.transform.localScale = Vector3.One;
        Step();
        Assert.Equal(new Vector3(2.5f, 0, 0), hit.transform.position);
        Assert.Contains("hit:enter:enemy", Drain());
        Assert.Empty(warnings);
    }

    [Fact]
    public void InverseTransformPoint_of_a_flat_transform_is_finite_and_undoes_the_unflattened_axes()
    {
        var t = new GameObject("flat").At(new Vector3(1f, 2f, 3f)).transform;
        t.localScale = new Vector3(2f, 0f, 4f);
        var local = t.InverseTransformPoint(new Vector3(3f, 5f, 7f));
        Assert.Equal(new Vector3(1f, 3f, 1f), local);
    }
}
