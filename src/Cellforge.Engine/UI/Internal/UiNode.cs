using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A graphic to draw this frame, in draw order, with everything the painter and hit-testing need.</summary>
internal struct UiNode
{
    public Graphic graphic;
    /// <summary>The graphic's rectangle around its pivot, in its local canvas units.</summary>
    public Rect rect;
    public Matrix3x2 toScreen;
    /// <summary>Product of the canvas groups above it.</summary>
    public float alpha;
    /// <summary>No canvas group above it stops raycasts.</summary>
    public bool blocks;
    public Canvas canvas;
}
