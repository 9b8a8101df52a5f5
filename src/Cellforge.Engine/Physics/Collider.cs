namespace Cellforge.Engine;

/// <summary>Placeholder: replaced by the physics implementation.</summary>
public abstract class Collider : Component
{
}

/// <summary>Placeholder: replaced by the physics implementation.</summary>
public sealed class Collision
{
}
