using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>Runs test code inside the frame's update and fixed-update phases.</summary>
public sealed class ActionBehaviour : Behaviour
{
    public Action? onUpdate;
    public Action? onFixedUpdate;

    protected internal override void Update() => onUpdate?.Invoke();
    protected internal override void FixedUpdate() => onFixedUpdate?.Invoke();
}
