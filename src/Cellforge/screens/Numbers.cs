namespace Cellforge;

/// <summary>Strings of small whole numbers, made once per value, for read-outs that change while screens animate.</summary>
public static class Numbers
{
    [KeptAcrossGames("strings of numbers, each made once")]
    static readonly string[] cache = new string[4096];

    public static string Of(int value)
    {
        if ((uint)value >= (uint)cache.Length) return value.ToString(System.Globalization.CultureInfo.InvariantCulture);
        return cache[value] ??= value.ToString(System.Globalization.CultureInfo.InvariantCulture);
    }
}
