using Cellforge.Engine;

namespace Cellforge.Tests.Engine.Physics;

/// <summary>Runs test code inside the frame's update and fixed-update phases.</summary>
public sealed class ActionBehaviour : Behaviour
{
    public Action? onUpdate;
    public Action? onFixedUpdate;

    protected override void Update() => onUpdate?.Invoke();
    protected override void FixedUpdate() => onFixedUpdate?.Invoke();
}
