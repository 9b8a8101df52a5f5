using System.Diagnostics.CodeAnalysis;

namespace Cellforge;

/// <summary>
/// A weapon that fires pooled projectiles from a loop of tweens: each step loads a shot if none waits, then fires or
/// waits, and its last callback starts the next step. Shots come back through their hide signal and go to the pool.
/// </summary>
public abstract class Launcher<T> : Weapon where T : Projectile<T>
{
    /// <summary>Seconds of one firing cycle; for a launcher that never aims, the pause after each shot.</summary>
    public float cooldown = 1f;
    public TweenHandle shooting;
    /// <summary>The shot waiting on the launcher for the next step.</summary>
    protected T? loaded;
    /// <summary>The cell the throw in progress is aimed at.</summary>
    protected Cell? aim;
    protected Action? shootNext;
    Action? fire;
    Action<T>? hidden;

    /// <summary>The bound <see cref="Fire"/>, for a step's callback.</summary>
    protected Action fireNow => fire ??= Fire;

    protected Action<T> shotHide => hidden ??= OnShotHide;

    /// <summary>Where a loaded shot waits; without one, on the model.</summary>
    public Transform? parentPos;

    /// <summary>Pool id of the shots.</summary>
    protected abstract string shotId { get; }
    protected Transform shotParent => parentPos ?? model ?? transform;

    // Bound as the launcher is made: its first shot in the middle of a fight makes none.
    protected override void Awake()
    {
        shootNext = Shoot;
        fire = Fire;
        hidden = OnShotHide;
    }

    protected override void OnDisable() => shooting.Kill();

    /// <summary>One step of the firing loop.</summary>
    public abstract void Shoot();

    /// <summary>The moment of the shot, in the middle of a step.</summary>
    protected abstract void Fire();

    /// <summary>
    /// The step of a launcher that aims: load a shot if none waits, then throw at a target in the cone, or wait a
    /// quarter cycle when there is none.
    /// </summary>
    protected void AimedStep()
    {
        float c = cooldown;
        var seq = Step();
        var m = model ?? transform;
        if (loaded is null)
        {
            loaded = Load();
            if (loaded is not null) Loading(seq, m, loaded.transform, 0.5f * c);
        }
        aim = FindTarget(aimFrom);
        if (aim is null || loaded is null) seq.AppendInterval(0.25f * c);
        else Aimed(seq, m, aim, 0.25f * c);
        Next(seq);
    }

    /// <summary>A new shot for the launcher, ready to wait on it.</summary>
    protected virtual T? Load() => Take();
    /// <summary>Where the cone's distances are measured from.</summary>
    protected virtual Transform aimFrom => transform;
    /// <summary>How a new shot comes in, over <paramref name="half"/> a cycle.</summary>
    protected virtual void Loading(Sequence seq, Transform m, Transform shot, float half) { }
    /// <summary>The throw at <paramref name="target"/>, ending in <see cref="Fire"/>.</summary>
    protected virtual void Aimed(Sequence seq, Transform m, Cell target, float quarter) { }

    /// <summary>A shot from the pool under <see cref="shotParent"/>, wired back to this launcher and fired in its kind's name.</summary>
    protected T? Take()
    {
        var shot = Pool.active.Get<T>(shotId, shotParent);
        if (shot is null)
        {
            Log.Warning($"{this}: the pool has no \"{shotId}\"; it cannot shoot.");
            return null;
        }
        shot.onHide += shotHide;
        shot.source = kindName;
        return shot;
    }

    /// <summary>The loaded shot, off the launcher now that it goes.</summary>
    protected T? TakeLoaded()
    {
        var shot = loaded;
        loaded = null;
        return shot;
    }

