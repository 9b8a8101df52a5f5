/*
 * Turns small shading functions into sprites. The first read of an icon property hands its pixel
 * function to Paint, which has ShapeKit call it for the centre of each pixel, and the result stays
 * in a static field for later reads. The pixel functions work on signed distances, negative inside
 * a shape: the smaller of two distances joins shapes, the larger keeps their overlap, and the
 * larger with a negated distance cuts one out of the other. Cover turns a distance into opacity
 * and Over lays a colour on what is already there, so the order of the calls is the order of the
 * layers, back to front.
 */
using static Cellforge.ShapeKit;

namespace Cellforge;

/// <summary>
/// The game's icons, painted in code from distance functions because the game ships no art files. Each is painted
/// once, on first use, and registered under its name. Shapes are laid out in a square from -1 to 1 with y up.
/// </summary>
public static class Sprites
{
    static readonly Color GoldDark = new(0.76f, 0.46f, 0.08f);
    static readonly Color Gold = new(1f, 0.8f, 0.22f);
    static readonly Color GoldDeep = new(0.9f, 0.6f, 0.12f);
    static readonly Color StrandA = new(0.25f, 0.9f, 0.55f);
    static readonly Color StrandB = new(0.35f, 0.7f, 1f);
    static readonly Color Rung = new(0.85f, 1f, 0.9f);
    static readonly Color Skin = new(1f, 0.93f, 0.86f);
    static readonly Color Sleeve = new(0.32f, 0.55f, 0.95f);

    /// <summary>
    /// Null until the matching property is first read; ??= then paints the icon and keeps it.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? coin, dna, hand, plus, undo, play, gear, video, boss, star;
    /// <summary>
    /// Built from Coin and Dna, so its first read also paints those two if they are still null.
    /// Their order in the constructor call sets the tag numbers.
    /// </summary>
    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static SpriteAsset? inline;

    /// <summary>Money.</summary>
    public static Sprite Coin => coin ??= Paint("Coin", CoinPixel);
    /// <summary>Acid, shown as DNA.</summary>
    public static Sprite Dna => dna ??= Paint("Dna", DnaPixel);
    /// <summary>The pointing hand of the hints; the fingertip is at <see cref="handTip"/>.</summary>
    public static Sprite Hand => hand ??= Paint("Hand", HandPixel);
    public static Sprite Plus => plus ??= Paint("Plus", PlusPixel);
    public static Sprite Undo => undo ??= Paint("Undo", UndoPixel);
    public static Sprite Play => play ??= Paint("Play", PlayPixel);
    public static Sprite Gear => gear ??= Paint("Gear", GearPixel);
    /// <summary>The rewarded-video mark.</summary>
    public static Sprite Video => video ??= Paint("Video", VideoPixel);
    /// <summary>A boss location on the global bar.</summary>
    public static Sprite Boss => boss ??= Paint("Boss", BossPixel);
    /// <summary>A milestone location on the global bar.</summary>
    public static Sprite Star => star ??= Paint("Star", StarPixel);

    /// <summary>The hand's fingertip as a pivot (0..1 from the bottom-left), so the hand can point at a spot.</summary>
    public static readonly Vector2 handTip = new(0.46f, 0.96f);

    /// <summary>The sprites of <c>&lt;sprite=N&gt;</c> tags: 0 the coin, 1 the DNA.</summary>
    public static SpriteAsset Inline => inline ??= new SpriteAsset("Icons", Coin, Dna);

    /// <summary>
    /// The sprite's sides, the default canvas of ShapeKit.Paint and the default of Cover are all
    /// Size; they must stay equal, or the pixel count or the edge softness no longer fits. The call
    /// is qualified because this method hides the imported one of the same name.
    /// </summary>
    static Sprite Paint(string name, Func<float, float, Color> shade) =>
        Sprite.FromPixels(name, Size, Size, ShapeKit.Paint(shade));

    static Color CoinPixel(float x, float y)
    {
        var c = default(Color);
        float outer = Circle(x, y, 0, 0, 0.94f);
        c = Over(c, GoldDark, Cover(outer));
        c = Over(c, Gold, Cover(Circle(x, y, 0, -0.02f, 0.82f)));
        // The absolute value turns the disc's distance into the distance from its edge, which
        // gives a ring: radius 0.6 with half-width 0.045 covers 0.555 to 0.645.
        c = Over(c, GoldDeep, Cover(MathF.Abs(Circle(x, y, 0, -0.02f, 0.6f)) - 0.045f));
        c = Over(c, GoldDeep, Cover(StarShape(x, y + 0.04f, 0.4f, 0.45f)));
        // A soft highlight in the upper left, kept inside the rim.
        float shine = MathF.Max(Circle(x, y, -0.32f, 0.36f, 0.2f), outer);
        c = Over(c, new Color(1, 1, 1, 0.45f), Cover(shine));
        return c;
    }

