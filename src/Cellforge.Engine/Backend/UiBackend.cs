namespace Cellforge.Engine.Backend;

/// <summary>Placeholder: the canvas painter the window host calls after drawing the 3D world.</summary>
internal static class UiBackend
{
    /// <summary>After the window exists: load fonts and textures.</summary>
    public static void Load() { }
    /// <summary>Draws every enabled canvas of the world in draw order.</summary>
    public static void Paint(World world) { }
    public static void Unload() { }
}
