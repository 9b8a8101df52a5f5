namespace Cellforge;

/// <summary>
/// The ranged side weapon: nocks an arrow, turns to an enemy cell in its cone and looses a volley of one arrow plus
/// one per MultiShot level, fanned in 5° steps; each arrow pierces as many cells as the ThroughShot level.
/// </summary>
public class Bow : Launcher<Arrow>, IOrganKind
{
    public static GameObject Recipe() => OrganTemplates.BowObject();

    /// <summary>Delay between the arrows of one volley.</summary>
    public float dt = 0.2f;
    public int multiShot;
    public int throughShot;
    /// <summary>Pool id of this bow's arrows.</summary>
    public string arrowTemplate = "Arrow";
    /// <summary>Where, in the model's space, a nocked arrow waits.</summary>
    public Transform? shotPoint;
    public Arrow? arrow { get => loaded; set => loaded = value; }

    TweenHandle volley;
    Arrow? volleyArrow;
    Cell? volleyTarget;
    int volleyIndex;
    Action? fireNext;

    protected override string shotId => arrowTemplate;

    public override void Use(Creature creature)
    {
        base.Use(creature);
        if (!IsPlayer(creature)) return;
        var upgrades = Game.active.upgrades;
        for (int i = 0; i < upgrades.cardCount; i++)
        {
            var (type, level) = upgrades.Card(i);
            if (type == UpgradeType.ThroughShot) throughShot = level;
            else if (type == UpgradeType.MultiShot) multiShot = level;
        }
    }

    // Bound as the bow is made: a stocked archer's first shot in the middle of a fight makes none.
    protected override void Awake()
    {
        base.Awake();
        fireNext = FireNext;
    }

    protected override void OnEnable() => Shoot();

    protected override void OnDisable()
    {
        shooting.Kill();
        volley.Kill();
        // A volley cut short leaves its next arrow waiting on the string; it goes back rather than ride along parked.
        if (volleyArrow is not null)
        {
            OnShotHide(volleyArrow);
            volleyArrow = null;
        }
    }

    Vec3 shotLocal => shotPoint is not null ? shotPoint.localPosition : Vec3.Zero;

    /// <summary>One step of the firing loop: nock if needed, aim and loose at a target, or wait a quarter cycle.</summary>
    public override void Shoot() => AimedStep();

    protected override Arrow? Load() => GetArrow();

    protected override void Loading(Sequence seq, Transform m, Transform shot, float half) => Slide(seq, m, shot, shotLocal, half);

    protected override void Aimed(Sequence seq, Transform m, Cell target, float quarter) =>
        Throw(seq, m, target.transform.position, loaded?.transform, quarter, fireNow);

    /// <summary>The volley: the nocked arrow first, then a fresh one every <see cref="dt"/> until the count is out.</summary>
    protected override void Fire()
    {
        var target = aim;
        if (target is null || creature is null || !creature.targets.Contains(target)) return;
        // A volley still flying is finished at once, so two never share the arrow they hold.
        volley.Complete();
        volleyArrow = arrow;
        arrow = null;
        volleyTarget = target;
        volleyIndex = 0;
        var seq = Tweens.Sequence().SetTarget(this);
        volley = seq;
        for (int i = 0; i <= multiShot; i++) seq.InsertCallback(dt * i, fireNext ??= FireNext);
    }

    void FireNext()
    {
        var a = volleyArrow;
        var target = volleyTarget;
        int i = volleyIndex++;
        volleyArrow = null;
        if (a is not null && target is not null)
        {
            a.Shoot(target, i);
            Sfx.Weapon(UpgradeType.Bow, this is EnemyBow ? 0.25f : 0.45f);
        }
        if (volleyIndex <= multiShot) volleyArrow = GetArrow();
    }

    /// <summary>An arrow from the pool, waiting at the shot point under the model, ready to fly for this bow.</summary>
    public Arrow? GetArrow()
    {
        var a = Take();
        if (a is null) return null;
        a.Prepare(throughShot, damage);
        a.transform.localPosition = shotLocal;
        return a;
    }
}
