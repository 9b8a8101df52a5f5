namespace Cellforge.Engine;

/// <summary>
/// How a rotation tween gets from its start to its end: <see cref="Shortest"/> turns the short way round;
/// <see cref="Euler"/> interpolates the Euler angles, so 0 to 720 degrees spins twice.
/// </summary>
public enum RotateMode
{
    Shortest,
    Euler,
}
