using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A see-through renderer for one frame; these are drawn one by one, farthest first.</summary>
internal struct TransparentItem
{
    public Mesh mesh;
    public Matrix4x4 instance;
    public float alpha;
    public float depth;
}