    /// <summary>
    /// The loaded shot and the cell it was aimed at, off the launcher now that it goes; false, the shot staying
    /// loaded for the next cycle, when either is missing or the target has left the creature's list meanwhile.
    /// </summary>
    protected bool TakeAimed([NotNullWhen(true)] out Cell? target, [NotNullWhen(true)] out T? shot)
    {
        target = aim;
        shot = loaded;
        if (target is null || shot is null || creature is null || !creature.targets.Contains(target)) return false;
        loaded = null;
        return true;
    }

    /// <summary>A shot that is done goes back to the pool at full size.</summary>
    protected virtual void OnShotHide(T shot)
    {
        shot.onHide -= shotHide;
        shot.transform.localScale = Vec3.One;
        Pool.active.Put(shot);
    }

    /// <summary>A fresh step: the one before is stopped.</summary>
    protected Sequence Step()
    {
        shooting.Kill();
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        return seq;
    }

    /// <summary>The step's end: the next one starts.</summary>
    protected void Next(Sequence seq) => seq.AppendCallback(shootNext ??= Shoot);

    /// <summary>Loading a shot that slides from the launcher's centre to <paramref name="to"/> as the model pulses.</summary>
    protected static void Slide(Sequence seq, Transform m, Transform shot, Vec3 to, float half)
    {
        shot.localPosition = Vec3.Zero;
        seq.Append(m.PunchScale(new Vec3(0.25f), half, 2, 1f));
        seq.Join(shot.TweenLocalPosition(to, half));
    }

    /// <summary>Loading a shot that grows from nothing as the model throbs.</summary>
    protected static void Grow(Sequence seq, Transform m, Transform shot, float half)
    {
        shot.localScale = Vec3.Zero;
        seq.Append(shot.TweenScale(1f, half));
        seq.Join(m.PunchScale(new Vec3(0.1f), half, 2, 1f));
    }

    /// <summary>
    /// The throw: turns to <paramref name="at"/> (when given) as the model squashes and <paramref name="punched"/>
    /// pulses, <paramref name="fire"/>s, then turns back and springs out.
    /// </summary>
    protected static void Throw(Sequence seq, Transform m, Vec3? at, Transform? punched, float quarter, Action fire)
    {
        if (at is { } to)
        {
            seq.Append(m.TweenLookAt(to, quarter).SetEase(Ease.OutSine));
            seq.Join(Squash(m, quarter));
        }
        else seq.Append(Squash(m, quarter));
        if (punched is not null) seq.Join(punched.PunchScale(new Vec3(0.25f), quarter, 1, 1f));
        seq.AppendCallback(fire);
        seq.Append(m.TweenLocalRotation(Vec3.Zero, quarter).SetEase(Ease.OutBack));
        seq.Join(m.TweenScale(1f, quarter).SetEase(Ease.OutBack));
    }

    static Tween Squash(Transform m, float quarter) => m.TweenScale(new Vec3(1.25f, 1.25f, 0.5f), quarter).SetEase(Ease.OutSine);

    /// <summary>The lob: the model squats, <paramref name="fire"/>s and springs back.</summary>
    protected static void Lob(Sequence seq, Transform m, float quarter, Action fire)
    {
        seq.Append(m.TweenScale(new Vec3(1.2f, 1.2f, 0.8f), quarter).SetEase(Ease.OutSine));
        seq.AppendCallback(fire);
        seq.Append(m.TweenScale(1f, quarter).SetEase(Ease.OutBack));
    }
}

/// <summary>A launcher whose shots end in a blast, larger by a third per ExplosionRadius level.</summary>
public abstract class BlastLauncher<T> : Launcher<T> where T : Blast<T>
{
    /// <summary>Blast size before the ExplosionRadius level.</summary>
    public float explosionRadius = 1f;
    public int explosionRadiusRate;

    /// <summary>The punch of a new shot's blast.</summary>
    public float radius => explosionRadius * (explosionRadiusRate / 3f + 1f);

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) explosionRadiusRate = LevelOf(UpgradeType.ExplosionRadius);
    }
}
