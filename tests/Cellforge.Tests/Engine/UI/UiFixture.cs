using System.Numerics;
using Cellforge.Engine;

namespace Cellforge.Tests.Engine.UI;

/// <summary>
/// A headless world on a given window size with scripted input, for UI tests. Restores the screen size when disposed.
/// </summary>
sealed class UiFixture : IDisposable
{
    public const float Dt = 1f / 60f;
    readonly int oldWidth = Screen.width, oldHeight = Screen.height;
    public readonly World world;
    public readonly ScriptedInput input = new();

    public UiFixture(int width = 540, int height = 960)
    {
        Screen.Set(width, height);
        world = new World();
        world.input.source = input;
    }

    public EventSystem events => world.ui.eventSystem;

    public void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) world.Step(Dt);
    }

    /// <summary>A live screen-space canvas at the scene root.</summary>
    public Canvas Canvas(string name = "Canvas", int sortingOrder = 0)
    {
        var c = UiFactory.Canvas(name, sortingOrder);
        world.Add(c.gameObject);
        return c;
    }

    /// <summary>A live raycast-target image placed by the canvas centre (pivot centred).</summary>
    public static Image Box(Transform parent, string name, Vector2 position, Vector2 size, Color? color = null)
    {
        var image = UiFactory.Image(null, name, new Vector2(0.5f), position, size, color ?? Color.White);
        image.rectTransform!.pivot = new Vector2(0.5f);
        image.transform.SetParent(parent, false);
        return image;
    }

    /// <summary>A live button (image plus button component) centred at a canvas position.</summary>
    public static Button ButtonAt(Transform parent, string name, Vector2 position, Vector2 size, Action? onClick = null)
    {
        var image = Box(parent, name, position, size);
        var b = image.gameObject.AddComponent<Button>();
        if (onClick is not null) b.onClick += onClick;
        return b;
    }

    /// <summary>Screen pixel of the centre of an element.</summary>
    public static Vector2 CentreOf(Component c) => c.GetComponent<RectTransform>()!.GetScreenRect().center;

    public void Dispose()
    {
        world.Dispose();
        Screen.Set(oldWidth, oldHeight);
    }
}
