namespace Cellforge.Engine.Backend;

/// <summary>
/// The window's input as the game thread sees it: the window's thread reads mouse, keys and edges right after it polls
/// the window (<see cref="Take"/>) and the game thread copies that snapshot into its frame when the step asks. The two
/// never overlap: a snapshot is taken only while the game thread waits for its next step.
/// </summary>
internal sealed class WindowInput : IInputSource
{
    readonly RaylibInput reader = new();
    readonly InputFrame staged = new();

    /// <summary>On the window's thread, after the window was polled and before the step that reads it is started.</summary>
    public void Take() => reader.Poll(staged);

    /// <summary>On the game thread, inside its step.</summary>
    public void Poll(InputFrame frame)
    {
        frame.pointerPosition = staged.pointerPosition;
        frame.scroll = staged.scroll;
        frame.focused = staged.focused;
        staged.buttonHeld.CopyTo(frame.buttonHeld, 0);
        staged.buttonPressed.CopyTo(frame.buttonPressed, 0);
        staged.buttonReleased.CopyTo(frame.buttonReleased, 0);
        staged.keyHeld.CopyTo(frame.keyHeld, 0);
        staged.keyPressed.CopyTo(frame.keyPressed, 0);
        staged.keyReleased.CopyTo(frame.keyReleased, 0);
        frame.padConnected = staged.padConnected;
        frame.padStick = staged.padStick;
        staged.padHeld.CopyTo(frame.padHeld, 0);
        staged.padPressed.CopyTo(frame.padPressed, 0);
        staged.padReleased.CopyTo(frame.padReleased, 0);
    }
}
