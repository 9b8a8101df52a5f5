/*
 * Paints round card icons pixel by pixel and keeps them as sprites, one for each upgrade kind.
 * StartPainting computes pixel arrays on worker threads, PaintAll waits for them and turns them
 * into sprites, and For returns a kept sprite or paints a missing one on the spot. Both routes end
 * in Paint, which lays down the disc and lets Glyph add the silhouette named by the kind's content
 * row. The glyph methods treat shapes as signed distances, negative inside, and layer colours from
 * back to front. Content must be loaded before painting starts, because colours and icon names
 * come from GameContent.current.
 */
using static Cellforge.ShapeKit;

namespace Cellforge;

/// <summary>
/// The upgrade cards' icons, painted in code like the other sprites: each kind has its own backdrop colour and a
/// bold silhouette, so the three cards read apart at a glance. Shapes lie in a square from -1 to 1 with y up.
/// </summary>
public static class UpgradeIcons
{
    static readonly Color Steel = new(0.86f, 0.9f, 0.96f);
    static readonly Color SteelDark = new(0.55f, 0.62f, 0.72f);
    static readonly Color Gold = new(1f, 0.8f, 0.22f);
    static readonly Color Wood = new(0.72f, 0.45f, 0.22f);
    static readonly Color WoodDark = new(0.5f, 0.3f, 0.14f);
    /// <summary>
    /// Inside this class the simple name String means this colour; the string keyword is
    /// unaffected.
    /// </summary>
    static readonly Color String = new(0.98f, 0.95f, 0.85f);
    static readonly Color Feather = new(1f, 0.38f, 0.38f);
    static readonly Color White = new(1f, 1f, 1f);
    static readonly Color Cyan = new(0.6f, 0.93f, 1f);
    static readonly Color Copper = new(0.88f, 0.52f, 0.27f);
    static readonly Color CopperDark = new(0.58f, 0.31f, 0.16f);
    static readonly Color Shell = new(0.22f, 0.23f, 0.29f);
    static readonly Color Fire = new(1f, 0.62f, 0.2f);
    static readonly Color Flame = new(1f, 0.9f, 0.45f);
    static readonly Color InkBlue = new(0.12f, 0.08f, 0.22f);
    static readonly Color Pink = new(1f, 0.55f, 0.9f);

    /// <summary>
    /// Filled only by For and PaintAll on their caller's thread; the workers never touch it, so it
    /// has no lock. The key is the kind alone, so a kind already painted keeps its sprite even if
    /// its row changes later.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static readonly Dictionary<UpgradeType, Sprite> painted = new();
    // Icons being painted off the scene's thread, until the level-up screen takes them.
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Task<Color[][]>? painting;
    /// <summary>
    /// Entry i names the kind whose pixels are entry i of the painting result. It is set and
    /// cleared together with painting.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static UpgradeType[]? paintingKinds;

    /// <summary>The backdrop colour of each kind's card icon, from its row.</summary>
    public static Color Backdrop(UpgradeType type) => GameContent.current.Organ(type).backdrop;

    /// <summary>
    /// Does not look at a batch in progress: a kind that is still being painted there is painted
    /// again here, on the calling thread, and PaintAll later keeps this sprite.
    /// </summary>
    public static Sprite For(UpgradeType type)
    {
        if (painted.TryGetValue(type, out var s)) return s;
        s = Sprite.FromPixels("Upgrade" + type, Size, Size, Paint(type));
        painted[type] = s;
        return s;
    }

