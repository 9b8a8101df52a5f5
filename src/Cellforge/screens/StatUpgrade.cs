namespace Cellforge;

/// <summary>
/// The stat panel of the build screen: three stats bought with DNA or a video, and the start-weapon choice. Its
/// note is set while a stat can be bought; the levels are applied when the build screen has closed.
/// </summary>
public class StatUpgrade : TabPanel
{
    public StatButton[] stats = Array.Empty<StatButton>();
    public EquipButton? equipment;

    protected internal override void Awake()
    {
        base.Awake();
        for (int i = 0; i < stats.Length; i++)
        {
            stats[i].onClaim += UpdateButtons;
            if (stats[i].CheckNote()) hasNote = true;
        }
    }

    public override void Show()
    {
        base.Show();
        UpdateButtons();
    }

    public override void Hide()
    {
        equipment?.HideButtons();
        base.Hide();
    }

    public override bool CheckNote()
    {
        UpdateButtons();
        return hasNote;
    }

    public void UpdateButtons()
    {
        hasNote = false;
        for (int i = 0; i < stats.Length; i++)
        {
            stats[i].UpdateButton();
            if (stats[i].CheckNote()) hasNote = true;
        }
    }

    /// <summary>Applies the stat levels to the run's player; called once the build screen has closed.</summary>
    public virtual void SetStat()
    {
        for (int i = 0; i < stats.Length; i++) stats[i].SetStat();
    }
}
