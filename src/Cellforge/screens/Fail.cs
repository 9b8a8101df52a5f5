namespace Cellforge;

/// <summary>The fail screen with a revive offer.</summary>
public class Fail : Behaviour
{
    public Canvas canvas = null!;
    public int shown;

    public virtual void Show()
    {
        if (canvas.enabled) return;
        shown++;
        canvas.enabled = true;
    }
}
