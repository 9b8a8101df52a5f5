namespace Cellforge;

/// <summary>
/// The hidden debug menu of development builds: progress, currencies, the player's state, the camera and advertising,
/// a frame-rate read-out and creative mode (no heads-up display, for clean pictures). The hidden control opens it
/// after <see cref="maxCounter"/> presses, then with one; R, M, C, L, U, N and B give the main commands without it.
/// In a Release build started without <c>--dev</c> none of it answers.
/// </summary>
public class Cheats : Overlay
{
#if DEBUG
    public const bool debugBuild = true;
#else
    public const bool debugBuild = false;
#endif

    /// <summary>Debug builds, or a Release build started with <c>--dev</c>.</summary>
    public static bool developmentBuild { get; set; } = debugBuild;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => developmentBuild = debugBuild;

    // Frame rates are shown every frame; their strings are made once per value.
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly string[] numbers = new string[1000];

    public GameObject menu = null!;
    public Text fps = null!;
    /// <summary>What the frame-rate switch shows and hides: the label's backing, or the label alone.</summary>
    public GameObject? fpsPanel;
    public Text creative = null!;
    public Text immortal = null!;
    public Text ads = null!;
    /// <summary>Shows <see cref="zoomSize"/>; optional.</summary>
    public Text? size;
    public int maxCounter = 5;
    public int zoomSize;
    public PoolTemplate[] enemyTemplates = Array.Empty<PoolTemplate>();
    public int moneyAmount = 1000;
    public int acidAmount = 100;

    int counter;
    // Whether the open menu paused the game, so closing it resumes only what it stopped.
    bool paused;

    public Game game => Game.active;
    public Info info => game.info;
    public Location? location => game.location;
    public Player? player => game.player;

    public override bool isOpen => menu.activeSelf;
    public int presses => counter;

    protected override void Start()
    {
        menu.SetActive(false);
        counter = 0;
        ApplyCreative();
        fpsShown.SetActive(false);
        var view = View.active;
        zoomSize = view.zooms[Math.Clamp(Data.zoom, 0, view.zooms.Length - 1)];
        ShowSize();
    }

    protected override void Update()
    {
        if (!developmentBuild) return;
        // A full-screen advertisement owns the input until it closes.
        if (!Ad.active.showing)
        {
            if (Input.GetKeyDown(Key.R)) Retry();
            if (Input.GetKeyDown(Key.M)) Money(moneyAmount);
            if (Input.GetKeyDown(Key.C)) ResetProgress();
            if (Input.GetKeyDown(Key.L)) ToggleMenu();
            if (Input.GetKeyDown(Key.U)) Upgrade();
            if (Input.GetKeyDown(Key.N)) Next();
            if (Input.GetKeyDown(Key.B)) Back();
        }
        if (fpsShown.activeSelf) fps.text = Number(FrameRate(Time.unscaledDeltaTime));
    }

    /// <summary>Frames per second for a frame of <paramref name="frameTime"/> seconds, halves to even; 0 for no time.</summary>
    public static int FrameRate(float frameTime)
    {
        if (!(frameTime > 0) || !float.IsFinite(frameTime)) return 0;
        return (int)Math.Min(Math.Round(1.0 / frameTime, MidpointRounding.ToEven), int.MaxValue);
    }

    static string Number(int value)
    {
        if ((uint)value >= (uint)numbers.Length) return value.ToString();
        return numbers[value] ??= value.ToString();
    }

    /// <summary>The hidden control: counts a press and opens the menu (pausing the game) once unlocked.</summary>
    public void Show()
    {
        if (!developmentBuild || isOpen) return;
        counter += 1;
        if (counter < maxCounter) return;
        counter = 0;
        maxCounter = 1;
        Effect.active.Click();
        menu.SetActive(true);
        game.Pause(0.25f);
        paused = true;
        UpdateLabels();
    }

    public void Hide()
    {
        if (!isOpen) return;
        Effect.active.Click();
        Close();
    }

    /// <summary>L: opens the menu over the running game, or closes it.</summary>
    public void ToggleMenu()
    {
        if (isOpen) Close();
        else
        {
            menu.SetActive(true);
            UpdateLabels();
        }
    }

