namespace Cellforge;

/// <summary>
/// The level-up screen: pauses the action and offers up to three upgrades drawn from those available now; after a
/// claim the other offers can be claimed once more for a video, and the continue button resumes play, behind an
/// interstitial when one is due. With nothing to offer it pays money instead. Its buttons hold the run's levels.
/// </summary>
public class Upgrade : Overlay, IRunUpgrades
{
    public const int coresAmount = 25;

    public Text coresLabel = null!;
    public Button cores = null!;
    public Button next = null!;
    /// <summary>Every offer of the screen: exactly the union of <see cref="topUps"/> and <see cref="sideUps"/>.</summary>
    public UpgradeButton[] buttons = Array.Empty<UpgradeButton>();
    public UpgradeButton[] topUps = Array.Empty<UpgradeButton>();
    public UpgradeButton[] sideUps = Array.Empty<UpgradeButton>();
    public List<UpgradeButton> availables = new();
    public bool hasFirstWeapons;
    public bool hasAllWeapons;
    /// <summary>The ads and analytics the screen and its offers use.</summary>
    internal IUpgradeAds ads = UpgradeAds.real;

    Action? popped, closed, claimed, continueGame;
    bool waitingForAd;

    public Player? player => Game.active.player;

    /// <summary>The run's level of <paramref name="kind"/>: the last button of that kind decides; 0 without one.</summary>
    public int LevelOf(UpgradeType kind)
    {
        int level = 0;
        for (int i = 0; i < buttons.Length; i++)
            if (buttons[i].type == kind) level = buttons[i].level;
        return level;
    }

    int IRunUpgrades.cardCount => buttons.Length;
    (UpgradeType type, int level) IRunUpgrades.Card(int index) => (buttons[index].type, buttons[index].level);

    public virtual void Show()
    {
        var p = player;
        ads.LevelUp(p?.level ?? 0);
        AddStartWeapon();
        enabled = false;
        next.gameObject.SetActive(false);
        UpdateAvailables();
        Game.active.Pause(0.25f);
        // A level-up while the window is still closing reopens it: that close must not resume the game.
        PopIn(popped ??= Popped);
        for (int i = 0; i < buttons.Length; i++)
        {
            buttons[i].gameObject.SetActive(false);
            buttons[i].onClaim -= claimed ??= OnButtonClaim;
            buttons[i].onClaim += claimed;
        }
        if (availables.Count > 0)
        {
            cores.gameObject.SetActive(false);
            SetAvailables();
        }
        else
        {
            coresLabel.text = string.Format("<sprite=0>{0}", coresAmount);
            cores.gameObject.SetActive(true);
        }
        AddAllWeapons();
    }

    void Popped() => enabled = true;

    public void Hide()
    {
        if (!enabled) return;
        Effect.active.Click();
        enabled = false;
        UnsignAll();
        PopOut(closed ??= CheckAds);
    }

    public void Cores()
    {
        if (!enabled) return;
        Game.active.info.AddMoney(coresAmount);
        Hide();
    }

    public override void ForceHide()
    {
        base.ForceHide();
        enabled = false;
        waitingForAd = false;
        UnsignAll();
    }

    void UnsignAll()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (claimed is not null) buttons[i].onClaim -= claimed;
            buttons[i].UnSign();
        }
    }

    /// <summary>Plays an interstitial if the ad controller has one due, and goes on once it closes (or never opened).</summary>
    public void CheckAds()
    {
        waitingForAd = true;
        ads.ShowInterstitial("Upgrade", continueGame ??= ContinueAfterAd);
    }

    // An ad that reports its close twice must not resume twice or open two level-ups.
    void ContinueAfterAd()
    {
        if (!waitingForAd) return;
        waitingForAd = false;
        ContinueGameAfterAds();
    }

    public void ContinueGameAfterAds()
    {
        var game = Game.active;
        game.Unpause(0.5f);
        var p = game.player;
        if (p is not null && p.level < p.startLevel) p.LevelUp();
    }

    public void AddStartWeapon()
    {
        if (hasFirstWeapons) return;
        hasFirstWeapons = true;
        availables = new List<UpgradeButton>();
        for (int i = 0; i < sideUps.Length; i++)
            if (IsStartWeapon(sideUps[i].type)) availables.Add(sideUps[i]);
    }

    static bool IsStartWeapon(UpgradeType t) => GameContent.current.Organ(t).start;

    /// <summary>Kinds unlocked by chapter: neither a start weapon nor a modifier of one.</summary>
    static bool IsUnlockKind(UpgradeType t)
    {
        var row = GameContent.current.Organ(t);
        return !row.start && row.upgrades is null;
    }

    public void AddAllWeapons()
    {
        if (hasAllWeapons) return;
        hasAllWeapons = true;
        int location = Data.location;
        for (int i = 0; i < buttons.Length; i++)
        {
            var b = buttons[i];
            if (location >= b.unlockLevel && IsUnlockKind(b.type) && !availables.Contains(b)) availables.Add(b);
        }
    }

    public void UpdateAvailables()
    {
        var p = player;
        if (p is null) return;
        if (p.tops.Count > 0)
        {
            if (p.level > p.startLevel) CheckWeaponUpgrade();
        }
        else
            for (int i = 0; i < topUps.Length; i++) availables.Remove(topUps[i]);
        if (p.sides.Count == 0)
            for (int i = 0; i < sideUps.Length; i++) availables.Remove(sideUps[i]);
    }

    public void CheckWeaponUpgrade()
    {
        for (int i = 0; i < buttons.Length; i++)
        {
            if (buttons[i].level <= 0) continue;
            for (int j = 0; j < topUps.Length; j++)
                if (IsMatchingWeaponUpgrade(buttons[i], topUps[j]) && !availables.Contains(topUps[j]))
                    availables.Add(topUps[j]);
        }
    }

    public static bool IsMatchingWeaponUpgrade(UpgradeButton weaponButton, UpgradeButton topUpButton)
    {
        return GameContent.current.Organ(topUpButton.type).upgrades == weaponButton.type;
    }

    /// <summary>Shows min(3, available) different offers; the list keeps all its members.</summary>
    public void SetAvailables()
    {
        var first = Offer(GetUpgrade());
        availables.Remove(first);
        UpgradeButton? second = null;
        if (availables.Count > 0)
        {
            second = Offer(GetUpgrade());
            availables.Remove(second);
        }
        if (availables.Count > 0) Offer(GetUpgrade());
        if (second is not null) availables.Add(second);
        availables.Add(first);
    }

    static UpgradeButton Offer(UpgradeButton b)
    {
        b.gameObject.SetActive(true);
        b.ShowButton();
        return b;
    }

    public UpgradeButton GetUpgrade() => availables[Rand.Range(0, availables.Count)];

    public void OnButtonClaim()
    {
        var p = player;
        bool topsFull = p is null || p.tops.Count == 0;
        bool sidesFull = p is null || p.sides.Count == 0;
        for (int i = 0; i < topUps.Length; i++) topUps[i].HideButtons(topsFull);
        for (int i = 0; i < sideUps.Length; i++) sideUps[i].HideButtons(sidesFull);
        next.gameObject.SetActive(true);
        var t = next.transform;
        t.localScale = Vec3.Zero;
        t.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public virtual void ResetLevels()
    {
        hasFirstWeapons = false;
        hasAllWeapons = false;
    }

    public virtual void ResetButtons()
    {
        for (int i = 0; i < buttons.Length; i++) buttons[i].level = 0;
    }
}
