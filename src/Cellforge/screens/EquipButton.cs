namespace Cellforge;

/// <summary>
/// The start-weapon choice of the stat panel: the slot shows the chosen weapon; its control pops the weapon buttons
/// in one after another, and a press on one chooses it. The choice is stored under "Equiped" (1 while a weapon is
/// chosen, the default) and "EquipIndex" (the index into the controller's <see cref="Game.weapons"/>).
/// </summary>
public class EquipButton : Behaviour
{
    /// <summary>The slot showing the chosen weapon; active only while one is chosen.</summary>
    public Transform weapon = null!;
    public Image weaponIcon = null!;
    public Button[] weaponButtons = Array.Empty<Button>();
    public Sprite[] icons = Array.Empty<Sprite>();
    /// <summary>The equip control, bound to <see cref="ShowButtons"/>.</summary>
    public Transform? change;
    TweenHandle seq;

    public static bool hasWeapon
    {
        get => Data.equiped;
        set => Data.equiped = value;
    }

    public static int index
    {
        get => Data.equipIndex;
        set => Data.equipIndex = value;
    }

    /// <summary>Whether the weapon buttons are out.</summary>
    public bool buttonsShown { get; private set; }

    protected override void Awake()
    {
        for (int i = 0; i < weaponButtons.Length; i++)
        {
            int at = i;
            weaponButtons[i].onClick += () => Select(at);
        }
        UpdateState();
        HideButtons();
    }

    public void UpdateState()
    {
        weapon.gameObject.SetActive(hasWeapon);
        weaponIcon.sprite = IconOf(index);
    }

    Sprite? IconOf(int i)
    {
        if (icons.Length == 0) return null;
        if ((uint)i < (uint)icons.Length) return icons[i];
        Log.Warning($"Stored weapon index {i} is outside 0..{icons.Length - 1}; showing weapon 0.");
        return icons[0];
    }

    /// <summary>The equip control: the weapon buttons pop in a quarter second apart.</summary>
    public void ShowButtons()
    {
        Effect.active.Click();
        seq.Kill();
        var s = Tweens.Sequence().SetUnscaled();
        int n = Math.Min(weaponButtons.Length, 3);
        for (int i = 0; i < n; i++)
            s.Insert(i * 0.25f, weaponButtons[i].transform.TweenScale(1f, 0.25f).SetEase(Ease.InOutBack).SetUnscaled());
        seq = s;
        buttonsShown = true;
    }

    public void Select(int i)
    {
        Effect.active.Click();
        hasWeapon = true;
        index = i;
        weapon.gameObject.SetActive(true);
        weaponIcon.sprite = IconOf(i);
        HideButtons();
    }

    public void HideButtons()
    {
        seq.Kill();
        for (int i = 0; i < weaponButtons.Length; i++)
        {
            var t = weaponButtons[i].transform;
            Tweens.Kill(t);
            t.localScale = Vec3.Zero;
        }
        buttonsShown = false;
    }

    protected override void OnDisable() => seq.Kill();
}
