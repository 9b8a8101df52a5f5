using System.Runtime.InteropServices;

namespace Cellforge.Engine;

/// <summary>
/// The device's language. The process runs with invariant globalisation, so the language is read from the platform
/// itself: the user's locale name on Windows, the locale variables elsewhere. A host may override it
/// (<c>--lang</c>).
/// </summary>
public static class Locale
{
    static SystemLanguage? detected;

    /// <summary>A language code such as "ru" or "zh-TW" that replaces the system's; null asks the system.</summary>
    public static string? languageOverride { get; set; }
    static void ResetStatics() => (languageOverride, detected) = (null, null);

    public static SystemLanguage systemLanguage =>
        languageOverride is { } code ? FromCode(code) : detected ??= FromCode(SystemCode());

    [KeptAcrossGames("a fixed table")]
    static readonly Dictionary<string, SystemLanguage> codes = new(StringComparer.OrdinalIgnoreCase)
    {
        ["en"] = SystemLanguage.English, ["ru"] = SystemLanguage.Russian, ["uk"] = SystemLanguage.Ukrainian,
        ["be"] = SystemLanguage.Belarusian, ["kk"] = SystemLanguage.Kazakh, ["de"] = SystemLanguage.German,
        ["fr"] = SystemLanguage.French, ["es"] = SystemLanguage.Spanish, ["pt"] = SystemLanguage.Portuguese,
        ["it"] = SystemLanguage.Italian, ["nl"] = SystemLanguage.Dutch, ["pl"] = SystemLanguage.Polish,
        ["cs"] = SystemLanguage.Czech, ["tr"] = SystemLanguage.Turkish, ["sv"] = SystemLanguage.Swedish,
        ["nb"] = SystemLanguage.Norwegian, ["nn"] = SystemLanguage.Norwegian, ["no"] = SystemLanguage.Norwegian,
        ["da"] = SystemLanguage.Danish, ["fi"] = SystemLanguage.Finnish, ["el"] = SystemLanguage.Greek,
        ["hu"] = SystemLanguage.Hungarian, ["ro"] = SystemLanguage.Romanian, ["ar"] = SystemLanguage.Arabic,
        ["he"] = SystemLanguage.Hebrew, ["iw"] = SystemLanguage.Hebrew, ["hi"] = SystemLanguage.Hindi,
        ["id"] = SystemLanguage.Indonesian, ["th"] = SystemLanguage.Thai, ["vi"] = SystemLanguage.Vietnamese,
        ["ja"] = SystemLanguage.Japanese, ["ko"] = SystemLanguage.Korean, ["zh"] = SystemLanguage.Chinese,
    };

    /// <summary>
    /// The language of a locale code: "ru", "ru_RU.UTF-8", "zh-Hant-TW". Chinese keeps its script or region
    /// (Hans, CN, SG: simplified; Hant, TW, HK, MO: traditional). Anything unrecognised is <see cref="SystemLanguage.Unknown"/>.
    /// </summary>
    public static SystemLanguage FromCode(string? code)
    {
        if (string.IsNullOrWhiteSpace(code)) return SystemLanguage.Unknown;
        var span = code.AsSpan().Trim();
        int cut = span.IndexOfAny('.', '@');
        if (cut >= 0) span = span[..cut];
        int sep = span.IndexOfAny('-', '_');
        var lang = (sep < 0 ? span : span[..sep]).ToString();
        if (!codes.TryGetValue(lang, out var language)) return SystemLanguage.Unknown;
        if (language != SystemLanguage.Chinese || sep < 0) return language;
        foreach (var part in span[(sep + 1)..].ToString().Split('-', '_'))
        {
            switch (part.ToUpperInvariant())
            {
                case "HANS" or "CN" or "SG" or "CHS": return SystemLanguage.ChineseSimplified;
                case "HANT" or "TW" or "HK" or "MO" or "CHT": return SystemLanguage.ChineseTraditional;
            }
        }
        return language;
    }

    static string? SystemCode()
    {
        if (OperatingSystem.IsWindows()) return WindowsLocaleName();
        foreach (var name in new[] { "LC_ALL", "LC_MESSAGES", "LANG" })
        {
            var value = Environment.GetEnvironmentVariable(name);
            if (!string.IsNullOrEmpty(value)) return value;
        }
        // LANGUAGE is a priority list such as "ru:en".
        var list = Environment.GetEnvironmentVariable("LANGUAGE");
        return string.IsNullOrEmpty(list) ? null : list.Split(':')[0];
    }

    [DllImport("kernel32.dll", CharSet = CharSet.Unicode)]
    static extern int GetUserDefaultLocaleName(char[] name, int size);

    static string? WindowsLocaleName()
    {
        try
        {
            var buffer = new char[85];
            int n = GetUserDefaultLocaleName(buffer, buffer.Length);
            return n > 1 ? new string(buffer, 0, n - 1) : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
    }
}
