namespace Cellforge;

/// <summary>
/// The player's creature: a body drawn cell by cell on the build screen (Player_Body.cs), then steered by the stick,
/// levelled up by cores and failed by an empty health bar (Player_Motion.cs). Disabled in scheme mode, so it neither
/// moves nor takes input there.
/// </summary>
public partial class Player : Creature
{
    /// <summary>Snaps drawn points to cells; its object shows the drawing grid until the body is prepared.</summary>
    public GridLayout grid = null!;
    /// <summary>Drawing is accepted within this × 1.25 of the player's position.</summary>
    public float gridRadius = 4f;
    public ParticleSystem? upgradeEffect;
    public SphereCollider collectCol = null!;
    public SphereCollider detectCol = null!;
    public int experience;
    public int level;
    public int startLevel;
    public Vec3 direction;
    /// <summary>Free top slots.</summary>
    public List<Transform> tops = new();
    /// <summary>Free side slots.</summary>
    public List<Transform> sides = new();
    public bool isWinner;
    public Vec3 angles;
    public float angle;
    public float targetAngle;
    public float angleVelocity;

    /// <summary>While true the cells ignore every hit, even the hit effect.</summary>
    public bool immortal { get; set; }

    Action<int>? damageHandler;
    Action<int> damageListener => damageHandler ??= OnDamage;

    protected override void Awake()
    {
        base.Awake();
        View.active.move = transform;
        angles = transform.localEulerAngles;
        angle = angles.Y;
    }

    /// <summary>Empties the body, then removes the player's object.</summary>
    public void Destroy()
    {
        Clear();
        GameObject.Destroy(gameObject);
    }
}
