namespace Cellforge;

/// <summary>
/// A creature's floating health bar on a world-space canvas: the main bar follows a change in 0.25 s, the slow bar
/// catches up after 0.5 s, and the bar fades back to faint once the slow bar has arrived. Runs on scaled time, so it
/// freezes while the game is paused.
/// </summary>
public sealed class Health : Behaviour
{
    public const float restAlpha = 0.1f;

    /// <summary>Alpha the bar fades back to between hits (the player's stays fully shown).</summary>
    public float restingAlpha = restAlpha;

    public CanvasGroup group = null!;
    public Slider sliderSlow = null!;
    public Slider slider = null!;
    public Text label = null!;
    public int value;
    public int max;

    Action? fadeOut;

    public float fraction => max > 0 ? (float)value / max : 0f;

    /// <summary>Wires the bar's parts (for recipes).</summary>
    public Health Configure(CanvasGroup group, Slider sliderSlow, Slider slider, Text label)
    {
        this.group = group;
        this.sliderSlow = sliderSlow;
        this.slider = slider;
        this.label = label;
        return this;
    }

    public void SetMax(int max)
    {
        if (max < 0)
        {
            Log.Warning($"{this}: maximum {max} is negative; using 0.");
            max = 0;
        }
        value = this.max = max;
        slider.value = 1f;
        sliderSlow.value = 1f;
        label.text = Label(value, this.max);
        group.alpha = restingAlpha;
    }

    public void Change(int delta)
    {
        value = Math.Clamp(value + delta, 0, max);
        label.text = Label(value, max);

        var bar = slider.transform;
        Tweens.Kill(bar);
        bar.localScale = Vec3.One;
        bar.PunchScale(new Vec3(0.1f), 0.25f, 1, 1f);

        Tweens.Kill(group);
        group.alpha = 1f;

        float to = fraction;
        Tweens.Kill(slider);
        slider.TweenValue(to, 0.25f).SetEase(Ease.Linear);

        Tweens.Kill(sliderSlow);
        sliderSlow.TweenValue(to, 0.5f).SetEase(Ease.Linear).SetDelay(0.5f).OnComplete(fadeOut ??= FadeOut);
    }

    void FadeOut() => group.TweenAlpha(restingAlpha, 0.5f).SetDelay(0.5f).SetEase(Ease.Linear);

    // The bar keeps its width whichever way the creature turns: its canvas is measured along the camera's right. A
    // crowd's bars were turned to the camera every frame for that, a write that moved each bar's subtree.
    protected override void Awake()
    {
        var canvas = GetComponent<Canvas>();
        if (canvas is not null) canvas.faceCamera = true;
    }

    protected override void OnDisable()
    {
        if (slider is not null)
        {
            Tweens.Kill(slider.transform);
            Tweens.Kill(slider);
        }
        if (group is not null) Tweens.Kill(group);
        if (sliderSlow is not null) Tweens.Kill(sliderSlow);
    }

    // One string per value and maximum, made the first time it is shown, so hits allocate nothing in steady play.
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly Dictionary<int, string?[]> labels = new();
    const int CachedMax = 4096;

    public static string Label(int value, int max)
    {
        if (max < 0 || max > CachedMax || value < 0 || value > max) return string.Format("{0}/{1}", value, max);
        if (!labels.TryGetValue(max, out var row)) labels[max] = row = new string?[max + 1];
        return row[value] ??= string.Format("{0}/{1}", value, max);
    }
}
