namespace Cellforge;

/// <summary>
/// One offer card of the upgrade screen. It also holds the run's level of its kind, which the organs read when they
/// are used. The card claims through its own button, or, after another card was claimed, once through its video.
/// </summary>
public class UpgradeButton : Behaviour
{
    public UpgradeType type;
    public RVButton buttonRV = null!;
    public Button button = null!;
    /// <summary>Shown while the kind has not been claimed in this run.</summary>
    public Text? levelLabel;
    /// <summary>The badge behind <see cref="levelLabel"/>, shown and hidden with it.</summary>
    public GameObject? levelBadge;
    /// <summary>Level pips, filled up to the level.</summary>
    public Image[] pips = Array.Empty<Image>();
    public Text? pipsLabel;
    public event Action? onClaim;
    /// <summary>The location index from which the unlock rule offers this kind.</summary>
    public int unlockLevel;
    public int level { get; set; }

    bool isRV;
    Action? reward, claim;

    public Player? player => Game.active.player;

    Action rewardListener => reward ??= OnButtonReward;

    public void ShowButton()
    {
        button.gameObject.SetActive(true);
        CheckNew();
        buttonRV.Hide();
        buttonRV.onReward -= rewardListener;
        buttonRV.onReward += rewardListener;
        button.transform.localScale = Vec3.One;
        isRV = false;
        ShowLevel();
    }

    public void ButtonClick()
    {
        Effect.active.Click();
        button.gameObject.SetActive(false);
        isRV = true;
        Claim();
    }

    public void OnButtonReward() => Game.active.upgrade.ads.ShowRewarded("Upgrade" + type, claim ??= Claim, buttonRV.onFailed);

    public void Claim()
    {
        level += 1;
        var game = Game.active;
        var p = game.player;
        if (p is not null)
        {
            if (game.maxUpgrade) p.MaxUpgrade(type, true);
            else p.Upgrade(type, true, null);
        }
        game.upgrade.ads.Upgrade(Organ.NameOf(type), level);
        RunReport.current.Claim(Organ.NameOf(type));
        CheckNew();
        Sfx.Play(Sfx.bank.upgrade, 0.8f);
        ShowLevel();
        onClaim?.Invoke();
    }

    /// <summary>Retires the offer after a claim; the others turn into their video variant while their slots last.</summary>
    /// <summary>
    /// NEW marks a kind the creature has not got in this run: neither claimed here nor on its body already (the start
    /// weapon comes with the body).
    /// </summary>
    public bool isNew
    {
        get
        {
            if (level > 0) return false;
            var p = player;
            if (p is null) return true;
            for (int i = 0; i < p.organs.Count; i++)
                if (p.organs[i] is { } o && !o.gameObject.destroyed && o.type == type) return false;
            return true;
        }
    }

    void CheckNew()
    {
        var badge = levelBadge ?? levelLabel?.gameObject;
        if (badge is not null) badge.SetActive(isNew);
    }

    public void HideButtons(bool playerIsFull)
    {
        button.gameObject.SetActive(false);
        if (isRV || playerIsFull) buttonRV.Hide();
        else
        {
            buttonRV.Show();
            isRV = true;
        }
    }

    public void UnSign() => buttonRV.onReward -= rewardListener;

    /// <summary>Fills a pip per level; past the last pip the label carries the number.</summary>
    void ShowLevel()
    {
        for (int i = 0; i < pips.Length; i++)
            pips[i].color = i < level ? UpgradeLook.PipOn : UpgradeLook.PipOff;
        if (pipsLabel is not null)
        {
            bool many = level > pips.Length;
            pipsLabel.gameObject.SetActive(many);
            if (many) pipsLabel.text = "+" + (level - pips.Length);
        }
    }
}
