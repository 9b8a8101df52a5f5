using System.Numerics;
using System.Runtime.CompilerServices;

namespace Cellforge.Engine;

/// <summary>
/// The world's UI (<c>world.ui</c>): the enabled canvases, the per-frame layout and the pointer handling. World calls
/// <see cref="Update"/> right after reading input, so clicks land before any behaviour's Update; the window painter
/// lays out again just before drawing so the frame's tweens and text changes show at once. Layout walks every
/// enabled canvas tree into a flat list of graphics in draw order, reused from frame to frame.
/// </summary>
public sealed class UiSystem
{
    readonly InputState input;
    readonly List<Canvas> canvases = new();
    public readonly EventSystem eventSystem;

    /// <summary>The enabled controls met by the last layout pass, in draw order, with their screen rectangles.</summary>
    internal readonly List<Selectable> controls = new();
    internal readonly List<Rect> controlRects = new();

    internal UiNode[] nodes = new UiNode[64];
    internal int nodeCount;
    /// <summary>How many layout passes ran (the painter and tests read it).</summary>
    internal int rebuildCount;

    internal UiSystem(InputState input)
    {
        this.input = input;
        eventSystem = new EventSystem(this);
    }

    /// <summary>Enabled canvases, in no particular order (nested ones included).</summary>
    public int canvasCount => canvases.Count;
    public Canvas GetCanvas(int index) => canvases[index];
    /// <summary>Graphics drawn in the last layout pass.</summary>
    public int graphicCount => nodeCount;

    // Each canvas knows its slot, so a crowd's bars coming and going cost the same however many there are; the
    // order is free (the layout sorts roots on a key).
    internal void Register(Canvas c)
    {
        if (Listed(c)) return;
        c.uiSlot = canvases.Count;
        canvases.Add(c);
    }

    internal void Unregister(Canvas c)
    {
        if (!Listed(c)) return;
        if (SwapRemoval.RemoveAt(canvases, c.uiSlot) is { } moved) moved.uiSlot = c.uiSlot;
        c.uiSlot = -1;
    }

    bool Listed(Canvas c) => (uint)c.uiSlot < (uint)canvases.Count && ReferenceEquals(canvases[c.uiSlot], c);

    internal void Update()
    {
        Rebuild();
        eventSystem.Process(input);
    }

    /// <summary>Lays out every root canvas and collects its graphics in draw order.</summary>
    internal void Rebuild()
    {
        rebuildCount++;
        nodeCount = 0;
        controls.Clear();
        controlRects.Clear();
        int n = CollectRoots();
        for (int i = 0; i < n; i++)
        {
            ref var root = ref roots[i];
            Visit(root.canvas.transform, root.canvas, root.rect, root.toScreen, 1f, true, true);
        }
        Array.Clear(roots, 0, n);
    }

    ulong[] rootKeys = new ulong[16];
    /// <summary>This pass's roots in draw order, with the root space culling found, so layout need not find it again.</summary>
    RootEntry[] roots = new RootEntry[16];

    struct RootEntry
    {
        public Canvas canvas;
        public Rect rect;
        public Matrix3x2 toScreen;
    }

    int CollectRoots()
    {
        int n = 0;
        bool sorted = true;
        // Nothing in the pass moves the camera: its projection is read once for every world-space canvas.
        var camera = Camera.main;
        var projection = camera is null ? default : new Camera.ScreenProjection(camera);
        for (int i = 0; i < canvases.Count; i++)
        {
            LoadAhead(i);
            var c = canvases[i];
            if (!c.isActiveAndEnabled || Canvas.AnyAt(c.transform.parent)) continue;
            // Not drawn (no camera, or behind it), or culled: nothing of it is laid out.
            if (!c.GetRootSpace(out var rect, out var m, projection, camera is not null) || c.CulledOffScreen(rect, m))
                continue;
            if (n == rootKeys.Length)
            {
                Array.Resize(ref rootKeys, n * 2);
                Array.Resize(ref roots, n * 2);
            }
            ulong key = SortKey(c);
            if (n > 0 && key < rootKeys[n - 1]) sorted = false;
            rootKeys[n] = key;
            roots[n++] = new RootEntry { canvas = c, rect = rect, toScreen = m };
        }
        // Pooled canvases come back in enable order, not creation order: a crowd's health bars are sorted in
        // n log n on a key, never by insertion, which was quadratic once the pool had shuffled them.
        if (!sorted) Array.Sort(rootKeys, roots, 0, n);
        return n;
    }

