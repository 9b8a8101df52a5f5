namespace Cellforge;

/// <summary>What an overlay is to the rest of the game while it is up.</summary>
[Flags]
public enum OverlayRole
{
    /// <summary>Drawn, but nothing waits on it (a notice pill).</summary>
    None = 0,
    /// <summary>While up it holds the keys and the focus: the settings panel stays shut and the grid gives up the focus.</summary>
    Blocking = 1,
    /// <summary>Shut at once when the build screen comes back or the run fails.</summary>
    ShutForBuild = 2,
    /// <summary>Shut at once when the run is torn down (a retry, a load, a reset under it).</summary>
    ShutWithRun = 4,
    /// <summary>The music is ducked while it is up.</summary>
    DucksMusic = 8,
    /// <summary>The run's music plays on under it (the run is only paused or its outcome not settled).</summary>
    InRun = 16,
}

/// <summary>
/// A screen over the game on a canvas of its own: off while hidden, a window that pops in and out on unscaled time
/// (the game may be frozen under it), shut at once when the run is torn down under it. Its role and its place in
/// the drawing order come from its line in the screen registry; the autoplayer asks those that hold it
/// (<see cref="IAutoAnswer"/>) how a player would answer.
/// </summary>
public abstract class Overlay : Behaviour
{
    public Canvas canvas = null!;
    public Transform panel = null!;
    /// <summary>How many times the screen was opened.</summary>
    public int shown;
    /// <summary>Set from the overlay's registry line as the scene is built.</summary>
    public OverlayRole role;

    Action? closed;
    Action? closedOnce;

    /// <summary>Up on screen (for most, the canvas is on).</summary>
    public virtual bool isOpen => canvas.enabled;

    /// <summary>Where the overlay's canvas draws among the others; equal orders draw in registry order.</summary>
    public int sortingOrder => canvas is null ? 0 : canvas.sortingOrder;

    protected override void Awake()
    {
        // Stand-ins in tests may come without a canvas.
        if (canvas is not null) canvas.enabled = false;
    }

    /// <summary>Canvas on, the window from nothing to full size in 0.25 s; <paramref name="opened"/> when it is there.</summary>
    protected void PopIn(Action? opened)
    {
        shown++;
        canvas.enabled = true;
        Tweens.Kill(panel);
        panel.localScale = Vec3.Zero;
        panel.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled().OnComplete(opened);
    }

    /// <summary>The window shrinks away in 0.25 s, then the canvas goes off and <paramref name="after"/> runs.</summary>
    protected void PopOut(Action? after)
    {
        closed = after;
        Tweens.Kill(panel);
        panel.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetUnscaled().OnComplete(closedOnce ??= Closed);
    }

    void Closed()
    {
        canvas.enabled = false;
        var after = closed;
        closed = null;
        after?.Invoke();
    }

    /// <summary>Shuts the screen at once without going on (the run is being torn down under it).</summary>
    public virtual void ForceHide()
    {
        if (panel is not null) Tweens.Kill(panel);
        if (canvas is not null) canvas.enabled = false;
        closed = null;
    }

    /// <summary>The pad's back button while the overlay is up: true when the overlay took it (it closes, say).</summary>
    public virtual bool BackOut() => false;
}

/// <summary>An overlay that holds the autoplayer while it is up, and says how a player in a hurry answers it.</summary>
public interface IAutoAnswer
{
    /// <summary>One frame of the answer, through <paramref name="hand"/>, while the overlay is up.</summary>
    void Answer(IPlayerHand hand);
}

/// <summary>What an overlay's scripted answer may do: read the pointer's state and press as a player would.</summary>
public interface IPlayerHand
{
    /// <summary>No scripted input is still playing out.</summary>
    bool idle { get; }
    /// <summary>Unscaled seconds since the overlay came up or since the last press on it.</summary>
    float waited { get; }
    /// <summary>Lets go of the stick, if it is held.</summary>
    void Lift();
    /// <summary>Clicks the middle of <paramref name="control"/> and starts the wait again.</summary>
    void Press(Transform control);
    /// <summary>A rewarded video can be shown now.</summary>
    bool videoReady { get; }
}
