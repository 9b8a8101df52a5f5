namespace Cellforge;

/// <summary>
/// The controller of a run and the registry of the scene's main objects: builds a fresh player and location per
/// run, switches between the build screen and play, ramps the time scale for pauses, and drives win, fail, revive,
/// retry and moving between locations.
/// </summary>
public sealed class Game : Behaviour
{
    static Game? cached;

    [KeptAcrossGames("a fixed table")]
    public static readonly float[] timeScales = { 1f, 1.5f, 2f };
    public const int frameRate = 60;
    public static int frame;

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => (frame, cached) = (0, null);

    public Info info = null!;
    public Settings settings = null!;
    public RateAsk? rateAsk;
    public Cheats cheats = null!;
    public Upgrade upgrade = null!;
    /// <summary>The heads-up display as the play sees it.</summary>
    public IHud? hud => info;
    /// <summary>The run's upgrade levels as the play sees them.</summary>
    public IRunUpgrades upgrades => upgrade;
    public Scheme scheme = null!;
    public Fail fail = null!;
    public FailRetry failRetry = null!;
    public Win win = null!;
    /// <summary>The scene's overlays in registry order (the drawing order among equal sorting orders).</summary>
    public readonly List<Overlay> overlays = new();
    public List<Template> locationTemplates = new();
    public Template playerTemplate = null!;
    public Location? location;
    public Player? player;
    public bool maxUpgrade;
    public bool withUpgrade;
    public UpgradeType upgradeType;
    public UpgradeType[] weapons = Array.Empty<UpgradeType>();
    public TweenHandle timeScaler;
    public int locationIndex;
    public float timeScale = 1f;

    /// <summary>The scene's controller, found on first use (inactive objects included) and cached.</summary>
    public static Game active
    {
        get => SceneLookup.Find(ref cached);
    }

    /// <summary>The controller if the scene has one; stored-value defaults that depend on it read this.</summary>
    internal static Game? activeOrNull
    {
        get
        {
            if (cached is not null && !cached.gameObject.destroyed) return cached;
            return World.HasCurrent ? cached = World.Current.FindObjectOfType<Game>(includeInactive: true) : null;
        }
    }

    protected override void Awake()
    {
        cached = this;
        Time.targetFrameRate = frameRate;
        SetSpeed(Data.speed);
    }

    protected override void Start() => Scheme();

    protected override void Update() => frame = FrameOf(Time.time);

    /// <summary>Whole frames at 60 per second of the given game time, rounded to the nearest, ties to even.</summary>
    public static int FrameOf(float time)
    {
        float scaled = time * frameRate;
        return (int)Math.Round((double)scaled, MidpointRounding.ToEven);
    }

    public void SetSpeed(int speed) => timeScale = timeScales[Math.Clamp(speed, 0, timeScales.Length - 1)];

    public void Scheme()
    {
        locationIndex = Campaign.TemplateIndex(Data.location, locationTemplates.Count);
        player = GameObject.Instantiate(playerTemplate).GetComponent<Player>()!;
        player.enabled = false;
        location = GameObject.Instantiate(locationTemplates[locationIndex]).GetComponent<Location>()!;
        location.enabled = false;
        info.UpdateChapter();
        info.UpdateProgress(true, false);
        // A choice that opened as the last body burst still holds time still: closing it for the rebuild resumes it,
        // or the build screen and the next run would stand frozen.
        if (upgrade.canvas.enabled)
        {
            timeScaler.Kill();
            Time.timeScale = timeScale;
        }
        ForceHide();
        View.active.SchemeMode(scheme.Show, 0.5f);
    }

    public void Play()
    {
        info.UpdateProgress(false, false);
        player!.enabled = true;
        location!.enabled = true;
        location.locationTry += 1;
        RunReport.current.StartRun(Data.location, World.Current.clock.timeAsDouble);
        RunReport.current.ReachLevel(player.level);
        RunStats.current.Begin(World.Current.clock.timeAsDouble, player.level);
        location.RunWaves();
        Info.PrepareNumbers(Data.money, Data.acid);
        location.tutorial?.gameObject.SetActive(true);
        View.active.PlayMode(player.Play, 1f);
        if (withUpgrade) Control.active.ShowStick(0.5f);
        Analytics.Play(Data.size, Data.money, Data.acid, location.locationTry);
    }

