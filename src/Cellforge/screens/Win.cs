namespace Cellforge;

/// <summary>The win screen.</summary>
public class Win : Behaviour
{
    public Canvas canvas = null!;
    public int shown;

    public virtual void Show()
    {
        shown++;
        canvas.enabled = true;
    }
}
