namespace Cellforge.Engine;

/// <summary>What the player touched last: prompts and the focus ring follow it.</summary>
public enum InputDevice
{
    Pointer,
    Keyboard,
    Pad,
}
