namespace Cellforge;

/// <summary>
/// One ball of a creature's body: the thing weapons hit. A hit plays the hit burst, flashes the cell, lowers its own
/// health and tells the owner through <see cref="onDamage"/>; the last hit kills it and raises <see cref="onKill"/>.
/// </summary>
public class Cell : Poolalbe
{
    public const float glowTime = 0.15f;
    /// <summary>How bright a hit flashes with flashes turned down in the settings.</summary>
    public const float softGlow = 0.25f;

    public Team team;
    /// <summary>The renderers that flash when the cell is hit.</summary>
    public MeshRenderer[] models = Array.Empty<MeshRenderer>();
    public Color killColor = Color.White;
    public float killSize = 1f;
    public int health = 1;
    public int maxHealth = 1;
    /// <summary>Amplitude of the breathing along the cell's local z.</summary>
    public float deltaScale = 0.1f;
    /// <summary>Collision radius the weapons' range tests use.</summary>
    public float radius = 0.5f;
    public Signal<Cell> onKill = new();
    public Signal<int> onDamage = new();
    public MaterialPropertyBlock glow = null!;

    public bool alive => health > 0;

    protected override void Awake() => glow ??= new MaterialPropertyBlock();

    public void Prepare(int healthFactor)
    {
        health = maxHealth + healthFactor;
        transform.localScale = new Vec3(1, 1, 1 - deltaScale);
        if (deltaScale > float.Epsilon)
            transform.TweenScale(new Vec3(1, 1, 1 + deltaScale), 0.5f)
                .SetEase(Ease.InOutSine)
                .SetDelay(Rand.Range(0f, 1f))
                .SetLoops(-1, LoopType.Yoyo);
    }

    protected override void OnDisable() => Tweens.Kill(transform);

    /// <summary>What dealt a hit when no weapon did: the cells ran into each other.</summary>
    public const string bump = TemplateIds.bump;

    /// <summary>What dealt the hit that killed this cell ("Bump" unless a weapon or a bomb did); its owner credits the kill to it.</summary>
    public string killedBy = bump;

    /// <summary>A hit credited to <paramref name="source"/>, such as a weapon kind's name.</summary>
    public static void Strike(Cell cell, int damage, Vec3 point, string source) => cell.TakeDamage(damage, point, source);

    public virtual void TakeDamage(int damage, Vec3 point, string source = bump)
    {
        if (health == 0) return;
        Effect.active.Damage(point, killColor, killSize, HapticType.LightImpact);
        if (team == Team.Enemy) CountDamage(source, Math.Clamp(damage, 0, health));
        int left = health - damage;
        if (team == Team.Enemy)
            DamageNumbers.active?.Show(transform.position, damage, damage * 2 >= maxHealth, left <= 0);
        health = Math.Max(0, left);
        bool boss = OfBoss();
        if (left > 0 || !boss) Sfx.Hit(damage, boss);
        if (left <= 0) Kill(source);
        else GlowOn();
        onDamage.Invoke(damage);
    }

    /// <summary>The health a hit took off an enemy cell, credited to <paramref name="source"/> for the run summary.</summary>
    static void CountDamage(string source, int taken)
    {
        RunStats.current.Damage(source, taken);
        RunReport.current.Damage(source, taken);
    }

    public virtual void Kill(string source = bump)
    {
        killedBy = source;
        health = 0;
        Effect.active.Kill(transform.position, killColor, killSize);
        if (OfBoss()) Sfx.BossKilled();
        onKill.Invoke(this);
    }

    /// <summary>Whether this cell is part of the boss the marker points at.</summary>
    bool OfBoss() => Game.activeOrNull?.hud?.bossTarget is { } boss && transform.IsChildOf(boss);

    public void GlowOn()
    {
        CancelInvoke(nameof(GlowOff));
        SetGlow(Data.flashes ? 1f : softGlow);
        Invoke(nameof(GlowOff), glowTime);
    }

    public void GlowOff() => SetGlow(0f);

    void SetGlow(float value)
    {
        glow ??= new MaterialPropertyBlock();
        glow.SetFloat(MeshRenderer.GlowProperty, value);
        for (int i = 0; i < models.Length; i++)
            if (models[i] is not null) models[i].SetPropertyBlock(glow);
    }
}
