namespace Cellforge;

/// <summary>
/// Spits an ink blob straight ahead at a fixed rhythm, with or without an enemy near; the loop starts when the
/// launcher is used and never aims.
/// </summary>
public class BlobLauncher : Launcher<Blob>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.BlobLauncherObject();

    public float duration = 1f;
    /// <summary>Pool id of this launcher's blobs.</summary>
    public string blobTemplate = "Blob";
    /// <summary>Where, in the model's space, a loaded blob waits.</summary>
    public Transform? shotPoint;
    public Blob? blob { get => loaded; set => loaded = value; }

    protected override string shotId => blobTemplate;
    Vec3 shotLocal => shotPoint is not null ? shotPoint.localPosition : Vec3.Zero;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        Shoot();
    }

    public override void Shoot()
    {
        float d = duration;
        var seq = Step();
        var m = model ?? transform;
        if (loaded is null)
        {
            loaded = GetBlob();
            if (loaded is not null) Slide(seq, m, loaded.transform, shotLocal, 0.5f * d);
        }
        if (loaded is not null) Throw(seq, m, null, loaded.transform, 0.25f * d, fireNow);
        seq.AppendInterval(cooldown);
        Next(seq);
    }

    public BlobLauncher() => cooldown = 4f;

    protected override void Fire() => TakeLoaded()?.Shoot(range);

    public Blob? GetBlob()
    {
        var b = Take();
        if (b is null) return null;
        b.Prepare(damage);
        b.transform.localPosition = shotLocal;
        return b;
    }
}
