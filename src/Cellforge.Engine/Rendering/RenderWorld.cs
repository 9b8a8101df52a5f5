namespace Cellforge.Engine;

/// <summary>Placeholder: everything the world draws (renderers, particles, trails, camera list).</summary>
public sealed class RenderWorld
{
    readonly World world;
    internal RenderWorld(World world) => this.world = world;
}
