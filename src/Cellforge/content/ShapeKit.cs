namespace Cellforge;

/// <summary>
/// The kit the painted icons are drawn with: shapes as signed distances in a square from -1 to 1 with y up, laid
/// one over another with soft edges one pixel wide, on a canvas of <see cref="Size"/> pixels a side.
/// </summary>
public static class ShapeKit
{
    public const int Size = 128;
    /// <summary>The width of the dark rim round a shape, in shape units.</summary>
    public const float Outline = 0.07f;

    public static readonly Color Ink = new(0.16f, 0.13f, 0.22f);

    /// <summary>The pixels of a shading on a canvas <paramref name="size"/> pixels a side, row by row from the top.</summary>
    public static Color[] Paint(Func<float, float, Color> shade, int size = Size)
    {
        var pixels = new Color[size * size];
        for (int py = 0; py < size; py++)
        for (int px = 0; px < size; px++)
        {
            float x = 2f * (px + 0.5f) / size - 1f;
            float y = 1f - 2f * (py + 0.5f) / size;
            pixels[py * size + px] = shade(x, y);
        }
        return pixels;
    }

    /// <summary>
    /// Coverage of a pixel by a shape at signed distance <paramref name="d"/> (shape units), on a canvas
    /// <paramref name="size"/> pixels a side.
    /// </summary>
    public static float Cover(float d, int size = Size) => Math.Clamp(0.5f - d * (size * 0.5f), 0f, 1f);

    /// <summary>Lays <paramref name="src"/> over <paramref name="dst"/> where the shape covers the pixel.</summary>
    public static Color Over(Color dst, Color src, float coverage)
    {
        float a = src.a * coverage;
        float outA = a + dst.a * (1f - a);
        if (outA <= 1e-6f) return default;
        float k = dst.a * (1f - a);
        return new Color(
            (src.r * a + dst.r * k) / outA,
            (src.g * a + dst.g * k) / outA,
            (src.b * a + dst.b * k) / outA,
            outA);
    }

    public static float Circle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    public static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    public static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float h = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    public static float Capsule(float x, float y, float ax, float ay, float bx, float by, float r) =>
        Segment(x, y, ax, ay, bx, by) - r;

    /// <summary>Distance to a triangle: the largest of its edges' half-plane distances (sharp corners).</summary>
    public static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
        // Wind counter-clockwise so every edge normal points out.
        if ((bx - ax) * (cy - ay) - (by - ay) * (cx - ax) < 0)
        {
            (bx, cx) = (cx, bx);
            (by, cy) = (cy, by);
        }
        return MathF.Max(Edge(x, y, ax, ay, bx, by), MathF.Max(Edge(x, y, bx, by, cx, cy), Edge(x, y, cx, cy, ax, ay)));
    }

    static float Edge(float x, float y, float ax, float ay, float bx, float by)
    {
        float ex = bx - ax, ey = by - ay;
        float len = MathF.Sqrt(ex * ex + ey * ey);
        if (len <= 0) return float.NegativeInfinity;
        return ((x - ax) * ey - (y - ay) * ex) / len;
    }

    /// <summary>A band of half-width <paramref name="w"/> along a circle of radius r from angle a0 to a1 (radians).</summary>
    public static float Arc(float x, float y, float r, float w, float a0, float a1)
    {
        float angle = MathF.Atan2(y, x);
        if (angle < a0) angle += 2f * MathF.PI;
        float len = MathF.Sqrt(x * x + y * y);
        if (angle >= a0 && angle <= a1) return MathF.Abs(len - r) - w;
        float d0 = Circle(x, y, r * MathF.Cos(a0), r * MathF.Sin(a0), w);
        float d1 = Circle(x, y, r * MathF.Cos(a1), r * MathF.Sin(a1), w);
        return MathF.Min(d0, d1);
    }

    /// <summary>A five-pointed star of outer radius r; rf sets how deep the notches are.</summary>
    public static float StarShape(float x, float y, float r, float rf)
    {
        const float k1x = 0.809016994f, k1y = -0.587785252f;
        const float k2x = -k1x, k2y = k1y;
        float px = MathF.Abs(x), py = y;
        float d1 = 2f * MathF.Max(k1x * px + k1y * py, 0f);
        px -= d1 * k1x;
        py -= d1 * k1y;
        float d2 = 2f * MathF.Max(k2x * px + k2y * py, 0f);
        px -= d2 * k2x;
        py -= d2 * k2y;
        px = MathF.Abs(px);
        py -= r;
        float bax = rf * -k1y, bay = rf * k1x - 1f;
        float h = Math.Clamp((px * bax + py * bay) / (bax * bax + bay * bay), 0f, r);
        float ex = px - bax * h, ey = py - bay * h;
        return MathF.Sqrt(ex * ex + ey * ey) * MathF.Sign(py * bax - px * bay);
    }
}
