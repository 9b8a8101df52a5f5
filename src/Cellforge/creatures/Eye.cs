namespace Cellforge;

/// <summary>Turns the creature's eye towards the stick's direction while the stick is held; otherwise it keeps its heading.</summary>
public sealed class Eye : Behaviour
{
    protected override void Update()
    {
        if (!Control.steering || !Control.stick) return;
        var d = Control.direction;
        var look = new Vec3(d.X, 0, d.Y);
        if (look.LengthSquared() > 1e-8f) transform.forward = look;
    }
}
