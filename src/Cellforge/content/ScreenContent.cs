namespace Cellforge;

/// <summary>Recipes shared by the screens.</summary>
public static class ScreenContent
{
    /// <summary>A canvas that stays off: the panel of a screen that is not built yet.</summary>
    public static GameObject ScreenStandIn<T>(string name, Action<T, Canvas> wire) where T : Behaviour, new()
    {
        var go = new GameObject(name);
        var canvas = go.AddComponent<Canvas>();
        canvas.sortingOrder = 20;
        canvas.enabled = false;
        go.With<T>(c => wire(c, canvas));
        return go;
    }
}
