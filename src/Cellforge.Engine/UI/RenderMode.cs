namespace Cellforge.Engine;

public enum RenderMode
{
    /// <summary>Drawn over the 3D world, sized from the window.</summary>
    ScreenSpace,
    /// <summary>Placed in the world by its transform (health bars above creatures), drawn under screen canvases.</summary>
    WorldSpace,
}
