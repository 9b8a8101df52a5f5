namespace Cellforge.Engine;

/// <summary>Where a frame's raw input comes from: the window backend, or a script in tests and the autoplayer.</summary>
public interface IInputSource
{
    /// <summary>Fills <paramref name="frame"/> with this frame's pointer, buttons and keys.</summary>
    void Poll(InputFrame frame);
}
