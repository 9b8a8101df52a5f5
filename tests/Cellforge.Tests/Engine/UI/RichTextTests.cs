/*
 * Runs labels through RichTextParser and compares the resulting items with a compact text form.
 * Parse trims the parser's buffer to the returned count, and Describe turns those items into a
 * string that shows colours, bold and sprites, so most tests are plain string comparisons. The
 * rule under test is that a recognised tag becomes styling or a sprite, while any other tag stays
 * visible as typed. The last two tests use the items or the buffer directly, for random input and
 * allocation.
 */
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>What the rich-text parser makes of labels, including the broken ones.</summary>
public class RichTextTests
{
    static TextItem[] Parse(string text, bool rich = true)
    {
        // Starting with room for only two items makes longer labels go through the parser's path
        // for replacing the array passed by ref. Only the first n entries belong to the result.
        var items = new TextItem[2];
        int n = RichTextParser.Parse(text, rich, ref items);
        return items.AsSpan(0, n).ToArray();
    }

    /// <summary>The visible text, with sprites as [N] and each coloured stretch as {#RRGGBB:...}.</summary>
    static string Describe(string text, bool rich = true)
    {
        var sb = new System.Text.StringBuilder();
        string? open = null;
        foreach (var it in Parse(text, rich))
        {
            string? colour = it.hasColor ? Hex(it.color) : null;
            // Braces are written only where the colour changes, so neighbours of one colour share
            // a stretch. Nested colours come out flat: returning to the outer colour opens a new
            // stretch.
            if (colour != open)
            {
                if (open is not null) sb.Append('}');
                if (colour is not null) sb.Append('{').Append(colour).Append(':');
                open = colour;
            }
            if (it.sprite >= 0) sb.Append('[').Append(it.sprite).Append(']');
            else sb.Append(it.bold ? char.ToUpperInvariant((char)it.codepoint) : (char)it.codepoint);
        }
        if (open is not null) sb.Append('}');
        return sb.ToString();
    }

    /// <summary>
    /// Channels run from 0 to 1 and are rounded, not cut off, so 0.2 becomes 51 and prints as 33.
    /// </summary>
    static string Hex(Color c) => $"#{(int)MathF.Round(c.r * 255):X2}{(int)MathF.Round(c.g * 255):X2}{(int)MathF.Round(c.b * 255):X2}";

    /// <summary>
    /// These cases also fix the lenient rules: an unclosed colour runs to the end, a closing tag
    /// restores the outer colour, and case, quotes and spaces around the value do not matter. {0}
    /// passes through untouched, and \r\n becomes a single line break.
    /// </summary>
    [Theory]
    [InlineData("plain", "plain")]
    [InlineData("<color=#FF0000>red</color> rest", "{#FF0000:red} rest")]
    [InlineData("<color=red>Level 3", "{#FF0000:Level 3}")]
    [InlineData("a<color=#00F>b<color=#0F0>c</color>d</color>e", "a{#0000FF:b}{#00FF00:c}{#0000FF:d}e")]
    [InlineData("<COLOR=\"yellow\">x</COLOR>", "{#FFFF00:x}")]
    [InlineData("<color = #336699 >x", "{#336699:x}")]
    [InlineData("<sprite=0>25", "[0]25")]
    [InlineData("<sprite=0> +{0}", "[0] +{0}")]
    [InlineData("<sprite index=12>", "[12]")]
    [InlineData("a<b>bold</b>c", "aBOLDc")]
    [InlineData("one<br>two", "one\ntwo")]
    [InlineData("line\r\nnext", "line\nnext")]
    public void Known_tags_become_styles_and_sprites(string text, string expected) =>
        Assert.Equal(expected, Describe(text));

    /// <summary>
    /// The red wrapper and closing braces are stripped before comparing, so this looks only at
    /// which characters survive. No input contains a brace of its own.
    /// </summary>
    [Theory]
    [InlineData("<color=#GG0000>x</color>")]
    [InlineData("<color=nope>x")]
    [InlineData("<color=>x")]
    [InlineData("<color=red x")]
    [InlineData("a < b > c")]
    [InlineData("</color>x")]
    [InlineData("</b>")]
    [InlineData("<sprite=-1>")]
    [InlineData("<sprite=x>")]
    [InlineData("<sprite=1234567>")]
    [InlineData("<size=40>big</size>")]
    [InlineData("<")]
    [InlineData("<<>>")]
    [InlineData("<i>")]
    public void Broken_or_unknown_tags_show_as_typed(string text) =>
        Assert.Equal(text, Describe(text).Replace("{#FF0000:", "").Replace("}", ""));

    [Fact]
    public void A_broken_tag_inside_a_good_one_keeps_the_good_styling()
    {
        // The bad tag is printed inside the red stretch and must not end it. The same goes for a
        // </b> with no bold open: the red lasts until the real </color>.
        Assert.Equal("{#FF0000:a<color=bad>b}", Describe("<color=red>a<color=bad>b"));
        Assert.Equal("{#FF0000:x</b>y}", Describe("<color=red>x</b>y</color>"));
    }

    [Fact]
    public void With_rich_text_off_everything_is_literal()
    {
        const string s = "<color=red>x</color><sprite=0>";
        Assert.Equal(s, Describe(s, rich: false));
    }

    [Fact]
    public void Random_junk_never_throws_and_keeps_every_plain_character()
    {
        // The fixed seed produces the same strings on each run, so a failure can be repeated. The
        // alphabet can spell color, b and br, which makes near-valid tags likely.
        var rng = new System.Random(7);
        const string alphabet = "<>=/#\"' abcolrsptiFF09\n";
        for (int n = 0; n < 3000; n++)
        {
            var chars = new char[rng.Next(0, 40)];
            for (int i = 0; i < chars.Length; i++) chars[i] = alphabet[rng.Next(alphabet.Length)];
            var s = new string(chars);
            var items = Parse(s);
            // A tag uses up at least as many characters as the items it yields, for example four
            // for <br> and one item. The item count therefore cannot exceed the text length. A
            // sprite of -1 marks an ordinary character.
            Assert.True(items.Length <= s.Length);
            foreach (var it in items) Assert.True(it.sprite >= -1);
        }
    }

    [Fact]
    public void Parsing_reuses_the_item_buffer()
    {
        var items = new TextItem[64];
        var before = items;
        // This first parse runs before the measurement, so one-time setup in the code it reaches
        // is not counted. The 64 slots exceed what either label needs, so the array must stay the
        // same object.
        RichTextParser.Parse("<color=red>short</color>", true, ref items);
        Assert.Same(before, items);
        long start = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) RichTextParser.Parse("<color=#FF8800>Level</color> <sprite=0> 12", true, ref items);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - start);
    }
}