    static Color DnaPixel(float x, float y)
    {
        var c = default(Color);
        const float half = 0.82f;
        // Negative between y = -0.82 and 0.82; Strand uses it to cut both strands off level.
        float band = MathF.Abs(y) - half;
        // Rungs first, so the strands cross over them.
        for (int i = 0; i < 6; i++)
        {
            // Six rungs, from y = -0.68 up to 0.67, inside the strands' cut at 0.82.
            float ry = -0.68f + i * 0.27f;
            // Half a turn apart, the two waves are mirror images, so a rung runs from one strand's
            // centre line to the other's. Where the waves cross, it shrinks to almost nothing.
            float a = Wave(ry, 0f), b = Wave(ry, MathF.PI);
            float d = Segment(x, y, a, ry, b, ry) - 0.05f;
            c = Over(c, Ink, Cover(d - 0.05f));
            c = Over(c, Rung, Cover(d));
        }
        // The second strand drawn lies on top at the crossings.
        c = Strand(c, x, y, 0f, StrandB, band);
        c = Strand(c, x, y, MathF.PI, StrandA, band);
        return c;
    }

    static float Wave(float y, float phase) => 0.46f * MathF.Sin(y * 3.4f + phase);

    /// <summary>
    /// Lays one strand over c: the rim first, then the colour inside it.
    /// </summary>
    static Color Strand(Color c, float x, float y, float phase, Color color, float band)
    {
        float f = Wave(y, phase);
        // The derivative of Wave by y; its 0.46 and 3.4 must change together with those in Wave.
        float slope = 0.46f * 3.4f * MathF.Cos(y * 3.4f + phase);
        // Dividing the sideways distance by the slope's length approximates the distance square to
        // the curve and keeps the strand evenly thick. At y = 0 the slope is about 1.56 and the
        // divisor about 1.86; without it the strand would look barely half as thick there.
        float d = MathF.Abs(x - f) / MathF.Sqrt(1f + slope * slope) - 0.11f;
        d = MathF.Max(d, band);
        c = Over(c, Ink, Cover(d - Outline));
        return Over(c, color, Cover(d));
    }

    static Color HandPixel(float x, float y)
    {
        var c = default(Color);
        // Its axis at x = -0.08 is 0.46 in pivot terms, and its tip ends at 0.89, or 0.96 with the
        // rim. handTip is a separate constant, so moving the finger means moving that too.
        float finger = Capsule(x, y, -0.08f, 0.1f, -0.08f, 0.74f, 0.15f);
        float palm = Box(x, y, 0.1f, -0.28f, 0.34f, 0.3f, 0.16f);
        float thumb = Capsule(x, y, -0.3f, -0.08f, -0.42f, 0.2f, 0.12f);
        float knuckles = Capsule(x, y, 0.15f, 0.08f, 0.38f, 0.02f, 0.13f);
        float hand = MathF.Min(MathF.Min(finger, palm), MathF.Min(thumb, knuckles));
        float sleeve = Box(x, y, 0.1f, -0.78f, 0.38f, 0.16f, 0.06f);
        // One rim for the joined outline, so no ink runs between finger, thumb and palm. The palm
        // ends at y = -0.58 and the sleeve starts at -0.62; the rim shows through that gap as the
        // cuff line.
        c = Over(c, Ink, Cover(MathF.Min(hand, sleeve) - Outline));
        c = Over(c, Skin, Cover(hand));
        // Creases between the folded fingers.
        float crease = MathF.Min(Segment(x, y, 0.14f, -0.08f, 0.16f, -0.3f), Segment(x, y, 0.32f, -0.08f, 0.33f, -0.28f));
        // The larger distance clips the creases to the hand.
        c = Over(c, Ink, Cover(MathF.Max(crease - 0.025f, hand)));
        c = Over(c, Sleeve, Cover(sleeve));
        return c;
    }

    static Color PlusPixel(float x, float y)
    {
        float d = MathF.Min(Box(x, y, 0, 0, 0.66f, 0.2f, 0.1f), Box(x, y, 0, 0, 0.2f, 0.66f, 0.1f));
        return Over(default, Color.White, Cover(d));
    }

