using System.Globalization;
using System.Text.Json;

namespace Cellforge.Engine;

/// <summary>
/// The mediation SDK's account key, the ad-unit ids, and how the local stand-in behaves: how long it takes to load,
/// how long its placeholder videos run, and which steps it is told to fail. Read from a small JSON file (the game
/// ships one) so that no key lives in the code; anything missing or bad keeps its default.
/// </summary>
public sealed class AdSettings
{
    public const string FileName = "ads.json";

    public string sdkKey = "";
    public string rewardedId = "";
    public string interstitialId = "";
    public string bannerId = "";
    /// <summary>Seconds (unscaled) from initialise to initialised.</summary>
    public float initDelay = 0.25f;
    /// <summary>Seconds (unscaled) a load takes before it reports loaded or failed.</summary>
    public float loadDelay = 0.5f;
    /// <summary>Seconds a placeholder rewarded video runs; it pays only when it reaches the end.</summary>
    public float rewardedLength = 5f;
    /// <summary>Seconds a placeholder interstitial runs before it says it is done.</summary>
    public float interstitialLength = 3f;
    /// <summary>Whether the stand-in serves a banner at all; without one, banner loads report no fill.</summary>
    public bool banner = true;
    /// <summary>Every load reports a failure (to see the back-off).</summary>
    public bool failLoads;
    /// <summary>Every show reports a display failure without showing anything.</summary>
    public bool failDisplays;
    /// <summary>Every video that starts breaks off halfway with a display failure.</summary>
    public bool failMidway;

    /// <summary>The words <see cref="ApplyFailures"/> takes.</summary>
    public const string FailureWords = "load, display, midway, all or none";

    /// <summary>Whether every word of a comma-separated list is one that <see cref="ApplyFailures"/> knows.</summary>
    public static bool IsFailureList(string list)
    {
        var words = list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries);
        if (words.Length == 0) return false;
        foreach (var w in words)
            if (w.ToLowerInvariant() is not ("load" or "display" or "midway" or "all" or "none")) return false;
        return true;
    }

    /// <summary>
    /// Switches on the failures named in a comma-separated list ("load,display", "midway", "all", "none").
    /// An unknown word is logged and skipped.
    /// </summary>
    public bool ApplyFailures(string list)
    {
        bool ok = true;
        foreach (var raw in list.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
        {
            switch (raw.ToLowerInvariant())
            {
                case "load": failLoads = true; break;
                case "display": failDisplays = true; break;
                case "midway": failMidway = true; break;
                case "all": failLoads = failDisplays = failMidway = true; break;
                case "none": failLoads = failDisplays = failMidway = false; break;
                default:
                    Log.Warning($"Ad failure '{raw}' is not one of {FailureWords}; ignored.");
                    ok = false;
                    break;
            }
        }
        return ok;
    }

    /// <summary>
    /// Reads <paramref name="path"/>. A missing or unreadable file gives the defaults (empty key and ids) with one
    /// warning; a bad value keeps that field's default with one warning.
    /// </summary>
    public static AdSettings Load(string path)
    {
        var s = new AdSettings();
        string text;
        try
        {
            text = File.ReadAllText(path);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            Log.Warning($"No ad settings at {path} ({e.Message}); ads run with empty ids.");
            return s;
        }
        return Parse(text, path);
    }

    /// <summary>Reads settings from JSON text; <paramref name="source"/> names it in warnings.</summary>
    public static AdSettings Parse(string text, string source)
    {
        var s = new AdSettings();
        JsonDocument doc;
        try
        {
            doc = JsonDocument.Parse(text, new JsonDocumentOptions
            {
                AllowTrailingCommas = true,
                CommentHandling = JsonCommentHandling.Skip,
            });
        }
        catch (JsonException e)
        {
            Log.Warning($"Ad settings {source} are not valid JSON ({e.Message}); ads run with empty ids.");
            return s;
        }
        using (doc)
        {
            if (doc.RootElement.ValueKind != JsonValueKind.Object)
            {
                Log.Warning($"Ad settings {source} are not a JSON object; ads run with empty ids.");
                return s;
            }
            foreach (var p in doc.RootElement.EnumerateObject())
            {
                switch (p.Name)
                {
                    case "sdkKey": s.sdkKey = Text(p, source, s.sdkKey); break;
                    case "rewardedId": s.rewardedId = Text(p, source, s.rewardedId); break;
                    case "interstitialId": s.interstitialId = Text(p, source, s.interstitialId); break;
                    case "bannerId": s.bannerId = Text(p, source, s.bannerId); break;
                    case "initDelay": s.initDelay = Seconds(p, source, s.initDelay); break;
                    case "loadDelay": s.loadDelay = Seconds(p, source, s.loadDelay); break;
                    case "rewardedLength": s.rewardedLength = Seconds(p, source, s.rewardedLength); break;
                    case "interstitialLength": s.interstitialLength = Seconds(p, source, s.interstitialLength); break;
                    case "fail": s.ApplyFailures(Text(p, source, "")); break;
                    case "banner": s.banner = Switch(p, source, s.banner); break;
                    default: Log.Warning($"Ad settings {source}: unknown field '{p.Name}' ignored."); break;
                }
            }
        }
        if (s.sdkKey.Length > 0 && !IsSdkKey(s.sdkKey))
            Log.Warning($"Ad settings {source}: the SDK key is not 86 letters, digits, '-' or '_'.");
        CheckUnit(s.rewardedId, "rewardedId", source);
        CheckUnit(s.interstitialId, "interstitialId", source);
        CheckUnit(s.bannerId, "bannerId", source);
        return s;
    }

    /// <summary>The form of an account key: 86 characters of letters, digits, '-' and '_'.</summary>
    public static bool IsSdkKey(string key)
    {
        if (key.Length != 86) return false;
        foreach (char c in key)
            if (!(char.IsAsciiLetterOrDigit(c) || c == '-' || c == '_')) return false;
        return true;
    }

    /// <summary>The form of an ad-unit id: 16 lower-case hexadecimal characters.</summary>
    public static bool IsAdUnitId(string id)
    {
        if (id.Length != 16) return false;
        foreach (char c in id)
            if (!char.IsAsciiDigit(c) && c is not (>= 'a' and <= 'f')) return false;
        return true;
    }

    static void CheckUnit(string id, string field, string source)
    {
        if (!IsAdUnitId(id)) Log.Warning($"Ad settings {source}: {field} '{id}' is not 16 lower-case hex digits.");
    }

    static string Text(JsonProperty p, string source, string fallback)
    {
        if (p.Value.ValueKind == JsonValueKind.String) return p.Value.GetString() ?? fallback;
        Log.Warning($"Ad settings {source}: '{p.Name}' should be a string; keeping '{fallback}'.");
        return fallback;
    }

    static bool Switch(JsonProperty p, string source, bool fallback)
    {
        if (p.Value.ValueKind is JsonValueKind.True or JsonValueKind.False) return p.Value.GetBoolean();
        Log.Warning($"Ad settings {source}: '{p.Name}' should be true or false; keeping {(fallback ? "true" : "false")}.");
        return fallback;
    }

    static float Seconds(JsonProperty p, string source, float fallback)
    {
        if (p.Value.ValueKind == JsonValueKind.Number && p.Value.TryGetDouble(out double v) && double.IsFinite(v) &&
            v is >= 0 and <= 600)
            return (float)v;
        Log.Warning($"Ad settings {source}: '{p.Name}' should be seconds from 0 to 600; keeping " +
                    fallback.ToString(CultureInfo.InvariantCulture) + ".");
        return fallback;
    }
}
