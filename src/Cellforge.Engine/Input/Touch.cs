using System.Numerics;

namespace Cellforge.Engine;

/// <summary>One finger on the screen this frame; on desktop the left mouse button plays the finger.</summary>
public readonly struct Touch
{
    public readonly int fingerId;
    /// <summary>Pixels from the top-left corner of the window.</summary>
    public readonly Vector2 position;
    /// <summary>Movement since the previous frame in pixels; zero on <see cref="TouchPhase.Began"/>.</summary>
    public readonly Vector2 deltaPosition;
    public readonly TouchPhase phase;

    public Touch(int fingerId, Vector2 position, Vector2 deltaPosition, TouchPhase phase)
    {
        this.fingerId = fingerId;
        this.position = position;
        this.deltaPosition = deltaPosition;
        this.phase = phase;
    }

    public override string ToString() => $"Touch({fingerId}, {position}, {phase})";
}
