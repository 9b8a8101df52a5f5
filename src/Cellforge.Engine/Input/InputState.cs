using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// This frame's input for one world (<c>world.input</c>): pointer, mouse buttons, keys and the first touch, read once
/// at the start of the frame from <see cref="source"/>. Without a source nothing is pressed. On desktop the first
/// touch is the left mouse button, so touch-driven code works with a mouse and with scripted input alike.
/// </summary>
public sealed class InputState
{
    const int ButtonCount = 3;

    readonly InputFrame frame = new();
    /// <summary>The world's clock, which stamps each frame's input; none for a state on its own.</summary>
    internal TimeClock? clock;
    IInputSource? sourceValue;

    readonly bool[] buttonHeld = new bool[ButtonCount];
    readonly bool[] buttonDown = new bool[ButtonCount];
    readonly bool[] buttonUp = new bool[ButtonCount];
    readonly bool[] keyHeld = new bool[InputFrame.keyCount];
    readonly bool[] keyDown = new bool[InputFrame.keyCount];
    readonly bool[] keyUp = new bool[InputFrame.keyCount];
    readonly bool[] padHeld = new bool[InputFrame.padButtonCount];
    readonly bool[] padDown = new bool[InputFrame.padButtonCount];
    readonly bool[] padUp = new bool[InputFrame.padButtonCount];

    /// <summary>Stick deflections below this read as rest: worn sticks never sit exactly at zero.</summary>
    public const float StickDeadZone = 0.2f;
    // Keys that were down when the focus went: they read as up until the source itself reports them up. A window in
    // the background may never hear their release, so trusting the source would leave them held after it comes back.
    readonly bool[] keyStale = new bool[InputFrame.keyCount];

    Touch touch;
    bool touchPendingEnd;
    bool touchPendingCancel;
    bool warnedBadKey, warnedBadButton, warnedBadTouch, warnedBadPad;

    /// <summary>Where raw input comes from; null means no input at all. Swapping sources releases everything.</summary>
    public IInputSource? source
    {
        get => sourceValue;
        set
        {
            if (ReferenceEquals(sourceValue, value)) return;
            if (frame.buttonHeld[0]) touchPendingCancel = true;
            sourceValue = value;
            frame.Reset();
            Array.Clear(keyStale);
        }
    }

    /// <summary>While set, every frame's input comes from this recording and <see cref="source"/> is not polled.</summary>
    public InputReplay? replay { get; set; }
    /// <summary>While set, every frame's input is appended to this recording as it was read.</summary>
    public InputRecorder? recorder { get; set; }

    /// <summary>Pointer position in pixels from the top-left corner of the window.</summary>
    public Vector2 mousePosition { get; private set; }
    /// <summary>Pointer movement since the previous frame, in pixels.</summary>
    public Vector2 mouseDelta { get; private set; }
    /// <summary>Wheel movement this frame (y: away from the player is positive).</summary>
    public Vector2 mouseScrollDelta { get; private set; }
    /// <summary>0 or 1: the desktop has one finger, the left mouse button.</summary>
    public int touchCount { get; private set; }
    public bool anyKey { get; private set; }
    /// <summary>Whether the window has the focus (always true without a source).</summary>
    public bool focused { get; private set; } = true;
    public bool anyKeyDown { get; private set; }
    /// <summary>Whether a gamepad is plugged in.</summary>
    public bool padConnected { get; private set; }
    /// <summary>
    /// The left stick past its dead zone, rescaled so the edge of the zone is 0 and full tilt 1; y up (the pad
    /// reports y down). Zero without a pad.
    /// </summary>
    public Vector2 padStick { get; private set; }
    /// <summary>What the player used last: the pointer, the keyboard or the pad.</summary>
    public InputDevice lastDevice { get; private set; }

    internal void BeginFrame()
    {
        frame.ClearEdges();
        if (clock is not null)
        {
            frame.time = clock.unscaledTime;
            frame.deltaTime = clock.unscaledDeltaTime;
        }
        var previous = mousePosition;
        if (replay is not null) replay.Fill(frame);
        else sourceValue?.Poll(frame);
        recorder?.Write(frame, Screen.width, Screen.height);

        for (int i = 0; i < ButtonCount; i++)
        {
            bool was = buttonHeld[i];
            bool now = frame.buttonHeld[i];
            buttonHeld[i] = now;
            buttonDown[i] = frame.buttonPressed[i] || (now && !was);
            buttonUp[i] = frame.buttonReleased[i] || (!now && was);
        }

        bool any = false, anyDown = false;
        bool focusNow = sourceValue is null || frame.focused;
        for (int i = 1; i < keyHeld.Length; i++)
        {
            bool was = keyHeld[i];
            bool now = frame.keyHeld[i];
            bool pressed = frame.keyPressed[i];
            if (!focusNow || keyStale[i])
            {
                if (now) keyStale[i] = true;
                else if (focusNow) keyStale[i] = false;
                if (keyStale[i] || !focusNow) now = pressed = false;
            }
            keyHeld[i] = now;
            keyDown[i] = pressed || (now && !was);
            keyUp[i] = frame.keyReleased[i] && (was || pressed) || (!now && was);
            any |= now;
            anyDown |= keyDown[i];
        }
        anyKey = any;
        anyKeyDown = anyDown;
        if (anyDown) lastDevice = InputDevice.Keyboard;

        bool padUsed = false;
        for (int i = 0; i < padHeld.Length; i++)
        {
            bool was = padHeld[i];
            bool now = frame.padHeld[i];
            padHeld[i] = now;
            padDown[i] = frame.padPressed[i] || (now && !was);
            padUp[i] = frame.padReleased[i] || (!now && was);
            padUsed |= padDown[i];
        }
        padConnected = frame.padConnected;
        padStick = DeadZone(frame.padStick);
        if (padUsed || padStick != Vector2.Zero) lastDevice = InputDevice.Pad;
        focused = focusNow;

        var p = frame.pointerPosition;
        if (!float.IsFinite(p.X) || !float.IsFinite(p.Y)) p = previous;
        mousePosition = p;
        mouseDelta = p - previous;
        var s = frame.scroll;
        mouseScrollDelta = float.IsFinite(s.X) && float.IsFinite(s.Y) ? s : Vector2.Zero;
        if (buttonDown[0] || buttonDown[1] || buttonDown[2] || mouseScrollDelta != Vector2.Zero ||
            mouseDelta.LengthSquared() > 4f)
            lastDevice = InputDevice.Pointer;
        UpdateTouch(previous);
    }

