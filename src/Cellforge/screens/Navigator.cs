namespace Cellforge;

/// <summary>
/// Every screen without the mouse. While a screen or panel is open (never in play, where the arrows, WASD and the
/// stick steer) Tab and Shift+Tab or the shoulder buttons step the focus through the controls in reading order, the
/// arrows, the D-pad and the stick move it to the nearest control that way (or step a focused slider), and Enter,
/// Space or the south button press it; the east button backs out of a panel. On the build screen the grid takes the
/// focus first: the arrows move a drawing cursor over it and Space or the south button draws, also while held.
/// </summary>
public sealed class Navigator : Behaviour
{
    /// <summary>Before a held direction repeats, and between repeats, in seconds of real time.</summary>
    public const float repeatDelay = 0.4f, repeatEvery = 0.12f;
    /// <summary>A stick tilted this far (past its dead zone) counts as a direction in the menus.</summary>
    public const float stickFlick = 0.5f;

    static Navigator? cached;
    static void ResetStatics() => cached = null;

    /// <summary>The build screen's grid has the focus (the cursor draws); otherwise a control does, or nothing.</summary>
    public bool gridFocus { get; private set; } = true;

    Vector2 heldDirection;
    bool heldOver;
    float repeatTimer;
    int schemeShown = -1;
    readonly List<Selectable> order = new();

    public static Navigator active => SceneLookup.Find(ref cached);

    protected override void Awake() => cached = this;

    protected override void OnDestroy()
    {
        if (cached == this) cached = null;
    }

    /// <summary>
    /// A screen or panel is open and takes the keys; in play they steer, and between screens (the camera on its way,
    /// the win's collecting) nothing takes them.
    /// </summary>
    public static bool MenusOpen(Game game) =>
        Ad.active.showing || game.settings.isOpen || game.overlayUp || Settings.OnBuildScreen(game);

    /// <summary>The build screen's grid can take the focus: the screen is up with nothing over it.</summary>
    public static bool GridAvailable(Game game) =>
        Settings.OnBuildScreen(game) && !game.settings.isOpen && !game.overlayUp && !Ad.active.showing;

    bool OnGrid(Game game) => gridFocus && GridAvailable(game);

    protected override void Update()
    {
        var game = Game.activeOrNull;
        if (game is null) return;
        var events = EventSystem.current;
        if (game.scheme.shown != schemeShown)
        {
            // The build screen opened again: the grid takes the focus, the cursor is back on the first cell.
            schemeShown = game.scheme.shown;
            gridFocus = true;
            events.SetFocus(null);
        }
        if (!MenusOpen(game))
        {
            // Keys or a stick still held from steering must be let go before they move the focus of what opens.
            heldOver = true;
            return;
        }
        var input = World.Current.input;
        bool grid = OnGrid(game);

        int step = Step(input);
        if (step != 0) StepFocus(game, events, step);

        var direction = Direction(input, out bool fire);
        if (fire)
        {
            if (OnGrid(game))
            {
                events.focusVisible = true;
                if (game.scheme.MoveCursor(direction) && DrawHeld(input)) game.scheme.DrawAtCursor();
            }
            else if (direction.X != 0 && events.focused is Slider) events.StepSlider(Math.Sign(direction.X));
            else if (GridNearer(game, events, direction)) EnterGrid(events);
            else events.MoveFocus(direction);
        }

        if (PressDown(input))
        {
            if (OnGrid(game))
            {
                events.focusVisible = true;
                game.scheme.DrawAtCursor();
            }
            else if (events.focused is null) events.MoveFocus(Vector2.Zero);
            else events.Submit();
        }

        if (input.GetPadButtonDown(PadButton.East)) Back(game);

        // A screen opened under the keys or the pad: its first control takes the focus, so the ring is there at once.
        if (!grid && !OnGrid(game) && events.focused is null && DevicePrompt.Current() != InputDevice.Pointer)
            events.FocusNext(1);
    }

    /// <summary>On the build screen the grid is a place for the focus too: where its cursor lies nearer that way than any control.</summary>
    static bool GridNearer(Game game, EventSystem events, Vector2 direction)
    {
        if (!GridAvailable(game) || !events.GetFocusMiddle(out var from) || !game.scheme.CursorOnScreen(out var cursor))
            return false;
        float grid = EventSystem.DirectionScore(from, new Vector2(cursor.X, cursor.Y), direction);
        if (grid == float.MaxValue) return false;
        return events.FindInDirection(direction, out float control) is null || grid < control;
    }

    void EnterGrid(EventSystem events)
    {
        gridFocus = true;
        events.SetFocus(null);
        events.focusVisible = true;
        Game.active.scheme.ShowCursorMarker();
    }

