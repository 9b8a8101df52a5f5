namespace Cellforge.Engine;

/// <summary>Something with an alpha a tween can fade (a canvas group).</summary>
public interface IAlphaTarget
{
    float alpha { get; set; }
}
