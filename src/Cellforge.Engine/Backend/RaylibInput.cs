/*
 * Fills an InputFrame with the current pointer, focus, mouse button and key state each time Poll
 * runs. Keys go through a table built once, which maps the engine's Key values to raylib codes.
 * Poll first copies the state of each mapped key, then drains raylib's queue of presses to add
 * taps that those states missed. Mouse buttons get their edges from two sources, merged in Button.
 */
using System.Numerics;
using Raylib_cs;
using RMouseButton = Raylib_cs.MouseButton;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Reads the window's mouse and keyboard each frame, every edge included: a click or a key tap that begins and ends
/// inside one frame still reports its press and its release.
/// </summary>
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by (int)Key. Unassigned slots hold KeyboardKey.Null, which Poll skips, and slot 0 is
    /// left out of both its loop and its search.
    /// </summary>
    static readonly KeyboardKey[] keyCodes = BuildKeyCodes();

    public void Poll(InputFrame frame)
    {
        frame.pointerPosition = Raylib.GetMousePosition();
        frame.scroll = Raylib.GetMouseWheelMoveV();
        frame.focused = Raylib.IsWindowFocused();
        Button(frame, MouseButton.Left, RMouseButton.Left);
        Button(frame, MouseButton.Right, RMouseButton.Right);
        Button(frame, MouseButton.Middle, RMouseButton.Middle);
        for (int i = 1; i < keyCodes.Length; i++)
        {
            var code = keyCodes[i];
            if (code == KeyboardKey.Null) continue;
            frame.SetKeyState((Key)i, Raylib.IsKeyDown(code), Raylib.IsKeyPressed(code), Raylib.IsKeyReleased(code));
        }
        // The queue keeps every press, also of a key let go again inside the same frame, which the states miss.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // A key outside the table gives -1 and is dropped. A key that is down or pressed was
            // already reported by the loop above, and writing it again here would mark it as up.
            int i = Array.IndexOf(keyCodes, code, 1);
            if (i <= 0 || Raylib.IsKeyDown(code) || Raylib.IsKeyPressed(code)) continue;
            frame.SetKeyState((Key)i, false, true, true);
        }
    }

    static void Button(InputFrame frame, MouseButton ours, RMouseButton theirs)
    {
        // raylib compares button state between polls, so a click that starts and ends between two
        // polls shows no edge there; either source reporting an edge is enough.
        GlfwButtonEdges.Take((int)ours, out bool pressed, out bool released);
        frame.SetButtonState(ours, Raylib.IsMouseButtonDown(theirs), pressed || Raylib.IsMouseButtonPressed(theirs),
            released || Raylib.IsMouseButtonReleased(theirs));
    }

    static KeyboardKey[] BuildKeyCodes()
    {
        var codes = new KeyboardKey[InputFrame.keyCount];
        // Needs Key.A to Key.Z to be consecutive: i = 2 pairs the slot two after Key.A with 'C'.
        // The digits and function keys below rely on the same layout.
        for (int i = 0; i < 26; i++) codes[(int)Key.A + i] = (KeyboardKey)('A' + i);
        for (int i = 0; i < 10; i++) codes[(int)Key.Alpha0 + i] = (KeyboardKey)('0' + i);
        // raylib numbers F1 as 290, so i = 11 gives 301 for F12.
        for (int i = 0; i < 12; i++) codes[(int)Key.F1 + i] = (KeyboardKey)(290 + i);
        // These codes follow no shared run, so each is paired by hand; a Key without an entry is
        // never reported.
        codes[(int)Key.UpArrow] = KeyboardKey.Up;
        codes[(int)Key.DownArrow] = KeyboardKey.Down;
        codes[(int)Key.LeftArrow] = KeyboardKey.Left;
        codes[(int)Key.RightArrow] = KeyboardKey.Right;
        codes[(int)Key.Space] = KeyboardKey.Space;
        codes[(int)Key.Enter] = KeyboardKey.Enter;
        codes[(int)Key.Escape] = KeyboardKey.Escape;
        codes[(int)Key.Tab] = KeyboardKey.Tab;
        codes[(int)Key.Backspace] = KeyboardKey.Backspace;
        codes[(int)Key.Delete] = KeyboardKey.Delete;
        codes[(int)Key.Insert] = KeyboardKey.Insert;
        codes[(int)Key.Home] = KeyboardKey.Home;
        codes[(int)Key.End] = KeyboardKey.End;
        codes[(int)Key.PageUp] = KeyboardKey.PageUp;
        codes[(int)Key.PageDown] = KeyboardKey.PageDown;
        codes[(int)Key.LeftShift] = KeyboardKey.LeftShift;
        codes[(int)Key.RightShift] = KeyboardKey.RightShift;
        codes[(int)Key.LeftControl] = KeyboardKey.LeftControl;
        codes[(int)Key.RightControl] = KeyboardKey.RightControl;
        codes[(int)Key.LeftAlt] = KeyboardKey.LeftAlt;
        codes[(int)Key.RightAlt] = KeyboardKey.RightAlt;
        codes[(int)Key.Minus] = KeyboardKey.Minus;
        codes[(int)Key.Equals] = KeyboardKey.Equal;
        codes[(int)Key.Comma] = KeyboardKey.Comma;
        codes[(int)Key.Period] = KeyboardKey.Period;
        codes[(int)Key.Slash] = KeyboardKey.Slash;
        codes[(int)Key.BackQuote] = KeyboardKey.Grave;
        return codes;
    }
}
