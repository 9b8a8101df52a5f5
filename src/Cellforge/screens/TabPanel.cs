namespace Cellforge;

/// <summary>A panel a tab opens: its canvas is off while closed, and the panel pops in and out by scale.</summary>
public class TabPanel : Behaviour
{
    public Canvas canvas = null!;
    public Transform panel = null!;
    /// <summary>True while the panel has something to offer (the tab shows its note marker).</summary>
    public bool hasNote;

    protected override void Awake() => canvas.enabled = false;

    public virtual void Show()
    {
        if (canvas.enabled) return;
        canvas.enabled = true;
        Tweens.Kill(panel);
        panel.localScale = Vec3.Zero;
        panel.TweenScale(1f, 0.25f).SetEase(Ease.OutBack).SetUnscaled();
    }

    public virtual void Hide()
    {
        Tweens.Kill(panel);
        panel.TweenScale(0f, 0.25f).SetEase(Ease.InBack).SetUnscaled().OnComplete(Close);
    }

    void Close() => canvas.enabled = false;

    public virtual bool CheckNote() => false;
}
