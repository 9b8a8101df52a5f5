namespace Cellforge;

/// <summary>The fail screen that offers only a retry.</summary>
public class FailRetry : Behaviour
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
