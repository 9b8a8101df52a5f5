namespace Cellforge;

/// <summary>The save notice's recipe: a dark pill with a red dot low in the middle of the screen, clear of the controls.</summary>
public static class SaveNoticeLayout
{
    /// <summary>Above the heads-up display and the screens, so it stays readable whatever is open.</summary>
    public const int sortingOrder = 50;

    public static SaveNotice Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("SaveNotice", sortingOrder, parent);
        var bottom = new Vector2(0.5f, 0f);
        var pill = UiStyle.Panel(canvas.transform, "Pill", bottom, new Vector2(0, 72), new Vector2(760, 68), UiStyle.Shade, 34);
        var dot = UiStyle.Icon(pill.transform, "Dot", Sprite.Circle, new Vector2(0, 0.5f), new Vector2(42, 0), 22);
        dot.color = UiStyle.Alert;
        var label = UiStyle.Label(pill.transform, "Label", SaveNotice.Message, new Vector2(0.5f), new Vector2(18, 0),
            new Vector2(700, 64), 36, UiStyle.Light, bold: false);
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
}
