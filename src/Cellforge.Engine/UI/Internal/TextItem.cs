namespace Cellforge.Engine;

/// <summary>One visible character or inline sprite of a label after rich-text parsing, with its place in a line.</summary>
internal struct TextItem
{
    public int codepoint;
    /// <summary>Index into the label's sprite asset; -1 for a character.</summary>
    public int sprite;
    public Color color;
    public bool hasColor;
    public bool bold;
    /// <summary>Set by layout: offset from the start of its line and width, in canvas units.</summary>
    public float x;
    public float advance;

    public bool isNewline => sprite < 0 && codepoint == '\n';
    public bool isSpace => sprite < 0 && (codepoint == ' ' || codepoint == '\t');
}
