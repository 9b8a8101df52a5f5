namespace Cellforge;

/// <summary>
/// The ring round whatever the keys or the pad would press: a rounded white band inside a soft dark halo, so it
/// reads on the bright ground, on the green and orange buttons and on the dark panels alike. It breathes a little,
/// to be found at a glance, and hides as soon as the pointer presses.
/// </summary>
public sealed class FocusRing : Behaviour
{
    public const int sortingOrder = 110;
    /// <summary>How far the ring stands off the control's edge, in canvas units.</summary>
    public const float padding = 20f;

    public Canvas canvas = null!;
    public Image ring = null!;
    public Navigator navigator = null!;

    float time;

    /// <param name="canvas">The ring's own canvas, drawn at <see cref="sortingOrder"/> above the screens.</param>
    public static FocusRing Build(Canvas canvas, Navigator navigator)
    {
        var image = UiFactory.Image(canvas.transform, "Ring", new Vector2(0.5f), Vector2.Zero, new Vector2(100, 100),
            Color.White, RingSprite(), ImageType.Sliced);
        image.raycastTarget = false;
        image.enabled = false;
        var ring = canvas.gameObject.AddComponent<FocusRing>();
        ring.canvas = canvas;
        ring.ring = image;
        ring.navigator = navigator;
        return ring;
    }

    [KeptAcrossGames("made once from fixed inputs; the same in every game")]
    static Sprite? sprite, circle;

    /// <summary>The same band and halo as a circle, for the ball the cursor would draw.</summary>
    public static Sprite CircleSprite()
    {
        if (circle is not null) return circle;
        const int size = 128;
        var pixels = new Color[size * size];
        float c = size * 0.5f, radius = c - 14f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float dx = x + 0.5f - c, dy = y + 0.5f - c;
                pixels[y * size + x] = Band(MathF.Abs(MathF.Sqrt(dx * dx + dy * dy) - radius));
            }
        circle = Sprite.FromPixels("FocusCircle", size, size, pixels);
        return circle;
    }

    /// <summary>White within 6.5 units of the line, a dark halo fading out over the next 7.</summary>
    static Color Band(float d)
    {
        float band = Math.Clamp(6.5f - d, 0f, 1f);
        float halo = Math.Clamp(1f - (d - 6f) / 7f, 0f, 1f) * 0.6f;
        // White over a dark halo: the band keeps its own alpha, the halo shows round it.
        float a = band + halo * (1f - band);
        float white = a > 0 ? band / a : 0f;
        return new Color(white, white, white, a);
    }

    /// <summary>A sliced rounded frame: a 12-unit white band with a soft dark halo either side, corners of 32.</summary>
    public static Sprite RingSprite()
    {
        if (sprite is not null) return sprite;
        const int size = 112, radius = 32, border = 48;
        var pixels = new Color[size * size];
        float c = size * 0.5f, half = c - 14f;
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                // Signed distance to the rounded box the band runs along.
                float qx = MathF.Max(MathF.Abs(x + 0.5f - c) - (half - radius), 0f);
                float qy = MathF.Max(MathF.Abs(y + 0.5f - c) - (half - radius), 0f);
                pixels[y * size + x] = Band(MathF.Abs(MathF.Sqrt(qx * qx + qy * qy) - radius));
            }
        sprite = Sprite.FromPixels("FocusRing", size, size, pixels, new Vector4(border, border, border, border));
        return sprite;
    }

    protected override void LateUpdate()
    {
        time += Time.unscaledDeltaTime;
        if (!navigator.GetRingRect(out var screen, out bool round))
        {
            ring.enabled = false;
            time = 0f;
            return;
        }
        var min = canvas.ScreenToCanvas(new Vector2(screen.xMin, screen.yMax));
        var max = canvas.ScreenToCanvas(new Vector2(screen.xMax, screen.yMin));
        float grow = padding + 4f * MathF.Sin(time * 5f);
        var shape = round ? CircleSprite() : RingSprite();
        if (!ReferenceEquals(ring.sprite, shape))
        {
            ring.sprite = shape;
            ring.type = round ? ImageType.Simple : ImageType.Sliced;
        }
        var rt = ring.rectTransform!;
        rt.Place(new Vector2(0.5f), (min + max) * 0.5f, max - min + new Vector2(2f * grow));
        ring.enabled = true;
    }
}
