namespace Cellforge.Engine;

/// <summary>
/// A typeface as layout sees it: each character's advance and the line height, in ems (one em is a label's font
/// size). The metrics come from the TTF itself (read headless, so tests lay text out exactly as the window draws
/// it); if the file can't be read they are estimated from character classes, within a few percent of DejaVu Sans.
/// Only <see cref="codepoints"/> are drawn (Latin, Latin-1, Latin Extended-A, Cyrillic, common punctuation); any other
/// character is laid out and drawn as '?'.
/// </summary>
public sealed class Font
{
    const int DirectRange = 0x500;
    [KeptAcrossGames("a fixed table")]
    static readonly int[] extraCodepoints =
    {
        0x2013, 0x2014, 0x2018, 0x2019, 0x201C, 0x201D, 0x2022, 0x2026, 0x20AC, 0x2116, 0x2190, 0x2191, 0x2192,
        0x2193, 0x221E, 0x2605, 0x2665, 0x2713,
    };

    public static readonly Font regular = new("DejaVuSans", "Assets/Fonts/DejaVuSans.ttf", 1f);
    public static readonly Font bold = new("DejaVuSans-Bold", "Assets/Fonts/DejaVuSans-Bold.ttf", 1.1f);

    /// <summary>Every character the fonts are loaded with.</summary>
    [KeptAcrossGames("a fixed table")]
    public static readonly int[] codepoints = BuildCodepoints();

    public readonly string name;
    /// <summary>Path of the TTF relative to the application folder.</summary>
    public readonly string path;
    readonly float widthFactor;
    readonly float[] direct = new float[DirectRange];
    readonly Dictionary<int, float> other = new();
    bool loaded;
    float lineHeightValue = 1.164f, ascentValue = 0.928f;
    bool fromFile;
    // Vertical extents of the drawn characters in font units, and the font's line height in the same units.
    int[] extentMin = Array.Empty<int>(), extentMax = Array.Empty<int>();
    float lineUnits;

    Font(string name, string path, float widthFactor)
    {
        this.name = name;
        this.path = path;
        this.widthFactor = widthFactor;
    }

    /// <summary>Full path of the TTF next to the application.</summary>
    public string fullPath => Path.Combine(AppContext.BaseDirectory, path);

    /// <summary>Height of one line in ems (ascent plus descent).</summary>
    public float lineHeight { get { EnsureLoaded(); return lineHeightValue; } }
    /// <summary>Distance from the top of a line to the baseline, in ems.</summary>
    public float ascent { get { EnsureLoaded(); return ascentValue; } }
    /// <summary>True when the metrics were read from the TTF, false when estimated.</summary>
    public bool hasRealMetrics { get { EnsureLoaded(); return fromFile; } }
    /// <summary>Bumped when the metrics change, so labels lay out again.</summary>
    public int version { get; private set; }

    public static bool IsSupported(int codepoint)
    {
        if (codepoint >= 32 && codepoint <= 126) return true;
        if (codepoint >= 160 && codepoint <= 383) return true;
        if (codepoint >= 0x400 && codepoint <= 0x45F) return true;
        if (codepoint == 0x490 || codepoint == 0x491) return true;
        return Array.IndexOf(extraCodepoints, codepoint) >= 0;
    }

    static int[] BuildCodepoints()
    {
        var list = new List<int>();
        for (int c = 32; c < 0x500; c++)
            if (IsSupported(c)) list.Add(c);
        list.AddRange(extraCodepoints);
        return list.ToArray();
    }

    /// <summary>Advance of <paramref name="codepoint"/> in ems (a character that isn't drawn counts as '?').</summary>
    public float GetAdvance(int codepoint)
    {
        EnsureLoaded();
        if ((uint)codepoint < DirectRange)
        {
            float a = direct[codepoint];
            if (a >= 0) return a;
        }
        else if (other.TryGetValue(codepoint, out var v)) return v;
        return direct['?'];
    }

    void EnsureLoaded()
    {
        if (loaded) return;
        loaded = true;
        Array.Fill(direct, -1f);
        other.Clear();
        if (TrueTypeMetrics.TryLoad(fullPath, out var tt, out var reason))
        {
            float em = tt.unitsPerEm;
            lineHeightValue = (tt.ascender - tt.descender) / em;
            ascentValue = tt.ascender / em;
            lineUnits = tt.ascender - tt.descender;
            extentMin = new int[codepoints.Length];
            extentMax = new int[codepoints.Length];
            for (int i = 0; i < codepoints.Length; i++)
            {
                int g = tt.GlyphOf(codepoints[i]);
                Store(codepoints[i], tt.AdvanceOf(g) / em);
                tt.ExtentOf(g, out extentMin[i], out extentMax[i]);
            }
            fromFile = true;
        }
        else
        {
            Log.Warning($"Font {path} could not be read ({reason}); text is measured with estimates.");
            lineHeightValue = 1.164f;
            ascentValue = 0.928f;
            foreach (var cp in codepoints) Store(cp, Estimate(cp) * widthFactor);
            fromFile = false;
        }
        version++;
    }

    /// <summary>
    /// The smallest atlas pixel size, from <paramref name="pixels"/> up, at which every drawn character's bitmap fits
    /// in the size's height. A pixel size scales the line (ascent plus descent) to that height, and a bitmap spans
    /// whole pixels from its top to its bottom, so an accented capital with a descender (such as U+0134) can round
    /// one pixel past a small size.
    /// </summary>
    public int FitAtlasSize(int pixels)
    {
        EnsureLoaded();
        pixels = Math.Max(1, pixels);
        if (!(lineUnits > 0)) return pixels;
        for (int size = pixels; size < pixels * 2; size++)
        {
            float scale = size / lineUnits;
            bool fits = true;
            for (int i = 0; i < extentMin.Length && fits; i++)
            {
                int h = (int)MathF.Ceiling(-extentMin[i] * scale) - (int)MathF.Floor(-extentMax[i] * scale);
                fits = h <= size;
            }
            if (fits) return size;
        }
        return pixels;
    }

    void Store(int cp, float advance)
    {
        if ((uint)cp < DirectRange) direct[cp] = advance;
        else other[cp] = advance;
    }

    static float Estimate(int c)
    {
        switch (c)
        {
            case ' ': return 0.318f;
            case 'i' or 'l' or 'j' or '\'' or '|' or '.' or ',' or ':' or ';' or '!': return 0.3f;
            case 'f' or 't' or 'r' or 'I' or '(' or ')' or '[' or ']' or '-': return 0.38f;
            case 'm' or 'w' or 'M' or 'W' or '@' or '%': return 0.92f;
        }
        if (c >= '0' && c <= '9') return 0.636f;
        if (c >= 'A' && c <= 'Z') return 0.72f;
        if (c >= 'a' && c <= 'z') return 0.6f;
        if (c is 0x416 or 0x428 or 0x429 or 0x42E or 0x436 or 0x448 or 0x449 or 0x44E) return 0.92f; // Ж Ш Щ Ю, ж ш щ ю
        if (c >= 0x410 && c <= 0x42F) return 0.72f;
        if (c >= 0x400 && c <= 0x4FF) return 0.61f;
        return 0.62f;
    }
}
