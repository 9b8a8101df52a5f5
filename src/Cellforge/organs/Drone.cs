namespace Cellforge;

/// <summary>
/// A pooled drone: climbs from its launcher, keeps chasing its place in a ring three units above the player's body,
/// and every <see cref="delay"/> seconds dives at the toughest cell the player has detected, exploding where that cell
/// was when the dive began. Any other-team cell it touches on the way is hurt once per contact.
/// </summary>
public class Drone : Blast<Drone>
{
    /// <summary>The visible body, hidden while the blast shows.</summary>
    public Transform? mesh;
    public Rigidbody? body;
    /// <summary>Place in the ring relative to the player; set by the launcher.</summary>
    public Vec3 offset;
    public float moveSpeed = 5f;
    public float turnSpeed = 20f;
    /// <summary>Seconds in the ring before each dive attempt.</summary>
    public float delay = 2f;
    Transform? target;
    bool steering;
    TweenHandle attack;
    Action? climbed, attackNow, explode, hide, finish;

    // Bound as the pool makes it, so its first flight in the middle of a fight makes none.
    protected override void Awake()
    {
        climbed = Climbed;
        attackNow = Attack;
        explode = Explode;
        hide = Hide;
        finish = Finish;
    }

    static readonly Vec3 Above = new(0, 3, 0);

    protected override Transform? casing => mesh;
    /// <summary>Circling the player: the body steers toward its place in the ring.</summary>
    public bool circling => steering;
    public bool diving { get; private set; }
    /// <summary>Where the current dive ends.</summary>
    public Vec3 diveTo { get; private set; }

    public void Prepare(int damage, float explosionRadius)
    {
        trail?.Restart(false);
        steering = false;
        diving = false;
        target = null;
        attack.Kill();
        coll.enabled = false;
        this.damage = damage;
        this.explosionRadius = explosionRadius;
        Hold();
        ShowBlast(false);
        transform.localPosition = Vec3.Zero;
        transform.localRotation = Quaternion.Identity;
    }

    /// <summary>The climb: three units up from the launcher, then into the ring.</summary>
    public void Launch()
    {
        Sfx.Weapon(UpgradeType.DroneLauncher, 0.4f);
        var t = Release();
        t.TweenPosition(t.position + Above, moveSpeed).SetSpeedBased().SetEase(Ease.Linear)
            .OnComplete(climbed ??= Climbed);
    }

    void Climbed()
    {
        coll.enabled = true;
        SetPlayerAsTarget();
    }

    public void SetPlayerAsTarget()
    {
        var player = Game.active.player;
        target = player is not null && !player.gameObject.destroyed ? player.model : null;
        steering = true;
        diving = false;
        // Steered by velocity while circling; tweens move it otherwise.
        if (body is not null) body.isKinematic = false;
        attack.Kill();
        attack = Tweens.DelayedCall(delay, attackNow ??= Attack).SetTarget(this);
    }

    public void Attack()
    {
        steering = false;
        Hold();
        var found = FindEnemyTarget();
        if (found is null)
        {
            SetPlayerAsTarget();
            return;
        }
        target = found;
        diving = true;
        trail?.Restart(true);
        var towards = found.position;
        diveTo = towards;
        var t = transform;
        t.TweenLookAt(towards, 0.25f).SetEase(Ease.OutSine);
        t.TweenPosition(towards, moveSpeed).SetSpeedBased().SetEase(Ease.Linear).SetDelay(0.15f)
            .OnComplete(explode ??= Explode);
    }

    /// <summary>The first detected cell of the highest health; a cell with no health left is never chosen.</summary>
    public static Transform? FindEnemyTarget()
    {
        var player = Game.active.player;
        if (player is null || player.idle || player.gameObject.destroyed) return null;
        var targets = player.targets;
        Cell? best = null;
        int most = 0;
        for (int i = 0; i < targets.Count; i++)
        {
            var c = targets[i];
            if (c is null || c.health <= most) continue;
            best = c;
            most = c.health;
        }
        return best?.transform;
    }

    protected override void FixedUpdate()
    {
        if (!steering) return;
        var goal = target;
        if (goal is null || goal.gameObject.destroyed) return;
        float h = Time.fixedDeltaTime;
        Rotate(goal, h);
        Move(goal, h);
    }

    void Rotate(Transform goal, float h)
    {
        var t = transform;
        var player = Game.active.player;
        Quaternion wanted;
        if (player is not null && ReferenceEquals(goal, player.model)) wanted = goal.rotation;
        else
        {
            var d = goal.position - t.position;
            if (d.LengthSquared() < 1e-10f) return;
            wanted = Mathf.LookRotation(Vector3.Normalize(d));
        }
        t.rotation = Mathf.RotateTowards(t.rotation, wanted, turnSpeed * h);
    }

    void Move(Transform goal, float h)
    {
        if (body is null) return;
        var to = goal.position + offset + Above - transform.position;
        float dist = to.Length();
        var wanted = dist > 0.00001f ? to / dist * moveSpeed : Vec3.Zero;
        var v = body.velocity;
        var dv = wanted - v;
        float limit = 10f * h;
        float len = dv.Length();
        if (len > limit) dv *= limit / len;
        body.velocity = v + dv;
    }

    public void Explode()
    {
        diving = false;
        Burst(hide ??= Hide);
    }

    public void Hide()
    {
        steering = false;
        diving = false;
        attack.Kill();
        Hold();
        coll.enabled = false;
        Shrink(finish ??= Finish);
    }

    void Finish()
    {
        ShowBlast(false);
        target = null;
        Return();
    }

    protected override void OnTriggerEnter(Collider other)
    {
        var cell = Foe(other);
        if (cell is null) return;
        Strike(cell, transform.position);
    }

    protected override void OnDisable() => attack.Kill();

    /// <summary>Stops the body, so tweens alone move it.</summary>
    void Hold()
    {
        if (body is null) return;
        body.velocity = Vec3.Zero;
        body.isKinematic = true;
    }
}
