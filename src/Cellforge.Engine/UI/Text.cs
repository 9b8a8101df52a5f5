namespace Cellforge.Engine;

/// <summary>
/// A text label in the TTF font (Latin and Cyrillic). With <see cref="richText"/> it understands
/// <c>&lt;color=#RRGGBB&gt;</c>/<c>&lt;color=red&gt;</c>...<c>&lt;/color&gt;</c>, <c>&lt;b&gt;</c>...<c>&lt;/b&gt;</c> and
/// <c>&lt;sprite=N&gt;</c> (sprite N of <see cref="spriteAsset"/> or <see cref="SpriteAsset.defaultAsset"/>, as tall as
/// a line); broken tags show as typed. The text is parsed when it changes and laid out again only when the text,
/// size, style or rectangle width changes, so a label costs nothing per frame while it stays the same.
/// </summary>
public sealed class Text : Graphic
{
    string textValue = "";
    bool warnedMissingSprite;

    /// <summary>Height of the em square in canvas units.</summary>
    public float fontSize = 36f;
    public FontStyle fontStyle;
    public TextAnchor alignment = TextAnchor.MiddleCenter;
    public bool richText = true;
    public HorizontalWrapMode horizontalOverflow = HorizontalWrapMode.Wrap;
    public VerticalWrapMode verticalOverflow = VerticalWrapMode.Overflow;
    /// <summary>Multiplies the font's line height.</summary>
    public float lineSpacing = 1f;
    /// <summary>Sprites for <c>&lt;sprite=N&gt;</c>; null uses <see cref="SpriteAsset.defaultAsset"/>.</summary>
    public SpriteAsset? spriteAsset;

    internal TextItem[] items = new TextItem[16];
    internal int itemCount;
    internal TextLine[] lines = new TextLine[4];
    internal int lineCount;
    /// <summary>Lines that fit the rectangle (all of them unless truncating).</summary>
    internal int visibleLineCount;

    // What the current parse and layout were made from.
    string? parsedText;
    bool parsedRich;
    float measuredSize = float.NaN;
    FontStyle measuredStyle;
    int measuredFontVersion = -1;
    SpriteAsset? measuredAsset;
    int measuredAssetCount = -1;
    float laidWidth = float.NaN, laidHeight = float.NaN, laidSpacing = float.NaN;
    HorizontalWrapMode laidWrap;
    VerticalWrapMode laidVertical;
    bool layoutValid;
    internal int parseCount;

    public string text
    {
        get => textValue;
        set => textValue = value ?? "";
    }

    public SpriteAsset? activeSpriteAsset => spriteAsset ?? SpriteAsset.defaultAsset;

    internal float safeFontSize => float.IsFinite(fontSize) && fontSize > 0 ? fontSize : 0f;
    internal float safeLineSpacing => float.IsFinite(lineSpacing) && lineSpacing > 0 ? lineSpacing : 1f;
    /// <summary>Height of one line in canvas units.</summary>
    public float lineHeight => safeFontSize * Font.regular.lineHeight * safeLineSpacing;

    /// <summary>Width of the longest line with no wrapping, in canvas units.</summary>
    public float preferredWidth
    {
        get
        {
            EnsureMeasured();
            float best = 0, x = 0;
            for (int i = 0; i < itemCount; i++)
            {
                if (items[i].isNewline) { x = 0; continue; }
                x += items[i].advance;
                if (x > best) best = x;
            }
            return best;
        }
    }

    /// <summary>Height of all lines when wrapped to the current rectangle's width.</summary>
    public float preferredHeight
    {
        get
        {
            var r = RectTransform.LocalRectOf(transform);
            EnsureLayout(r.width, float.PositiveInfinity, forceOverflow: true);
            return lineCount * lineHeight;
        }
    }

    /// <summary>The text with its tags removed, as it is drawn (sprites show as U+FFFC).</summary>
    public string GetParsedText()
    {
        EnsureMeasured();
        var chars = new char[itemCount];
        for (int i = 0; i < itemCount; i++)
            chars[i] = items[i].sprite >= 0 ? '\uFFFC' : (char)items[i].codepoint;
        return new string(chars);
    }

    internal Font FontFor(bool boldItem) => boldItem || fontStyle == FontStyle.Bold ? Font.bold : Font.regular;

