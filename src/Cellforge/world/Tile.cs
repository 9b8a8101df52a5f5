namespace Cellforge;

/// <summary>One ground tile of a location: scatters its obstacles once, on its first frame, in layers of four.</summary>
public sealed class Tile : Behaviour
{
    /// <summary>The obstacle recipe; it may vary its own shape.</summary>
    public Template? template;
    /// <summary>One direction per obstacle of a layer; normally the quadrant signs (±1, 0, ±1).</summary>
    public Vec3[] grid = { new(1, 0, 1), new(-1, 0, 1), new(1, 0, -1), new(-1, 0, -1) };
    /// <summary>Per layer, the local height of its obstacles.</summary>
    public float[] depths = { 0f, 0f, 0f };
    /// <summary>Per layer, the margins from the centre lines and edges along local x and z.</summary>
    public Vector2[] offsets = { new(4, 4), new(12, 12), new(20, 20) };

    /// <summary>Half the tile edge, from the location the tile belongs to.</summary>
    public float size => (GetComponentInParent<Location>(includeInactive: true)?.tileSize ?? 60f) * 0.5f;

    protected override void Start()
    {
        int layers = Math.Min(depths.Length, offsets.Length);
        if (layers < depths.Length) Log.Warning($"{this}: {depths.Length} depths but {offsets.Length} offsets; using {layers} layers.");
        for (int k = 0; k < layers; k++) GenerateObstacles(depths[k], offsets[k]);
    }

    public void GenerateObstacles(float deep, Vector2 offset)
    {
        if (template is null) return;
        float h = size;
        int n = Math.Min(4, grid.Length);
        for (int i = 0; i < n; i++)
        {
            var g = grid[i];
            float x0 = h * Rand.Range(0f, 1f) * g.X;
            float z0 = h * Rand.Range(0f, 1f) * g.Z;
            var (xLo, xHi) = g.X > 0 ? (offset.X * g.X, (h - offset.X) * g.X) : ((h - offset.X) * g.X, offset.X * g.X);
            var (zLo, zHi) = g.Z > 0 ? (offset.Y * g.Z, (h - offset.Y) * g.Z) : ((h - offset.Y) * g.Z, offset.Y * g.Z);
            var obstacle = GameObject.Instantiate(template, transform);
            float s = Rand.Range(0.75f, 1.25f);
            obstacle.transform.localScale *= s;
            obstacle.transform.localPosition = new Vec3(Clamp(x0, xLo, xHi), deep, Clamp(z0, zLo, zHi));
        }
    }

    // Lower bound first, as the layout has always been clamped.
    static float Clamp(float v, float lo, float hi) => v < lo ? lo : v > hi ? hi : v;
}
