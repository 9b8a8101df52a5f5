/*
 * Checks how Text measures its content, breaks it into lines and places them, using the real font
 * metrics. Label creates a centred text element, Lines forces a layout for its current rectangle
 * and returns the visible lines as strings, and Advance works out the expected widths from the
 * font alone. Tests usually change a property and call Lines again, so they also depend on the
 * label noticing that its layout is out of date. Reading lines or items directly is only
 * meaningful after a layout has run.
 */
using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>Measuring and breaking labels into lines, inline sprites, and re-parsing only on change.</summary>
public class TextLayoutTests : IDisposable
{
    readonly UiFixture f = new(1080, 1920);
    readonly Canvas canvas;

    public TextLayoutTests() => canvas = f.Canvas();

    public void Dispose() => f.Dispose();

    Text Label(string text, float width = 1000, float height = 400, float size = 50)
    {
        var t = UiFactory.Label(canvas.transform, "Label", text, new Vector2(0.5f), Vector2.Zero, new Vector2(width, height), size);
        return t;
    }

    /// <summary>
    /// Font advances are per unit of font size, so they are multiplied by the size. The expected
    /// width is the plain sum over the characters, with nothing added between pairs.
    /// </summary>
    static float Advance(string s, float size, Font? font = null)
    {
        float sum = 0;
        foreach (var c in s) sum += (font ?? Font.regular).GetAdvance(c) * size;
        return sum;
    }

    static string[] Lines(Text t)
    {
        var r = t.rectTransform!.rect;
        // The line and item data are filled in by this call, so it must come before any of the
        // reads below.
        t.EnsureLayout(r.width, r.height);
        var lines = new string[t.visibleLineCount];
        for (int i = 0; i < lines.Length; i++)
        {
            var l = t.lines[i];
            var chars = new char[l.end - l.start];
            // Items from start up to but not including end belong to the line. A sprite has no
            // character to show and is written as '#'.
            for (int k = l.start; k < l.end; k++) chars[k - l.start] = t.items[k].sprite >= 0 ? '#' : (char)t.items[k].codepoint;
            lines[i] = new string(chars);
        }
        return lines;
    }

    [Fact]
    public void The_ttf_metrics_are_read_headless()
    {
        Assert.True(Font.regular.hasRealMetrics, "the font file should sit next to the tests");
        Assert.Equal(1.164f, Font.regular.lineHeight, 2);
        Assert.Equal(0.318f, Font.regular.GetAdvance(' '), 2);
        // Cyrillic is covered: Ж is wider than '?', which stands in for characters the font is not loaded with.
        Assert.True(Font.regular.GetAdvance('Ж') > Font.regular.GetAdvance('?'));
        Assert.Equal(Font.regular.GetAdvance('?'), Font.regular.GetAdvance('\u4E2D'));
        Assert.True(Font.bold.GetAdvance('m') > Font.regular.GetAdvance('m'));
    }

    [Fact]
    public void Lines_wrap_at_spaces_and_a_word_too_long_breaks_inside()
    {
        float size = 50;
        // The extra unit keeps rounding from pushing "beta" down, yet is far too small to let
        // "gamma" fit on the first line.
        float width = Advance("alpha beta", size) + 1;
        var t = Label("alpha beta gamma", width, 400, size);
        Assert.Equal(new[] { "alpha beta", "gamma" }, Lines(t)); // the space at the break belongs to neither
        Assert.Equal(Advance("alpha beta", size), t.lines[0].width, 2);

        t.text = "abcdefghijklmnopqrstuvwxyz";
        // Half a unit of slack is less than the width of "k", so the first break has to fall right
        // after "j".
        t.rectTransform!.sizeDelta = new Vector2(Advance("abcdefghij", size) + 0.5f, 400);
        var lines = Lines(t);
        Assert.Equal("abcdefghij", lines[0]);
        // Joining the lines must give back the whole word, which shows that breaking inside it
        // neither drops nor adds characters.
        Assert.Equal("abcdefghijklmnopqrstuvwxyz", string.Concat(lines));
    }

    [Fact]
    public void Newlines_always_break_and_overflow_mode_never_wraps()
    {
        // The rectangle is narrower than any of the words, so with wrapping on each would break.
        // The preferred width is that of the widest line, not of the whole text.
        var t = Label("one two three\nfour", width: 10);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        Assert.Equal(new[] { "one two three", "four" }, Lines(t));
        Assert.Equal(Advance("one two three", 50), t.preferredWidth, 2);
    }

