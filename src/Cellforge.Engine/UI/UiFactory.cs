using System.Numerics;

namespace Cellforge.Engine;

/// <summary>
/// Builders for the usual widgets, for screen recipes and tests. Each makes the object (with a RectTransform placed
/// by anchor, position and size in canvas units), parents it under <paramref name="parent"/> when given, and
/// returns the main component. Objects made without a parent stay dormant until added.
/// </summary>
public static class UiFactory
{
    /// <summary>A screen-space canvas root (add it to the world yourself).</summary>
    public static Canvas Canvas(string name, int sortingOrder = 0, RenderMode mode = RenderMode.ScreenSpace)
    {
        var obj = new GameObject(name);
        var canvas = obj.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.renderMode = mode;
        return canvas;
    }

    /// <summary>An empty element: a container for others.</summary>
    public static RectTransform Element(Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size)
    {
        var obj = new GameObject(name);
        var rt = obj.AddComponent<RectTransform>();
        rt.Place(anchor, position, size);
        if (parent is not null) obj.transform.SetParent(parent, false);
        return rt;
    }

    public static Image Image(Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        Sprite? sprite = null, ImageType type = ImageType.Simple)
    {
        var rt = Element(parent, name, anchor, position, size);
        var image = rt.gameObject.AddComponent<Image>();
        image.color = color;
        image.sprite = sprite;
        image.type = type;
        return image;
    }

    public static Text Label(Transform? parent, string name, string text, Vector2 anchor, Vector2 position, Vector2 size,
        float fontSize = 36f, Color? color = null, TextAnchor alignment = TextAnchor.MiddleCenter)
    {
        var rt = Element(parent, name, anchor, position, size);
        var label = rt.gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color ?? Color.White;
        label.alignment = alignment;
        label.raycastTarget = false;
        return label;
    }

    /// <summary>A rounded button with a centred label (its <see cref="Text"/> is the object's first child).</summary>
    public static Button Button(Transform? parent, string name, string label, Vector2 anchor, Vector2 position,
        Vector2 size, Color color, Action? onClick = null, float fontSize = 40f)
    {
        var image = Image(parent, name, anchor, position, size, color, Sprite.RoundedRect(MathF.Min(size.X, size.Y) * 0.25f),
            ImageType.Sliced);
        var button = image.gameObject.AddComponent<Button>();
        button.targetGraphic = image;
        if (onClick is not null) button.onClick += onClick;
        var text = Label(image.transform, "Label", label, new Vector2(0.5f), Vector2.Zero, size, fontSize);
        text.rectTransform!.Stretch();
        return button;
    }

    /// <summary>
    /// A horizontal slider: a background bar, a fill stretched to the value and, with <paramref name="handle"/>, a
    /// round handle. Range 0..1 until set.
    /// </summary>
    public static Slider Slider(Transform? parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color background, Color fill, bool handle = true)
    {
        var bar = Image(parent, name, anchor, position, size, background, Sprite.RoundedRect(size.Y * 0.5f), ImageType.Sliced);
        var area = Element(bar.transform, "Fill Area", new Vector2(0.5f), Vector2.Zero, size);
        area.Stretch();
        var fillImage = Image(area.transform, "Fill", new Vector2(0.5f), Vector2.Zero, Vector2.Zero, fill,
            Sprite.RoundedRect(size.Y * 0.5f), ImageType.Sliced);
        fillImage.raycastTarget = false;
        var fillRect = fillImage.rectTransform!;
        fillRect.sizeDelta = Vector2.Zero;
        var slider = bar.gameObject.AddComponent<Slider>();
        slider.fillRect = fillRect;
        if (handle)
        {
            var handleArea = Element(bar.transform, "Handle Slide Area", new Vector2(0.5f), Vector2.Zero, size);
            handleArea.Stretch();
            var knob = Image(handleArea.transform, "Handle", new Vector2(0.5f), Vector2.Zero, new Vector2(size.Y * 1.6f, 0),
                Color.White, Sprite.Circle);
            knob.preserveAspect = true;
            knob.rectTransform!.sizeDelta = new Vector2(size.Y * 1.6f, size.Y * 0.6f);
            slider.handleRect = knob.rectTransform;
        }
        slider.UpdateVisuals();
        return slider;
    }
}
