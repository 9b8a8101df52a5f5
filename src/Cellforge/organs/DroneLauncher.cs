namespace Cellforge;

/// <summary>
/// Builds a squadron of drones, one per cycle up to <see cref="dronesCount"/>; each climbs into a ring above its
/// owner's body and dives at the toughest detected cell. Drones that exploded are replaced at the next cycle.
/// </summary>
public class DroneLauncher : BlastLauncher<Drone>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.DroneLauncherObject();

    public const string droneId = "Drone";

    public int dronesCount = 6;
    public float duration = 1f;
    /// <summary>Radius of the ring.</summary>
    public float distance = 3f;
    public Drone? drone { get => loaded; set => loaded = value; }
    readonly List<Drone> alive = new();

    protected override string shotId => droneId;

    /// <summary>This launcher's drones that are nocked, climbing, circling or diving.</summary>
    public IReadOnlyList<Drone> drones => alive;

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

    public override void Shoot()
    {
        float d = duration;
        var seq = Step();
        var m = model ?? transform;
        if (alive.Count != dronesCount && loaded is null)
        {
            loaded = GetDrone();
            if (loaded is not null)
            {
                alive.Add(loaded);
                CalculateOffset();
                Grow(seq, m, loaded.transform, 0.5f * d);
                Lob(seq, m, 0.25f * d, fireNow);
            }
        }
        seq.AppendInterval(cooldown);
        Next(seq);
    }

    public DroneLauncher() => cooldown = 4f;

    protected override void Fire() => TakeLoaded()?.Launch();

    public Drone? GetDrone()
    {
        var d = Take();
        d?.Prepare(damage, radius);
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

    protected override void OnShotHide(Drone d)
    {
        alive.Remove(d);
        CalculateOffset();
        base.OnShotHide(d);
    }
}
