namespace Cellforge;

/// <summary>
/// The upgrade cards' icons, painted in code like the other sprites: each kind has its own backdrop colour and a
/// bold silhouette, so the three cards read apart at a glance. Shapes lie in a square from -1 to 1 with y up.
/// </summary>
public static class UpgradeIcons
{
    const int Size = 128;
    const float Outline = 0.07f;

    static readonly Color Ink = new(0.16f, 0.13f, 0.22f);
    static readonly Color Steel = new(0.86f, 0.9f, 0.96f);
    static readonly Color SteelDark = new(0.55f, 0.62f, 0.72f);
    static readonly Color Gold = new(1f, 0.8f, 0.22f);
    static readonly Color Wood = new(0.72f, 0.45f, 0.22f);
    static readonly Color WoodDark = new(0.5f, 0.3f, 0.14f);
    static readonly Color String = new(0.98f, 0.95f, 0.85f);
    static readonly Color Feather = new(1f, 0.38f, 0.38f);
    static readonly Color White = new(1f, 1f, 1f);

    static readonly Dictionary<UpgradeType, Sprite> painted = new();

    /// <summary>The backdrop colour of each kind's card icon.</summary>
    public static Color Backdrop(UpgradeType type) => type switch
    {
        UpgradeType.Sword => new Color(0.93f, 0.36f, 0.36f),
        UpgradeType.Bow => new Color(0.38f, 0.72f, 0.36f),
        UpgradeType.Shield => new Color(0.3f, 0.52f, 0.95f),
        UpgradeType.Move => new Color(0.2f, 0.78f, 0.72f),
        UpgradeType.SwordLength => new Color(1f, 0.6f, 0.2f),
        UpgradeType.Locator => new Color(0.62f, 0.4f, 0.95f),
        UpgradeType.MultiShot => new Color(1f, 0.78f, 0.2f),
        UpgradeType.ThroughShot => new Color(0.9f, 0.35f, 0.7f),
        _ => new Color(0.5f, 0.55f, 0.65f),
    };

    public static Sprite For(UpgradeType type)
    {
        if (painted.TryGetValue(type, out var s)) return s;
        s = Paint("Upgrade" + type, type);
        painted[type] = s;
        return s;
    }

    static Sprite Paint(string name, UpgradeType type)
    {
        var back = Backdrop(type);
        var pixels = new Color[Size * Size];
        for (int py = 0; py < Size; py++)
        for (int px = 0; px < Size; px++)
        {
            float x = 2f * (px + 0.5f) / Size - 1f;
            float y = 1f - 2f * (py + 0.5f) / Size;
            var c = default(Color);
            float disc = Circle(x, y, 0, 0, 0.94f);
            c = Over(c, Ink, Cover(disc));
            c = Over(c, back, Cover(disc + Outline));
            // A soft top light keeps the disc toy-like.
            c = Over(c, new Color(1, 1, 1, 0.22f), Cover(MathF.Max(Circle(x, y, -0.1f, 0.35f, 0.62f), disc + Outline)));
            pixels[py * Size + px] = Glyph(type, c, x, y);
        }
        return Sprite.FromPixels(name, Size, Size, pixels);
    }

    static Color Glyph(UpgradeType type, Color c, float x, float y) => type switch
    {
        UpgradeType.Sword => SwordGlyph(c, x, y, 1f),
        UpgradeType.Bow => BowGlyph(c, x, y),
        UpgradeType.Shield => ShieldGlyph(c, x, y),
        UpgradeType.Move => MoveGlyph(c, x, y),
        UpgradeType.SwordLength => LengthGlyph(c, x, y),
        UpgradeType.Locator => LocatorGlyph(c, x, y),
        UpgradeType.MultiShot => MultiGlyph(c, x, y),
        UpgradeType.ThroughShot => ThroughGlyph(c, x, y),
        _ => c,
    };

    /// <summary>A sword pointing up-right; <paramref name="k"/> scales it about the centre.</summary>
    static Color SwordGlyph(Color c, float x, float y, float k)
    {
        // Rotate by 45° so the blade runs from lower left to upper right.
        float u = (x + y) * 0.7071f / k, v = (y - x) * 0.7071f / k;
        float blade = MathF.Max(Box(u, v, 0.2f, 0, 0.5f, 0.13f, 0.02f), -Triangle(u, v, 0.56f, 0.2f, 0.8f, 0.2f, 0.8f, -0.2f));
        blade = MathF.Min(blade, Triangle(u, v, 0.55f, 0.13f, 0.55f, -0.13f, 0.84f, 0f));
        float guard = Box(u, v, -0.32f, 0, 0.07f, 0.3f, 0.05f);
        float grip = Box(u, v, -0.52f, 0, 0.16f, 0.07f, 0.03f);
        float pommel = Circle(u, v, -0.7f, 0, 0.1f);
        float all = MathF.Min(MathF.Min(blade, guard), MathF.Min(grip, pommel));
        c = Over(c, Ink, Cover(all - Outline / k));
        c = Over(c, Steel, Cover(blade));
        c = Over(c, SteelDark, Cover(MathF.Max(blade, v)));
        c = Over(c, Gold, Cover(MathF.Min(guard, pommel)));
        return Over(c, Wood, Cover(grip));
    }

