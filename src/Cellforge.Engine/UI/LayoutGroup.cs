using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Arranges the active children of its object in a row or a column before each draw and hit-test. The group owns
/// its children's anchors, size (on the axes it controls) and position; a child with a <see cref="LayoutElement"/>
/// set to ignore layout is left alone. Sizes: a controlled axis uses the element's preferred size (its
/// <see cref="LayoutElement"/>, else a label's text size, else its current size) and shares out spare space by
/// flexible weight, or evenly with force-expand; an uncontrolled axis keeps the child's size.
/// </summary>
public abstract class LayoutGroup : Component
{
    public RectOffset padding;
    public float spacing;
    public TextAnchor childAlignment = TextAnchor.UpperLeft;
    public bool childControlWidth;
    public bool childControlHeight;
    public bool childForceExpandWidth;
    public bool childForceExpandHeight;

    private protected abstract bool horizontal { get; }

    protected LayoutGroup() => uiRole = UiRole.Layout;

    /// <summary>Places the children inside <paramref name="rect"/>, this object's rectangle around its pivot.</summary>
    internal void Apply(in Rect rect)
    {
        bool h = horizontal;
        bool controlMain = h ? childControlWidth : childControlHeight;
        bool controlCross = h ? childControlHeight : childControlWidth;
        bool expandMain = h ? childForceExpandWidth : childForceExpandHeight;
        bool expandCross = h ? childForceExpandHeight : childForceExpandWidth;
        float gap = float.IsFinite(spacing) ? spacing : 0f;
        float availMain = MathF.Max(0, (h ? rect.width - padding.horizontal : rect.height - padding.vertical));
        float availCross = MathF.Max(0, (h ? rect.height - padding.vertical : rect.width - padding.horizontal));
        int column = Math.Clamp((int)childAlignment % 3, 0, 2), row = Math.Clamp((int)childAlignment / 3, 0, 2);
        float alignMain = (h ? column : row) * 0.5f;
        float alignCross = (h ? row : column) * 0.5f;

        var kids = transform.children;
        int n = 0;
        float total = 0, weights = 0;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Takes(kids[i], out var rt, out var le)) continue;
            float main = controlMain ? Preferred(rt, le, h, rect) : CurrentSize(rt, rect, h);
            total += main;
            weights += Weight(le, h, expandMain);
            n++;
        }
        if (n == 0) return;
        total += gap * (n - 1);
        float extra = availMain - total;
        float slotExtra = 0;
        if (extra > 0 && controlMain && weights > 0) extra = 0;
        else if (extra > 0 && !controlMain && expandMain)
        {
            slotExtra = extra / n;
            extra = 0;
        }
        float spare = availMain - total;

        float pos = (h ? padding.left : padding.top) + MathF.Max(0, extra) * alignMain;
        for (int i = 0; i < kids.Count; i++)
        {
            if (!Takes(kids[i], out var rt, out var le)) continue;
            float main = controlMain ? Preferred(rt, le, h, rect) : CurrentSize(rt, rect, h);
            if (controlMain && spare > 0 && weights > 0) main += spare * Weight(le, h, expandMain) / weights;
            float cross;
            if (controlCross) cross = expandCross ? availCross : MathF.Min(Preferred(rt, le, !h, rect), availCross);
            else cross = CurrentSize(rt, rect, !h);
            float slot = main + slotExtra;
            float mainPos = pos + (slot - main) * alignMain;
            float crossPos = (h ? padding.top : padding.left) + (availCross - cross) * alignCross;
            if (h) Place(rt, mainPos, crossPos, main, cross);
            else Place(rt, crossPos, mainPos, cross, main);
            pos += slot + gap;
        }
    }

    static bool Takes(Transform t, out RectTransform rt, out LayoutElement? le)
    {
        rt = null!;
        le = null;
        if (!t.gameObject.activeSelf) return false;
        var r = t.gameObject.GetComponent<RectTransform>();
        if (r is null) return false;
        le = t.gameObject.GetComponent<LayoutElement>();
        if (le is not null && !le.enabled) le = null;
        if (le is not null && le.ignoreLayout) return false;
        rt = r;
        return true;
    }

    static float Weight(LayoutElement? le, bool h, bool expand)
    {
        float f = le is null ? -1 : h ? le.flexibleWidth : le.flexibleHeight;
        return f > 0 ? f : expand ? 1f : 0f;
    }

    static float Preferred(RectTransform rt, LayoutElement? le, bool h, in Rect parent)
    {
        float min = le is null ? 0 : MathF.Max(0, h ? le.minWidth : le.minHeight);
        float pref = le is null ? -1 : h ? le.preferredWidth : le.preferredHeight;
        if (!(pref >= 0))
        {
            var text = rt.GetComponent<Text>();
            pref = text is not null && text.enabled
                ? (h ? text.preferredWidth : text.preferredHeight)
                : CurrentSize(rt, parent, h);
        }
        return MathF.Max(min, float.IsFinite(pref) ? pref : 0f);
    }

    static float CurrentSize(RectTransform rt, in Rect parent, bool h) =>
        h ? (rt.anchorMax.X - rt.anchorMin.X) * parent.width + rt.sizeDelta.X
          : (rt.anchorMax.Y - rt.anchorMin.Y) * parent.height + rt.sizeDelta.Y;

    /// <summary>Puts the child's top-left corner at (x, y) below and right of the group's inner top-left.</summary>
    static void Place(RectTransform rt, float x, float y, float w, float hgt)
    {
        var topLeft = new Vector2(0, 1);
        rt.anchorMin = topLeft;
        rt.anchorMax = topLeft;
        rt.sizeDelta = new Vector2(w, hgt);
        rt.anchoredPosition = new Vector2(x + rt.pivot.X * w, -y - (1 - rt.pivot.Y) * hgt);
    }
}