    public void Pause(float duration)
    {
        Control.active.HideStick(0.5f);
        timeScaler.Kill();
        Time.timeScale = timeScale;
        timeScaler = Tweens.To(GetTimeScale, SetTimeScale, 0f, duration).SetEase(Ease.Linear).SetUnscaled();
    }

    public void Unpause(float duration)
    {
        if (player is not null && !player.gameObject.destroyed && player.enabled) Control.active.ShowStick(0.5f);
        timeScaler.Kill();
        Time.timeScale = 0f;
        timeScaler = Tweens.To(GetTimeScale, SetTimeScale, timeScale, duration).SetEase(Ease.Linear).SetUnscaled();
    }

    static float GetTimeScale() => Time.timeScale;
    static void SetTimeScale(float v) => Time.timeScale = v;

    public void Win()
    {
        RunReport.current.WinRun();
        Sfx.Play(Sfx.bank.win);
        RunReport.current.runSeconds += RunStats.current.End(World.Current.clock.timeAsDouble);
        player!.isWinner = true;
        player.immortal = true;
        player.enabled = false;
        Control.active.HideStick(0.5f);
        var loc = location!;
        Tweens.Sequence()
            .AppendInterval(0.5f).AppendCallback(loc.KillEnemies)
            .AppendInterval(1f).AppendCallback(loc.CollectCores)
            .AppendInterval(1f).AppendCallback(win.Show);
        Analytics.Complete(Data.money, Data.acid, loc.locationTry);
        loc.locationTry = 0;
    }

    public void Fail()
    {
        RunReport.current.FailRun();
        Sfx.Play(Sfx.bank.fail);
        RunReport.current.runSeconds += RunStats.current.End(World.Current.clock.timeAsDouble);
        Pause(0.25f);
        View.active.SchemeMode(CheckFail, 0.5f);
        ForceHide();
        if (player is not null) player.enabled = false;
        if (location is not null) location.enabled = false;
    }

    public void CheckFail()
    {
        if (location!.locationTry % 2 != 0) fail.Show();
        else failRetry.Show();
    }

    public void Revive()
    {
        RunReport.current.ReviveRun();
        Sfx.Play(Sfx.bank.revive);
        Unpause(0.5f);
        View.active.PlayMode(player!.Revive, 0.25f);
        location!.enabled = true;
        location.locationTry += 1;
        location.KillOnScreen();
        Control.active.ShowStick(0.5f);
    }

    public void KillPlayer()
    {
        Unpause(0.5f);
        player!.Kill();
        View.active.PlayMode(Emptytween, 0.25f);
    }

    public void Retry()
    {
        Clear();
        Scheme();
    }

    public void Load(int delta)
    {
        Clear();
        Unpause(0.5f);
        int next = Data.location + delta;
        Data.location = next < 0 ? 0 : next;
        Scheme();
    }

    public void Clear()
    {
        upgrade.ResetLevels();
        upgrade.ResetButtons();
        // An outcome screen still up (a debug load or a reset under it) would otherwise stay up with its tweens gone.
        foreach (var overlay in overlays)
            if ((overlay.role & OverlayRole.ShutWithRun) != 0) overlay.ForceHide();
        Tweens.KillAll();
        player?.Destroy();
        player = null;
        location?.Destroy();
        location = null;
    }

    public void ResetProgress()
    {
        Data.Clear();
        info.UpdateCurrency();
        info.UpdateChapter();
        Clear();
        View.active.SetZoom(Data.zoom, 0.5f);
        ForceHide();
        Control.active.HideStick(0.5f);
        Time.timeScale = 1f;
        scheme.ForceClear();
        Scheme();
    }

    /// <summary>An overlay other than the settings panel is up (choice, win, fail, debug menu); the settings panel stays shut then.</summary>
    public bool overlayUp => AnyOpen(OverlayRole.Blocking) || Ad.active.showing;

    /// <summary>An overlay with any of the <paramref name="role"/> flags is up.</summary>
    public bool AnyOpen(OverlayRole role)
    {
        foreach (var overlay in overlays)
            if ((overlay.role & role) != 0 && overlay.isOpen) return true;
        return false;
    }

    /// <summary>Shuts at once what must not stay over the build screen (the choice, the settings panel).</summary>
    public void ForceHide()
    {
        foreach (var overlay in overlays)
            if ((overlay.role & OverlayRole.ShutForBuild) != 0 && overlay.isOpen) overlay.ForceHide();
    }

    public void Emptytween() { }

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }
}
