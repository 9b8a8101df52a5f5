namespace Cellforge.Engine;

/// <summary>A laid-out line of a label: items [start, end) and its width without trailing spaces.</summary>
internal struct TextLine
{
    public int start;
    public int end;
    public float width;
}
