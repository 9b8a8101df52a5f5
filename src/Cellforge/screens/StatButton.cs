namespace Cellforge;

/// <summary>
/// One stat of the stat panel: its level (stored under "Stat" + the stat's name), bought with DNA while affordable,
/// or for a video when not; at the highest level (the length of <see cref="costs"/> − 1) neither is offered and the
/// price reads "MAX". The last entry of <see cref="costs"/> is never charged.
/// </summary>
public class StatButton : Behaviour
{
    /// <summary>Unscaled seconds after a purchase during which further taps are ignored.</summary>
    public const float pressLock = 0.5f;

    public StatType type;
    public RVButton buttonRV = null!;
    /// <summary>The buy-with-DNA control; active only while affordable and below the highest level.</summary>
    public Button button = null!;
    public Text levelLabel = null!;
    public Text costLabel = null!;
    public int[] costs = { 0 };
    /// <summary>Raised after each level gain.</summary>
    public event Action? onClaim;

    [KeptAcrossGames("a fixed table")]
    static readonly string[] keys = { "StatSpeed", "StatDamage", "StatRange" };
    [KeptAcrossGames("a fixed table")]
    static readonly string[] names = { "Speed", "Damage", "Range" };

    // A time stamp rather than a delayed re-enable, so killing every tween at a run's end cannot leave it locked.
    float lockedUntil = float.NegativeInfinity;
    Action? claim, onButtonReward, buttonClick;
    int shownLevel = -1, shownCost = -1;

    public string statName => names[(int)type];
    public string key => keys[(int)type];
    public int maxLevel => Math.Max(costs.Length - 1, 0);
    public bool atMax => level >= maxLevel;

    /// <summary>The stored level, read within 0..<see cref="maxLevel"/>.</summary>
    public int level
    {
        get
        {
            int stored = Data.Get(key, 0);
            if (stored >= 0 && stored <= maxLevel) return stored;
            int safe = Math.Clamp(stored, 0, maxLevel);
            Log.Warning($"Stored {key} {stored} is outside 0..{maxLevel}; using {safe}.");
            Data.Set(key, safe);
            return safe;
        }
        private set => Data.Set(key, value);
    }

    /// <summary>DNA for the next level.</summary>
    public int cost => costs.Length == 0 ? 0 : costs[Math.Min(level, costs.Length - 1)];

    public Player? player => Game.active.player;
    public Info info => Game.active.info;

    // The panel is built before the controller joins the scene; the wallet's test is the stored balance then.
    static bool CanPay(int count) => Game.activeOrNull?.info is { } wallet ? wallet.CheckAcid(count) : Data.acid >= count;

    protected override void Awake()
    {
        claim = Claim;
        onButtonReward = OnButtonReward;
        buttonClick = ButtonClick;
        if (costs.Length == 0)
        {
            Log.Warning($"Stat {statName} has no costs; it stays at level 0.");
            costs = new[] { 0 };
        }
        buttonRV.onReward += onButtonReward;
        button.onClick += buttonClick;
    }

    public void UpdateButton()
    {
        int lvl = level;
        if (lvl != shownLevel)
        {
            shownLevel = lvl;
            levelLabel.text = string.Format(L10n.T("stats.level"), lvl + 1);
        }
        if (lvl + 1 < costs.Length)
        {
            button.gameObject.SetActive(CanPay(cost));
            if (cost != shownCost)
            {
                shownCost = cost;
                costLabel.text = string.Format("<sprite=1>{0}", cost);
            }
        }
        else
        {
            button.gameObject.SetActive(false);
            shownCost = -1;
            costLabel.text = L10n.T("stats.max");
        }
        CheckRVButton();
    }

    /// <summary>The video is offered in place of the DNA price while it cannot be paid, and not at the highest level.</summary>
    public void CheckRVButton()
    {
        if (!CanPay(cost) && level + 1 < costs.Length) buttonRV.Show();
        else buttonRV.Hide();
    }

    /// <summary>Something to buy here: the next level is affordable. A stat at its highest level has nothing to offer.</summary>
    public bool CheckNote() => !atMax && CanPay(cost);

    /// <summary>Buys the next level with DNA; refused (with the no-money buzz) when it cannot be paid.</summary>
    public void ButtonClick()
    {
        if (!enabled || Time.unscaledTime < lockedUntil) return;
        Effect.active.Click();
        int price = cost;
        if (atMax || !CanPay(price))
        {
            Effect.active.NoMoney();
            UpdateButton();
            return;
        }
        lockedUntil = Time.unscaledTime + pressLock;
        info.AddAcid(-price);
        Claim();
    }

    public void OnButtonReward() => Ad.active.ShowRewarded("Stat" + statName, claim!, buttonRV.onFailed);

    /// <summary>One level more (stored at once), the label punched, reported, and the panel told.</summary>
    public void Claim()
    {
        if (atMax) return;
        level = level + 1;
        var label = levelLabel.transform;
        Tweens.Kill(label);
        label.localScale = Vec3.One;
        label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f).SetUnscaled();
        Analytics.StatUpgrade(statName, level);
        onClaim?.Invoke();
    }

    /// <summary>Applies the level to the run's player, made afresh for every build screen, so once per run.</summary>
    public void SetStat()
    {
        var p = player;
        if (p is null || p.gameObject.destroyed) return;
        int lvl = level;
        switch (type)
        {
            case StatType.Speed: p.moveSpeed *= 1f + lvl / 10f; break;
            case StatType.Damage: p.damageMultiplier = lvl; break;
            case StatType.Range: p.rangeMultiplier = lvl; break;
        }
    }
}
