namespace Cellforge;

/// <summary>Recipes of the hit feedback: the enemies' damage numbers and the red edge that shows the player was hurt.</summary>
public static class FeedbackContent
{
    /// <summary>Enough labels for a crowd under a grenade; the oldest gives way beyond that.</summary>
    public const int numberSlots = 48;
    /// <summary>Over the interface's other canvases but under the panels, so a hurt never dims a menu.</summary>
    public const int edgeSortingOrder = 5;
    const float edgeDepth = 260f;
    const int edgeTexels = 64, edgePad = 2;
    /// <summary>The strips reach past the window by their clear outer texels, so the red starts at the very edge.</summary>
    const float edgeOut = edgeDepth * edgePad / edgeTexels;

    public static GameObject DamageNumbersObject()
    {
        var root = new GameObject("DamageNumbers");
        var slots = new Canvas[numberSlots];
        var faces = new Text[numberSlots];
        var shadows = new Text[numberSlots];
        var centre = new Vector2(0.5f);
        for (int i = 0; i < numberSlots; i++)
        {
            var go = new GameObject("Number" + i);
            go.transform.SetParent(root.transform, false);
            go.AddComponent<RectTransform>().sizeDelta = new Vector2(260, 130);
            var canvas = go.AddComponent<Canvas>();
            canvas.renderMode = RenderMode.WorldSpace;
            canvas.worldUnitsPerUnit = 0.011f;
            canvas.cullOffScreen = true;
            canvas.faceCamera = true;
            canvas.sortingOrder = 1;
            shadows[i] = Digit(go.transform, "Shadow", centre, new Vector2(5, -5));
            faces[i] = Digit(go.transform, "Face", centre, Vector2.Zero);
            slots[i] = canvas;
        }
        root.With<DamageNumbers>(d =>
        {
            d.slots = slots;
            d.faces = faces;
            d.shadows = shadows;
        });
        return root;
    }

    static Text Digit(Transform parent, string name, Vector2 anchor, Vector2 offset)
    {
        var label = UiFactory.Label(parent, name, "", anchor, offset, new Vector2(260, 130), DamageNumbers.normalSize);
        label.fontStyle = FontStyle.Bold;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        // Numbers only: nothing to translate.
        label.gameObject.tag = Localization.ignoreTag;
        return label;
    }

    /// <summary>Four soft red strips along the window's edges, hidden until the player is hurt.</summary>
    public static HurtFlash HurtEdgeObject(Transform? parent)
    {
        var canvas = UiStyle.Canvas("HurtEdge", edgeSortingOrder, parent);
        var root = canvas.transform;
        var group = canvas.gameObject.AddComponent<CanvasGroup>();
        group.interactable = false;
        group.blocksRaycasts = false;
        Strip(root, "Top", new Vector2(0, 1), new Vector2(1, 1), new Vector2(0.5f, 1), new Vector2(0, edgeOut),
            Edge("HurtEdgeTop", 0));
        Strip(root, "Bottom", new Vector2(0, 0), new Vector2(1, 0), new Vector2(0.5f, 0), new Vector2(0, -edgeOut),
            Edge("HurtEdgeBottom", 1));
        Strip(root, "Left", new Vector2(0, 0), new Vector2(0, 1), new Vector2(0, 0.5f), new Vector2(-edgeOut, 0),
            Edge("HurtEdgeLeft", 2));
        Strip(root, "Right", new Vector2(1, 0), new Vector2(1, 1), new Vector2(1, 0.5f), new Vector2(edgeOut, 0),
            Edge("HurtEdgeRight", 3));
        var flash = canvas.gameObject.AddComponent<HurtFlash>();
        flash.canvas = canvas;
        flash.group = group;
        return flash;
    }

    static void Strip(Transform root, string name, Vector2 min, Vector2 max, Vector2 pivot, Vector2 outward, Sprite sprite)
    {
        var go = new GameObject(name);
        go.transform.SetParent(root, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = min;
        rt.anchorMax = max;
        rt.pivot = pivot;
        bool across = outward.X == 0;
        rt.sizeDelta = across ? new Vector2(0, edgeDepth) : new Vector2(edgeDepth, 0);
        rt.anchoredPosition = outward;
        var image = go.AddComponent<Image>();
        image.sprite = sprite;
        image.color = HurtFlash.edgeColor;
        image.raycastTarget = false;
    }

    /// <summary>A ramp from full at the window's edge to clear inside; <paramref name="side"/>: 0 top, 1 bottom, 2 left, 3 right.</summary>
    static Sprite Edge(string name, int side)
    {
        if (Sprite.TryFind(name, out var found)) return found;
        const int n = edgeTexels;
        bool across = side < 2;
        int w = across ? 4 : n, h = across ? n : 4;
        var pixels = new Color[w * h];
        for (int y = 0; y < h; y++)
        for (int x = 0; x < w; x++)
        {
            // Texels from the window's edge.
            int k = side switch { 0 => y, 1 => n - 1 - y, 2 => x, _ => n - 1 - x };
            // Clear texels at both ends: the picture repeats, and filtering would blend a bright outer end into the
            // inner one as a hard line.
            float a = k < edgePad || k >= n - edgePad ? 0f : MathF.Pow(1f - (k - edgePad + 0.5f) / (n - 2 * edgePad), 1.6f);
            pixels[y * w + x] = new Color(1f, 1f, 1f, a);
        }
        return Sprite.FromPixels(name, w, h, pixels);
    }
}
