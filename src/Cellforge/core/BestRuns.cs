namespace Cellforge;

/// <summary>
/// The best run of each location: its fastest win, stored under the location's name with the kills and the level of
/// that run. A stored time that is not a positive number (a hand edit, a damaged value) counts as no best yet.
/// </summary>
public static class BestRuns
{
    const string TimeSuffix = "BestTime", KillsSuffix = "BestKills", LevelSuffix = "BestLevel";

    /// <summary>The best win's game seconds at <paramref name="location"/>, or 0 when there is none.</summary>
    public static float BestSeconds(string location)
    {
        float t = Data.Get(location + TimeSuffix, 0f);
        return float.IsFinite(t) && t > 0f && t <= Data.MaxSeconds ? t : 0f;
    }

    public static int BestKills(string location) => Math.Max(0, Data.Get(location + KillsSuffix, 0));
    public static int BestLevel(string location) => Math.Max(0, Data.Get(location + LevelSuffix, 0));

    /// <summary>Books a won run; true when it beat the stored best (or is the first win there) and is now the best.</summary>
    public static bool Record(string location, RunStats run)
    {
        float seconds = (float)Math.Clamp(run.seconds, 0.001, Data.MaxSeconds);
        float best = BestSeconds(location);
        if (best > 0f && seconds >= best) return false;
        Data.Set(location + TimeSuffix, seconds);
        Data.Set(location + KillsSuffix, run.kills);
        Data.Set(location + LevelSuffix, run.level);
        return true;
    }
}