    public override bool BackOut()
    {
        Hide();
        return true;
    }

    // Shuts the menu and resumes the game if the menu stopped it.
    void Close()
    {
        menu.SetActive(false);
        if (!paused) return;
        paused = false;
        game.Unpause(0.5f);
    }

    // Shuts the menu before a command that rebuilds the run; the rebuild kills every tween, the resume included.
    bool CloseForRebuild()
    {
        bool wasPaused = paused;
        paused = false;
        menu.SetActive(false);
        return wasPaused;
    }

    public void Retry()
    {
        CloseForRebuild();
        game.Retry();
        // Restarting from under a pause would leave the new run frozen.
        game.Unpause(0.5f);
    }

    public void Money(int amount)
    {
        Data.money = (int)Math.Clamp((long)Data.money + amount, 0, int.MaxValue);
        info.UpdateCurrency();
    }

    public void Acid(int amount)
    {
        Data.acid = (int)Math.Clamp((long)Data.acid + amount, 0, int.MaxValue);
        info.UpdateCurrency();
    }

    public void ResetProgress()
    {
        CloseForRebuild();
        game.ResetProgress();
        game.Unpause(0.5f);
        // The wiped store has creative mode off again.
        ApplyCreative();
    }

    /// <summary>A level-up in play: the choice screen pauses and resumes the game by itself.</summary>
    public void Upgrade()
    {
        var g = game;
        var p = player;
        bool wasOpen = isOpen, wasPaused = paused;
        if (wasOpen) CloseForRebuild();
        if (p is not null && Settings.InPlay(g) && !g.overlayUp) p.LevelUp();
        if (wasPaused && !g.upgrade.canvas.enabled) g.Unpause(0.5f);
    }

    public void Next()
    {
        CloseForRebuild();
        game.Load(1);
    }

    public void Back()
    {
        CloseForRebuild();
        game.Load(-1);
    }

    GameObject fpsShown => fpsPanel ?? fps.gameObject;

    public void Fps() => fpsShown.SetActive(!fpsShown.activeSelf);

    public void Creative()
    {
        Data.creative = !Data.creative;
        ApplyCreative();
        UpdateLabels();
        if (Ad.on) Ads();
    }

    void ApplyCreative() => info.canvas.enabled = !(developmentBuild && Data.creative);

    public void SetImmortal()
    {
        var p = player;
        if (p is null || p.gameObject.destroyed) return;
        p.Immortality(!p.immortal);
        UpdateLabels();
    }

    public void Ads()
    {
        Ad.on = !Ad.on;
        UpdateLabels();
        Ad.active.UpdateBanner();
        Retry();
    }

    public void SizeMinus()
    {
        if (zoomSize > 1) zoomSize -= 1;
        ApplySize();
    }

    public void SizePlus()
    {
        if (zoomSize < 50) zoomSize += 1;
        ApplySize();
    }

    void ApplySize()
    {
        var cam = View.active.cam;
        Tweens.Kill(cam);
        if (cam.orthographic) cam.orthographicSize = zoomSize;
        else cam.fieldOfView = zoomSize;
        ShowSize();
    }

    void ShowSize()
    {
        if (size is not null) size.text = Number(zoomSize);
    }

    /// <summary>Ten enemies of one template on the spawn ring, at random bearings; only while a run is being played.</summary>
    public void SpawnEnemy(int enemyIndex)
    {
        var loc = location;
        if (loc is null || loc.gameObject.destroyed || !loc.enabled) return;
        if ((uint)enemyIndex >= (uint)enemyTemplates.Length)
        {
            Log.Warning($"The debug menu has no enemy {enemyIndex}; nothing spawned.");
            return;
        }
        for (int i = 0; i < 10; i++) loc.Spawn(enemyTemplates[enemyIndex], Rand.Range(0, 360));
    }

    public void UpdateLabels()
    {
        creative.text = Data.creative ? "Creative on" : "Creative off";
        ads.text = Ad.on ? "Ads on" : "Ads off";
        var p = player;
        immortal.text = p is not null && !p.gameObject.destroyed && p.immortal ? "immortal on" : "immortal off";
        ShowSize();
    }
}