    [Fact]
    public void Truncate_drops_lines_that_do_not_fit_but_keeps_the_first()
    {
        // Room for two and a half lines keeps two, as a partly fitting line is dropped. At a
        // height of 1 not even one line fits, but the first still stays. Overflow then brings back
        // all four at that same height.
        var t = Label("a\nb\nc\nd", height: 50 * Font.regular.lineHeight * 2.5f);
        t.verticalOverflow = VerticalWrapMode.Truncate;
        Assert.Equal(2, Lines(t).Length);
        t.rectTransform!.sizeDelta = new Vector2(1000, 1);
        Assert.Single(Lines(t));
        t.verticalOverflow = VerticalWrapMode.Overflow;
        Assert.Equal(4, Lines(t).Length);
    }

    /// <summary>
    /// The centred pivot makes the local rectangle run from -500 to 500 and from -200 to 200, with
    /// y up.
    /// </summary>
    [Theory]
    [InlineData(TextAnchor.UpperLeft, -500f, 200f)]
    [InlineData(TextAnchor.MiddleCenter, 0f, 0f)]
    [InlineData(TextAnchor.LowerRight, 500f, -200f)]
    public void Alignment_places_the_block_in_the_rectangle(TextAnchor anchor, float expectX, float expectY)
    {
        var t = Label("Hi", 1000, 400);
        t.alignment = anchor;
        var r = t.rectTransform!.rect;
        t.EnsureLayout(r.width, r.height);
        t.LinePlacement(r, 0, out float left, out float top);
        float w = t.lines[0].width, h = t.lineHeight;
        float cx = left + w / 2, cy = top - h / 2;
        // The line's centre sits half a line in from the named edges.
        Assert.Equal(expectX - Math.Sign(expectX) * w / 2, cx, 2);
        Assert.Equal(expectY - Math.Sign(expectY) * h / 2, cy, 2);
    }

    [Fact]
    public void Inline_sprites_are_a_line_tall_and_as_wide_as_their_aspect()
    {
        // The eight colours are the 4 x 2 pixels. The aspect of 2 makes the sprite two line
        // heights wide, whatever its size in pixels.
        var wide = Sprite.FromPixels("TestWide", 4, 2, new Color[8]);
        var t = Label("<sprite=0>25");
        t.spriteAsset = new SpriteAsset("Icons", wide);
        var lines = Lines(t);
        Assert.Equal(new[] { "#25" }, lines);
        float lh = 50 * Font.regular.lineHeight;
        Assert.Equal(2 * lh, t.items[0].advance, 3);
        Assert.Equal(2 * lh + Advance("25", 50), t.preferredWidth, 2);

        // The global default serves labels without their own asset.
        t.spriteAsset = null;
        // The default asset is static and outlives this test, so it is reset in a finally block.
        // Otherwise a failing assertion would leave it set for later tests.
        SpriteAsset.defaultAsset = new SpriteAsset("Default", Sprite.Circle);
        try
        {
            Lines(t);
            Assert.Equal(lh, t.items[0].advance, 3);
        }
        finally { SpriteAsset.defaultAsset = null; }
    }

    [Fact]
    public void A_missing_inline_sprite_takes_no_room_and_warns_once()
    {
        using var log = new LogCapture();
        // Neither the label nor the global default has a sprite asset here, so index 3 cannot be
        // found. The extra frames handle the label again and must not repeat the warning.
        var t = Label("<sprite=3>x");
        Lines(t);
        f.Step(3);
        Assert.Equal(0f, t.items[0].advance);
        Assert.Equal(1, log.warnings);
    }

    [Fact]
    public void Text_is_parsed_only_when_it_changes()
    {
        var t = Label("<color=red>Level 1</color>");
        for (int i = 0; i < 3; i++) Lines(t);
        Assert.Equal(1, t.parseCount);
        int level = 1;
        // The string is joined at run time and is a different object from the first. Comparing
        // references instead of content would cause a second parse.
        t.text = "<color=red>Level " + level + "</color>"; // equal content, new string
        for (int i = 0; i < 3; i++) Lines(t);
        Assert.Equal(1, t.parseCount);
        t.text = "<color=red>Level 2</color>";
        Lines(t);
        Assert.Equal(2, t.parseCount);
        Assert.Equal("Level 2", t.GetParsedText());
    }

    [Fact]
    public void Bold_runs_measure_with_the_bold_font()
    {
        var t = Label("<b>mm</b>mm", 2000);
        t.horizontalOverflow = HorizontalWrapMode.Overflow;
        // The preferred width is read without calling Lines first, so the property has to measure
        // by itself and notice the style change below. Each bold run uses the bold font's
        // advances, and a bold label style applies to the untagged letters too.
        Assert.Equal(Advance("mm", 50, Font.bold) + Advance("mm", 50), t.preferredWidth, 2);
        t.fontStyle = FontStyle.Bold;
        Assert.Equal(Advance("mmmm", 50, Font.bold), t.preferredWidth, 2);
    }
}