    /// <summary>
    /// Starts painting the icons of <paramref name="types"/> on worker threads, side by side (the shading is pure, so
    /// the pixels are the same as one by one); the scene starts it first, so they are ready by the level-up screen.
    /// </summary>
    public static void StartPainting(IReadOnlyList<UpgradeType> types)
    {
        // One batch at a time: until PaintAll takes the current one, further calls add nothing to
        // it, and kinds outside it are left for For to paint on demand.
        if (painting is not null) return;
        var missing = new List<UpgradeType>();
        // Drops kinds that already have a sprite as well as repeats: A, A, B with B already
        // painted gives just A.
        foreach (var t in types)
            if (!painted.ContainsKey(t) && !missing.Contains(t)) missing.Add(t);
        // With nothing to paint no task is made and painting stays null, which PaintAll reads as
        // nothing to collect.
        if (missing.Count == 0) return;
        // The task captures this local array rather than the static field, so clearing the field
        // cannot affect it and its order stays the order of the pixels.
        var kinds = missing.ToArray();
        paintingKinds = kinds;
        painting = Task.Run(() =>
        {
            var pixels = new Color[kinds.Length][];
            // Each index writes only its own slot, so the workers need no lock. Only colours are
            // computed here; the sprites are made later by PaintAll on its caller's thread.
            Parallel.For(0, kinds.Length, i => pixels[i] = Paint(kinds[i]));
            return pixels;
        });
    }

    /// <summary>Makes sprites of every icon of <paramref name="types"/>, waiting for the painting started earlier.</summary>
    public static void PaintAll(IReadOnlyList<UpgradeType> types)
    {
        // Covers the case where nobody started the work earlier; if a batch is already waiting,
        // this call does nothing and that batch is the one collected below.
        StartPainting(types);
        if (painting is null || paintingKinds is null) return;
        // Blocks until the batch is finished. An exception thrown while painting surfaces here,
        // wrapped in an AggregateException.
        var pixels = painting.Result;
        // For may have made some of these sprites since the batch started; those are kept, so a
        // sprite already handed out stays the one in the dictionary.
        for (int i = 0; i < paintingKinds.Length; i++)
            if (!painted.ContainsKey(paintingKinds[i]))
                painted[paintingKinds[i]] = Sprite.FromPixels("Upgrade" + paintingKinds[i], Size, Size, pixels[i]);
        // Clearing both fields releases the pixel arrays and lets a later StartPainting begin a
        // new batch.
        painting = null;
        paintingKinds = null;
    }

    /// <summary>
    /// Runs on worker threads as well as the caller's, so it and the glyph methods must not change
    /// shared state. GameContent.current is read here and again for each pixel through Glyph, so it
    /// must stay the same while painting runs.
    /// </summary>
    static Color[] Paint(UpgradeType type)
    {
        var back = Backdrop(type);
        // The class name is needed: a plain Paint would find this class's own method and hide the
        // one from the static import.
        return ShapeKit.Paint((x, y) =>
        {
            var c = default(Color);
            // Adding to a distance shrinks a shape and subtracting grows it. The ink fills the
            // whole disc of radius 0.94 and the backdrop a disc smaller by Outline, which leaves
            // an ink rim. Pixels outside the disc keep the default colour.
            float disc = Circle(x, y, 0, 0, 0.94f);
            c = Over(c, Ink, Cover(disc));
            c = Over(c, back, Cover(disc + Outline));
            // A soft top light keeps the disc toy-like.
            c = Over(c, new Color(1, 1, 1, 0.22f), Cover(MathF.Max(Circle(x, y, -0.1f, 0.35f, 0.62f), disc + Outline)));
            return Glyph(type, c, x, y);
        });
    }

    /// <summary>
    /// The icon name comes from the kind's content row, so several kinds may share a glyph. A name
    /// without a case here leaves the bare backdrop disc. A new glyph needs its case here and the
    /// same text in the row.
    /// </summary>
    static Color Glyph(UpgradeType type, Color c, float x, float y) => GameContent.current.Organ(type).icon switch
    {
        "sword" => SwordGlyph(c, x, y, 1f),
        "bow" => BowGlyph(c, x, y),
        "shield" => ShieldGlyph(c, x, y),
        "move" => MoveGlyph(c, x, y),
        "length" => LengthGlyph(c, x, y),
        "locator" => LocatorGlyph(c, x, y),
        "multi" => MultiGlyph(c, x, y),
        "through" => ThroughGlyph(c, x, y),
        "electro" => ElectroGlyph(c, x, y),
        "shock" => ShockGlyph(c, x, y),
        "cannon" => CannonGlyph(c, x, y),
        "boom" => BoomGlyph(c, x, y),
        "aura" => AuraGlyph(c, x, y),
        "blob" => BlobGlyph(c, x, y),
        "drone" => DroneGlyph(c, x, y),
        _ => c,
    };

