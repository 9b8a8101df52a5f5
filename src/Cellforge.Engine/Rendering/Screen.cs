namespace Cellforge.Engine;

/// <summary>Size of the drawing surface in pixels; the host keeps it current (headless: the size it was given).</summary>
public static class Screen
{
    const int StartWidth = 540, StartHeight = 960;
    const float StartDpi = 96f;

    public static int width { get; internal set; } = StartWidth;
    public static int height { get; internal set; } = StartHeight;
    public static float dpi { get; internal set; } = StartDpi;
    /// <summary>Whether the game wants the window to cover the whole monitor; the window host follows it each frame.</summary>
    public static bool fullScreen { get; set; }

    /// <summary>Puts the class-wide values back as at launch (tests reach every such method through one call).</summary>
    /// <remarks>The size goes back too: a window run leaves its own, and a later headless run lays out for that.</remarks>
    internal static void ResetStatics()
    {
        fullScreen = false;
        width = StartWidth;
        height = StartHeight;
        dpi = StartDpi;
    }

    internal static void Set(int w, int h)
    {
        width = Math.Max(1, w);
        height = Math.Max(1, h);
    }
}
