namespace Cellforge;

/// <summary>
/// The heads-up display, and the wallet: every change of the money or acid balance goes through it so the labels
/// follow the store. Shows the balances, the level, the chapter, the global bar (build screen only), the chapter and
/// experience bars (play only), the boss marker, five debug read-outs and the settings button.
/// </summary>
public class Info : Behaviour, IHud
{
    const int blockSize = 5;
    // Balances are shown on every core that flies in; their strings are made once per value, up to the top balance.
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly string?[] numbers = new string?[Data.MaxBalance + 1];
    /// <summary>Texts made ahead at a run's start for the balances above the current ones, so play itself makes none.</summary>
    public const int moneyAhead = 8192, acidAhead = 1024;

    public Canvas canvas = null!;
    public Transform settings = null!;
    public Text moneyLabel = null!;
    public Text dnaLabel = null!;
    public Mark bossMark = null!;
    public Slider global = null!;
    public Slider chapter = null!;
    public Slider experience = null!;
    public Text levelLabel = null!;
    public Text chapterLabel = null!;
    public Image[] globalMarks = Array.Empty<Image>();
    public Transform[] marks = Array.Empty<Transform>();
    public Text totalExperience = null!;
    public Text counter = null!;
    public Text timer = null!;
    public Text locationTry = null!;
    public Text healthFactor = null!;
    /// <summary>The one-line news of a chapter that brings something new.</summary>
    public GameObject? announcePill;
    public Text? announceLabel;
    public const float announceSeconds = 5f;
    /// <summary>The display's elements that the build screen keeps its drawing area clear of (hidden ones count for nothing).</summary>
    public RectTransform[] covers = Array.Empty<RectTransform>();

    // What each location template shows on the global bar, read once per template.
    readonly Dictionary<Template, (Sprite? sprite, float scale, bool has)> looks = new();

    protected override void Awake()
    {
        UpdateCurrency();
        UpdateChapter();
        // The recipe's "Level 1" is a stand-in, left alone by the scene's translation; a fresh player starts here.
        SetLevel(1);
    }

    public void UpdateCurrency()
    {
        moneyLabel.text = Number(Data.money);
        dnaLabel.text = Number(Data.acid);
    }

