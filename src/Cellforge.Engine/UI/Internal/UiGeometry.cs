/*
 * BuildImage empties the caller's mesh and refills it, choosing a path by image type: one plain
 * quad, the nine-slice grid, or a fill, which is a cropped bar or a fan of triangles from Radial.
 * Positions have y up while texture v runs down, so a rectangle's top edge pairs with v = 0
 * throughout. UiMesh.AddRect drops rectangles without area, so zero-width borders and empty
 * middles need no checks here.
 */
using System.Numerics;

namespace Cellforge.Engine;

/// <summary>Turns an image into quads in its local units: simple, nine-sliced, or filled (bar or radial).</summary>
internal static class UiGeometry
{
    public static void BuildImage(Image image, in Rect rect, UiMesh mesh)
    {
        mesh.Clear();
        var sprite = image.sprite;
        var r = rect;
        switch (image.type)
        {
            // A sliced image without a sprite or borders falls through to the plain quad below.
            case ImageType.Sliced when sprite is not null && sprite.border != Vector4.Zero:
                Sliced(sprite, r, mesh);
                return;
            case ImageType.Filled:
                Filled(image, r, mesh);
                return;
        }
        // Filled images have already returned, so this setting doesn't affect them.
        if (image.preserveAspect && sprite is not null) r = Fit(r, sprite.aspect);
        mesh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1);
    }

    /// <summary>The largest rectangle of <paramref name="aspect"/> centred in <paramref name="r"/>.</summary>
    public static Rect Fit(in Rect r, float aspect)
    {
        // The negated test also catches NaN. For a 200 by 100 rectangle and aspect 1, 2 > 1
        // narrows the width to 100, centred.
        if (!(aspect > 0) || r.height <= 0) return r;
        float w = r.width, h = r.height;
        if (w / h > aspect) w = h * aspect;
        else h = w / aspect;
        var c = r.center;
        return new Rect(c.X - w * 0.5f, c.Y - h * 0.5f, w, h);
    }

    static void Sliced(Sprite sprite, in Rect r, UiMesh mesh)
    {
        float ppu = sprite.pixelsPerUnit;
        var b = sprite.border;
        // Borders are in sprite pixels, ordered left, bottom, right, top; dividing by pixels per
        // unit gives local units.
        float left = b.X / ppu, bottom = b.Y / ppu, right = b.Z / ppu, top = b.W / ppu;
        // Borders that don't fit shrink together so the corners still meet.
        if (left + right > r.width && left + right > 0)
        {
            // With left 10, right 30 and width 20, k is 0.5 and the borders become 5 and 15.
            float k = r.width / (left + right);
            left *= k; right *= k;
        }
        if (bottom + top > r.height && bottom + top > 0)
        {
            float k = r.height / (bottom + top);
            bottom *= k; top *= k;
        }
        float sw = MathF.Max(1, sprite.rect.width), sh = MathF.Max(1, sprite.rect.height);
        Span<float> xs = stackalloc float[] { r.xMin, r.xMin + left, r.xMax - right, r.xMax };
        // Runs top to bottom to match vs, which is why row + 1 supplies the lower y below.
        Span<float> ys = stackalloc float[] { r.yMax, r.yMax - top, r.yMin + bottom, r.yMin };
        // Uses the unshrunk borders, so a squeezed corner still shows its whole artwork.
        Span<float> us = stackalloc float[] { 0, b.X / sw, 1 - b.Z / sw, 1 };
        Span<float> vs = stackalloc float[] { 0, b.W / sh, 1 - b.Y / sh, 1 };
        for (int row = 0; row < 3; row++)
        for (int col = 0; col < 3; col++)
            mesh.AddRect(xs[col], ys[row + 1], xs[col + 1], ys[row], us[col], vs[row], us[col + 1], vs[row + 1]);
    }

    static void Filled(Image image, in Rect r, UiMesh mesh)
    {
        float f = image.fillAmount;
        if (f <= 0) return;
        switch (image.fillMethod)
        {
            case FillMethod.Horizontal:
                // The texture window is cropped with the quad, so the sprite is revealed rather
                // than squashed: f = 0.25 from the right draws the last quarter with u from 0.75
                // to 1.
                if (image.fillOrigin == FillOrigin.Right)
                    mesh.AddRect(r.xMax - r.width * f, r.yMin, r.xMax, r.yMax, 1 - f, 0, 1, 1);
                else
                    mesh.AddRect(r.xMin, r.yMin, r.xMin + r.width * f, r.yMax, 0, 0, f, 1);
                return;
            case FillMethod.Vertical:
                if (image.fillOrigin == FillOrigin.Top)
                    mesh.AddRect(r.xMin, r.yMax - r.height * f, r.xMax, r.yMax, 0, 0, 1, f);
                else
                    mesh.AddRect(r.xMin, r.yMin, r.xMax, r.yMin + r.height * f, 0, 1 - f, 1, 1);
                return;
            default:
                Radial(r, f, image.fillOrigin, image.fillClockwise, mesh);
                return;
        }
    }

    /// <summary>A pie of <paramref name="f"/> of a full turn from the middle of the origin side.</summary>
    static void Radial(in Rect r, float f, FillOrigin origin, bool clockwise, UiMesh mesh)
    {
        if (r.width <= 0 || r.height <= 0) return;
        if (f >= 1)
        {
            mesh.AddRect(r.xMin, r.yMin, r.xMax, r.yMax, 0, 0, 1, 1);
            return;
        }
        const float Tau = MathF.PI * 2f;
        // Angles are in radians, anticlockwise from the right with y up; other origins start at
        // the bottom.
        float start = origin switch
        {
            FillOrigin.Right => 0f,
            FillOrigin.Top => MathF.PI * 0.5f,
            FillOrigin.Left => MathF.PI,
            _ => -MathF.PI * 0.5f,
        };
        float sweep = f * Tau;
        float dir = clockwise ? -1f : 1f;
        var c = r.center;
        float hw = r.width * 0.5f, hh = r.height * 0.5f;

        // The boundary points in sweep order: start, the corners passed, end.
        Span<float> cornerOffsets = stackalloc float[4];
        Span<Vector2> corners = stackalloc Vector2[4];
        int n = 0;
        for (int k = 0; k < 4; k++)
        {
            var corner = new Vector2(k == 0 || k == 3 ? hw : -hw, k < 2 ? hh : -hh);
            float a = MathF.Atan2(corner.Y, corner.X);
            // Distance turned from the start to this corner, wrapped into [0, Tau). In a square,
            // clockwise from the top, the top-right corner is at a quarter of pi and the top-left
            // at seven quarters.
            float d = (a - start) * dir;
            d %= Tau;
            if (d < 0) d += Tau;
            // The sweep stops before this corner; in that square f = 0.25 keeps just the top-right
            // one.
            if (d >= sweep) continue;
            int j = n++;
            // Insertion sort by distance, since the fixed corner order rarely matches the sweep.
            while (j > 0 && cornerOffsets[j - 1] > d)
            {
                cornerOffsets[j] = cornerOffsets[j - 1];
                corners[j] = corners[j - 1];
                j--;
            }
            cornerOffsets[j] = d;
            corners[j] = corner;
        }
        var centre = new UiVertex(c, UiMesh.UvAt(r, c));
        var prev = Edge(start, hw, hh);
        // n corners make n + 1 triangles, the last ending at the sweep's edge. Without the
        // corners, a straight chord would cut them off.
        for (int k = 0; k <= n; k++)
        {
            var next = k < n ? corners[k] : Edge(start + dir * sweep, hw, hh);
            mesh.AddTriangle(centre, new UiVertex(c + prev, UiMesh.UvAt(r, c + prev)),
                new UiVertex(c + next, UiMesh.UvAt(r, c + next)));
            prev = next;
        }
    }

    /// <summary>Where the ray from the centre at <paramref name="angle"/> leaves a box of half-size (hw, hh).</summary>
    static Vector2 Edge(float angle, float hw, float hh)
    {
        float cx = MathF.Cos(angle), cy = MathF.Sin(angle);
        // Infinity for a ray nearly parallel to a side avoids dividing by zero and lets the other
        // axis decide. At angle 0 with half-size (50, 20), t is 50.
        float tx = MathF.Abs(cx) > 1e-6f ? hw / MathF.Abs(cx) : float.PositiveInfinity;
        float ty = MathF.Abs(cy) > 1e-6f ? hh / MathF.Abs(cy) : float.PositiveInfinity;
        float t = MathF.Min(tx, ty);
        return new Vector2(cx * t, cy * t);
    }
}