    /// <summary>Parses when the text or tag setting changed and measures every item.</summary>
    internal void EnsureMeasured()
    {
        bool reparse = !ReferenceEquals(parsedText, textValue) && !string.Equals(parsedText, textValue, StringComparison.Ordinal)
                       || parsedRich != richText;
        if (reparse)
        {
            itemCount = RichTextParser.Parse(textValue, richText, ref items);
            parsedText = textValue;
            parsedRich = richText;
            parseCount++;
            warnedMissingSprite = false;
        }
        else parsedText = textValue;

        float size = safeFontSize;
        var asset = activeSpriteAsset;
        int fontVersion = Font.regular.version * 7919 + Font.bold.version;
        int assetCount = asset?.sprites.Count ?? -1;
        if (!reparse && size == measuredSize && fontStyle == measuredStyle && fontVersion == measuredFontVersion
            && ReferenceEquals(asset, measuredAsset) && assetCount == measuredAssetCount) return;

        float spriteHeight = size * Font.regular.lineHeight;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.sprite >= 0)
            {
                var s = asset?.Get(it.sprite);
                if (s is null && !warnedMissingSprite)
                {
                    warnedMissingSprite = true;
                    Log.Warning($"{this}: no inline sprite {it.sprite} (asset '{asset?.name ?? "none"}'); it is left out.");
                }
                it.advance = s is null ? 0 : spriteHeight * s.aspect;
            }
            else if (it.isNewline) it.advance = 0;
            else if (it.codepoint == '\t') it.advance = FontFor(it.bold).GetAdvance(' ') * size * 4;
            else it.advance = FontFor(it.bold).GetAdvance(it.codepoint) * size;
        }
        measuredSize = size;
        measuredStyle = fontStyle;
        measuredFontVersion = fontVersion;
        measuredAsset = asset;
        measuredAssetCount = assetCount;
        layoutValid = false;
    }

    /// <summary>Breaks the items into lines for a rectangle of <paramref name="width"/> by <paramref name="height"/>.</summary>
    internal void EnsureLayout(float width, float height, bool forceOverflow = false)
    {
        EnsureMeasured();
        var wrap = horizontalOverflow;
        var vertical = forceOverflow ? VerticalWrapMode.Overflow : verticalOverflow;
        float spacing = safeLineSpacing;
        if (!float.IsFinite(width) || width < 0) width = 0;
        bool widthMatters = wrap == HorizontalWrapMode.Wrap;
        bool heightMatters = vertical == VerticalWrapMode.Truncate;
        if (layoutValid && wrap == laidWrap && vertical == laidVertical && spacing == laidSpacing
            && (!widthMatters || width == laidWidth) && (!heightMatters || height == laidHeight)) return;

        lineCount = 0;
        int lineStart = 0, lastSpace = -1;
        float x = 0;
        for (int i = 0; i < itemCount; i++)
        {
            ref var it = ref items[i];
            if (it.isNewline)
            {
                it.x = x;
                EndLine(lineStart, i);
                lineStart = i + 1;
                x = 0;
                lastSpace = -1;
                continue;
            }
            if (widthMatters && !it.isSpace && x + it.advance > width + 0.001f && i > lineStart)
            {
                if (lastSpace >= lineStart)
                {
                    EndLine(lineStart, lastSpace);
                    lineStart = lastSpace + 1;
                }
                else
                {
                    EndLine(lineStart, i);
                    lineStart = i;
                }
                x = 0;
                for (int k = lineStart; k < i; k++)
                {
                    items[k].x = x;
                    x += items[k].advance;
                }
                lastSpace = -1;
            }
            it.x = x;
            x += it.advance;
            if (it.isSpace) lastSpace = i;
        }
        EndLine(lineStart, itemCount);

        visibleLineCount = lineCount;
        if (heightMatters)
        {
            float lh = lineHeight;
            int fit = lh > 0 && float.IsFinite(height) ? (int)MathF.Floor(height / lh + 0.001f) : lineCount;
            visibleLineCount = Math.Clamp(fit, Math.Min(1, lineCount), lineCount);
        }
        laidWidth = width;
        laidHeight = height;
        laidWrap = wrap;
        laidVertical = vertical;
        laidSpacing = spacing;
        layoutValid = true;
    }

    void EndLine(int start, int end)
    {
        int e = end;
        while (e > start && items[e - 1].isSpace) e--;
        float w = e > start ? items[e - 1].x + items[e - 1].advance : 0;
        if (lineCount == lines.Length) Array.Resize(ref lines, lines.Length * 2);
        lines[lineCount++] = new TextLine { start = start, end = end, width = w };
    }

    /// <summary>The line's left edge and top in the element's local units for the given rectangle.</summary>
    internal void LinePlacement(Rect rect, int line, out float left, out float top)
    {
        float lh = lineHeight;
        float total = visibleLineCount * lh;
        int row = (int)alignment / 3, column = (int)alignment % 3;
        float blockTop = row switch
        {
            0 => rect.yMax,
            1 => rect.y + rect.height * 0.5f + total * 0.5f,
            _ => rect.yMin + total,
        };
        top = blockTop - line * lh;
        float w = lines[line].width;
        left = column switch
        {
            0 => rect.xMin,
            1 => rect.x + (rect.width - w) * 0.5f,
            _ => rect.xMax - w,
        };
    }
}
