using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Narrow-phase tests. Each returns the penetration depth (positive when the shapes overlap, otherwise minus the gap,
/// exact for spheres and a close estimate for boxes), the unit normal pointing from the first shape to the second,
/// and a contact point in the middle of the overlap.
/// </summary>
internal static class ContactTests
{
    public static float Test(in ShapeData a, in ShapeData b, out Vector3 normal, out Vector3 point)
    {
        if (a.kind == ShapeKind.Sphere)
        {
            if (b.kind == ShapeKind.Sphere) return SphereSphere(a.center, a.radius, b.center, b.radius, out normal, out point);
            return SphereBox(a.center, a.radius, in b, out normal, out point);
        }
        if (b.kind == ShapeKind.Sphere)
        {
            float p = SphereBox(b.center, b.radius, in a, out normal, out point);
            normal = -normal;
            return p;
        }
        return BoxBox(in a, in b, out normal, out point);
    }

    /// <summary>Penetration of a query sphere into a shape (positive when they overlap).</summary>
    public static float SphereVersus(Vector3 center, float radius, in ShapeData s)
    {
        if (s.kind == ShapeKind.Sphere) return radius + s.radius - Vector3.Distance(center, s.center);
        return SphereBox(center, radius, in s, out _, out _);
    }

    public static float SphereSphere(Vector3 ca, float ra, Vector3 cb, float rb, out Vector3 normal, out Vector3 point)
    {
        var d = cb - ca;
        float dist = d.Length();
        // Concentric spheres have no centre line; any fixed axis separates them.
        if (dist > 1e-6f) normal = d / dist;
        else { normal = Vector3.UnitX; dist = 0f; }
        float penetration = ra + rb - dist;
        point = ca + normal * (ra - penetration * 0.5f);
        return penetration;
    }

    /// <summary>Sphere against an oriented box; the normal points from the sphere to the box.</summary>
    public static float SphereBox(Vector3 c, float r, in ShapeData box, out Vector3 normal, out Vector3 point)
    {
        var rel = c - box.center;
        var local = new Vector3(Vector3.Dot(rel, box.axisX), Vector3.Dot(rel, box.axisY), Vector3.Dot(rel, box.axisZ));
        var h = box.halfExtents;
        var q = Vector3.Clamp(local, -h, h);
        var delta = local - q;
        float dist2 = delta.LengthSquared();
        if (dist2 > 1e-12f)
        {
            float dist = MathF.Sqrt(dist2);
            normal = -ToWorld(in box, delta / dist);
            point = box.center + ToWorld(in box, q);
            return r - dist;
        }
        // The centre is inside: the shortest way out is through the nearest face.
        float dx = h.X - MathF.Abs(local.X), dy = h.Y - MathF.Abs(local.Y), dz = h.Z - MathF.Abs(local.Z);
        Vector3 face;
        float depth;
        if (dx <= dy && dx <= dz) { face = box.axisX * Sign(local.X); depth = dx; q.X = h.X * Sign(local.X); }
        else if (dy <= dz) { face = box.axisY * Sign(local.Y); depth = dy; q.Y = h.Y * Sign(local.Y); }
        else { face = box.axisZ * Sign(local.Z); depth = dz; q.Z = h.Z * Sign(local.Z); }
        normal = -face;
        point = box.center + ToWorld(in box, q);
        return r + depth;
    }

    /// <summary>Separating-axis test of two oriented boxes; the normal points from a to b.</summary>
    public static float BoxBox(in ShapeData a, in ShapeData b, out Vector3 normal, out Vector3 point)
    {
        var t = b.center - a.center;
        float best = float.MaxValue;
        var bestAxis = Vector3.UnitX;
        Face(in a, in b, a.axisX, t, ref best, ref bestAxis);
        Face(in a, in b, a.axisY, t, ref best, ref bestAxis);
        Face(in a, in b, a.axisZ, t, ref best, ref bestAxis);
        Face(in a, in b, b.axisX, t, ref best, ref bestAxis);
        Face(in a, in b, b.axisY, t, ref best, ref bestAxis);
        Face(in a, in b, b.axisZ, t, ref best, ref bestAxis);
        Edge(in a, in b, a.axisX, t, ref best, ref bestAxis);
        Edge(in a, in b, a.axisY, t, ref best, ref bestAxis);
        Edge(in a, in b, a.axisZ, t, ref best, ref bestAxis);
        normal = Vector3.Dot(t, bestAxis) < 0 ? -bestAxis : bestAxis;
        point = (ClosestPoint(in a, b.center) + ClosestPoint(in b, a.center)) * 0.5f;
        return best;
    }

    static void Face(in ShapeData a, in ShapeData b, Vector3 axis, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        float o = Overlap(in a, in b, axis, t);
        if (o < best) { best = o; bestAxis = axis; }
    }

    static void Edge(in ShapeData a, in ShapeData b, Vector3 axisA, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        EdgePair(in a, in b, Vector3.Cross(axisA, b.axisX), t, ref best, ref bestAxis);
        EdgePair(in a, in b, Vector3.Cross(axisA, b.axisY), t, ref best, ref bestAxis);
        EdgePair(in a, in b, Vector3.Cross(axisA, b.axisZ), t, ref best, ref bestAxis);
    }

    static void EdgePair(in ShapeData a, in ShapeData b, Vector3 axis, Vector3 t, ref float best, ref Vector3 bestAxis)
    {
        float len2 = axis.LengthSquared();
        if (len2 < 1e-6f) return; // parallel edges: the face axes already cover it
        axis /= MathF.Sqrt(len2);
        float o = Overlap(in a, in b, axis, t);
        // Prefer face normals when an edge axis is barely better, so resting boxes get stable normals.
        if (o < 0 ? o < best : o * 1.05f + 1e-4f < best) { best = o; bestAxis = axis; }
    }

    static float Overlap(in ShapeData a, in ShapeData b, Vector3 axis, Vector3 t) =>
        Reach(in a, axis) + Reach(in b, axis) - MathF.Abs(Vector3.Dot(t, axis));

    static float Reach(in ShapeData s, Vector3 axis) =>
        s.halfExtents.X * MathF.Abs(Vector3.Dot(s.axisX, axis)) +
        s.halfExtents.Y * MathF.Abs(Vector3.Dot(s.axisY, axis)) +
        s.halfExtents.Z * MathF.Abs(Vector3.Dot(s.axisZ, axis));

    static Vector3 ClosestPoint(in ShapeData box, Vector3 p)
    {
        var rel = p - box.center;
        var local = new Vector3(Vector3.Dot(rel, box.axisX), Vector3.Dot(rel, box.axisY), Vector3.Dot(rel, box.axisZ));
        return box.center + ToWorld(in box, Vector3.Clamp(local, -box.halfExtents, box.halfExtents));
    }

    static Vector3 ToWorld(in ShapeData s, Vector3 local) => s.axisX * local.X + s.axisY * local.Y + s.axisZ * local.Z;

    static float Sign(float v) => v < 0 ? -1f : 1f;
}
