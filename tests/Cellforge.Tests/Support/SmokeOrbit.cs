using System.Numerics;

using Cellforge.Engine;

namespace Cellforge.Tests.Support;

/// <summary>Circles its object around a centre on the ground plane; gives the smoke scene's trail something to follow.</summary>
internal sealed class SmokeOrbit : Behaviour
{
    public Vector3 centre;
    public float radius = 1.5f;
    public float degreesPerSecond = 240f;
    float angle;

    protected override void Update()
    {
        angle += degreesPerSecond * Time.deltaTime;
        float a = angle * Mathf.Deg2Rad;
        transform.position = centre + new Vector3(MathF.Sin(a) * radius, 0f, MathF.Cos(a) * radius);
    }
}
