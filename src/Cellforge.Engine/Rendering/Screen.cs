namespace Cellforge.Engine;

/// <summary>Size of the drawing surface in pixels; the host keeps it current (headless: the size it was given).</summary>
public static class Screen
{
    public static int width { get; internal set; } = 540;
    public static int height { get; internal set; } = 960;
    public static float dpi { get; internal set; } = 96f;
    /// <summary>Whether the game wants the window to cover the whole monitor; the window host follows it each frame.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    internal static void ResetStatics() => fullScreen = false;

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
