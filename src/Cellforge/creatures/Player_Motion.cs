namespace Cellforge;

public partial class Player
{
    /// <summary>Velocity change per second the body may make: quick but never a jump.</summary>
    public const float acceleration = 100f;
    /// <summary>Stick deflections shorter than this move the creature without turning it.</summary>
    public const float turnThreshold = 0.2f;
    public const float turnTime = 0.1f;
    public const float reviveTime = 2f;

    TweenHandle shake;
    Action? endImmortality;

    public int maxExperience => Game.active.withUpgrade ? level * 10 + 20 : (level + 2) * 2;

    protected override void Update()
    {
        if (Control.steering)
        {
            var d = Control.direction;
            direction = new Vec3(d.X, 0, d.Y);
            Rotate();
        }
        else if (Control.released) direction = Vec3.Zero;
    }

    protected override void FixedUpdate()
    {
        if (body is null) return;
        var goal = moveSpeed * new Vec3(direction.X, 0, direction.Z);
        var v = body.velocity;
        var change = goal - v;
        float step = acceleration * Time.fixedDeltaTime;
        float length = change.Length();
        body.velocity = length <= step ? goal : v + change * (step / length);
    }

    /// <summary>Turns the model towards <see cref="direction"/> the short way round, smoothly and at most at turnSpeed.</summary>
    public void Rotate()
    {
        if (direction.LengthSquared() < turnThreshold * turnThreshold) return;
        targetAngle = SignedAngle(Vec3.UnitZ, direction);
        float delta = Mathf.DeltaAngle(angle, targetAngle);
        angle = Mathf.SmoothDamp(angle, angle + delta, ref angleVelocity, turnTime, Time.deltaTime, turnSpeed);
        if (model is not null) model.localEulerAngles = new Vec3(angles.X, angle, angles.Z);
        angles.Y = angle;
    }

    /// <summary>Degrees from <paramref name="from"/> to <paramref name="to"/> about world up; positive turns towards +x.</summary>
    public static float SignedAngle(Vec3 from, Vec3 to)
    {
        float lengths = MathF.Sqrt(from.LengthSquared() * to.LengthSquared());
        float unsigned = lengths < 1e-15f ? 0f : MathF.Acos(Math.Clamp(Vec3.Dot(from, to) / lengths, -1f, 1f)) * Mathf.Rad2Deg;
        return Vec3.Cross(from, to).Y >= 0 ? unsigned : -unsigned;
    }

    /// <summary>Adds experience and as much money; a full bar gives at most one level per call.</summary>
    public void AddExperience(int value, bool levelUp = true)
    {
        experience += value;
        if (levelUp && experience >= maxExperience)
        {
            experience -= maxExperience;
            LevelUp();
        }
        var hud = Game.active.hud!;
        if (value > 0) hud.AddMoney(value);
        hud.SetExperience(experience, maxExperience);
    }

    public void LevelUp()
    {
        if (healthBar is null || healthBar.value <= 0 || isWinner) return;
        level += 1;
        RunReport.current.ReachLevel(level);
        RunStats.current.ReachLevel(level);
        var game = Game.active;
        game.hud!.SetLevel(level);
        Sfx.Play(Sfx.bank.levelUp, 0.9f);
        game.upgrades.Show();
    }

    /// <summary>Starts the run: cells breathe, the bar fills, the starting weapon goes on or the first choice opens.</summary>
    public void Play()
    {
        for (int i = 0; i < cells.Count; i++) cells[i].Prepare(0);
        PrepareHealth(0);
        if (TryGetStartWeapon(out var weapon))
        {
            Upgrade(weapon, false, null);
            Control.active.ShowStick(0.5f);
        }
        else LevelUp();
    }

    static bool TryGetStartWeapon(out UpgradeType weapon)
    {
        weapon = default;
        var weapons = Game.active.weapons;
        if (!Data.equiped || weapons is null || weapons.Length == 0) return false;
        int index = Data.equipIndex;
        if ((uint)index >= (uint)weapons.Length)
        {
            Log.Warning($"Stored weapon index {index} is outside 0..{weapons.Length - 1}; using 0.");
            index = 0;
        }
        weapon = weapons[index];
        return true;
    }

    public void Revive()
    {
        enabled = true;
        PrepareHealth(0);
        immortal = true;
        Tweens.DelayedCall(reviveTime, endImmortality ??= EndImmortality, unscaled: true);
    }

    // A win during the grace keeps the player immortal.
    void EndImmortality()
    {
        if (!isWinner) immortal = false;
    }

    /// <summary>Every cell dies and goes back to the pool; the organs wait in <see cref="Creature.organs"/> for Clear.</summary>
    public void Kill()
    {
        var pool = Pool.active;
        for (int i = 0; i < cells.Count; i++)
        {
            var cell = cells[i];
            cell.onDamage -= damageListener;
            cell.Kill();
            pool.Put(cell);
        }
        cells.Clear();
    }

    public override void OnDamage(int damage)
    {
        base.OnDamage(damage);
        Game.active.hud?.FlashHurt();
        var cam = View.active.cam.transform;
        // A shake still running is finished first, so overlapping shakes cannot leave the camera tilted.
        shake.Complete();
        if (Data.shake) shake = cam.ShakeRotation(0.25f, 1.5f, 3, 90f, fadeOut: true);
        // Bumps keep coming while the fail slows time down; the run fails once.
        if (healthBar is not null && healthBar.value <= 0 && enabled) Game.active.Fail();
    }

    public void Immortality(bool activate) => immortal = activate;

    public void SetCollectRange(float cent)
    {
        if (collectCol is not null) collectCol.radius *= cent;
    }

    public void SetAttackRange(float cent)
    {
        if (detectCol is not null) detectCol.radius *= cent;
    }
}
