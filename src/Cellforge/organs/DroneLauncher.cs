namespace Cellforge;

/// <summary>
/// Builds a squadron of drones, one per cycle up to <see cref="dronesCount"/>; each climbs into a ring above its
/// owner's body and dives at the toughest detected cell. Drones that exploded are replaced at the next cycle.
/// </summary>
public class DroneLauncher : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.DroneLauncherObject();

    public const string droneId = "Drone";

    public Transform? parentPos;
    public int dronesCount = 6;
    public float duration = 1f;
    public float cooldown = 4f;
    public float explosionRadius = 1f;
    public int explosionRadiusRate;
    /// <summary>Radius of the ring.</summary>
    public float distance = 3f;
    public TweenHandle shooting;
    public Drone? drone;
    readonly List<Drone> alive = new();

    Action? shootNext, launch;
    Action<Drone>? hidden;

    Action<Drone> droneHide => hidden ??= OnDroneHide;

    /// <summary>This launcher's drones that are nocked, climbing, circling or diving.</summary>
    public IReadOnlyList<Drone> drones => alive;

    public float radius => explosionRadius * (explosionRadiusRate / 3f + 1f);

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (IsPlayer(creature)) explosionRadiusRate = LevelOf(UpgradeType.ExplosionRadius);
    }

    protected override void OnEnable()
    {
        if (drone is not null)
        {
            drone.Hide();
            drone = null;
        }
        // Drones of an earlier life still report back, but no longer count toward this squadron.
        alive.Clear();
        Shoot();
    }

    protected override void OnDisable() => shooting.Kill();

    public void Shoot()
    {
        shooting.Kill();
        float d = duration;
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        var m = model ?? transform;
        if (alive.Count != dronesCount && drone is null)
        {
            drone = GetDrone();
            if (drone is not null)
            {
                alive.Add(drone);
                CalculateOffset();
                drone.transform.localScale = Vec3.Zero;
                seq.Append(drone.transform.TweenScale(1f, 0.5f * d));
                seq.Join(m.PunchScale(new Vec3(0.1f), 0.5f * d, 2, 1f));
                seq.Append(m.TweenScale(new Vec3(1.2f, 1.2f, 0.8f), 0.25f * d).SetEase(Ease.OutSine));
                seq.AppendCallback(launch ??= Launch);
                seq.Append(m.TweenScale(1f, 0.25f * d).SetEase(Ease.OutBack));
            }
        }
        seq.AppendInterval(cooldown);
        seq.AppendCallback(shootNext ??= Shoot);
    }

    void Launch()
    {
        var d = drone;
        drone = null;
        d?.Launch();
    }

    public Drone? GetDrone()
    {
        var parent = parentPos ?? model ?? transform;
        var d = Pool.active.Get<Drone>(droneId, parent);
        if (d is null)
        {
            Log.Warning($"{this}: the pool has no \"{droneId}\"; the launcher cannot build drones.");
            return null;
        }
        d.Prepare(damage, radius);
        d.onHide += droneHide;
        return d;
    }

    /// <summary>Spreads the ring evenly over the drones alive, in world axes.</summary>
    public void CalculateOffset()
    {
        int n = alive.Count;
        for (int i = 0; i < n; i++)
        {
            float a = 2f * MathF.PI * i / n;
            alive[i].offset = new Vec3(distance * MathF.Cos(a), 0, distance * MathF.Sin(a));
        }
    }

    public void OnDroneHide(Drone d)
    {
        alive.Remove(d);
        CalculateOffset();
        d.onHide -= droneHide;
        Pool.active.Put(d);
    }
}