    /// <summary>A sword pointing up-right; <paramref name="k"/> scales it about the centre.</summary>
    static Color SwordGlyph(Color c, float x, float y, float k)
    {
        // Rotate by 45° so the blade runs from lower left to upper right.
        float u = (x + y) * 0.7071f / k, v = (y - x) * 0.7071f / k;
        // MathF.Max with a negated shape cuts that shape away, here a corner at the blade's end;
        // MathF.Min then joins on the pointed tip.
        float blade = MathF.Max(Box(u, v, 0.2f, 0, 0.5f, 0.13f, 0.02f), -Triangle(u, v, 0.56f, 0.2f, 0.8f, 0.2f, 0.8f, -0.2f));
        blade = MathF.Min(blade, Triangle(u, v, 0.55f, 0.13f, 0.55f, -0.13f, 0.84f, 0f));
        float guard = Box(u, v, -0.32f, 0, 0.07f, 0.3f, 0.05f);
        float grip = Box(u, v, -0.52f, 0, 0.16f, 0.07f, 0.03f);
        float pommel = Circle(u, v, -0.7f, 0, 0.1f);
        float all = MathF.Min(MathF.Min(blade, guard), MathF.Min(grip, pommel));
        // Distances in u and v are already divided by k, so the outline is divided too and keeps
        // its width on the icon at any scale.
        c = Over(c, Ink, Cover(all - Outline / k));
        c = Over(c, Steel, Cover(blade));
        // Intersecting with v keeps the half where v is negative, the lower right side of the
        // blade, and darkens it as if it were in shade.
        c = Over(c, SteelDark, Cover(MathF.Max(blade, v)));
        c = Over(c, Gold, Cover(MathF.Min(guard, pommel)));
        return Over(c, Wood, Cover(grip));
    }

