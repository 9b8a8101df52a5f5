/*
 * Parsing is a single left-to-right pass: at each '<', Parse asks TryTag whether a complete known
 * tag starts there, then changes the current style, emits an item, or lets the bracket through as
 * text. The style lives in two locals, a bold counter and a colour stack, and Add stamps their
 * state on each item it appends. TryValue, TryIndex and TryColor read a tag's argument from spans
 * of the input. The item array belongs to the caller and can be reused between calls, so only the
 * returned number of entries is meaningful.
 */
namespace Cellforge.Engine;

/// <summary>
/// Turns a label's text into <see cref="TextItem"/>s. Understood tags: <c>&lt;color=#RRGGBB&gt;</c> (also #RGB,
/// #RRGGBBAA, a few colour names, optionally quoted) with <c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>/<c>&lt;/b&gt;</c>,
/// <c>&lt;sprite=N&gt;</c> and <c>&lt;br&gt;</c>. A tag left open runs to the end of the text. Anything else that
/// looks like a tag (unknown, malformed, a closing tag with nothing open) is kept as plain text, never an error.
/// </summary>
internal static class RichTextParser
{
    /// <summary>
    /// Counts both brackets. It bounds the search for '&gt;' after each '&lt;', so a text full of
    /// stray brackets stays cheap to parse.
    /// </summary>
    const int MaxTagLength = 48;
    /// <summary>
    /// Size of the stack-allocated colour stack; an opening colour tag beyond this depth stays as
    /// plain text.
    /// </summary>
    const int MaxColorDepth = 16;