    static Color BowGlyph(Color c, float x, float y)
    {
        float limb = Arc(x + 0.28f, y, 0.72f, 0.08f, -1.15f, 1.15f);
        float ex = -0.28f + 0.72f * MathF.Cos(1.15f), ey = 0.72f * MathF.Sin(1.15f);
        float str = Segment(x, y, ex, ey, ex, -ey) - 0.025f;
        float shaft = Segment(x, y, -0.62f, 0, 0.52f, 0) - 0.035f;
        float head = Triangle(x, y, 0.5f, 0.13f, 0.5f, -0.13f, 0.78f, 0);
        float fletch = MathF.Min(Triangle(x, y, -0.66f, 0, -0.44f, 0, -0.68f, 0.16f),
            Triangle(x, y, -0.66f, 0, -0.44f, 0, -0.68f, -0.16f));
        float all = MathF.Min(MathF.Min(limb, str), MathF.Min(MathF.Min(shaft, head), fletch));
        c = Over(c, Ink, Cover(all - Outline));
        c = Over(c, String, Cover(str));
        c = Over(c, Wood, Cover(limb));
        c = Over(c, WoodDark, Cover(shaft));
        c = Over(c, Steel, Cover(head));
        return Over(c, Feather, Cover(fletch));
    }

    static Color ShieldGlyph(Color c, float x, float y)
    {
        // A heater shield: a rounded top over a point.
        float top = Box(x, y, 0, 0.28f, 0.52f, 0.34f, 0.12f);
        float point = Triangle(x, y, -0.52f, 0.05f, 0.52f, 0.05f, 0, -0.72f);
        float body = MathF.Min(top, point);
        c = Over(c, Ink, Cover(body - Outline));
        c = Over(c, Steel, Cover(body));
        c = Over(c, new Color(0.2f, 0.38f, 0.85f), Cover(body + 0.1f));
        float cross = MathF.Min(Box(x, y, 0, 0.05f, 0.08f, 0.42f, 0.02f), Box(x, y, 0, 0.22f, 0.32f, 0.08f, 0.02f));
        return Over(c, White, Cover(MathF.Max(cross, body + 0.1f)));
    }

    static Color MoveGlyph(Color c, float x, float y)
    {
        // A ball with a wavy tail and speed lines behind it.
        float ball = Circle(x, y, 0.34f, 0.05f, 0.3f);
        float tail = float.MaxValue;
        for (int i = 0; i < 12; i++)
        {
            float a = -0.72f + i * 0.07f, b = a + 0.07f;
            float ya = 0.05f + 0.14f * MathF.Sin(a * 9f), yb = 0.05f + 0.14f * MathF.Sin(b * 9f);
            tail = MathF.Min(tail, Segment(x, y, a, ya, b, yb));
        }
        tail -= 0.07f;
        float lines = MathF.Min(Segment(x, y, -0.6f, 0.5f, -0.05f, 0.5f), Segment(x, y, -0.5f, -0.4f, 0.0f, -0.4f)) - 0.05f;
        c = Over(c, Ink, Cover(MathF.Min(MathF.Min(ball, tail), lines) - Outline));
        c = Over(c, White, Cover(lines));
        c = Over(c, new Color(0.74f, 0.64f, 1f), Cover(tail));
        c = Over(c, new Color(0.63f, 0.52f, 0.98f), Cover(ball));
        c = Over(c, White, Cover(Circle(x, y, 0.44f, 0.14f, 0.09f)));
        return Over(c, Ink, Cover(Circle(x, y, 0.47f, 0.16f, 0.045f)));
    }

    static Color LengthGlyph(Color c, float x, float y)
    {
        c = SwordGlyph(c, x * 1.05f + 0.08f, y * 1.05f + 0.08f, 0.86f);
        // A "longer" arrow along the blade's side.
        float u = (x + y) * 0.7071f, v = (y - x) * 0.7071f;
        float shaft = Segment(u, v, -0.1f, -0.42f, 0.52f, -0.42f) - 0.06f;
        float head = Triangle(u, v, 0.5f, -0.24f, 0.5f, -0.6f, 0.78f, -0.42f);
        float arrow = MathF.Min(shaft, head);
        c = Over(c, Ink, Cover(arrow - Outline));
        return Over(c, White, Cover(arrow));
    }

