namespace Cellforge;

/// <summary>
/// The red edge that flashes when the player is hurt, so a hit is noticed wherever the eyes are. It fades on
/// unscaled time (a pause or the fail's slow motion must not leave it up), and its canvas is off between hurts, so
/// it costs nothing then. With flashes turned down in the settings it shows as a faint hint.
/// </summary>
public sealed class HurtFlash : Behaviour
{
    public const float duration = 0.45f;
    public const float peak = 0.7f, softPeak = 0.18f;
    public static readonly Color edgeColor = new(0.95f, 0.08f, 0.1f);

    static HurtFlash? cached;
    static void ResetStatics() => cached = null;

    public Canvas canvas = null!;
    public CanvasGroup group = null!;
    float age = float.MaxValue;
    float strength;

    public static HurtFlash? active => cached is not null && !cached.gameObject.destroyed ? cached : null;

    public bool showing => age < duration;
    /// <summary>The edge's opacity this frame.</summary>
    public float alpha => group.alpha;

    protected override void Awake()
    {
        cached = this;
        canvas.enabled = false;
        group.alpha = 0f;
    }

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }

    public void Flash()
    {
        age = 0f;
        strength = Data.flashes ? peak : softPeak;
        canvas.enabled = true;
        group.alpha = strength;
    }

    public void Clear()
    {
        age = float.MaxValue;
        group.alpha = 0f;
        canvas.enabled = false;
    }

    protected override void Update()
    {
        if (age >= duration) return;
        age += Time.unscaledDeltaTime;
        if (age >= duration)
        {
            Clear();
            return;
        }
        float t = 1f - age / duration;
        group.alpha = strength * t * t;
    }
}
