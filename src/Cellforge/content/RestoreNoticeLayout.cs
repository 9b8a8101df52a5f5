namespace Cellforge;

/// <summary>
/// The restore notice's recipe: the save notice's pill with a green dot, in the middle of the screen, where nothing
/// the player needs at the start sits under it for long (it neither catches the pointer).
/// </summary>
public static class RestoreNoticeLayout
{
    public static RestoreNotice Build(Transform? parent)
    {
        var canvas = UiStyle.Canvas("RestoreNotice", SaveNoticeLayout.sortingOrder, parent);
        var middle = new Vector2(0.5f, 0.5f);
        var pill = UiStyle.Panel(canvas.transform, "Pill", middle, new Vector2(0, 60), new Vector2(760, 76), UiStyle.Pill, 38);
        var dot = UiStyle.Icon(pill.transform, "Dot", Sprite.Circle, new Vector2(0, 0.5f), new Vector2(42, 0), 22);
        dot.color = UiStyle.Go;
        UiStyle.Label(pill.transform, "Label", RestoreNotice.Message, new Vector2(0.5f), new Vector2(18, 0),
            new Vector2(700, 68), 36, UiStyle.Light, bold: false);
        RestoreNotice notice = null!;
        canvas.gameObject.With<RestoreNotice>(n =>
        {
            notice = n;
            n.canvas = canvas;
        });
        return notice;
    }
}
