namespace Cellforge.Engine;

/// <summary>Placeholder: replaced by the physics implementation.</summary>
public sealed class PhysicsWorld
{
    readonly World world;
    internal PhysicsWorld(World world) => this.world = world;
    internal void Step(float dt) { }
    internal void Clear() { }
}
