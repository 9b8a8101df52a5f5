/*
 * Builds the stick as a canvas holding a ring, with the knob as the ring's child so that it
 * travels along when the ring is moved. Control is added last because it takes references to all
 * three.
 */
namespace Cellforge;

/// <summary>The recipe of the floating stick.</summary>
public static class ControlContent
{
    /// <summary>The floating stick: a ring base and a knob on their own canvas, above the game's screens.</summary>
    public static GameObject ControlObject()
    {
        var root = new GameObject("Control");
        var canvas = root.AddComponent<Canvas>();
        // Canvases with a higher order, such as the debug menu at 40, draw over the stick.
        canvas.sortingOrder = 5;
        canvas.scaleMode = CanvasScaleMode.Expand;
        var area = new GameObject("Area");
        area.transform.SetParent(root.transform, false);
        area.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), new(0, -560), new(300, 300));
        // Neither image is a raycast target, so the stick does not block presses on what lies
        // under it.
        area.With<Image>(i => { i.sprite = Sprite.Ring; i.color = new Color(1, 1, 1, 0.55f); i.raycastTarget = false; });
        var point = new GameObject("Point");
        point.transform.SetParent(area.transform, false);
        point.AddComponent<RectTransform>().Place(new(0.5f, 0.5f), Vector2.Zero, new(140, 140));
        point.With<Image>(i => { i.sprite = Sprite.Circle; i.color = new Color(1, 1, 1, 0.85f); i.raycastTarget = false; });
        root.With<Control>(c =>
        {
            c.canvas = canvas;
            c.area = area.transform;
            c.point = point.transform;
            c.radius = 200f;
        });
        return root;
    }
}
