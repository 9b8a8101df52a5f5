using System.Numerics;

namespace Cellforge.Engine;

/// <summary>A corner of a UI quad: position in the element's local units, texture coordinate within its sprite (v down).</summary>
internal struct UiVertex
{
    public Vector2 position;
    public Vector2 uv;

    public UiVertex(Vector2 position, Vector2 uv)
    {
        this.position = position;
        this.uv = uv;
    }
}