    public void UpdateChapter()
    {
        int a = Data.location;
        Tweens.Kill(chapter);
        Tweens.Kill(experience);
        chapter.value = 0;
        experience.value = 0;
        chapterLabel.text = string.Format(L10n.T("hud.chapter"), a + 1);
        Tweens.Kill(global);
        global.TweenValue((Modulo(a, blockSize) + 1) / (float)blockSize, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
        SetGlobalIcons();
    }

    public void SetGlobalIcons()
    {
        for (int i = 0; i < marks.Length; i++) marks[i].gameObject.SetActive(false);
        // The scene's controller joins after the display is created; the controller calls UpdateChapter again.
        var templates = Game.activeOrNull?.locationTemplates;
        int l = marks.Length, n = templates?.Count ?? 0;
        if (l == 0 || n == 0) return;
        int a = Data.location;
        int first = a - Modulo(a, l);
        for (int j = 0; j < l; j++)
        {
            var look = LookOf(templates![Campaign.TemplateIndex(first + j, n)]);
            if (!look.has) continue;
            marks[j].gameObject.SetActive(true);
            marks[j].localScale = new Vec3(look.scale);
            if (j < globalMarks.Length) globalMarks[j].sprite = look.sprite;
        }
    }

    (Sprite? sprite, float scale, bool has) LookOf(Template template)
    {
        if (looks.TryGetValue(template, out var look)) return look;
        // A template is a recipe: build it once, dormant, and read its location's icon settings.
        var probe = template();
        var loc = probe.GetComponent<Location>();
        look = loc is null ? (null, 1f, false) : (loc.sprite, loc.spriteScale, loc.hasSprite);
        GameObject.Destroy(probe);
        looks[template] = look;
        return look;
    }

    /// <summary>Shows the chapter's news for a few seconds; <paramref name="key"/> is a row of the translation table.</summary>
    public void Announce(string key)
    {
        if (announcePill is null || announceLabel is null) return;
        announceLabel.text = L10n.T(key);
        announcePill.SetActive(true);
        CancelInvoke(nameof(HideAnnounce));
        Invoke(nameof(HideAnnounce), announceSeconds);
    }

    public void HideAnnounce() => announcePill?.SetActive(false);

    public void SetLevel(int level) => levelLabel.text = string.Format(L10n.T("hud.level"), level);

    public void AddMoney(int value)
    {
        // Summed wide: a huge payout saturates at the stored bound instead of wrapping round.
        Data.money = (int)Math.Clamp((long)Data.money + value, 0, int.MaxValue);
        Effect.active.Money();
        UpdateCurrency();
        Punch(moneyLabel.transform);
    }

    public void AddAcid(int value)
    {
        Data.acid = (int)Math.Clamp((long)Data.acid + value, 0, int.MaxValue);
        Effect.active.Money();
        UpdateCurrency();
        Punch(dnaLabel.transform);
    }

    static void Punch(Transform label)
    {
        Tweens.Kill(label);
        label.localScale = Vec3.One;
        label.PunchScale(new Vec3(0.25f), 0.25f, 1, 1f);
    }

    /// <summary>Whether <paramref name="count"/> money can be paid; with <paramref name="hasEffect"/> a refusal buzzes and shakes the badge.</summary>
    public bool CheckMoney(int count, bool hasEffect)
    {
        bool enough = Data.money >= count;
        if (enough || !hasEffect) return enough;
        Effect.active.NoMoney();
        var badge = moneyLabel.transform.parent ?? moneyLabel.transform;
        Tweens.Kill(badge);
        badge.localScale = Vec3.One;
        badge.PunchScale(new Vec3(0.25f), 1f, 5, 1f);
        return false;
    }

    public bool CheckAcid(int count) => Data.acid >= count;

    public void Settings()
    {
        Effect.active.Click();
        Game.active.settings.Show();
    }

    /// <summary>The global bar on the build screen past the first location; the chapter and experience bars in play.</summary>
    public void UpdateProgress(bool isScheme, bool hideall)
    {
        global.gameObject.SetActive(isScheme && Data.location != 0 && !hideall);
        bool inPlay = !isScheme && !hideall;
        chapter.gameObject.SetActive(inPlay);
        experience.gameObject.SetActive(inPlay);
    }

    public void SetChapter(float value, float max)
    {
        Tweens.Kill(chapter);
        chapter.TweenValue(Ratio(value, max), 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public void SetExperience(int value, int max)
    {
        Tweens.Kill(experience);
        experience.TweenValue(Ratio(value, max), 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    // A location of one wave reports 0 of 0: that is a full bar, not a division by zero.
    static float Ratio(float value, float max)
    {
        if (!float.IsFinite(value) || !float.IsFinite(max))
        {
            Log.Warning($"Progress of {value} / {max}; showing an empty bar.");
            return 0f;
        }
        return max > 0 ? value / max : 1f;
    }

    static int Modulo(int a, int n)
    {
        int m = a % n;
        return m < 0 ? m + n : m;
    }

    /// <summary>Makes the balance texts this run is likely to show; called as a run starts.</summary>
    public static void PrepareNumbers(int money, int acid)
    {
        Prepare(money, moneyAhead);
        Prepare(acid, acidAhead);
    }

    static void Prepare(int from, int count)
    {
        int start = Math.Clamp(from, 0, numbers.Length), end = (int)Math.Min((long)start + count, numbers.Length);
        for (int i = start; i < end; i++) numbers[i] ??= i.ToString();
    }

    static string Number(int value)
    {
        if ((uint)value >= (uint)numbers.Length) return value.ToString();
        return numbers[value] ??= value.ToString();
    }

    Transform? IHud.bossTarget => bossMark?.target;
    void IHud.MarkBoss(Transform boss) => bossMark.Show(boss);
    void IHud.UnmarkBoss() => bossMark.Hide();
    void IHud.FlashHurt() => HurtFlash.active?.Flash();
    Text? IHud.totalExperience => totalExperience;
    Text? IHud.counter => counter;
    Text? IHud.timer => timer;
    Text? IHud.locationTry => locationTry;
    Text? IHud.healthFactor => healthFactor;
}
