namespace Cellforge;

/// <summary>Flat meshes the weapons' effects need: a ring for blasts and auras, a lumpy splat for ink puddles.</summary>
public static class WeaponShapes
{
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Mesh? ring, splat;

    /// <summary>A flat band lying on the ground, outer radius 1, inner 0.78, facing up.</summary>
    public static Mesh Ring => ring ??= Band("Ring", 40, 0.78f, static _ => 1f);

    /// <summary>A flat blob of radius about 1 with a wavy edge, facing up.</summary>
    public static Mesh Splat => splat ??= Band("Splat", 36, 0f,
        static a => 0.86f + 0.1f * MathF.Sin(3f * a + 0.5f) + 0.06f * MathF.Sin(7f * a + 1.3f));

    static Mesh Band(string name, int sides, float inner, Func<float, float> outer)
    {
        var positions = new Vec3[sides * 2];
        var normals = new Vec3[sides * 2];
        var indices = new int[sides * 6];
        for (int i = 0; i < sides; i++)
        {
            float a = MathF.Tau * i / sides;
            float c = MathF.Cos(a), s = MathF.Sin(a), r = outer(a);
            positions[2 * i] = new Vec3(c * inner * r, 0, s * inner * r);
            positions[2 * i + 1] = new Vec3(c * r, 0, s * r);
            normals[2 * i] = normals[2 * i + 1] = Vec3.UnitY;
            int j = (i + 1) % sides;
            int k = 6 * i;
            indices[k] = 2 * i; indices[k + 1] = 2 * j; indices[k + 2] = 2 * i + 1;
            indices[k + 3] = 2 * i + 1; indices[k + 4] = 2 * j; indices[k + 5] = 2 * j + 1;
        }
        return new Mesh(name, positions, normals, indices) { doubleSided = true };
    }
}
