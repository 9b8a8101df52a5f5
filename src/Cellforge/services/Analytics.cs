namespace Cellforge;

/// <summary>The analytics facade. Events are kept in memory until the analytics service lands.</summary>
public static class Analytics
{
    public static readonly List<string> events = new();

    public static void Play(int size, int money, int acid, int locationTry) =>
        Record($"Play size={size} money={money} acid={acid} try={locationTry}");

    public static void Complete(int money, int acid, int locationTry) =>
        Record($"Complete money={money} acid={acid} try={locationTry}");

    public static void Size(int size) => Record($"Size {size}");

    static void Record(string e)
    {
        if (events.Count > 256) events.RemoveAt(0);
        events.Add(e);
    }
}
