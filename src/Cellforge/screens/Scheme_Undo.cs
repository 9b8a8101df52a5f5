namespace Cellforge;

public partial class Scheme
{
    public Button? undo;
    public CanvasGroup? undoGroup;

    /// <summary>Undo reads as disabled, and takes no press, while no cell is drawn that it could take back.</summary>
    public void CheckUndo()
    {
        bool any = points.Count > 0;
        if (undo is not null) undo.interactable = any;
        if (undoGroup is not null) undoGroup.alpha = any ? 1f : playDisabledAlpha;
    }
}