    /// <summary>Tab order with the grid first on the build screen: off its end the focus comes back to the grid.</summary>
    void StepFocus(Game game, EventSystem events, int step)
    {
        if (!GridAvailable(game))
        {
            events.FocusNext(step);
            return;
        }
        if (gridFocus)
        {
            gridFocus = false;
            game.scheme.point.enabled = false;
            events.SetFocus(null);
            if (!events.FocusNext(step)) EnterGrid(events);
            return;
        }
        events.GetFocusOrder(order);
        int at = events.focused is { } f ? order.IndexOf(f) : -1;
        if (at < 0 || at + step < 0 || at + step >= order.Count) EnterGrid(events);
        else events.FocusNext(step);
    }

    /// <summary>East backs out of the open panel: the first overlay up that takes it (settings, the debug menu), else
    /// the stats panel over the build screen.</summary>
    static void Back(Game game)
    {
        foreach (var overlay in game.overlays)
            if (overlay.isOpen && overlay.BackOut()) return;
        if (game.scheme.statUpgradeMenu.canvas.enabled)
            foreach (var tab in game.scheme.tabs)
                if (tab.type == TabType.Main && tab.gameObject.activeInHierarchy)
                {
                    tab.GetComponent<Button>()?.Click();
                    break;
                }
    }

    static bool Shift(InputState input) => input.GetKey(Key.LeftShift) || input.GetKey(Key.RightShift);

    static int Step(InputState input)
    {
        if (input.GetKeyDown(Key.Tab)) return Shift(input) ? -1 : 1;
        if (input.GetPadButtonDown(PadButton.RightShoulder)) return 1;
        if (input.GetPadButtonDown(PadButton.LeftShoulder)) return -1;
        return 0;
    }

    static bool PressDown(InputState input) =>
        input.GetKeyDown(Key.Enter) || input.GetKeyDown(Key.Space) || input.GetPadButtonDown(PadButton.South);

    static bool DrawHeld(InputState input) => input.GetKey(Key.Space) || input.GetPadButton(PadButton.South);

    // A tap let go inside the frame it went down in is held for none of it; its press still counts.
    static bool Held(InputState input, Key key, PadButton button) =>
        input.GetKey(key) || input.GetKeyDown(key) || input.GetPadButton(button) || input.GetPadButtonDown(button);

    /// <summary>The direction held now (screen axes, y down), and whether it moves the focus this frame: at once, then on repeat.</summary>
    Vector2 Direction(InputState input, out bool fire)
    {
        float x = 0, y = 0;
        if (Held(input, Key.LeftArrow, PadButton.DPadLeft)) x -= 1;
        if (Held(input, Key.RightArrow, PadButton.DPadRight)) x += 1;
        if (Held(input, Key.UpArrow, PadButton.DPadUp)) y -= 1;
        if (Held(input, Key.DownArrow, PadButton.DPadDown)) y += 1;
        if (x == 0 && y == 0)
        {
            // The stick by its stronger axis, so a slanted push still reads as one clear step.
            var s = input.padStick;
            if (MathF.Max(MathF.Abs(s.X), MathF.Abs(s.Y)) >= stickFlick)
            {
                if (MathF.Abs(s.X) >= MathF.Abs(s.Y)) x = MathF.Sign(s.X);
                else y = -MathF.Sign(s.Y);
            }
        }
        var d = new Vector2(x, y);
        fire = false;
        if (d == Vector2.Zero)
        {
            heldDirection = d;
            heldOver = false;
            return d;
        }
        if (heldOver) return d;
        // A fresh press always moves, also one right after a quick tap of the same way.
        bool fresh = input.GetKeyDown(Key.LeftArrow) || input.GetKeyDown(Key.RightArrow) ||
            input.GetKeyDown(Key.UpArrow) || input.GetKeyDown(Key.DownArrow) ||
            input.GetPadButtonDown(PadButton.DPadLeft) || input.GetPadButtonDown(PadButton.DPadRight) ||
            input.GetPadButtonDown(PadButton.DPadUp) || input.GetPadButtonDown(PadButton.DPadDown);
        if (d != heldDirection || fresh)
        {
            heldDirection = d;
            repeatTimer = repeatDelay;
            fire = true;
            return d;
        }
        repeatTimer -= Time.unscaledDeltaTime;
        if (repeatTimer <= 0f)
        {
            repeatTimer += repeatEvery;
            fire = true;
        }
        return d;
    }

    /// <summary>
    /// Where the ring goes: round the grid cursor (<paramref name="round"/>: a circle round the ball to draw) or the
    /// focused control, in screen pixels; false when hidden.
    /// </summary>
    public bool GetRingRect(out Rect rect, out bool round)
    {
        rect = default;
        round = false;
        var game = Game.activeOrNull;
        if (game is null || !MenusOpen(game)) return false;
        var events = EventSystem.current;
        if (!events.focusVisible) return false;
        if (OnGrid(game))
        {
            if (!game.scheme.CursorOnScreen(out var at)) return false;
            float half = MathF.Max(game.scheme.CursorPitch() * 0.5f, 12f);
            rect = new Rect(at.X - half, at.Y - half, 2 * half, 2 * half);
            round = true;
            return true;
        }
        return events.GetFocusRect(out rect);
    }
}
