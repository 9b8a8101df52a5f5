namespace Cellforge;

/// <summary>The level-up upgrade screen. Until its choices exist, showing it grants nothing and resumes at once.</summary>
public class Upgrade : Behaviour
{
    public Canvas canvas = null!;

    public virtual void Show() { }
    public virtual void ForceHide() => canvas.enabled = false;
    public virtual void ResetLevels() { }
    public virtual void ResetButtons() { }
}
