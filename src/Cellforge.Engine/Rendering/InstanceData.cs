using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Packs one instance for the lit shader: the object-to-world transform in column-vector order (axes in the first
/// three columns, translation in the fourth) with colour, glow and alpha riding in the spare bottom row, which the
/// vertex shader reads and then resets to (0, 0, 0, 1). Glow and alpha share the last slot: glow (0 to under 4) plus
/// four times the fade step (0 opaque to 255 clear), so an instance packed without alpha stays opaque.
/// </summary>
internal static class InstanceData
{
    const float MaxGlow = 3.99f;
    const int FadeSteps = 255;

    /// <summary>Glow and alpha in one float, as the vertex shader unpacks them.</summary>
    public static float Pack(float glow, float alpha)
    {
        float g = float.IsFinite(glow) ? Math.Clamp(glow, 0f, MaxGlow) : 0f;
        float a = float.IsFinite(alpha) ? Math.Clamp(alpha, 0f, 1f) : 1f;
        int fade = (int)MathF.Round((1f - a) * FadeSteps);
        return g + 4f * fade;
    }

    /// <summary>From a transform's world matrix (row-vector order, translation in M41..M43).</summary>
    public static Matrix4x4 FromWorld(in Matrix4x4 world, Color color, float glow)
    {
        var m = Matrix4x4.Transpose(world);
        m.M41 = color.r;
        m.M42 = color.g;
        m.M43 = color.b;
        m.M44 = Pack(glow, 1f);
        return m;
    }

    public static Matrix4x4 FromAxes(Vector3 x, Vector3 y, Vector3 z, Vector3 origin, Color color, float glow,
        float alpha = 1f) => new(
        x.X, y.X, z.X, origin.X,
        x.Y, y.Y, z.Y, origin.Y,
        x.Z, y.Z, z.Z, origin.Z,
        color.r, color.g, color.b, Pack(glow, alpha));

    public static Color ColorOf(in Matrix4x4 m) => new(m.M41, m.M42, m.M43);
    public static float GlowOf(in Matrix4x4 m) => m.M44 - 4f * MathF.Floor(m.M44 / 4f);
    public static float AlphaOf(in Matrix4x4 m) => 1f - MathF.Floor(m.M44 / 4f) / FadeSteps;
    public static Vector3 PositionOf(in Matrix4x4 m) => new(m.M14, m.M24, m.M34);
}
