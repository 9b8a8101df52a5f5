namespace Cellforge;

/// <summary>
/// The stat and equipment panel of the build screen. Stand-in until the stats arrive: it opens and closes, offers
/// nothing (no note) and applies no stat levels.
/// </summary>
public class StatUpgrade : TabPanel
{
    /// <summary>Applies the stat levels to the run's player; called once the build screen has closed.</summary>
    public virtual void SetStat() { }
}