    static Color UndoPixel(float x, float y)
    {
        const float r = 0.5f, w = 0.13f;
        const float a0 = -2.4f, a1 = 2.2f;
        float cx = 0.08f, cy = -0.06f;
        // Arc measures from the origin, hence the shifted point. The angles leave a gap of about
        // 1.7 radians on the left.
        float d = Arc(x - cx, y - cy, r, w, a0, a1);
        // The head points along the arc's counter-clockwise direction at its end.
        float ex = cx + r * MathF.Cos(a1), ey = cy + r * MathF.Sin(a1);
        // t is the unit tangent at the arc's end and n the unit normal. The tip lies 0.32 ahead
        // along t; the base corners lie 0.3 to either side and 0.04 back, so the head overlaps the
        // band without a seam.
        float tx = -MathF.Sin(a1), ty = MathF.Cos(a1);
        float nx = MathF.Cos(a1), ny = MathF.Sin(a1);
        float head = Triangle(x, y,
            ex + tx * 0.32f, ey + ty * 0.32f,
            ex + nx * 0.3f - tx * 0.04f, ey + ny * 0.3f - ty * 0.04f,
            ex - nx * 0.3f - tx * 0.04f, ey - ny * 0.3f - ty * 0.04f);
        return Over(default, Color.White, Cover(MathF.Min(d, head)));
    }

    static Color PlayPixel(float x, float y) =>
        Over(default, Color.White, Cover(Triangle(x, y, -0.42f, 0.62f, -0.42f, -0.62f, 0.66f, 0f)));

    static Color GearPixel(float x, float y)
    {
        float len = MathF.Sqrt(x * x + y * y);
        float angle = MathF.Atan2(y, x);
        // Eight teeth a turn. Scaling by 2.5 before the clamp flattens tips and notches: the
        // radius is 0.8 where the cosine is above 0.4, and 0.52 where it is below -0.4. A whole
        // number of teeth hides the jump of Atan2 at the left.
        float teeth = Math.Clamp(MathF.Cos(angle * 8f) * 2.5f, -1f, 1f);
        float body = len - (0.66f + 0.14f * teeth);
        float hole = 0.26f - len;
        // The hole's distance is positive inside it, so the larger value cuts it out. The factor
        // 0.8 leaves the outline in place and widens its soft edge to about 1.25 pixels.
        return Over(default, Color.White, Cover(MathF.Max(body * 0.8f, hole)));
    }

    static Color VideoPixel(float x, float y)
    {
        float body = Box(x, y, -0.14f, 0, 0.6f, 0.46f, 0.16f);
        // The tip reaches 0.04 into the body, whose right side is at 0.46, so the two join.
        float lens = Triangle(x, y, 0.42f, 0f, 0.88f, 0.4f, 0.88f, -0.4f);
        float cut = Triangle(x, y, -0.36f, 0.24f, -0.36f, -0.24f, 0.1f, 0f);
        // Negating cut removes the play triangle from the body and leaves it transparent.
        float shape = MathF.Max(MathF.Min(body, lens), -cut);
        return Over(default, Color.White, Cover(shape));
    }

    static Color BossPixel(float x, float y)
    {
        var c = default(Color);
        float head = Circle(x, y, 0, 0.14f, 0.62f);
        float jaw = Box(x, y, 0, -0.46f, 0.34f, 0.22f, 0.1f);
        float hornL = Triangle(x, y, -0.62f, 0.95f, -0.52f, 0.42f, -0.2f, 0.62f);
        float hornR = Triangle(x, y, 0.62f, 0.95f, 0.2f, 0.62f, 0.52f, 0.42f);
        float horns = MathF.Min(hornL, hornR);
        float skull = MathF.Min(head, jaw);
        // Skull and horns share one rim beneath both. The skull is painted after the horns and
        // covers their bases.
        c = Over(c, Ink, Cover(MathF.Min(skull, horns) - Outline));
        c = Over(c, new Color(0.95f, 0.3f, 0.3f), Cover(horns));
        c = Over(c, new Color(0.97f, 0.95f, 0.92f), Cover(skull));
        float eyes = MathF.Min(Circle(x, y, -0.24f, 0.1f, 0.16f), Circle(x, y, 0.24f, 0.1f, 0.16f));
        float nose = Triangle(x, y, 0f, -0.1f, -0.08f, -0.24f, 0.08f, -0.24f);
        // Two dark lines at x = -0.12 and 0.12 divide the teeth, clipped to the jaw.
        float teeth = MathF.Max(MathF.Min(Segment(x, y, -0.12f, -0.36f, -0.12f, -0.64f),
            Segment(x, y, 0.12f, -0.36f, 0.12f, -0.64f)) - 0.035f, jaw);
        c = Over(c, Ink, Cover(MathF.Min(MathF.Min(eyes, nose), teeth)));
        return c;
    }

    static Color StarPixel(float x, float y)
    {
        // Adding to y moves the star down by 0.06, which roughly centres it: the top point is at
        // 0.82 and the lower points near -0.77.
        float d = StarShape(x, y + 0.06f, 0.88f, 0.45f);
        var c = Over(default, Ink, Cover(d - Outline));
        return Over(c, Gold, Cover(d));
    }
}