    static Color LocatorGlyph(Color c, float x, float y)
    {
        // A dish sending out rings: reach widening.
        float ring1 = Arc(x + 0.35f, y + 0.35f, 0.55f, 0.065f, -0.2f, 1.77f);
        float ring2 = Arc(x + 0.35f, y + 0.35f, 0.88f, 0.065f, -0.1f, 1.67f);
        float dot = Circle(x, y, -0.35f, -0.35f, 0.2f);
        float all = MathF.Min(MathF.Min(ring1, ring2), dot);
        c = Over(c, Ink, Cover(all - Outline));
        c = Over(c, White, Cover(MathF.Min(ring1, ring2)));
        return Over(c, new Color(0.35f, 0.85f, 1f), Cover(dot));
    }

    /// <summary>An arrow along <paramref name="angle"/> whose shaft runs from <paramref name="from"/> to <paramref name="to"/>.</summary>
    static Color Arrow(Color c, float x, float y, float angle, float from = -0.6f, float to = 0.42f)
    {
        float cs = MathF.Cos(angle), sn = MathF.Sin(angle);
        float u = x * cs + y * sn, v = -x * sn + y * cs;
        float shaft = Segment(u, v, from, 0, to, 0) - 0.045f;
        float head = Triangle(u, v, to - 0.02f, 0.14f, to - 0.02f, -0.14f, to + 0.3f, 0);
        float fletch = MathF.Min(Triangle(u, v, from - 0.06f, 0, from + 0.18f, 0, from - 0.08f, 0.15f),
            Triangle(u, v, from - 0.06f, 0, from + 0.18f, 0, from - 0.08f, -0.15f));
        c = Over(c, Ink, Cover(MathF.Min(MathF.Min(shaft, head), fletch) - Outline));
        c = Over(c, Wood, Cover(shaft));
        c = Over(c, Steel, Cover(head));
        return Over(c, Feather, Cover(fletch));
    }

    static Color MultiGlyph(Color c, float x, float y)
    {
        // Three arrows fanned out from one point low on the left: one volley, three shots.
        float ox = x + 0.5f, oy = y + 0.5f;
        c = Arrow(c, ox, oy, 0.2f, 0.2f, 0.95f);
        c = Arrow(c, ox, oy, 1.37f, 0.2f, 0.95f);
        return Arrow(c, ox, oy, 0.785f, 0.2f, 1.0f);
    }

    static Color ThroughGlyph(Color c, float x, float y)
    {
        float a = Circle(x, y, -0.12f, 0, 0.24f), b = Circle(x, y, 0.38f, 0, 0.2f);
        c = Over(c, Ink, Cover(MathF.Min(a, b) - Outline));
        c = Over(c, new Color(0.93f, 0.38f, 0.36f), Cover(a));
        c = Over(c, new Color(0.93f, 0.38f, 0.36f), Cover(b));
        return Arrow(c, x * 0.95f + 0.05f, y * 0.95f, 0f);
    }

    static float Cover(float d) => Math.Clamp(0.5f - d * (Size * 0.5f), 0f, 1f);

    static Color Over(Color dst, Color src, float coverage)
    {
        float a = src.a * coverage;
        float outA = a + dst.a * (1f - a);
        if (outA <= 1e-6f) return default;
        float k = dst.a * (1f - a);
        return new Color((src.r * a + dst.r * k) / outA, (src.g * a + dst.g * k) / outA, (src.b * a + dst.b * k) / outA, outA);
    }

    static float Circle(float x, float y, float cx, float cy, float r)
    {
        float dx = x - cx, dy = y - cy;
        return MathF.Sqrt(dx * dx + dy * dy) - r;
    }

    static float Box(float x, float y, float cx, float cy, float hx, float hy, float r)
    {
        float qx = MathF.Abs(x - cx) - hx + r, qy = MathF.Abs(y - cy) - hy + r;
        float ox = MathF.Max(qx, 0f), oy = MathF.Max(qy, 0f);
        return MathF.Sqrt(ox * ox + oy * oy) + MathF.Min(MathF.Max(qx, qy), 0f) - r;
    }

    static float Segment(float x, float y, float ax, float ay, float bx, float by)
    {
        float px = x - ax, py = y - ay, dx = bx - ax, dy = by - ay;
        float len2 = dx * dx + dy * dy;
        float h = len2 > 0 ? Math.Clamp((px * dx + py * dy) / len2, 0f, 1f) : 0f;
        float ex = px - dx * h, ey = py - dy * h;
        return MathF.Sqrt(ex * ex + ey * ey);
    }

    static float Triangle(float x, float y, float ax, float ay, float bx, float by, float cx, float cy)
    {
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

    static float Arc(float x, float y, float r, float w, float a0, float a1)
    {
        float angle = MathF.Atan2(y, x);
        if (angle < a0) angle += 2f * MathF.PI;
        float len = MathF.Sqrt(x * x + y * y);
        if (angle >= a0 && angle <= a1) return MathF.Abs(len - r) - w;
        float d0 = Circle(x, y, r * MathF.Cos(a0), r * MathF.Sin(a0), w);
        float d1 = Circle(x, y, r * MathF.Cos(a1), r * MathF.Sin(a1), w);
        return MathF.Min(d0, d1);
    }
}
