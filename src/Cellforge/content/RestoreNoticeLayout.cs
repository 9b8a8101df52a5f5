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
        SaveNoticeLayout.Pill(canvas, anchor: new(0.5f, 0.5f), position: new(0, 60), size: new(760, 76),
            color: UiStyle.Pill, dot: UiStyle.Go, text: RestoreNotice.Message, textHeight: 68);
        RestoreNotice notice = null!;
        canvas.gameObject.With<RestoreNotice>(n =>
        {
            notice = n;
            n.canvas = canvas;
        });
        return notice;
    }
}
