namespace Cellforge;

/// <summary>The restore notice's recipe: the save notice's pill with a green dot, a row above it so both can show.</summary>
public static class RestoreNoticeLayout
{
    public static RestoreNotice Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("RestoreNotice", SaveNoticeLayout.sortingOrder, parent);
        var bottom = new Vector2(0.5f, 0f);
        var pill = UiStyle.Panel(canvas.transform, "Pill", bottom, new Vector2(0, 152), new Vector2(640, 68), UiStyle.Shade, 34);
        var dot = UiStyle.Icon(pill.transform, "Dot", Sprite.Circle, new Vector2(0, 0.5f), new Vector2(42, 0), 22);
        dot.color = UiStyle.Go;
        UiStyle.Label(pill.transform, "Label", RestoreNotice.Message, new Vector2(0.5f), new Vector2(18, 0),
            new Vector2(580, 64), 32, UiStyle.Light, bold: false);
        RestoreNotice notice = null!;
        canvas.gameObject.With<RestoreNotice>(n =>
        {
            notice = n;
            n.canvas = canvas;
        });
        return notice;
    }
}
