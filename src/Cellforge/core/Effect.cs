namespace Cellforge;

/// <summary>
/// Sounds, vibrations and particle bursts in one place. Vibration, the money sound and the death pop are throttled
/// on scaled game time, so a burst of hits or coins makes one effect per short window and windows freeze with time.
/// </summary>
public sealed class Effect : Behaviour
{
    static Effect? cached;

    public ParticleSystem kill = null!;
    public ParticleSystem electroHit = null!;
    public ParticleSystem explosion = null!;
    public ParticleSystem arrowHit = null!;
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
        Audio.Play(popSound);
        lastPop = now + popTime;
    }

    public void ElectroHit(Vec3 point) => Burst(electroHit, point, 10, electroHit.startColor, electroHit.startSize);

    public void Explosion(Vec3 point)
    {
        explosion.transform.position = point;
        explosion.Stop(clear: true);
        explosion.Play();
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
