namespace Cellforge.Engine;

/// <summary>
/// Buttons of the first gamepad, by place rather than by label, so every make of pad reads the same: the south face
/// button is the one nearest the player.
/// </summary>
public enum PadButton
{
    South, East, West, North,
    DPadUp, DPadDown, DPadLeft, DPadRight,
    LeftShoulder, RightShoulder,
    Back, Start,
}
