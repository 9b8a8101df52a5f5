namespace Cellforge;

/// <summary>
/// The settings panel: vibration, sound, full screen, the comfort switches, camera zoom and game speed, each stored, applied and reported
/// the moment it changes. The game is paused while the panel is open; a new speed takes effect when it closes.
/// Presses are ignored while the panel pops in or out (the component is disabled then).
/// </summary>
public partial class Settings : Overlay
{
    public const string category = "Settings";

    public GameObject vibroOn = null!;
    public GameObject soundOn = null!;
    public GameObject? fullScreenOn;
    public Slider zoom = null!;
    public Slider speed = null!;
    /// <summary>The interface scale's read-out between its − and + buttons.</summary>
    public Text? scaleLabel;

    /// <summary>Told of each reported setting besides the analytics.</summary>
    internal ISettingsListener? listener;

    protected override void Awake()
    {
        canvas.enabled = false;
        Screen.fullScreen = Data.fullScreen;
        InterfaceScale.Apply();
        // Stand-ins in tests have a canvas only.
        if (zoom is not null) zoom.onValueChanged += OnZoom;
        if (speed is not null) speed.onValueChanged += OnSpeed;
        HookVolumes();
    }

    void OnZoom(float _) => ChangeZoom();
    void OnSpeed(float _) => ChangeSpeed();

    /// <summary>
    /// The panel opens in play and on the build screen only, with no other overlay up: its close resumes the game,
    /// which must not happen under a choice, while failing or winning, or over a second pause.
    /// </summary>
    public static bool CanOpen(Game game) => !game.overlayUp && (InPlay(game) || OnBuildScreen(game));

    // Starting and playing count; reviving, winning and failing do not (the player is disabled or a winner then).
    internal static bool InPlay(Game game) =>
        game.player is { } p && !p.gameObject.destroyed && p.enabled && !p.isWinner;

    internal static bool OnBuildScreen(Game game) => game.scheme.enabled && game.scheme.canvas.enabled;

    public virtual void Show()
    {
        if (canvas.enabled || !CanOpen(Game.active)) return;
        Game.active.Pause(0.25f);
        vibroOn.SetActive(Data.vibro);
        soundOn.SetActive(Data.sound);
        fullScreenOn?.SetActive(Data.fullScreen);
        ShowComfort();
        zoom.SetValueWithoutNotify(Data.zoom);
        speed.SetValueWithoutNotify(Data.speed);
        ShowVolumes();
        if (scaleLabel is not null) scaleLabel.text = InterfaceScale.Label(InterfaceScale.percent);
        enabled = false;
        PopIn(opened ??= Opened);
    }

    Action? opened, closed;

    void Opened() => enabled = true;

    public virtual void Hide()
    {
        if (!enabled || !canvas.enabled) return;
        // Esc or the backdrop with the rate prompt up: the prompt goes as "Later" would, the panel stays.
        if (ratePrompt is { isOpen: true })
        {
            ratePrompt.Later();
            return;
        }
        Effect.active.Click();
        enabled = false;
        PopOut(closed ??= Closed);
    }

    void Closed()
    {
        Game.active.Unpause(0.5f);
        enabled = true;
    }

    public override bool BackOut()
    {
        Hide();
        return true;
    }

    /// <summary>Shuts the panel at once, without resuming the game (the controller is resetting the scene).</summary>
    public override void ForceHide()
    {
        // A pop-out still running would otherwise resume the game later.
        base.ForceHide();
        ratePrompt?.ForceHide();
        enabled = true;
    }

    public void ToggleVibro() => Flip(Data.vibro, static on => Data.vibro = on, vibroOn, "Vibro");

    public void ToggleSound() => Flip(Data.sound, static on => Data.sound = on, soundOn, "Sound");

    /// <summary>One on/off switch pressed: the click, the stored value (<paramref name="store"/>), its tick and the
    /// report, in that order.</summary>
    void Flip(bool was, Action<bool> store, GameObject? tick, string parameter)
    {
        if (!enabled) return;
        Effect.active.Click();
        bool on = !was;
        store(on);
        tick?.SetActive(on);
        Report(parameter, on ? 1 : 0);
    }

    public void ChangeZoom()
    {
        if (!enabled) return;
        Effect.active.Click();
        int index = Step(zoom.value);
        Data.zoom = index;
        View.active.SetZoom(index, 0.5f);
        Report("Zoom", index);
    }

    public void ChangeSpeed()
    {
        if (!enabled) return;
        Effect.active.Click();
        int index = Step(speed.value);
        Data.speed = index;
        Game.active.SetSpeed(index);
        Report("Speed", index);
    }

    public RatePrompt? ratePrompt;

    public void Rate()
    {
        if (!enabled) return;
        Effect.active.Click();
        ratePrompt?.Show();
    }

    /// <summary>The panel's full-screen switch.</summary>
    public void ToggleFullScreen()
    {
        if (!enabled) return;
        Effect.active.Click();
        SetFullScreen(!Data.fullScreen);
    }

    /// <summary>Stores and applies full screen; F11 comes here directly, with the panel open or not.</summary>
    public void SetFullScreen(bool on)
    {
        Data.fullScreen = on;
        Screen.fullScreen = on;
        fullScreenOn?.SetActive(on);
        Report("Fullscreen", on ? 1 : 0);
    }

    // Halves go to the even neighbour; the slider's three steps keep the index in 0..2.
    static int Step(float value) => Math.Clamp((int)Math.Round(value, MidpointRounding.ToEven), 0, 2);

    // The design event of category "Settings" for the analytics facade.
    /// <summary>The − and + of the interface scale: applied at once, to the open panel too.</summary>
    public void ChangeScale(int steps)
    {
        if (!enabled) return;
        Effect.active.Click();
        int value = InterfaceScale.Change(steps);
        if (scaleLabel is not null) scaleLabel.text = InterfaceScale.Label(value);
        Report("UiScale", value);
    }

    void Report(string parameter, float value)
    {
        Analytics.Event("Settings", parameter, value);
        listener?.Reported(parameter, value);
    }
}
