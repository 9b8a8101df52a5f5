using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// The raw input of one frame as a source reports it. Held states and the pointer persist between frames, so a
/// source may write only what changed; the pressed/released edges and the scroll are cleared before every poll.
/// A source that can see a press and a release inside one frame sets both edges (the held flag then stays false).
/// </summary>
public sealed class InputFrame
{
    internal static readonly int keyCount = Enum.GetValues<Key>().Length;
    internal static readonly int padButtonCount = Enum.GetValues<PadButton>().Length;
    const int ButtonCount = 3;

    /// <summary>Pixels from the top-left corner of the window.</summary>
    public Vector2 pointerPosition;
    public Vector2 scroll;
    /// <summary>Whether the window has the keyboard focus; persists like the held states.</summary>
    public bool focused = true;
    /// <summary>Unscaled time and delta of the frame being polled, for sources that play back over time.</summary>
    public float time { get; internal set; }
    public float deltaTime { get; internal set; }

    internal readonly bool[] buttonHeld = new bool[ButtonCount];
    internal readonly bool[] buttonPressed = new bool[ButtonCount];
    internal readonly bool[] buttonReleased = new bool[ButtonCount];
    internal readonly bool[] keyHeld = new bool[keyCount];
    internal readonly bool[] keyPressed = new bool[keyCount];
    internal readonly bool[] keyReleased = new bool[keyCount];
    internal readonly bool[] padHeld = new bool[padButtonCount];
    internal readonly bool[] padPressed = new bool[padButtonCount];
    internal readonly bool[] padReleased = new bool[padButtonCount];

    /// <summary>Whether a gamepad is plugged in; persists like the held states.</summary>
    public bool padConnected;
    /// <summary>The first pad's left stick, raw, each axis -1..1 with y down as the pad reports it; persists.</summary>
    public Vector2 padStick;

    public bool GetButton(MouseButton button) => ValidButton(button) && buttonHeld[(int)button];

    /// <summary>Sets the held state of <paramref name="button"/> and, when it changes, the matching edge.</summary>
    public void SetButton(MouseButton button, bool held)
    {
        if (ValidButton(button)) Set(buttonHeld, buttonPressed, buttonReleased, (int)button, held);
    }

    /// <summary>Reports the exact state of a button this frame, edges included (for sources that know them).</summary>
    public void SetButtonState(MouseButton button, bool held, bool pressed, bool released)
    {
        if (ValidButton(button))
            SetState(buttonHeld, buttonPressed, buttonReleased, (int)button, held, pressed, released);
    }

    public bool GetKey(Key key) => ValidKey(key) && keyHeld[(int)key];

    public void SetKey(Key key, bool held)
    {
        if (ValidKey(key) && key != Key.None) Set(keyHeld, keyPressed, keyReleased, (int)key, held);
    }

    public void SetKeyState(Key key, bool held, bool pressed, bool released)
    {
        if (ValidKey(key) && key != Key.None)
            SetState(keyHeld, keyPressed, keyReleased, (int)key, held, pressed, released);
    }

    public bool GetPadButton(PadButton button) => ValidPad(button) && padHeld[(int)button];

    public void SetPadButton(PadButton button, bool held)
    {
        if (ValidPad(button)) Set(padHeld, padPressed, padReleased, (int)button, held);
    }

    public void SetPadButtonState(PadButton button, bool held, bool pressed, bool released)
    {
        if (ValidPad(button)) SetState(padHeld, padPressed, padReleased, (int)button, held, pressed, released);
    }

    /// <summary>Sets one held state and, when it changes, the matching edge.</summary>
    static void Set(bool[] held, bool[] pressed, bool[] released, int i, bool isHeld)
    {
        if (held[i] == isHeld) return;
        held[i] = isHeld;
        if (isHeld) pressed[i] = true;
        else released[i] = true;
    }

    static void SetState(bool[] held, bool[] pressed, bool[] released, int i, bool heldNow, bool pressedNow,
        bool releasedNow)
    {
        held[i] = heldNow;
        pressed[i] = pressedNow;
        released[i] = releasedNow;
    }

    internal void ClearEdges()
    {
        Array.Clear(buttonPressed);
        Array.Clear(buttonReleased);
        Array.Clear(keyPressed);
        Array.Clear(keyReleased);
        Array.Clear(padPressed);
        Array.Clear(padReleased);
        scroll = Vector2.Zero;
    }

    internal void Reset()
    {
        ClearEdges();
        focused = true;
        Array.Clear(buttonHeld);
        Array.Clear(keyHeld);
        Array.Clear(padHeld);
        padStick = Vector2.Zero;
        padConnected = false;
    }

    internal static bool ValidButton(MouseButton b) => (uint)b < ButtonCount;
    internal static bool ValidKey(Key k) => (uint)k < (uint)keyCount;
    internal static bool ValidPad(PadButton b) => (uint)b < (uint)padButtonCount;
}
