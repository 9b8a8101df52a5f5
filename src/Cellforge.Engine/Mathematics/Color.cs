/*
 * Holds a colour as four floats and offers ways to make and combine one: named constants, hex
 * text, bytes, blending and multiplication. Operations return a new value and do not clamp the
 * channels, so a product can leave the 0 to 1 range.
 */
namespace Cellforge.Engine;

/// <summary>An RGBA colour with float channels in [0, 1].</summary>
public struct Color : IEquatable<Color>
{
    public float r, g, b, a;

    public Color(float r, float g, float b, float a = 1f)
    {
        this.r = r; this.g = g; this.b = b; this.a = a;
    }

    public static Color White => new(1, 1, 1, 1);
    public static Color Black => new(0, 0, 0, 1);
    public static Color Clear => new(0, 0, 0, 0);
    public static Color Red => new(1, 0, 0, 1);
    public static Color Green => new(0, 1, 0, 1);
    public static Color Blue => new(0, 0, 1, 1);
    public static Color Yellow => new(1, 0.92f, 0.016f, 1);
    public static Color Gray => new(0.5f, 0.5f, 0.5f, 1);

    /// <summary>Parses "#RGB", "#RRGGBB" or "#RRGGBBAA"; false on anything else.</summary>
    public static bool TryParseHex(ReadOnlySpan<char> s, out Color color)
    {
        // The caller gets White on each false return, so color holds a usable value even when the
        // text is bad.
        color = White;
        if (s.Length > 0 && s[0] == '#') s = s[1..];
        if (s.Length == 3)
        {
            if (!Hex(s[0], out var r) || !Hex(s[1], out var g) || !Hex(s[2], out var b)) return false;
            // Multiplying by 17 repeats the digit, as in CSS short form: 8 becomes 136 (0x88) and
            // f becomes 255.
            color = new Color(r * 17 / 255f, g * 17 / 255f, b * 17 / 255f, 1);
            return true;
        }
        if (s.Length != 6 && s.Length != 8) return false;
        Span<int> c = stackalloc int[4];
        // Six digits fill only the first three entries, so alpha stays opaque; eight digits
        // overwrite it.
        c[3] = 255;
        for (int i = 0; i < s.Length / 2; i++)
        {
            if (!Hex(s[2 * i], out var hi) || !Hex(s[2 * i + 1], out var lo)) return false;
            c[i] = hi * 16 + lo;
        }
        color = new Color(c[0] / 255f, c[1] / 255f, c[2] / 255f, c[3] / 255f);
        return true;
    }

    public static Color FromBytes(byte r, byte g, byte b, byte a = 255) => new(r / 255f, g / 255f, b / 255f, a / 255f);

    static bool Hex(char ch, out int v)
    {
        v = ch switch
        {
            >= '0' and <= '9' => ch - '0',
            >= 'a' and <= 'f' => ch - 'a' + 10,
            >= 'A' and <= 'F' => ch - 'A' + 10,
            _ => -1,
        };
        return v >= 0;
    }

    public static Color Lerp(Color x, Color y, float t)
    {
        // Stops the blend from running past either end: a t of 1.5 counts as 1.
        t = Math.Clamp(t, 0f, 1f);
        return new Color(x.r + (y.r - x.r) * t, x.g + (y.g - x.g) * t, x.b + (y.b - x.b) * t, x.a + (y.a - x.a) * t);
    }

    public Color WithAlpha(float alpha) => new(r, g, b, alpha);

    /// <summary>
    /// Alpha is scaled too, so White * 0.5f has alpha 0.5; WithAlpha can restore it afterwards.
    /// </summary>
    public static Color operator *(Color c, float k) => new(c.r * k, c.g * k, c.b * k, c.a * k);
    public static Color operator *(Color x, Color y) => new(x.r * y.r, x.g * y.g, x.b * y.b, x.a * y.a);
    public static bool operator ==(Color x, Color y) => x.Equals(y);
    public static bool operator !=(Color x, Color y) => !x.Equals(y);

    /// <summary>
    /// Compares exactly, with no tolerance: "#808080" parses to 128/255, about 0.502, and so does
    /// not equal Gray.
    /// </summary>
    public bool Equals(Color o) => r == o.r && g == o.g && b == o.b && a == o.a;
    public override bool Equals(object? obj) => obj is Color c && Equals(c);
    public override int GetHashCode() => HashCode.Combine(r, g, b, a);
    public override string ToString() => $"({r:0.###}, {g:0.###}, {b:0.###}, {a:0.###})";
}
