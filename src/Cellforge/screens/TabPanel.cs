namespace Cellforge;

/// <summary>A panel a tab opens over the build screen: its canvas is off while closed, and the panel pops in and out by scale.</summary>
public class TabPanel : Overlay
{
    /// <summary>True while the panel has something to offer (the tab shows its note marker).</summary>
    public bool hasNote;

    public virtual void Show()
    {
        if (canvas.enabled) return;
        PopIn(null);
    }

    public virtual void Hide() => PopOut(null);

    public virtual bool CheckNote() => false;
}
