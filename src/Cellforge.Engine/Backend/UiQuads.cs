using System.Numerics;
using RColor = Raylib_cs.Color;

namespace Cellforge.Engine.Backend;

/// <summary>
/// One frame's UI as the quads it paints, in paint order: corners already on screen, texture coordinates, colour, and
/// what they sample (a picture's texture, or a glyph's font atlas). Recorded on the game thread from the laid-out
/// canvases, replayed on the window's thread into the GPU's batch; the arrays only grow.
/// </summary>
internal sealed class UiQuads
{
    internal struct Quad
    {
        /// <summary>Corners in drawing order, and their texture coordinates.</summary>
        public Vector2 p0, p1, p2, p3;
        public Vector2 t0, t1, t2, t3;
        public RColor color;
        /// <summary>A picture's texture, or null for a glyph.</summary>
        public Texture? texture;
        /// <summary>A glyph's atlas, or null for a picture.</summary>
        public RaylibUi.Atlas? atlas;
        /// <summary>The last quad of an element: the texture is let go after it, as the element's painting did.</summary>
        public bool endsElement;
    }

    public Quad[] quads = new Quad[256];
    public int count;
    /// <summary>Whether any canvas had something to lay out (the painting's state is set up only then).</summary>
    public bool any;

    public void Clear()
    {
        // References are dropped with the frame so a spare slot keeps no texture alive.
        for (int i = 0; i < count; i++)
        {
            quads[i].texture = null;
            quads[i].atlas = null;
        }
        count = 0;
    }

    public ref Quad Add()
    {
        if (count == quads.Length) Array.Resize(ref quads, count * 2);
        quads[count] = default;
        return ref quads[count++];
    }

    /// <summary>Marks the last quad recorded as the end of its element.</summary>
    public void EndElement()
    {
        if (count > 0) quads[count - 1].endsElement = true;
    }
}
