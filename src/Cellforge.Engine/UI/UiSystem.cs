namespace Cellforge.Engine;

/// <summary>Placeholder: the per-frame UI update (layout, hit-testing, clicks), run right after input is read.</summary>
public sealed class UiSystem
{
    readonly World world;
    internal UiSystem(World world) => this.world = world;
    internal void Update() { }
}
