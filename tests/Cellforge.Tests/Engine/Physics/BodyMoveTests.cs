using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>The step moves bodies in world space whatever their parents are, and follows parents that move.</summary>
public class BodyMoveTests : PhysicsFixture
{
    public static TheoryData<string> Parents => new() { "none", "moved", "turned", "scaled", "all" };

    static GameObject Parent(string kind, Vector3 at)
    {
        var go = new GameObject("parent " + kind);
        if (kind is "moved" or "all") go.transform.position = at;
        if (kind is "turned" or "all") go.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 0.7f);
        if (kind is "scaled" or "all") go.transform.localScale = new Vector3(2f, 0.5f, 3f);
        return go;
    }

    [Theory]
    [MemberData(nameof(Parents))]
    public void Bodies_under_shared_and_separate_parents_move_by_their_velocity_in_world_space(string kind)
    {
        // Two bodies share one parent, a third has its own of the same kind, a fourth is moved by MovePosition.
        var shared = world.Add(Parent(kind, new Vector3(5, 0, -2)));
        var own = world.Add(Parent(kind, new Vector3(-4, 1, 3)));
        Rigidbody Body(GameObject parent, Vector3 at, Vector3 v)
        {
            var go = new GameObject("body").With<Rigidbody>(r => r.useGravity = false);
            if (kind != "none") go.transform.SetParent(parent.transform, false);
            else world.Add(go);
            go.transform.position = at;
            var rb = go.GetComponent<Rigidbody>()!;
            rb.velocity = v;
            return rb;
        }
        var a = Body(shared, new Vector3(1, 0, 1), new Vector3(3, 0, 0));
        var b = Body(shared, new Vector3(-2, 0, 4), new Vector3(0, 0, -6));
        var c = Body(own, new Vector3(0, 2, 0), new Vector3(1, 1, 1));
        var d = Body(own, new Vector3(7, 0, 7), Vector3.Zero);
        d.MovePosition(new Vector3(8, 0, 6));
        Step();
        Approx(new Vector3(1 + 3 * Dt, 0, 1), a.transform.position);
        Approx(new Vector3(-2, 0, 4 - 6 * Dt), b.transform.position);
        Approx(new Vector3(Dt, 2 + Dt, Dt), c.transform.position);
        Approx(new Vector3(8, 0, 6), d.transform.position);

        // The shared parent moves and turns between steps: its children follow it, then move on from there.
        if (kind == "none") return;
        shared.transform.position += new Vector3(0, 0, 10);
        shared.transform.rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, -1.1f);
        var fromA = a.transform.position;
        var fromB = b.transform.position;
        Step();
        Approx(fromA + new Vector3(3 * Dt, 0, 0), a.transform.position);
        Approx(fromB + new Vector3(0, 0, -6 * Dt), b.transform.position);
    }

    static void Approx(Vector3 want, Vector3 got) =>
        Assert.True(Vector3.Distance(want, got) < 1e-4f, $"expected {want}, got {got}");
}
