namespace Cellforge;

/// <summary>
/// Spits an ink blob straight ahead at a fixed rhythm, with or without an enemy near; the loop starts when the
/// launcher is used and never aims.
/// </summary>
public class BlobLauncher : Weapon, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.BlobLauncherObject();

    public float duration = 1f;
    public float cooldown = 4f;
    /// <summary>Pool id of this launcher's blobs.</summary>
    public string blobTemplate = "Blob";
    /// <summary>Where, in the model's space, a loaded blob waits.</summary>
    public Transform? shotPoint;
    public TweenHandle shooting;
    public Blob? blob;

    Action? shootNext, spit;
    Action<Blob>? hidden;

    Action<Blob> blobHide => hidden ??= OnBlobHide;
    Vec3 shotLocal => shotPoint is not null ? shotPoint.localPosition : Vec3.Zero;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        Shoot();
    }

    protected override void OnDisable() => shooting.Kill();

    public virtual void Shoot()
    {
        shooting.Kill();
        float d = duration;
        var seq = Tweens.Sequence().SetTarget(this);
        shooting = seq;
        var m = model ?? transform;
        if (blob is null)
        {
            blob = GetBlob();
            if (blob is not null)
            {
                blob.transform.localPosition = Vec3.Zero;
                seq.Append(m.PunchScale(new Vec3(0.25f), 0.5f * d, 2, 1f));
                seq.Join(blob.transform.TweenLocalPosition(shotLocal, 0.5f * d));
            }
        }
        if (blob is not null)
        {
            seq.Append(m.TweenScale(new Vec3(1.25f, 1.25f, 0.5f), 0.25f * d).SetEase(Ease.OutSine));
            seq.Join(blob.transform.PunchScale(new Vec3(0.25f), 0.25f * d, 1, 1f));
            seq.AppendCallback(spit ??= Spit);
            seq.Append(m.TweenLocalRotation(Vec3.Zero, 0.25f * d).SetEase(Ease.OutBack));
            seq.Join(m.TweenScale(1f, 0.25f * d).SetEase(Ease.OutBack));
        }
        seq.AppendInterval(cooldown);
        seq.AppendCallback(shootNext ??= Shoot);
    }

    void Spit()
    {
        var b = blob;
        blob = null;
        b?.Shoot(range);
    }

    public Blob? GetBlob()
    {
        var parent = model ?? transform;
        var b = Pool.active.Get<Blob>(blobTemplate, parent);
        if (b is null)
        {
            Log.Warning($"{this}: the pool has no blob \"{blobTemplate}\"; the launcher cannot shoot.");
            return null;
        }
        b.onHide += blobHide;
        b.Prepare(damage);
        b.transform.localPosition = shotLocal;
        return b;
    }

    public void OnBlobHide(Blob b)
    {
        b.onHide -= blobHide;
        b.transform.localScale = Vec3.One;
        Pool.active.Put(b);
    }
}
