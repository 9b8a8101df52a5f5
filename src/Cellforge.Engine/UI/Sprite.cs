using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// A region of a <see cref="Texture"/> with optional nine-slice borders. The game has no art files, so the common
/// shapes are generated here (<see cref="Circle"/>, <see cref="Ring"/>, <see cref="RoundedRect"/> ...) and content
/// registers its own from pixel arrays with <see cref="FromPixels"/>; <see cref="Find"/> looks them up by name.
/// </summary>
public sealed class Sprite
{
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static readonly Dictionary<string, Sprite> registry = new();
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static readonly Dictionary<int, Sprite> roundedRects = new();
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? white, circle, ring, triangle;

    public readonly string name;
    public readonly Texture texture;
    /// <summary>The region in texture pixels, measured from the texture's top-left corner.</summary>
    public readonly Rect rect;
    /// <summary>Nine-slice borders in pixels: x left, y bottom, z right, w top.</summary>
    public readonly Vector4 border;
    /// <summary>Texture pixels per canvas unit: a border of 20 pixels at 2 spans 10 units.</summary>
    public readonly float pixelsPerUnit;

    public Sprite(string name, Texture texture, Rect rect, Vector4 border = default, float pixelsPerUnit = 1f)
    {
        this.name = name;
        this.texture = texture;
        bool inside = rect.xMin >= 0 && rect.yMin >= 0 && rect.xMax <= texture.width && rect.yMax <= texture.height
                      && rect.width >= 0 && rect.height >= 0;
        if (!inside)
        {
            Log.Warning($"Sprite '{name}': region {rect} outside its {texture.width}x{texture.height} texture; clamped.");
            float x0 = float.IsFinite(rect.xMin) ? Math.Clamp(rect.xMin, 0, texture.width) : 0;
            float y0 = float.IsFinite(rect.yMin) ? Math.Clamp(rect.yMin, 0, texture.height) : 0;
            float x1 = float.IsFinite(rect.xMax) ? Math.Clamp(rect.xMax, x0, texture.width) : texture.width;
            float y1 = float.IsFinite(rect.yMax) ? Math.Clamp(rect.yMax, y0, texture.height) : texture.height;
            rect = Rect.MinMax(x0, y0, x1, y1);
        }
        this.rect = rect;
        this.border = Vector4.Max(border, Vector4.Zero);
        this.pixelsPerUnit = float.IsFinite(pixelsPerUnit) && pixelsPerUnit > 0 ? pixelsPerUnit : 1f;
    }

    /// <summary>Width over height of the region (1 for an empty one).</summary>
    public float aspect => rect.height > 0 ? rect.width / rect.height : 1f;
    public Vector2 size => new(rect.width / pixelsPerUnit, rect.height / pixelsPerUnit);

    /// <summary>Builds a sprite from colours (rows from the top) and registers it under <paramref name="name"/>.</summary>
    public static Sprite FromPixels(string name, int width, int height, ReadOnlySpan<Color> pixels,
        Vector4 border = default, float pixelsPerUnit = 1f)
    {
        var tex = Texture.FromPixels(name, width, height, pixels);
        var s = new Sprite(name, tex, new Rect(0, 0, tex.width, tex.height), border, pixelsPerUnit);
        Register(s);
        return s;
    }

    /// <summary>Makes <paramref name="sprite"/> findable by its name; a later one with the same name replaces it.</summary>
    public static void Register(Sprite sprite) => registry[sprite.name] = sprite;

    /// <summary>The registered sprite named <paramref name="name"/>, or <see cref="White"/> with a warning.</summary>
    public static Sprite Find(string name)
    {
        if (registry.TryGetValue(name, out var s)) return s;
        Log.Warning($"No sprite named '{name}'; using a white square.");
        return White;
    }

    public static bool TryFind(string name, out Sprite sprite)
    {
        if (registry.TryGetValue(name, out var s)) { sprite = s; return true; }
        sprite = White;
        return false;
    }

    /// <summary>A plain white square: what an image without a sprite draws.</summary>
    public static Sprite White => white ??= Generate("White", 4, 4, static (_, _) => 1f);

    /// <summary>A filled disc with a soft edge.</summary>
    public static Sprite Circle => circle ??= Generate("Circle", 128, 128, static (x, y) => Disc(x, y, 64f, 64f, 63f));

    /// <summary>A ring whose band is a fifth of its radius.</summary>
    public static Sprite Ring => ring ??= MakeRing("Ring", 0.2f);

    /// <summary>An upward-pointing triangle (arrows, markers).</summary>
    public static Sprite Triangle => triangle ??= Generate("Triangle", 128, 128, static (x, y) =>
    {
        // Apex at the top centre (texture rows run downwards); distances to the three edges, inward positive.
        float ax = x - 64f, ay = y - 4f;
        float left = ax * 0.8944f + ay * 0.4472f;
        float right = -ax * 0.8944f + ay * 0.4472f;
        float bottom = 124f - y;
        return Math.Clamp(MathF.Min(MathF.Min(left, right), bottom) + 0.5f, 0f, 1f);
    });

    /// <summary>A ring with a band of <paramref name="thickness"/> times its radius.</summary>
    public static Sprite MakeRing(string name, float thickness)
    {
        float band = Math.Clamp(float.IsFinite(thickness) ? thickness : 0.2f, 0.01f, 1f) * 63f;
        var s = Generate(name, 128, 128, (x, y) =>
        {
            float outer = Disc(x, y, 64f, 64f, 63f);
            float inner = Disc(x, y, 64f, 64f, 63f - band);
            return outer - inner;
        });
        Register(s);
        return s;
    }

    /// <summary>
    /// A white rounded rectangle with corners of <paramref name="radius"/> canvas units, sliced so the corners keep
    /// their size on any rectangle. One sprite per radius is made and reused.
    /// </summary>
    public static Sprite RoundedRect(float radius)
    {
        int r = float.IsFinite(radius) ? Math.Clamp((int)MathF.Round(radius), 1, 256) : 16;
        if (roundedRects.TryGetValue(r, out var cached)) return cached;
        int size = 2 * r + 4;
        float c = size * 0.5f;
        var s = Generate("RoundedRect" + r, size, size, (x, y) =>
        {
            // Distance to the rounded box: inner box of half-size (c - r - 1), corners of radius r.
            float qx = MathF.Max(MathF.Abs(x - c) - (c - r - 1f), 0f);
            float qy = MathF.Max(MathF.Abs(y - c) - (c - r - 1f), 0f);
            float d = MathF.Sqrt(qx * qx + qy * qy) - r;
            return Math.Clamp(0.5f - d, 0f, 1f);
        }, new Vector4(r + 2, r + 2, r + 2, r + 2));
        roundedRects[r] = s;
        return s;
    }

    static float Disc(float x, float y, float cx, float cy, float radius)
    {
        float dx = x - cx, dy = y - cy;
        return Math.Clamp(radius - MathF.Sqrt(dx * dx + dy * dy) + 0.5f, 0f, 1f);
    }

    /// <summary>A white sprite whose alpha at each pixel centre is <paramref name="alpha"/>(x, y).</summary>
    static Sprite Generate(string name, int w, int h, Func<float, float, float> alpha, Vector4 border = default)
    {
        var tex = new Texture(name, w, h);
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
            tex.SetPixel(x, y, new Color(1, 1, 1, alpha(x + 0.5f, y + 0.5f)));
        tex.Apply();
        var s = new Sprite(name, tex, new Rect(0, 0, w, h), border);
        registry.TryAdd(name, s);
        return s;
    }

    public override string ToString() => $"Sprite({name})";
}
