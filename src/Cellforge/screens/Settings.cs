namespace Cellforge;

/// <summary>The settings panel. Until its screen is built it only has a canvas that stays off.</summary>
public class Settings : Behaviour
{
    public Canvas canvas = null!;

    public virtual void Show() { }
    public virtual void ForceHide() => canvas.enabled = false;
}
