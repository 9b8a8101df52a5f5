namespace Cellforge;

/// <summary>
/// Sounds, vibrations and particle bursts in one place. Vibration, the money sound and the death pop are throttled
/// on scaled game time, so a burst of hits or coins makes one effect per short window and windows freeze with time.
/// </summary>
public sealed class Effect : Behaviour
{
    static Effect? cached;
    static void ResetStatics() => cached = null;

    public ParticleSystem kill = null!;
    public ParticleSystem electroHit = null!;
    public ParticleSystem explosion = null!;
    public ParticleSystem arrowHit = null!;
    /// <summary>Flash-and-ring pieces for explosions, taken in turn; an empty list shows particles only.</summary>
    public Blast[] blasts = Array.Empty<Blast>();
    int nextBlast;
    public Sound? clickSound;
    public Sound? moneySound;
    public Sound? noMoneySound;
    public Sound? popSound;
    public float lastVibro;
    public const float vibroTime = 0.05f;
    public float lastMoney;
    public const float moneyTime = 1f / 15f;
    public float lastPop;
    public const float popTime = 1f / 15f;
    public float lastShake;
    /// <summary>A crowd of blasts shakes the camera once per window.</summary>
    public const float shakeTime = 0.3f;
    TweenHandle shake;

    public static Effect active
    {
        get => SceneLookup.Find(ref cached);
    }

    protected override void Awake() => cached = this;

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }

    static float now => Time.time;

    public void Vibro(HapticType type)
    {
        if (!Data.vibro || !(Haptics.supported || Haptics.isAndroid)) return;
        if (now < lastVibro) return;
        Haptics.Play(type);
        lastVibro = now + vibroTime;
    }

    public void Click()
    {
        Vibro(HapticType.LightImpact);
        if (Data.sound) Audio.Play(clickSound);
    }

    public void Money()
    {
        Vibro(HapticType.LightImpact);
        if (!Data.sound || now < lastMoney) return;
        Audio.Play(moneySound);
        lastMoney = now + moneyTime;
    }

    public void NoMoney()
    {
        Vibro(HapticType.LightImpact);
        if (Data.sound) Audio.Play(noMoneySound);
    }

    public void Damage(Vec3 point, Color color, float size, HapticType type)
    {
        Vibro(type);
        Burst(kill, point, 10, color, size);
    }

    public void Kill(Vec3 point, Color color, float size)
    {
        Vibro(HapticType.LightImpact);
        Burst(kill, point, 20, color, size);
        if (!Data.sound || now < lastPop) return;
        Audio.Play(popSound, 0.8f, Sfx.KillPitch());
        lastPop = now + popTime;
    }

    public void ElectroHit(Vec3 point) => Burst(electroHit, point, 10, electroHit.startColor, electroHit.startSize);

    public void Explosion(Vec3 point) => Explosion(point, 1f);

    /// <summary>
    /// A blast reaching <paramref name="size"/> units from <paramref name="point"/>: a burst added to the ones still flying (so blasts close
    /// together all show), a flash and a ring, a vibration, and a short camera shake at most once per window.
    /// </summary>
    public void Explosion(Vec3 point, float size)
    {
        if (!float.IsFinite(size) || size <= 0f) size = 1f;
        float scale = Math.Clamp(0.6f + 0.25f * size, 0.6f, 2f);
        explosion.transform.position = point;
        explosion.Emit(explosion.burstCount > 0 ? explosion.burstCount : 30, point, explosion.startSize * scale,
            explosion.startColor);
        if (blasts.Length > 0)
        {
            nextBlast = (nextBlast + 1) % blasts.Length;
            blasts[nextBlast].Play(point, size);
        }
        Vibro(HapticType.MediumImpact);
        Sfx.Weapon(UpgradeType.Cannon, Math.Clamp(0.45f + 0.15f * size, 0.45f, 0.9f));
        if (!Data.shake || now < lastShake) return;
        lastShake = now + shakeTime;
        var view = View.active;
        if (view is null || view.cam is null) return;
        shake.Complete();
        shake = view.cam.transform.ShakeRotation(0.2f, 0.8f, 3, 90f, fadeOut: true);
    }

    public void ArrowHit(Vec3 point) => Burst(arrowHit, point, 10, arrowHit.startColor, arrowHit.startSize);

    static void Burst(ParticleSystem system, Vec3 point, int count, Color color, float size)
    {
        system.transform.position = point;
        system.Emit(count, point, size, ToBytes(color));
    }

    /// <summary>The burst colour as 8 bits per channel: clamped, scaled by 255, rounded to nearest with ties to even.</summary>
    public static Color ToBytes(Color c) => Color.FromBytes(Channel(c.r), Channel(c.g), Channel(c.b), Channel(c.a));

    public static byte Channel(float v) => (byte)Math.Round(Math.Clamp(v, 0f, 1f) * 255f, MidpointRounding.ToEven);
}

/// <summary>
/// One explosion's flash and ring: the flash swells and fades in a blink, the ring spreads flat over the ground and
/// fades a little later. Animated by its own clock on scaled time, so it freezes with the game and allocates nothing.
/// </summary>
public sealed class Blast : Behaviour
{
    public MeshRenderer flash = null!;
    public MeshRenderer ring = null!;
    public Color flashColor = new(1f, 0.93f, 0.6f, 0.85f);
    public Color ringColor = new(1f, 0.7f, 0.3f, 0.7f);
    public float flashTime = 0.18f;
    public float ringTime = 0.35f;
    float age = float.MaxValue, size = 1f;

    public bool playing => age < ringTime;

    public void Play(Vec3 point, float size)
    {
        transform.position = point;
        this.size = size;
        age = 0f;
        Apply();
    }

    protected override void Update()
    {
        if (age >= ringTime) return;
        age += Time.deltaTime;
        Apply();
    }

    void Apply()
    {
        float f = Math.Clamp(age / flashTime, 0f, 1f);
        float r = Math.Clamp(age / ringTime, 0f, 1f);
        // The flash fills the blast's reach; the ring runs a little past it.
        float fs = 2f * size * (0.5f + 0.5f * (1f - (1f - f) * (1f - f)));
        flash.transform.localScale = f >= 1f ? Vec3.Zero : new Vec3(fs);
        var fc = flashColor;
        fc.a *= 1f - f;
        flash.color = fc;
        float rs = size * (0.5f + 0.9f * (1f - (1f - r) * (1f - r)));
        ring.transform.localScale = r >= 1f ? Vec3.Zero : new Vec3(rs, 1f, rs);
        var rc = ringColor;
        rc.a *= (1f - r) * (1f - r);
        ring.color = rc;
    }
}