    static Color BowGlyph(Color c, float x, float y)
    {
        float limb = Arc(x + 0.28f, y, 0.72f, 0.08f, -1.15f, 1.15f);
        // The end of the limb's arc, from its centre (-0.28, 0), radius 0.72 and half-angle 1.15:
        // about (0.01, 0.66). The string joins this point to its mirror below, so these numbers
        // must change together with the arc's.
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
        // The blue field is the body shrunk by 0.1, which leaves a steel rim. The cross below is
        // clipped to the same field so that it never covers the rim.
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
            // Twelve steps of 0.07 run from -0.72 to 0.12. The ball's left edge is at 0.04, so the
            // tail ends inside the ball, which is painted later and hides the joint.
            float a = -0.72f + i * 0.07f, b = a + 0.07f;
            float ya = 0.05f + 0.14f * MathF.Sin(a * 9f), yb = 0.05f + 0.14f * MathF.Sin(b * 9f);
            tail = MathF.Min(tail, Segment(x, y, a, ya, b, yb));
        }
        // Thickness is taken off once, after the pieces are joined, so the segments form one even
        // band with no seams.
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
        // The shrunken sword is also moved towards the lower left: adding to the sampled
        // coordinates shifts the picture the other way. This makes room for the arrow on the
        // blade's lower right side, at v = -0.42.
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
        // Turns the pixel back by the angle, so the arrow can be described lying along u. It turns
        // about the origin of the x and y passed in, which callers shift to move it.
        float u = x * cs + y * sn, v = -x * sn + y * cs;
        float shaft = Segment(u, v, from, 0, to, 0) - 0.045f;
        // The head starts 0.02 before the shaft's end so that they overlap, and its tip is 0.3
        // beyond it: with the default to of 0.42 the tip is at 0.72.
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
        // The outer angles lie 0.585 either side of the middle one, 0.785. Starting at 0.2 keeps
        // the shafts apart near the shared point, and the longer middle arrow is drawn last so
        // that it lies on top.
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
        // Drawn after both balls, with its own outline, so it reads as passing through them.
        return Arrow(c, x * 0.95f + 0.05f, y * 0.95f, 0f);
    }

    /// <summary>A zig-zag bolt through the points, <paramref name="w"/> thick.</summary>
    static float Zig(float x, float y, ReadOnlySpan<float> p, float w)
    {
        float d = float.MaxValue;
        // The array holds x, y pairs, and each step joins one point to the next: 14 numbers make 7
        // points and 6 segments. With fewer than two points the loop does not run and the distance
        // stays huge, so nothing shows.
        for (int i = 0; i + 3 < p.Length; i += 2) d = MathF.Min(d, Segment(x, y, p[i], p[i + 1], p[i + 2], p[i + 3]));
        return d - w;
    }

    static Color ElectroGlyph(Color c, float x, float y)
    {
        // A lightning bolt from top right to bottom left.
        float bolt = MathF.Min(Triangle(x, y, 0.38f, 0.78f, -0.3f, -0.02f, 0.12f, 0.06f),
            Triangle(x, y, -0.12f, -0.06f, 0.3f, 0.02f, -0.38f, -0.78f));
        c = Over(c, Ink, Cover(bolt - Outline));
        c = Over(c, Cyan, Cover(bolt));
        // The white core is the bolt shrunk by 0.06 and cut off above y = 0.4, so the top stays
        // cyan.
        return Over(c, White, Cover(MathF.Max(bolt + 0.06f, y - 0.4f)));
    }

    static Color ShockGlyph(Color c, float x, float y)
    {
        // A bolt jumping between three balls.
        float b1 = Circle(x, y, -0.55f, 0.45f, 0.17f), b2 = Circle(x, y, 0.05f, -0.45f, 0.17f), b3 = Circle(x, y, 0.6f, 0.35f, 0.17f);
        float balls = MathF.Min(b1, MathF.Min(b2, b3));
        // This runs for each pixel, so the points go on the stack instead of allocating an array
        // each time. The first, fourth and last points are the balls' centres, and the balls are
        // painted over the bolt's ends.
        float zig = Zig(x, y, stackalloc float[] { -0.55f, 0.45f, -0.12f, 0.1f, -0.3f, -0.05f, 0.05f, -0.45f, 0.3f, 0.1f,
            0.2f, 0.2f, 0.6f, 0.35f }, 0.06f);
        c = Over(c, Ink, Cover(MathF.Min(balls, zig) - Outline));
        c = Over(c, Cyan, Cover(zig));
        return Over(c, new Color(1f, 0.5f, 0.35f), Cover(balls));
    }

    static Color CannonGlyph(Color c, float x, float y)
    {
        // A copper barrel tilted up on a round mount, a grenade leaving it.
        float u = (x + y) * 0.7071f, v = (y - x) * 0.7071f;
        float barrel = Box(u, v, 0.08f, -0.02f, 0.46f, 0.2f, 0.06f);
        float muzzle = Box(u, v, 0.52f, -0.02f, 0.06f, 0.26f, 0.03f);
        float mount = Circle(x, y, -0.2f, -0.42f, 0.3f);
        // The point (0.62, 0.62) lies at u = 0.88, v = 0, just ahead of the muzzle and nearly on
        // the barrel's axis.
        float ball = Circle(x, y, 0.62f, 0.62f, 0.16f);
        float all = MathF.Min(MathF.Min(barrel, muzzle), MathF.Min(mount, ball));
        c = Over(c, Ink, Cover(all - Outline));
        c = Over(c, CopperDark, Cover(mount));
        c = Over(c, Copper, Cover(barrel));
        c = Over(c, Gold, Cover(muzzle));
        c = Over(c, Shell, Cover(ball));
        return Over(c, Fire, Cover(Circle(x, y, 0.7f, 0.76f, 0.06f)));
    }

    static Color BoomGlyph(Color c, float x, float y)
    {
        // A star-shaped blast with a hot core.
        float angle = MathF.Atan2(y, x);
        float len = MathF.Sqrt(x * x + y * y);
        // The radius swings between 0.38 and 0.78 to make eight spikes. The factor must be a whole
        // number, or a seam would show on the left, where Atan2 jumps from pi to -pi.
        float star = len - (0.58f + 0.2f * MathF.Cos(8f * angle));
        float core = len - (0.32f + 0.08f * MathF.Cos(8f * angle + 0.4f));
        c = Over(c, Ink, Cover(star - Outline));
        c = Over(c, Fire, Cover(star));
        c = Over(c, Flame, Cover(core));
        return Over(c, White, Cover(Circle(x, y, -0.05f, 0.06f, 0.12f)));
    }

    static Color AuraGlyph(Color c, float x, float y)
    {
        // A glowing orb inside two soft rings.
        float ring1 = MathF.Abs(Circle(x, y, 0, 0, 0.5f)) - 0.06f;
        float ring2 = MathF.Abs(Circle(x, y, 0, 0, 0.76f)) - 0.045f;
        float orb = Circle(x, y, 0, 0, 0.24f);
        c = Over(c, Ink, Cover(MathF.Min(MathF.Min(ring1, ring2), orb) - Outline));
        c = Over(c, Pink, Cover(ring2));
        c = Over(c, White, Cover(ring1));
        c = Over(c, Pink, Cover(orb));
        return Over(c, White, Cover(Circle(x, y, -0.07f, 0.08f, 0.08f)));
    }

    static Color BlobGlyph(Color c, float x, float y)
    {
        // A flying drop above a wavy puddle.
        float angle = MathF.Atan2(y + 0.45f, x * 0.55f);
        // Scaling x squared by 0.3 stretches the puddle to about 1.8 times its height. The angle
        // above uses 0.55, close to the square root of 0.3, so the five ripples follow the same
        // stretch.
        float puddle = MathF.Sqrt(x * x * 0.3f + (y + 0.45f) * (y + 0.45f)) - (0.26f + 0.04f * MathF.Sin(5f * angle));
        float drop = MathF.Min(Circle(x, y, 0.1f, 0.2f, 0.26f), Triangle(x, y, -0.12f, 0.32f, 0.3f, 0.36f, 0.0f, 0.78f) - 0.02f);
        c = Over(c, Ink, Cover(MathF.Min(puddle, drop) - Outline));
        c = Over(c, InkBlue, Cover(puddle));
        c = Over(c, new Color(0.35f, 0.22f, 0.55f), Cover(drop));
        return Over(c, White, Cover(Circle(x, y, 0.0f, 0.3f, 0.07f)));
    }

    static Color DroneGlyph(Color c, float x, float y)
    {
        // A drone from the side: a body under two rotors, a red light.
        float body = Box(x, y, 0, -0.08f, 0.36f, 0.2f, 0.18f);
        float arms = Box(x, y, 0, 0.2f, 0.62f, 0.04f, 0.02f);
        float rotors = MathF.Min(Box(x, y, -0.58f, 0.3f, 0.3f, 0.05f, 0.04f), Box(x, y, 0.58f, 0.3f, 0.3f, 0.05f, 0.04f));
        // The masts reach from y = 0.16 to 0.32, overlapping both the arms and the rotors so that
        // the parts join up.
        float masts = MathF.Min(Box(x, y, -0.58f, 0.24f, 0.04f, 0.08f, 0.01f), Box(x, y, 0.58f, 0.24f, 0.04f, 0.08f, 0.01f));
        float all = MathF.Min(MathF.Min(body, arms), MathF.Min(rotors, masts));
        c = Over(c, Ink, Cover(all - Outline));
        c = Over(c, SteelDark, Cover(MathF.Min(arms, masts)));
        c = Over(c, Steel, Cover(rotors));
        c = Over(c, White, Cover(body));
        c = Over(c, new Color(0.3f, 0.6f, 1f), Cover(Box(x, y, 0.12f, -0.06f, 0.16f, 0.09f, 0.08f)));
        return Over(c, new Color(1f, 0.25f, 0.3f), Cover(Circle(x, y, -0.2f, -0.1f, 0.07f)));
    }
}
