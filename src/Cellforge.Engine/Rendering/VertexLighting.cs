using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The lit material's shading worked out on the processor, once per vertex, for geometry too thin for per-pixel
/// lighting to show (trails): the software rasteriser then only spreads a colour across it. Mirrors the shaders'
/// shade(): a wrapped key light, the sky/ground ambient, a rim, a small highlight, and glow toward an emissive colour.
/// </summary>
internal readonly struct VertexLighting
{
    readonly Vector3 toLight, lightColor, ambientSky, ambientGround;
    readonly float rimStrength;

    public VertexLighting(RenderWorld world)
    {
        toLight = -world.lightDirection;
        lightColor = Rgb(world.lightColor);
        ambientSky = Rgb(world.ambientSky);
        ambientGround = Rgb(world.ambientGround);
        rimStrength = float.IsFinite(world.rimStrength) ? world.rimStrength : 0f;
    }

    static Vector3 Rgb(Color c) => new(c.r, c.g, c.b);

    /// <summary>The colour of a surface of colour <paramref name="tint"/> facing <paramref name="n"/>, seen along
    /// <paramref name="v"/> (toward the eye, unit length); a two-sided surface is lit from the side facing the eye.</summary>
    public Vector3 Shade(Vector3 n, Vector3 v, Vector3 tint, float glow)
    {
        if (Vector3.Dot(n, v) < 0f) n = -n;
        float wrap = MathF.Max(Vector3.Dot(n, toLight) * 0.6f + 0.4f, 0f);
        var ambient = Vector3.Lerp(ambientGround, ambientSky, n.Y * 0.5f + 0.5f);
        float facing = MathF.Max(Vector3.Dot(n, v), 0f);
        float grazing = 1f - facing;
        float rim = grazing * grazing * grazing * rimStrength;
        var half = toLight + v;
        float halfLength = half.Length();
        float h = halfLength > 1e-12f ? MathF.Max(Vector3.Dot(n, half / halfLength), 0f) : 0f;
        float h2 = h * h, h4 = h2 * h2, h8 = h4 * h4, h32 = h8 * h8 * h8 * h8;
        float highlight = h32 * h8 * 0.25f;
        var lit = tint * (ambient + lightColor * (wrap * wrap)) + rim * Vector3.Lerp(Vector3.One, tint, 0.5f)
                + lightColor * highlight;
        glow = MathF.Max(glow, 0f);
        var emissive = Vector3.Lerp(tint, Vector3.One, 0.4f) * (0.8f + 0.45f * facing);
        return Vector3.Lerp(lit, emissive, MathF.Min(glow, 1f) * 0.8f) + tint * (MathF.Max(glow - 1f, 0f) * 0.4f);
    }
}
