namespace Cellforge;

/// <summary>
/// A creature of the enemy team: heads for the player at constant speed with a course correction every 0.25 s,
/// turns its model toward the player every physics step and hurts the player's cells by bumping into them. Outer
/// cells can be shot off one by one; the death of the core cell (the first) kills the enemy. One that falls too far
/// behind jumps across to the other side of the player. Pooled: the location readies it, chases with it and puts it
/// back when it dies.
/// </summary>
public class Enemy : Creature
{
    public const float steerTime = 0.25f;

    public int damage = 1;
    /// <summary>The kind's own speed; a chapter sends its enemies at a share of it.</summary>
    public float baseSpeed = 1f;
    public int experience = 1;
    public bool isMutant;
    public Signal<Enemy> onKill = new();
    public Signal<Enemy> onDamage = new();

    Transform? target;
    float maxRange;
    bool moving;
    double nextSteer;
    Action<Cell>? cellKill;
    Action<int>? cellDamage;

    // Bumps only hurt the player's side: a jammed crowd's own contacts need not reach this behaviour at all.
    public Enemy() => physicsMessageLayers = ~(1 << Layers.EnemyCell);

    public Transform? chaseTarget => target;
    public bool isMoving => moving;

    protected override void Awake()
    {
        base.Awake();
        cellKill ??= OnCellKill;
        cellDamage ??= OnDamage;
        for (int i = 0; i < cells.Count; i++)
        {
            cells[i].onKill += cellKill;
            cells[i].onDamage += cellDamage;
        }
    }

    /// <summary>Every cell active again with full health plus the health factor; the last life's pose and glow gone.</summary>
    public void PrepareCells(int healthFactor)
    {
        Tweens.Kill(transform);
        transform.localScale = Vec3.One;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.gameObject.SetActive(true);
            cell.GlowOff();
            cell.Prepare(healthFactor);
        }
    }

    public void Chase(float maxRange)
    {
        this.maxRange = maxRange;
        SetTarget(Game.active.player!);
        if (body is not null)
        {
            body.velocity = Vec3.Zero;
            body.angularVelocity = Vec3.Zero;
        }
        moving = true;
        Steer();
    }

    /// <summary>Chases the player's transform and takes its cells as targets; the last life's targets are dropped.</summary>
    public override void SetTarget(Player player)
    {
        // The pool keeps this list across lives; without emptying it would grow by a body's cells every spawn.
        targets.Clear();
        if (player is null || player.gameObject.destroyed)
        {
            target = null;
            return;
        }
        target = player.transform;
        targets.AddRange(player.cells);
    }

    protected override void Update()
    {
        if (moving && Time.time + 1e-6 >= nextSteer) Steer();
    }

    // One step of the movement routine: steer straight at the target, or jump across it when too far behind.
    void Steer()
    {
        if (health <= 0 || target is null || target.gameObject.destroyed)
        {
            moving = false;
            return;
        }
        nextSteer = Time.time + steerTime;
        var position = transform.position;
        var d = target.position - position;
        float dist = d.Length();
        var dir = dist > 0.00001f ? d / dist : Vec3.Zero;
        float a = Player.SignedAngle(transform.forward, dir);
        if (dist > maxRange)
        {
            transform.position = position + 1.75f * d;
            dir = -dir;
        }
        if (body is null) return;
        // The turn rate is a / 10 radians per second; the body takes degrees.
        body.angularVelocity = new Vec3(0, a / 10f * Mathf.Rad2Deg, 0);
        body.velocity = dir * moveSpeed;
    }

    protected override void FixedUpdate()
    {
        // The crowd lives on the ground plane: a push that lifted or sank an enemy is undone.
        var p = transform.position;
        if (p.Y != 0f && body is not null)
        {
            body.position = new Vec3(p.X, 0f, p.Z);
            var v = body.velocity;
            if (v.Y != 0f) body.velocity = new Vec3(v.X, 0f, v.Z);
        }
        Rotate();
    }

    /// <summary>Turns the model toward the target by at most turnSpeed × the physics step.</summary>
    public void Rotate()
    {
        if (target is null || target.gameObject.destroyed || model is null) return;
        var look = target.position - transform.position;
        if (look.LengthSquared() < 1e-12f) return;
        var goal = Mathf.LookRotation(look, Vec3.UnitY);
        var current = model.rotation;
        if (MathF.Abs(Quaternion.Dot(current, goal)) > 0.999999f) model.rotation = goal;
        else model.rotation = Mathf.RotateTowards(current, goal, turnSpeed * Time.fixedDeltaTime);
    }

    public override void OnDamage(int damage)
    {
        base.OnDamage(damage);
        if (onDamage.count > 0) onDamage.Invoke(this);
    }

    public virtual void OnCellKill(Cell cell)
    {
        cell.gameObject.SetActive(false);
        // The core's killer is the enemy's.
        if (cells.Count > 0 && cell == cells[0]) Kill(cell.killedBy);
    }

    /// <summary>What dealt the killing hit of this life, for the run report.</summary>
    public string killedBy = Cell.bump;

    /// <summary>
    /// Kills every living cell, crediting <paramref name="source"/>, then tells the listeners; each of them unsubscribes,
    /// so each hears it once.
    /// </summary>
    public virtual void Kill(string source = Cell.bump)
    {
        killedBy = source;
        for (int i = 0; i < cells.Count; i++)
            if (cells[i].health > 0) cells[i].Kill(source);
        moving = false;
        onKill.Invoke(this);
    }

    protected override void OnCollisionEnter(Collision collision)
    {
        var other = collision.otherCollider.GetComponent<Cell>();
        if (other is null || other.team == Team.Enemy) return;
        var point = collision.contactPoint;
        other.TakeDamage(damage, point);
        var own = collision.thisCollider.GetComponent<Cell>();
        if (own is not null && own.team == Team.Enemy) own.TakeDamage(damage, point);
    }

    protected override void OnDisable()
    {
        moving = false;
        target = null;
    }
}
