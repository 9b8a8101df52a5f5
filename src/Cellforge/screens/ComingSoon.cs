namespace Cellforge;

/// <summary>A tab's panel for something not there yet: it pops up and closes by itself 1.5 s later.</summary>
public class ComingSoon : TabPanel
{
    public const float showTime = 1.5f;

    public override void Show()
    {
        base.Show();
        // Asked again while open: the close is made again too, as a fresh pop-up would.
        Invoke(nameof(Hide), showTime);
    }
}
