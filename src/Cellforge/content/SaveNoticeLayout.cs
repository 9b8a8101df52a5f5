namespace Cellforge;

/// <summary>The save notice's recipe: a dark pill with a red dot low in the middle of the screen, clear of the controls.</summary>
public static class SaveNoticeLayout
{
    /// <summary>Above the heads-up display and the screens, so it stays readable whatever is open.</summary>
    public const int sortingOrder = 50;

    public static SaveNotice Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("SaveNotice", sortingOrder, parent);
        var label = Pill(canvas, anchor: new(0.5f, 0f), position: new(0, 72), size: new(760, 68), color: UiStyle.Shade,
            dot: UiStyle.Alert, text: SaveNotice.Message, textHeight: 64);
        // The notice picks and translates its own line.
        label.gameObject.tag = Localization.ignoreTag;
        SaveNotice notice = null!;
        canvas.gameObject.With<SaveNotice>(n =>
        {
            notice = n;
            n.canvas = canvas;
            n.label = label;
        });
        return notice;
    }

    /// <summary>The notices' look: a dark pill with a coloured dot at its left and a line of text; returns the text.</summary>
    public static Text Pill(Canvas canvas, Vector2 anchor, Vector2 position, Vector2 size, Color color, Color dot,
        string text, float textHeight)
    {
        var pill = UiStyle.Panel(canvas.transform, "Pill", anchor, position, size, color, radius: size.Y / 2);
        var mark = UiStyle.Icon(pill.transform, "Dot", Sprite.Circle, anchor: new(0, 0.5f), position: new(42, 0),
            size: 22);
        mark.color = dot;
        return UiStyle.Label(pill.transform, "Label", text, anchor: new(0.5f), position: new(18, 0),
            size: new(700, textHeight), fontSize: 36, color: UiStyle.Light, bold: false);
    }
}
