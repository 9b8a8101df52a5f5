namespace Cellforge;

/// <summary>
/// The look shared by the game's screens: colours, and builders for the casual style (rounded panels with a soft
/// drop shadow, bold white labels, chunky buttons). Positions and sizes are in units of the 1080x1920 reference canvas.
/// </summary>
public static class UiStyle
{
    public static readonly Vector2 referenceResolution = new(1080f, 1920f);
    /// <summary>
    /// The smallest window the game opens or shrinks to: the interface is then drawn at a third of the reference,
    /// where its smallest captions still read.
    /// </summary>
    public const int minWindowWidth = 360, minWindowHeight = 640;

    public static readonly Color Shade = new(0.04f, 0.07f, 0.12f, 0.42f);
    /// <summary>A nearly opaque dark pill, for counters that sit over the dotted grid.</summary>
    public static readonly Color Pill = new(0.1f, 0.13f, 0.2f, 0.9f);
    /// <summary>Small captions on a dark pill.</summary>
    public static readonly Color Caption = new(1f, 1f, 1f, 0.72f);
    public static readonly Color Shadow = new(0.02f, 0.04f, 0.08f, 0.35f);
    public static readonly Color Ink = new(0.16f, 0.13f, 0.22f);
    public static readonly Color Light = new(1f, 1f, 1f, 0.96f);
    public static readonly Color Faint = new(1f, 1f, 1f, 0.55f);
    public static readonly Color Go = new(0.3f, 0.8f, 0.36f);
    public static readonly Color Buy = new(1f, 0.72f, 0.2f);
    public static readonly Color Video = new(0.38f, 0.55f, 1f);
    public static readonly Color Neutral = new(0.24f, 0.3f, 0.44f);
    public static readonly Color Alert = new(1f, 0.3f, 0.3f);
    public static readonly Color BarBack = new(0.04f, 0.07f, 0.12f, 0.5f);
    public static readonly Color ChapterFill = new(1f, 0.62f, 0.25f);
    public static readonly Color ExperienceFill = new(0.35f, 0.85f, 1f);
    public static readonly Color GlobalFill = new(0.62f, 0.92f, 0.32f);

    static readonly Vector2 centre = new(0.5f);

    /// <summary>
    /// A screen-space canvas on the reference resolution, under <paramref name="parent"/> when given. It expands, so
    /// the whole portrait reference always fits in the window and the extra room goes to the longer side.
    /// </summary>
    public static Canvas Canvas(string name, int sortingOrder, Transform? parent)
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = sortingOrder;
        canvas.referenceResolution = referenceResolution;
        canvas.scaleMode = CanvasScaleMode.Expand;
        if (parent is not null) go.transform.SetParent(parent, false);
        return canvas;
    }

    /// <summary>An element anchored at one point of its parent, with its pivot in the middle unless told.</summary>
    public static RectTransform Element(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Vector2? pivot = null)
    {
        var go = new GameObject(name);
        go.transform.SetParent(parent, false);
        var rt = go.AddComponent<RectTransform>();
        rt.anchorMin = rt.anchorMax = anchor;
        rt.pivot = pivot ?? centre;
        rt.sizeDelta = size;
        rt.anchoredPosition = position;
        return rt;
    }

    /// <summary>An element filling its parent.</summary>
    public static RectTransform Fill(Transform parent, string name)
    {
        var rt = Element(parent, name, centre, Vector2.Zero, Vector2.Zero);
        rt.Stretch();
        return rt;
    }

    /// <summary>A rounded panel that does not catch the pointer.</summary>
    public static Image Panel(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color color,
        float radius)
    {
        var image = Element(parent, name, anchor, position, size).gameObject.AddComponent<Image>();
        image.sprite = Sprite.RoundedRect(radius);
        image.type = ImageType.Sliced;
        image.color = color;
        image.raycastTarget = false;
        return image;
    }

    public static Image Icon(Transform parent, string name, Sprite sprite, Vector2 anchor, Vector2 position, float size)
    {
        var image = Element(parent, name, anchor, position, new Vector2(size)).gameObject.AddComponent<Image>();
        image.sprite = sprite;
        image.preserveAspect = true;
        image.raycastTarget = false;
        return image;
    }

    public static Text Label(Transform parent, string name, string text, Vector2 anchor, Vector2 position,
        Vector2 size, float fontSize, Color color, TextAnchor alignment = TextAnchor.MiddleCenter, bool bold = true)
    {
        var label = Element(parent, name, anchor, position, size).gameObject.AddComponent<Text>();
        label.text = text;
        label.fontSize = fontSize;
        label.color = color;
        label.alignment = alignment;
        label.fontStyle = bold ? FontStyle.Bold : FontStyle.Normal;
        label.horizontalOverflow = HorizontalWrapMode.Overflow;
        label.raycastTarget = false;
        label.spriteAsset = Sprites.Inline;
        return label;
    }

    /// <summary>
    /// A chunky button: a darker copy of the face below it for depth, then the face, which catches the pointer and
    /// is tinted while pressed. Content goes on the returned button's object, above the face.
    /// </summary>
    public static Button Button(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, bool round = false)
    {
        var root = Element(parent, name, anchor, position, size);
        var sprite = round ? Sprite.Circle : Sprite.RoundedRect(MathF.Min(size.X, size.Y) * 0.3f);
        var type = round ? ImageType.Simple : ImageType.Sliced;
        var shadow = Fill(root.transform, "Shadow").gameObject.AddComponent<Image>();
        shadow.rectTransform!.anchoredPosition = new Vector2(0, -12);
        shadow.sprite = sprite;
        shadow.type = type;
        shadow.color = Color.Lerp(color, Ink, 0.45f);
        var face = Fill(root.transform, "Face").gameObject.AddComponent<Image>();
        face.sprite = sprite;
        face.type = type;
        face.color = color;
        var button = root.gameObject.AddComponent<Button>();
        button.targetGraphic = face;
        button.onClick += onClick;
        return button;
    }

    /// <summary>A read-only bar: a dark track and a rounded fill that follows the slider's value.</summary>
    public static Slider Bar(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size, Color fill)
    {
        var slider = UiFactory.Slider(parent, name, anchor, position, size, BarBack, fill, handle: false);
        slider.interactable = false;
        var track = slider.GetComponent<Image>();
        if (track is not null) track.raycastTarget = false;
        return slider;
    }

    /// <summary>A chunky <see cref="Button"/> with a bold caption on its face, raised a little for the depth below it.</summary>
    public static Button TextButton(Transform parent, string name, Vector2 anchor, Vector2 position, Vector2 size,
        Color color, Action onClick, string text, Vector2 textSize, float fontSize)
    {
        var button = Button(parent, name, anchor, position, size, color, onClick);
        Label(button.transform, "Label", text, centre, new Vector2(0, 4), textSize, fontSize, Light);
        return button;
    }
}
