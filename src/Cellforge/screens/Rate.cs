namespace Cellforge;

/// <summary>
/// The bookkeeping of a rate-the-game prompt: it may show when the play time (whole seconds) reaches one of
/// <see cref="levels"/>, once per level, and never again once the player has given the game its stars.
/// </summary>
/// <remarks>
/// The play time is kept as a float under "Time"; read through the integer path it would always be 0 and the prompt
/// could never show, so it is read as a float and cut to whole seconds.
/// </remarks>
public sealed class Rate : Behaviour
{
    public List<int> levels = new();

    public bool canShow
    {
        get
        {
            int time = playTime;
            if (Data.rated > 0 || Data.rateShowed >= time) return false;
            return levels.Contains(time);
        }
    }

    /// <summary>
    /// The play time has passed the next listed level after the last showing, and no rating was given: the game may
    /// ask by itself. Levels passed together while a run was on make one ask.
    /// </summary>
    public bool due
    {
        get
        {
            if (Data.rated > 0) return false;
            int time = playTime, shown = Data.rateShowed;
            foreach (int level in levels)
                if (level > shown && level <= time) return true;
            return false;
        }
    }

    public void Show() => Data.rateShowed = playTime;

    internal static int playTime
    {
        get
        {
            float t = Data.Get("Time", 0f);
            return float.IsFinite(t) && t >= 0 && t < int.MaxValue ? (int)t : 0;
        }
    }
}