    /// <summary>A radial dead zone, rescaled to start at 0 past it, clamped to length 1, y turned up.</summary>
    public static Vector2 DeadZone(Vector2 raw)
    {
        if (!float.IsFinite(raw.X) || !float.IsFinite(raw.Y)) return Vector2.Zero;
        float length = raw.Length();
        if (length <= StickDeadZone) return Vector2.Zero;
        float scaled = MathF.Min(1f, (length - StickDeadZone) / (1f - StickDeadZone));
        return new Vector2(raw.X, -raw.Y) / length * scaled;
    }

    void UpdateTouch(Vector2 previous)
    {
        var p = mousePosition;
        if (buttonDown[0])
        {
            touch = new Touch(0, p, Vector2.Zero, TouchPhase.Began);
            touchCount = 1;
            // A press and release inside one frame still gets its Ended, one frame later; a release before a new
            // press (the button is held again) belonged to the touch before.
            touchPendingEnd = buttonUp[0] && !buttonHeld[0];
            touchPendingCancel = false;
        }
        else if (touchPendingCancel)
        {
            touch = new Touch(0, touch.position, Vector2.Zero, TouchPhase.Canceled);
            touchCount = 1;
            touchPendingCancel = false;
            touchPendingEnd = false;
        }
        else if (buttonUp[0] || touchPendingEnd)
        {
            touch = new Touch(0, p, touchCount > 0 ? p - previous : Vector2.Zero, TouchPhase.Ended);
            touchCount = 1;
            touchPendingEnd = false;
        }
        else if (buttonHeld[0])
        {
            var delta = p - previous;
            touch = new Touch(0, p, delta, delta == Vector2.Zero ? TouchPhase.Stationary : TouchPhase.Moved);
            touchCount = 1;
        }
        else
        {
            touchCount = 0;
        }
    }

    /// <summary>The touch at <paramref name="index"/>; only index 0 exists on desktop.</summary>
    public Touch GetTouch(int index)
    {
        if (index == 0 && touchCount > 0) return touch;
        if (!warnedBadTouch)
        {
            warnedBadTouch = true;
            Log.Warning($"GetTouch({index}) with {touchCount} touches; returning an ended touch at the pointer.");
        }
        return new Touch(index, mousePosition, Vector2.Zero, TouchPhase.Ended);
    }

    public bool GetMouseButton(MouseButton button) => CheckButton(button) && buttonHeld[(int)button];
    public bool GetMouseButtonDown(MouseButton button) => CheckButton(button) && buttonDown[(int)button];
    public bool GetMouseButtonUp(MouseButton button) => CheckButton(button) && buttonUp[(int)button];
    /// <summary>0 left, 1 right, 2 middle.</summary>
    public bool GetMouseButton(int button) => GetMouseButton((MouseButton)button);
    public bool GetMouseButtonDown(int button) => GetMouseButtonDown((MouseButton)button);
    public bool GetMouseButtonUp(int button) => GetMouseButtonUp((MouseButton)button);

    /// <summary>The key is held this frame.</summary>
    public bool GetKey(Key key) => CheckKey(key) && keyHeld[(int)key];
    /// <summary>The key went down this frame (true on that one frame only).</summary>
    public bool GetKeyDown(Key key) => CheckKey(key) && keyDown[(int)key];
    /// <summary>The key was released this frame.</summary>
    public bool GetKeyUp(Key key) => CheckKey(key) && keyUp[(int)key];

    /// <summary>The pad button is held this frame.</summary>
    public bool GetPadButton(PadButton button) => CheckPad(button) && padHeld[(int)button];
    /// <summary>The pad button went down this frame.</summary>
    public bool GetPadButtonDown(PadButton button) => CheckPad(button) && padDown[(int)button];
    /// <summary>The pad button was released this frame.</summary>
    public bool GetPadButtonUp(PadButton button) => CheckPad(button) && padUp[(int)button];

    bool CheckPad(PadButton button) => Known(InputFrame.ValidPad(button), ref warnedBadPad, "pad button", (int)button);

    bool CheckButton(MouseButton button) =>
        Known(InputFrame.ValidButton(button), ref warnedBadButton, "mouse button", (int)button);

    bool CheckKey(Key key) => Known(InputFrame.ValidKey(key), ref warnedBadKey, "key", (int)key);

    /// <summary>An unknown input reads as not pressed; the first use of one says so once.</summary>
    static bool Known(bool valid, ref bool warned, string what, int code)
    {
        if (valid) return true;
        if (!warned)
        {
            warned = true;
            Log.Warning($"Unknown {what} {code}; it reads as not pressed.");
        }
        return false;
    }
}