    /// <summary>Fills <paramref name="items"/> (grown when needed) and returns how many there are.</summary>
    public static int Parse(string? text, bool rich, ref TextItem[] items)
    {
        // Leaves the array untouched, old entries included, so callers must go by the count.
        if (string.IsNullOrEmpty(text)) return 0;
        Span<Color> colors = stackalloc Color[MaxColorDepth];
        int colorDepth = 0;
        int boldDepth = 0;
        int count = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char ch = text[i];
            if (rich && ch == '<' && TryTag(text, i, out int end, out var tag, out var arg))
            {
                // Cleared when a well-formed tag can't apply here, such as a closing tag with
                // nothing open; its '<' then falls through to be added as an ordinary character,
                // and the rest follows one by one.
                bool used = true;
                switch (tag)
                {
                    case Tag.Bold: boldDepth++; break;
                    case Tag.BoldEnd:
                        if (boldDepth > 0) boldDepth--;
                        else used = false;
                        break;
                    case Tag.Color:
                        if (colorDepth < MaxColorDepth) colors[colorDepth++] = arg.color;
                        else used = false;
                        break;
                    case Tag.ColorEnd:
                        if (colorDepth > 0) colorDepth--;
                        else used = false;
                        break;
                    case Tag.Sprite:
                        // A sprite index of 0 or more is what marks the item as a sprite, so the
                        // codepoint is only filler. The index is not checked against any sprite
                        // asset here.
                        Add(ref items, ref count, '\0', arg.sprite, colors, colorDepth, boldDepth);
                        break;
                    case Tag.Break:
                        Add(ref items, ref count, '\n', -1, colors, colorDepth, boldDepth);
                        break;
                }
                if (used)
                {
                    // Lands on the '>', and the loop's own increment steps past it: in "a<b>c" the
                    // tag starts at 1, end is 3, and parsing resumes at 4.
                    i = end;
                    continue;
                }
            }
            // Dropped so that "\r\n" gives one newline item.
            if (ch == '\r') continue;
            Add(ref items, ref count, ch, -1, colors, colorDepth, boldDepth);
        }
        return count;
    }

    static void Add(ref TextItem[] items, ref int count, int codepoint, int sprite, ReadOnlySpan<Color> colors,
        int colorDepth, int boldDepth)
    {
        // The minimum of 16 lets an empty array grow, since doubling zero would stay zero.
        if (count == items.Length) Array.Resize(ref items, Math.Max(16, items.Length * 2));
        ref var it = ref items[count++];
        // Wipes what an earlier parse or layout left in this slot; without it an uncoloured item
        // could keep an old colour.
        it = default;
        it.codepoint = codepoint;
        it.sprite = sprite;
        it.bold = boldDepth > 0;
        if (colorDepth > 0)
        {
            // Set only inside a colour tag, so a reader can tell "no colour given" from a real
            // one. The innermost open tag wins.
            it.hasColor = true;
            it.color = colors[colorDepth - 1];
        }
    }

    enum Tag { Bold, BoldEnd, Color, ColorEnd, Sprite, Break }

    struct TagArg
    {
        public Color color;
        public int sprite;
    }

    /// <summary>A well-formed known tag starting at <paramref name="start"/>; <paramref name="end"/> is its '&gt;'.</summary>
    static bool TryTag(string text, int start, out int end, out Tag tag, out TagArg arg)
    {
        tag = default;
        arg = default;
        end = -1;
        int limit = Math.Min(text.Length, start + MaxTagLength);
        for (int j = start + 1; j < limit; j++)
        {
            // A second '<' before any '>' makes the first one text: "<<b>" gives a literal '<' and
            // then a bold tag.
            if (text[j] == '<') return false;
            if (text[j] == '>') { end = j; break; }
        }
        if (end < 0) return false;
        // "a < b" is a comparison, not a tag: a tag's name follows the bracket at once.
        if (end == start + 1 || !(char.IsAsciiLetter(text[start + 1]) || text[start + 1] == '/')) return false;
        // Excludes both brackets; trimming accepts "<b >", while a space right after '<' was
        // already refused above.
        var body = text.AsSpan(start + 1, end - start - 1).Trim();
        if (Is(body, "b")) { tag = Tag.Bold; return true; }
        if (Is(body, "/b")) { tag = Tag.BoldEnd; return true; }
        if (Is(body, "/color")) { tag = Tag.ColorEnd; return true; }
        if (Is(body, "br") || Is(body, "br/")) { tag = Tag.Break; return true; }
        if (TryValue(body, "color", out var value))
        {
            // An unreadable value rejects the whole tag, so the player sees it as typed.
            if (!TryColor(value, out arg.color)) return false;
            tag = Tag.Color;
            return true;
        }
        // For "sprite index=3" the first call fails because 'i' follows the name instead of '=',
        // and the second call matches.
        if (TryValue(body, "sprite", out value) || TryValue(body, "sprite index", out value))
        {
            if (!TryIndex(value, out arg.sprite)) return false;
            tag = Tag.Sprite;
            return true;
        }
        return false;
    }

    static bool Is(ReadOnlySpan<char> body, string name) => body.Equals(name, StringComparison.OrdinalIgnoreCase);

    /// <summary>"name=value" (spaces around '=' allowed, value optionally in quotes).</summary>
    static bool TryValue(ReadOnlySpan<char> body, string name, out ReadOnlySpan<char> value)
    {
        value = default;
        if (!body.StartsWith(name, StringComparison.OrdinalIgnoreCase)) return false;
        var rest = body[name.Length..].TrimStart();
        if (rest.Length == 0 || rest[0] != '=') return false;
        rest = rest[1..].Trim();
        // Strips one matching pair, so "red" in quotes becomes red. Mismatched quotes stay in the
        // value and make it fail later.
        if (rest.Length >= 2 && (rest[0] == '"' || rest[0] == '\'') && rest[^1] == rest[0]) rest = rest[1..^1];
        value = rest;
        return value.Length > 0;
    }

    static bool TryIndex(ReadOnlySpan<char> s, out int index)
    {
        index = 0;
        // Six digits at most keeps the result at 999999 or below, so the sum can't overflow. Signs
        // and spaces are refused by the digit check.
        if (s.Length == 0 || s.Length > 6) return false;
        foreach (var c in s)
        {
            if (c < '0' || c > '9') return false;
            index = index * 10 + (c - '0');
        }
        return true;
    }

    /// <summary>
    /// Hex values go to Color.TryParseHex with the '#' still on; names match in any case. As in
    /// CSS, "green" is half strength and "lime" is full.
    /// </summary>
    internal static bool TryColor(ReadOnlySpan<char> s, out Color color)
    {
        if (s.Length > 0 && s[0] == '#') return Color.TryParseHex(s, out color);
        color = Color.White;
        if (Is(s, "red")) color = new Color(1, 0, 0);
        else if (Is(s, "green")) color = new Color(0, 0.5f, 0);
        else if (Is(s, "lime")) color = new Color(0, 1, 0);
        else if (Is(s, "blue")) color = new Color(0, 0, 1);
        else if (Is(s, "white")) color = new Color(1, 1, 1);
        else if (Is(s, "black")) color = new Color(0, 0, 0);
        else if (Is(s, "yellow")) color = new Color(1, 1, 0);
        else if (Is(s, "orange")) color = new Color(1, 0.5f, 0);
        else if (Is(s, "purple")) color = new Color(0.63f, 0.13f, 0.94f);
        else if (Is(s, "cyan")) color = new Color(0, 1, 1);
        else if (Is(s, "magenta")) color = new Color(1, 0, 1);
        else if (Is(s, "grey") || Is(s, "gray")) color = new Color(0.5f, 0.5f, 0.5f);
        else return false;
        return true;
    }
}
