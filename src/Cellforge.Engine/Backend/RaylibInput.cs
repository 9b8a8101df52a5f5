/*
 * Copies the window library's mouse, keyboard and first-gamepad state into the InputFrame that the
 * caller hands to Poll. Poll fills in the pointer, the buttons, the keys and last the pad, going
 * through two static tables that turn the engine's key and pad-button numbers into raylib codes.
 * Held states come from raylib's per-frame snapshot; key taps and clicks too short for that
 * snapshot are recovered from raylib's key queue and from GlfwButtonEdges. The class keeps no
 * state of its own between calls.
 */
using System.Numerics;
using Raylib_cs;
using RMouseButton = Raylib_cs.MouseButton;

namespace Cellforge.Engine.Backend;

/// <summary>
/// Reads the window's mouse and keyboard each frame, every edge included: a click or a key tap that begins and ends
/// inside one frame still reports its press and its release.
/// </summary>
[KeptAcrossGames("the window's GPU objects and switches: made when it opens, released when it closes")]
internal sealed class RaylibInput : IInputSource
{
    /// <summary>
    /// Indexed by the engine's Key value. A key without a raylib code holds KeyboardKey.Null.
    /// </summary>
    static readonly KeyboardKey[] keyCodes = BuildKeyCodes();
    // By place, in the order of PadButton; the window library names the face buttons the same way.
    static readonly GamepadButton[] padCodes =
    {
        GamepadButton.RightFaceDown, GamepadButton.RightFaceRight, GamepadButton.RightFaceLeft, GamepadButton.RightFaceUp,
        GamepadButton.LeftFaceUp, GamepadButton.LeftFaceDown, GamepadButton.LeftFaceLeft, GamepadButton.LeftFaceRight,
        GamepadButton.LeftTrigger1, GamepadButton.RightTrigger1,
        GamepadButton.MiddleLeft, GamepadButton.MiddleRight,
    };

    public void Poll(InputFrame frame)
    {
        frame.pointerPosition = Raylib.GetMousePosition();
        frame.scroll = Raylib.GetMouseWheelMoveV();
        frame.focused = Raylib.IsWindowFocused();
        Button(frame, MouseButton.Left, RMouseButton.Left);
        Button(frame, MouseButton.Right, RMouseButton.Right);
        Button(frame, MouseButton.Middle, RMouseButton.Middle);
        // Slot 0 is left out here and in the queue search below, so the Key with value 0 is never
        // reported.
        for (int i = 1; i < keyCodes.Length; i++)
        {
            var code = keyCodes[i];
            if (code == KeyboardKey.Null) continue;
            frame.SetKeyState((Key)i, Raylib.IsKeyDown(code), Raylib.IsKeyPressed(code), Raylib.IsKeyReleased(code));
        }
        // The queue keeps every press, also of a key let go again inside the same frame, which the states miss.
        for (var code = (KeyboardKey)Raylib.GetKeyPressed(); code != KeyboardKey.Null; code = (KeyboardKey)Raylib.GetKeyPressed())
        {
            // A reverse lookup: the slot found is the engine's Key. A code missing from the table
            // gives -1 and is dropped.
            int i = Array.IndexOf(keyCodes, code, 1);
            // The loop above has already reported a key that is down or newly pressed; going on
            // would overwrite its held state with up.
            if (i <= 0 || Raylib.IsKeyDown(code) || Raylib.IsKeyPressed(code)) continue;
            // For a tap inside one frame the loop above wrote up with no press; this replaces it
            // with up, pressed and released together.
            frame.SetKeyState((Key)i, false, true, true);
        }
        Pad(frame);
    }

    // The first pad only: one player. A pad pulled out reads as all buttons up and the stick at rest.
    static void Pad(InputFrame frame)
    {
        bool connected = Raylib.IsGamepadAvailable(0);
        frame.padConnected = connected;
        // The index is cast straight to PadButton, so reordering either side alone would swap
        // buttons.
        for (int i = 0; i < padCodes.Length; i++)
        {
            var code = padCodes[i];
            if (connected)
                frame.SetPadButtonState((PadButton)i, Raylib.IsGamepadButtonDown(0, code),
                    Raylib.IsGamepadButtonPressed(0, code), Raylib.IsGamepadButtonReleased(0, code));
            else frame.SetPadButton((PadButton)i, false);
        }
        frame.padStick = connected
            ? new Vector2(Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftX), Raylib.GetGamepadAxisMovement(0, GamepadAxis.LeftY))
            : Vector2.Zero;
    }

    static void Button(InputFrame frame, MouseButton ours, RMouseButton theirs)
    {
        GlfwButtonEdges.Take((int)ours, out bool pressed, out bool released);
        // Held comes from raylib alone, so a click inside one frame reads as not held, yet pressed
        // and released.
        frame.SetButtonState(ours, Raylib.IsMouseButtonDown(theirs), pressed || Raylib.IsMouseButtonPressed(theirs),
            released || Raylib.IsMouseButtonReleased(theirs));
    }

    static KeyboardKey[] BuildKeyCodes()
    {
        var codes = new KeyboardKey[InputFrame.keyCount];
        // Relies on Key.A to Key.Z being consecutive. Raylib's letter codes are the capitals'
        // ASCII values: i = 2 gives 'C', 67.
        for (int i = 0; i < 26; i++) codes[(int)Key.A + i] = (KeyboardKey)('A' + i);
        for (int i = 0; i < 10; i++) codes[(int)Key.Alpha0 + i] = (KeyboardKey)('0' + i);
        // Raylib numbers F1 to F12 from 290 to 301, so i = 11 gives F12.
        for (int i = 0; i < 12; i++) codes[(int)Key.F1 + i] = (KeyboardKey)(290 + i);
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
        // Raylib's punctuation codes name places on a US keyboard, so on other layouts the printed
        // character can differ.
        codes[(int)Key.Minus] = KeyboardKey.Minus;
        codes[(int)Key.Equals] = KeyboardKey.Equal;
        codes[(int)Key.Comma] = KeyboardKey.Comma;
        codes[(int)Key.Period] = KeyboardKey.Period;
        codes[(int)Key.Slash] = KeyboardKey.Slash;
        codes[(int)Key.BackQuote] = KeyboardKey.Grave;
        return codes;
    }
}