    /// <summary>
    /// A crowd's bars lie all over the heap: each canvas, its object, its transform and its parent are loaded a few
    /// canvases ahead, each step once the one before it has had time to arrive.
    /// </summary>
    void LoadAhead(int i)
    {
        int n = canvases.Count;
        if (i + 8 < n) Prefetch.Object(canvases[i + 8], 2);
        if (i + 6 < n) Prefetch.Object(canvases[i + 6].ownerOrNull, 2);
        if (i + 4 < n && canvases[i + 4].ownerOrNull is { } o4)
        {
            Prefetch.Object(o4.transform, 3);
            Prefetch.Object(o4.rectComponent, 2);
        }
        if (i + 2 < n && canvases[i + 2].ownerOrNull is { } o2 && o2.transform.parent is { } p2)
        {
            Prefetch.Object(p2, 3);
            Prefetch.Object(p2.gameObject, 2);
        }
    }

    /// <summary>World-space first, then sorting order, then creation order; unique per canvas.</summary>
    static ulong SortKey(Canvas c)
    {
        ulong screen = c.renderMode == RenderMode.WorldSpace ? 0ul : 1ul;
        ulong order = (uint)(c.sortingOrder ^ int.MinValue);
        return (screen << 63) | (order << 31) | ((uint)c.sequence & 0x7FFF_FFFFu);
    }

    void Visit(Transform t, Canvas root, in Rect rect, in Matrix3x2 m, float alpha, bool blocks, bool interact)
    {
        var obj = t.gameObject;
        var components = obj.components;
        if (obj.hasCanvasGroup)
        {
            for (int i = 0; i < components.Count; i++)
            {
                if (components[i] is CanvasGroup g && g.enabled)
                {
                    alpha *= g.alpha;
                    blocks &= g.blocksRaycasts;
                    interact &= g.interactable;
                }
            }
        }
        for (int i = 0; i < components.Count; i++)
        {
            var c = components[i];
            // The role stands for the class, so the crowd's bars cost no type checks per component.
            var role = c.uiRole;
            if (role <= UiRole.Group || !c.enabled) continue;
            if (role == UiRole.Drawn) AddNode(Unsafe.As<Graphic>(c), rect, m, alpha, blocks, root);
            else if (role == UiRole.Control)
            {
                var control = Unsafe.As<Selectable>(c);
                control.Refresh(interact);
                controls.Add(control);
                controlRects.Add(RectTransform.Bounds(rect, m));
            }
            else if (role == UiRole.Layout) Unsafe.As<LayoutGroup>(c).Apply(rect);
        }
        var kids = t.children;
        for (int i = 0; i < kids.Count; i++)
        {
            var child = kids[i];
            var co = child.gameObject;
            if (!co.activeInHierarchy || co.destroyed) continue;
            var nested = Canvas.On(co);
            if (nested is not null && !nested.enabled) continue;
            RectTransform.ResolveChild(child, rect, m, out var childRect, out var childMatrix);
            Visit(child, root, childRect, childMatrix, alpha, blocks, interact);
        }
    }

    void AddNode(Graphic g, in Rect rect, in Matrix3x2 m, float alpha, bool blocks, Canvas root)
    {
        if (nodeCount == nodes.Length) Array.Resize(ref nodes, nodes.Length * 2);
        ref var n = ref nodes[nodeCount++];
        n.graphic = g;
        n.rect = rect;
        n.toScreen = m;
        n.alpha = alpha;
        n.blocks = blocks;
        n.canvas = root;
    }

    /// <summary>Index of the top-most node that catches the pointer at <paramref name="screen"/>, or -1.</summary>
    internal int HitTest(Vector2 screen)
    {
        for (int i = nodeCount - 1; i >= 0; i--)
            if (Hits(nodes[i], screen)) return i;
        return -1;
    }

    internal static bool Hits(in UiNode n, Vector2 screen)
    {
        if (!n.blocks || !n.graphic.raycastTarget) return false;
        if (n.rect.width <= 0 || n.rect.height <= 0) return false;
        if (!Matrix3x2.Invert(n.toScreen, out var inv)) return false;
        var p = Vector2.Transform(screen, inv);
        var r = n.rect;
        return p.X >= r.xMin && p.X <= r.xMax && p.Y >= r.yMin && p.Y <= r.yMax;
    }
}
