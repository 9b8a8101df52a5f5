using System.Numerics;

namespace Cellforge.Bench;

/// <summary>The simplest steady per-frame work: turns its object a little every frame.</summary>
public sealed class Spinner : Behaviour
{
    public float speed;

    protected override void Update() =>
        transform.localRotation *= Quaternion.CreateFromAxisAngle(Vector3.UnitY, speed * Time.deltaTime);
}
