using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Packs one instance for the lit shader: the object-to-world transform in column-vector order (axes in the first
/// three columns, translation in the fourth) with colour and glow riding in the spare bottom row, which the vertex
/// shader reads and then resets to (0, 0, 0, 1).
/// </summary>
internal static class InstanceData
{
    /// <summary>From a transform's world matrix (row-vector order, translation in M41..M43).</summary>
    public static Matrix4x4 FromWorld(in Matrix4x4 world, Color color, float glow)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.r;
        m.M42 = color.g;
        m.M43 = color.b;
        m.M44 = glow;
        return m;
    }

    public static Matrix4x4 FromAxes(Vector3 x, Vector3 y, Vector3 z, Vector3 origin, Color color, float glow) => new(
        x.X, y.X, z.X, origin.X,
        x.Y, y.Y, z.Y, origin.Y,
        x.Z, y.Z, z.Z, origin.Z,
        color.r, color.g, color.b, glow);

    public static Color ColorOf(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);
    public static float GlowOf(in Matrix4x4 m) => m.M44;
    public static Vector3 PositionOf(in Matrix4x4 m) => new(m.M14, m.M24, m.M34);
}
