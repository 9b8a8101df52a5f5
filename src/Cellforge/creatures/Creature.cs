namespace Cellforge;

/// <summary>
/// A body of cells with organs, the enemy cells its weapons may pick from, and a floating health bar whose points
/// are separate from the cells' own health. Base of the player and of every enemy.
/// </summary>
public class Creature : Poolalbe
{
    /// <summary>The visual root that turns; cells and organs hang under it.</summary>
    public Transform model = null!;
    public float moveSpeed = 1f;
    public float turnSpeed = 90f;
    public int rangeMultiplier;
    public int damageMultiplier;
    /// <summary>An idle creature's weapons pick no targets.</summary>
    public bool idle;
    public Rigidbody body = null!;
    public List<Cell> cells = new();
    public List<Organ> organs = new();
    /// <summary>Enemy cells in the order they came within reach; weapons take the first that fits.</summary>
    public TargetList targets = new();
    public Health healthBar = null!;

    public int health
    {
        get
        {
            int sum = 0;
            for (int i = 0; i < cells.Count; i++) sum += cells[i].health;
            return sum;
        }
    }

    protected override void Awake()
    {
        if (healthBar is not null) healthBar.gameObject.SetActive(false);
    }

    public virtual void SetTarget(Player player) { }

    public virtual void PrepareHealth(int healthUp)
    {
        // Through float and back, rounding half to even, as the bar's maximum has always been computed.
        int max = (int)Math.Round((double)(float)(health + healthUp), MidpointRounding.ToEven);
        if (healthBar is null)
        {
            Log.Warning($"{this} has no health bar; its health is not shown.");
            return;
        }
        healthBar.gameObject.SetActive(true);
        healthBar.SetMax(max);
    }

    public virtual void OnDamage(int damage)
    {
        if (healthBar is not null) healthBar.Change(-damage);
    }
}
