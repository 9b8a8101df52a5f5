namespace Cellforge;

/// <summary>
/// Makes the player's bar beat red while a third or less of its health is left, so low health is seen before the
/// revive screen says so. Runs on scaled time, freezing with the game; with flashes turned down it stays red without
/// beating.
/// </summary>
public sealed class LowHealthPulse : Behaviour
{
    public const float threshold = 1f / 3f;
    /// <summary>Beats per second.</summary>
    public const float rate = 2.2f;
    public static readonly Color dark = new(0.85f, 0.12f, 0.12f);
    public static readonly Color bright = new(1f, 0.55f, 0.45f);

    public Health health = null!;
    public Image fill = null!;
    public Text? label;
    public Color normal = Palette.HealthFill;
    public Color labelColor = Palette.HealthLabel;
    float phase;

    /// <summary>Whether the bar is beating now.</summary>
    public bool low { get; private set; }

    public static bool IsLow(Health h) => h.max > 0 && h.value > 0 && h.fraction <= threshold + 1e-6f;

    protected override void Update()
    {
        bool now = IsLow(health);
        if (!now)
        {
            if (low)
            {
                low = false;
                fill.color = normal;
                if (label is not null) label.color = labelColor;
            }
            return;
        }
        low = true;
        phase = (phase + Time.deltaTime * rate) % 1f;
        float k = Data.flashes ? 0.5f + 0.5f * MathF.Cos(phase * 2f * MathF.PI) : 0f;
        fill.color = Color.Lerp(dark, bright, k);
        if (label is not null) label.color = Color.Lerp(labelColor, bright, k);
    }
}
