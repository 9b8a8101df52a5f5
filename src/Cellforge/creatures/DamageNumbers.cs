namespace Cellforge;

/// <summary>
/// Numbers that pop up from hit enemy cells and float away. A fixed set of labels is taken in turn (the oldest gives
/// way when all are up), each number's text comes from a table made once per value, and the animation runs on its own
/// clock on scaled time: a crowd of hits allocates nothing and freezes with the game. A big hit pops larger, a killing
/// one larger still and gold.
/// </summary>
public sealed class DamageNumbers : Behaviour
{
    static DamageNumbers? cached;
    static void ResetStatics() => cached = null;

    public const float lifetime = 0.75f;
    /// <summary>How long a number takes to pop out to its size.</summary>
    public const float popTime = 0.12f;
    /// <summary>How far a number rises over its life, in world units.</summary>
    public const float rise = 1.3f;
    public const float normalSize = 60f, bigSize = 76f, killSize = 92f;
    /// <summary>Largest value shown; a bigger hit shows this.</summary>
    public const int maxShown = 9999;

    public static readonly Color normalColor = new(1f, 1f, 1f);
    public static readonly Color bigColor = new(1f, 0.93f, 0.55f);
    public static readonly Color killColor = new(1f, 0.74f, 0.2f);
    static readonly Color shadowColor = new(0.12f, 0.05f, 0.1f, 0.85f);

    /// <summary>The labels' canvases; each has a face and its shadow.</summary>
    public Canvas[] slots = Array.Empty<Canvas>();
    public Text[] faces = Array.Empty<Text>();
    public Text[] shadows = Array.Empty<Text>();

    float[] ages = Array.Empty<float>();
    float[] sizes = Array.Empty<float>();
    Vec3[] origins = Array.Empty<Vec3>();
    Color[] colors = Array.Empty<Color>();
    int next;
    int showing;

    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly string?[] numbers = new string?[maxShown + 1];

    /// <summary>The scene's numbers, or null in a scene built without them.</summary>
    public static DamageNumbers? active => cached is not null && !cached.gameObject.destroyed ? cached : null;

    /// <summary>Labels up at the moment.</summary>
    public int count => showing;

    /// <summary>The text of a shown value: made the first time that value is hit, then reused.</summary>
    public static string Digits(int value)
    {
        value = Math.Clamp(value, 0, maxShown);
        return numbers[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }

    protected override void Awake()
    {
        cached = this;
        int n = slots.Length;
        ages = new float[n];
        sizes = new float[n];
        origins = new Vec3[n];
        colors = new Color[n];
        Array.Fill(ages, float.MaxValue);
        for (int i = 0; i < n; i++) slots[i].enabled = false;
        // The usual values are made up front, so the first fight allocates no text either.
        for (int v = 0; v <= 100; v++) Digits(v);
    }

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }

    /// <summary>A number for <paramref name="damage"/> at <paramref name="point"/>; off in the settings, nothing.</summary>
    public void Show(Vec3 point, int damage, bool big, bool killing)
    {
        if (slots.Length == 0 || damage <= 0 || !Data.damageNumbers) return;
        int i = next;
        next = (next + 1) % slots.Length;
        if (ages[i] >= lifetime) showing++;
        ages[i] = 0f;
        // Numbers taken in turn lean a little left or right, so a burst on one cell fans out instead of stacking.
        float lean = ((i * 0.618034f) % 1f - 0.5f) * 0.9f;
        origins[i] = point + new Vec3(lean, 0.4f, 0f);
        sizes[i] = killing ? killSize : big ? bigSize : normalSize;
        colors[i] = killing ? killColor : big ? bigColor : normalColor;
        var text = Digits(damage);
        faces[i].text = text;
        shadows[i].text = text;
        slots[i].enabled = true;
        Apply(i);
    }

    /// <summary>Takes every number down at once (a new run, the build screen).</summary>
    public void Clear()
    {
        for (int i = 0; i < slots.Length; i++)
        {
            ages[i] = float.MaxValue;
            slots[i].enabled = false;
        }
        showing = 0;
    }

    protected override void Update()
    {
        if (showing == 0) return;
        float dt = Time.deltaTime;
        for (int i = 0; i < slots.Length; i++)
        {
            if (ages[i] >= lifetime) continue;
            ages[i] += dt;
            if (ages[i] >= lifetime)
            {
                slots[i].enabled = false;
                showing--;
                continue;
            }
            Apply(i);
        }
    }

    void Apply(int i)
    {
        float t = ages[i] / lifetime;
        // Out fast with a small overshoot, then settle; rise easing out; fade over the last 40 %.
        float pop = ages[i] < popTime ? 0.6f + 0.6f * (ages[i] / popTime) : 1f + 0.2f * MathF.Max(0f, 1f - (ages[i] - popTime) / popTime);
        float up = rise * (1f - (1f - t) * (1f - t));
        float alpha = t < 0.6f ? 1f : 1f - (t - 0.6f) / 0.4f;
        slots[i].transform.position = origins[i] + new Vec3(0f, up, 0f);
        float size = sizes[i] * pop;
        var face = faces[i];
        face.fontSize = size;
        var c = colors[i];
        c.a = alpha;
        face.color = c;
        var shadow = shadows[i];
        shadow.fontSize = size;
        var s = shadowColor;
        s.a *= alpha;
        shadow.color = s;
    }
}
