using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellforge.Engine;

/// <summary>
/// The rectangle of a UI object inside its parent's, in canvas units with y up. The anchors pick a point or a
/// stretch of the parent's rectangle (0..1 each way); <see cref="sizeDelta"/> adds to the stretch; the pivot is the
/// point of the rectangle that <see cref="anchoredPosition"/> places, and the point it scales and turns around.
/// <see cref="anchoredPosition"/> is the transform's local x and y, so tweens of local position move the element;
/// the local scale (and z rotation) apply around the pivot and multiply down the hierarchy. A UI object without a
/// RectTransform fills its parent's rectangle.
/// </summary>
public sealed class RectTransform : Component
{
    public Vector2 anchorMin = new(0.5f);
    public Vector2 anchorMax = new(0.5f);
    public Vector2 pivot = new(0.5f);
    public Vector2 sizeDelta = new(100f);

    public RectTransform() => uiRole = UiRole.Area;

    /// <summary>The first rectangle on <paramref name="o"/>, kept by the object (its role says it is one).</summary>
    internal static RectTransform? On(GameObject o) => Unsafe.As<RectTransform?>(o.rectComponent);

    /// <summary>Offset of the pivot from the anchors' reference point; the same as local position x and y.</summary>
    public Vector2 anchoredPosition
    {
        get
        {
            var p = transform.localPosition;
            return new Vector2(p.X, p.Y);
        }
        set
        {
            var p = transform.localPosition;
            if (p.X == value.X && p.Y == value.Y) return;
            transform.localPosition = new Vector3(value, p.Z);
        }
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 offsetMin
    {
        get => anchoredPosition - sizeDelta * pivot;
        set
        {
            var d = value - offsetMin;
            sizeDelta -= d;
            anchoredPosition += d * (Vector2.One - pivot);
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 offsetMax
    {
        get => anchoredPosition + sizeDelta * (Vector2.One - pivot);
        set
        {
            var d = value - offsetMax;
            sizeDelta += d;
            anchoredPosition += d * pivot;
        }
    }

    /// <summary>The rectangle relative to the pivot, in canvas units (before scale).</summary>
    public Rect rect => LocalRectOf(transform);

    /// <summary>Axis-aligned bounds of the element on screen, in pixels from the top-left corner.</summary>
    public Rect GetScreenRect() => ScreenRectOf(transform);

    /// <summary>Where the element's local point lands on screen, in pixels.</summary>
    public Vector2 LocalToScreen(Vector2 local)
    {
        Resolve(transform, out _, out var m);
        return Vector2.Transform(local, m);
    }

    /// <summary>The element's local point under a screen pixel; false when the element is collapsed to nothing.</summary>
    public bool ScreenToLocal(Vector2 screen, out Vector2 local)
    {
        Resolve(transform, out _, out var m);
        if (!Matrix3x2.Invert(m, out var inv))
        {
            local = Vector2.Zero;
            return false;
        }
        local = Vector2.Transform(screen, inv);
        return true;
    }

    /// <summary>Fills the parent's rectangle, inset by <paramref name="inset"/> units on every side.</summary>
    public RectTransform Stretch(float inset = 0f)
    {
        anchorMin = Vector2.Zero;
        anchorMax = Vector2.One;
        sizeDelta = new Vector2(-2f * inset);
        anchoredPosition = Vector2.Zero;
        return this;
    }

    /// <summary>Anchors at one point of the parent (0..1 each way) with this size, pivot there too.</summary>
    public RectTransform Place(Vector2 anchor, Vector2 position, Vector2 size)
    {
        anchorMin = anchorMax = pivot = anchor;
        sizeDelta = size;
        anchoredPosition = position;
        return this;
    }

    internal static Rect LocalRectOf(Transform t)
    {
        Resolve(t, out var r, out _);
        return r;
    }

    internal static Rect ScreenRectOf(Transform t)
    {
        Resolve(t, out var r, out var m);
        return Bounds(r, m);
    }

    internal static Rect Bounds(in Rect r, in Matrix3x2 m)
    {
        var a = Vector2.Transform(new Vector2(r.xMin, r.yMin), m);
        var b = Vector2.Transform(new Vector2(r.xMax, r.yMin), m);
        var c = Vector2.Transform(new Vector2(r.xMax, r.yMax), m);
        var d = Vector2.Transform(new Vector2(r.xMin, r.yMax), m);
        var min = Vector2.Min(Vector2.Min(a, b), Vector2.Min(c, d));
        var max = Vector2.Max(Vector2.Max(a, b), Vector2.Max(c, d));
        return Rect.MinMax(min.X, min.Y, max.X, max.Y);
    }

    /// <summary>
    /// Rectangle (local to the pivot) and local-to-screen matrix of <paramref name="t"/>, worked out from its root
    /// canvas down. False when there is no canvas above it or the canvas isn't on screen.
    /// </summary>
    internal static bool Resolve(Transform t, out Rect rect, out Matrix3x2 toScreen)
    {
        var root = Canvas.RootOf(t);
        if (root is null)
        {
            ResolveChild(t, new Rect(0, 0, 0, 0), Matrix3x2.Identity, out rect, out toScreen);
            return false;
        }
        return ResolveBelow(t, root, out rect, out toScreen);
    }

    static bool ResolveBelow(Transform t, Canvas root, out Rect rect, out Matrix3x2 toScreen)
    {
        if (ReferenceEquals(t, root.transform)) return root.GetRootSpace(out rect, out toScreen);
        bool ok = ResolveBelow(t.parent!, root, out var parentRect, out var parentMatrix);
        ResolveChild(t, parentRect, parentMatrix, out rect, out toScreen);
        return ok;
    }

    /// <summary>One step down the tree: the child's rectangle and matrix from its parent's.</summary>
    internal static void ResolveChild(Transform t, in Rect parentRect, in Matrix3x2 parentToScreen, out Rect rect,
        out Matrix3x2 toScreen)
    {
        var rt = On(t.gameObject);
        Vector2 aMin, aMax, piv, sd;
        if (rt is null)
        {
            aMin = Vector2.Zero; aMax = Vector2.One; piv = new Vector2(0.5f); sd = Vector2.Zero;
        }
        else
        {
            aMin = rt.anchorMin; aMax = rt.anchorMax; piv = rt.pivot; sd = rt.sizeDelta;
        }
        var lp = t.localPosition;
        var pMin = parentRect.min;
        var pSize = parentRect.size;
        var anchorLow = pMin + aMin * pSize;
        var anchorHigh = pMin + aMax * pSize;
        var size = anchorHigh - anchorLow + sd;
        var pivotPos = anchorLow + (anchorHigh - anchorLow) * piv + new Vector2(lp.X, lp.Y);
        if (!Finite(size) || !Finite(pivotPos) || !Finite(piv))
        {
            size = Vector2.Zero;
            pivotPos = parentRect.center;
            piv = new Vector2(0.5f);
        }
        rect = new Rect(-piv * size, size);

        var s = t.localScale;
        var q = t.localRotation;
        var local = Matrix3x2.CreateScale(Finite(s.X) ? s.X : 0f, Finite(s.Y) ? s.Y : 0f);
        if (q.Z != 0f) local *= Matrix3x2.CreateRotation(2f * MathF.Atan2(q.Z, q.W));
        local *= Matrix3x2.CreateTranslation(pivotPos);
        toScreen = local * parentToScreen;
    }

    static bool Finite(float v) => float.IsFinite(v);
    static bool Finite(Vector2 v) => float.IsFinite(v.X) && float.IsFinite(v.Y);
}
