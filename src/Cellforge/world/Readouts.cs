/*
 * Turns counters into read-out texts such as "Timer: 12 sec" or "Enemies: 30/12" without
 * formatting a repeated value again. Single values index arrays, pairs of counts go through a
 * dictionary, and whatever falls outside those bounds is formatted on the spot. The caches are
 * static and nothing locks them, so callers must stay on one thread.
 */
namespace Cellforge;

/// <summary>
/// The texts of the location's debug read-outs, each made once per value and kept. The timer's first hour is made up
/// front, since it changes every second of play.
/// </summary>
internal static class Readouts
{
    const int timerSpan = 3600, cached = 4096;
    [KeptAcrossGames("strings of numbers, each made once")]
    static string[]? timers;
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly string?[] experience = new string?[cached], tries = new string?[cached], factors = new string?[64];
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly Dictionary<long, string> enemies = new();

    public static string Timer(int seconds)
    {
        if (timers is null)
        {
            timers = new string[timerSpan];
            for (int i = 0; i < timerSpan; i++) timers[i] = string.Format("Timer: {0} sec", i);
        }
        // A negative value becomes a huge uint, so this one test covers both ends of the array.
        return (uint)seconds < timerSpan ? timers[seconds] : string.Format("Timer: {0} sec", seconds);
    }

    public static string Experience(int value) => Cached(experience, value, "Experience: {0}");
    public static string Try(int value) => Cached(tries, value, "Try: {0}");
    public static string HealthFactor(int value) => Cached(factors, value, "HealthFactor: {0}");

    public static string Enemies(int spawned, int killed)
    {
        // Spawned fills the high 32 bits and killed the low ones; the uint cast stops a negative
        // count from spreading its sign over the high half.
        long key = ((long)spawned << 32) | (uint)killed;
        if (enemies.TryGetValue(key, out var text)) return text;
        text = string.Format("Enemies: {0}/{1}", spawned, killed);
        // Stops storing at 65536 pairs, which bounds the memory; later new pairs are formatted on
        // each call.
        if (enemies.Count < 1 << 16) enemies[key] = text;
        return text;
    }

    static string Cached(string?[] cache, int value, string format) =>
        (uint)value < (uint)cache.Length ? cache[value] ??= string.Format(format, value) : string.Format(format, value);
}
