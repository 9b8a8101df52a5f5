/*
 * Forwards each input query from game code to the InputState of the world current on the calling
 * thread, keeping no state of its own. World.Step makes its world current and calls BeginFrame on
 * that state before the UI, fixed steps and updates run, so code called from those phases reads
 * the stepping world's input.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Static view of the current world's input, for game code.</summary>
public static class Input
{
    /// <summary>
    /// Looked up again on each access, so a change of current world takes effect at once; throws
    /// InvalidOperationException while this thread has none, unlike Rand, which falls back to a
    /// detached stream.
    /// </summary>
    static InputState S => World.Current.input;

    public static Vector2 mousePosition => S.mousePosition;
    public static Vector2 mouseDelta => S.mouseDelta;
    public static Vector2 mouseScrollDelta => S.mouseScrollDelta;
    public static int touchCount => S.touchCount;
    public static bool anyKey => S.anyKey;
    public static bool anyKeyDown => S.anyKeyDown;
    /// <summary>Whether the game's window has the focus.</summary>
    public static bool focused => S.focused;

    /// <summary>
    /// The index goes through unchecked here; InputState decides what an out-of-range one does.
    /// </summary>
    public static Touch GetTouch(int index) => S.GetTouch(index);
    public static bool GetMouseButton(MouseButton button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(MouseButton button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(MouseButton button) => S.GetMouseButtonUp(button);
    /// <summary>
    /// The number is passed on as it is, not cast to MouseButton here, so InputState's int overload
    /// gives it its meaning.
    /// </summary>
    public static bool GetMouseButton(int button) => S.GetMouseButton(button);
    public static bool GetMouseButtonDown(int button) => S.GetMouseButtonDown(button);
    public static bool GetMouseButtonUp(int button) => S.GetMouseButtonUp(button);
    public static bool GetKey(Key key) => S.GetKey(key);
    public static bool GetKeyDown(Key key) => S.GetKeyDown(key);
    public static bool GetKeyUp(Key key) => S.GetKeyUp(key);
    public static bool padConnected => S.padConnected;
    /// <summary>The left stick past its dead zone, y up.</summary>
    public static Vector2 padStick => S.padStick;
    public static InputDevice lastDevice => S.lastDevice;
    public static bool GetPadButton(PadButton button) => S.GetPadButton(button);
    public static bool GetPadButtonDown(PadButton button) => S.GetPadButtonDown(button);
    public static bool GetPadButtonUp(PadButton button) => S.GetPadButtonUp(button);
}
